/*
 * Searches the scene depth first from its roots, taking them in list order and testing a parent
 * before its children. Name and tag searches recurse through the transforms' child lists, while
 * component searches hand each root to the object's own lookup methods. Single lookups stop at the
 * first match and return null without one; the FindAll methods return an empty array instead.
 */
namespace Korvessa.Engine;

/// <summary>Finding objects and components in the scene's tree.</summary>
public sealed partial class Scene
{
    public SceneObject? FindByName(string name, bool includeInactive)
    {
        foreach (var root in roots)
        {
            var found = FindByName(root, name, includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name, bool includeInactive)
    {
        // An inactive object hides its whole subtree. ActiveSelf is enough because the descent
        // starts at a root and has already passed every ancestor.
        if (!includeInactive && !obj.ActiveSelf)
            return null;
        if (obj.Name == name && !obj.IsDestroyed)
            return obj;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].SceneObject, name, includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    /// <summary>
    /// Inactive objects are never returned; unlike FindByName, there is no option to include them.
    /// </summary>
    public SceneObject? FindByTag(string tag)
    {
        foreach (var root in roots)
        {
            var found = FindByTag(root, tag);
            if (found != null)
                return found;
        }

        return null;
    }

    private static SceneObject? FindByTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveSelf)
            return null;
        // A destroyed object is not returned, but the search still goes on into its children.
        if (obj.Tag == tag && !obj.IsDestroyed)
            return obj;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindByTag(children[i].SceneObject, tag);
            if (found != null)
                return found;
        }

        return null;
    }

    public SceneObject[] FindAllByTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var root in roots)
            Walk(root, false, o =>
            {
                if (o.Tag == tag && !o.IsDestroyed)
                    results.Add(o);
            });
        return results.ToArray();
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var root in roots)
        {
            // An inactive root is skipped here, before its components are searched.
            if (!includeInactive && !root.ActiveSelf)
                continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var results = new List<T>();
        // Each root appends to the same list, so results stay grouped in root order.
        foreach (var root in roots)
            root.GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    private static void Walk(SceneObject obj, bool includeInactive, Action<SceneObject> visit)
    {
        if (!includeInactive && !obj.ActiveSelf)
            return;
        // The visitor runs before the child list is read, so parents come before their children.
        visit(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].SceneObject, includeInactive, visit);
    }
}
