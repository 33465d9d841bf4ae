/*
 * Builds a live copy of an object tree in two passes. CopyTree first creates the objects and bare
 * components, recording each source-to-copy pair in an identity map and each component pair in a
 * list. CopyFields then fills in the component fields through CopyValue, which looks references up
 * in that finished map. Clone drives both, then attaches, poses, notifies and finally activates
 * the copy. The map and list belong to one Clone call; the field cache is shared by every call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Korvessa.Engine;

/// <summary>
/// Creates objects from templates: copies the tree and every component's field values, pointing
/// references into the tree at the copy and leaving references outside it alone.
/// Assets, strings and ordinary reference types are shared; arrays, lists, dictionaries and
/// [Serializable] data classes are copied.
/// </summary>
internal static class TemplateCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent, bool setPose)
    {
        if (template.IsDestroyed)
            throw new InvalidOperationException($"Cannot copy destroyed '{template.Name}'.");
        // Without a parent, or when the parent has no scene, the copy goes to the scene for new
        // objects.
        var scene = parent?.SceneObject.Scene ?? SceneManager.SceneForNewObjects;
        // Keys compare by identity, so two distinct data objects that are Equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();

        var root = CopyTree(template, scene, map, pairs, isRoot: true);

        // Needs the whole tree in the map: a component on the root may refer to one on its last
        // child, which a single pass would not have created yet.
        foreach (var (source, copy) in pairs)
            CopyFields(source, copy, map);

        if (parent != null)
            root.Transform.AttachTo(parent, keepWorldPose: false);
        else
            scene.AddRoot(root);

        // Posing follows attachment because Position and Rotation are world values, which depend
        // on the parent. Scale is left as CopyTree set it.
        if (setPose)
        {
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        else if (parent != null)
        {
            root.Transform.LocalPosition = template.Transform.LocalPosition;
            root.Transform.LocalRotation = template.Transform.LocalRotation;
        }

        // Every component has its fields by now and none of this loop's copies has yet been
        // through the final activation refresh. A throwing callback is reported and the remaining
        // ones still run.
        foreach (var (_, copy) in pairs)
        {
            try
            {
                copy.InvokeCloned();
            }
            catch (Exception e)
            {
                Scene.ReportException(copy, "clone", e);
            }
        }

        // CopyTree fills ComponentList directly, bypassing the Scene.ComponentAdded call that
        // AddComponent makes, so activation is left to this refresh, when the tree is complete.
        scene.RefreshActivation(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Scene scene, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new SceneObject(source.Name, scene);
        // The constructor registers every new object as a scene root; Clone adds back only the top
        // one, and only if it has no parent.
        scene.RemoveRoot(copy);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;

        // A template's root is inactive only so that it never runs; its copies start active.
        var active = isRoot && source.IsTemplate || source.ActiveSelf;
        if (!active)
            copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.ComponentList)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // source's reference.
            if (component.destroyed)
                continue;
            // The constructor runs here, so fields marked [NonCloned] keep the values it gives
            // them.
            var clone = (Component)(Activator.CreateInstance(component.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{component.GetType().Name} needs a parameterless constructor to be copied."));
            clone.Attach(copy);
            copy.ComponentList.Add(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }

        var children = source.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = CopyTree(children[i].SceneObject, scene, map, pairs, isRoot: false);
            child.Transform.AttachTo(copy.Transform, keepWorldPose: false);
        }

        return copy;
    }

    private static void CopyFields(object source, object copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
            field.SetValue(copy, CopyValue(field.GetValue(source), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
            case Asset:
                return value;
            case SceneObject or Component or Transform:
                // A hit means the target lies inside the copied tree; a miss means it is outside
                // and stays shared.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return CopyDelegate(d, map);
        }

        var type = value.GetType();
        if (type.IsValueType)
            return type.IsPrimitive || type.IsEnum ? value : CopyStruct(value, map);

        // Containers and data objects enter the map before their contents are copied. Two fields
        // holding one list therefore share one copied list, and a cycle ends here instead of
        // recursing forever.
        if (map.TryGetValue(value, out var already))
            return already;

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var result = Array.CreateInstance(elementType, array.Length);
            map[value] = result;
            // Primitive and enum elements hold no references, so an int[] is copied in bulk while
            // a SceneObject[] is remapped element by element.
            if (elementType.IsPrimitive || elementType.IsEnum)
                Array.Copy(array, result, array.Length);
            else
                for (var i = 0; i < array.Length; i++)
                    result.SetValue(CopyValue(array.GetValue(i), map), i);
            return result;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var result = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = result;
            foreach (var item in list)
                result.Add(CopyValue(item, map));
            return result;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dictionary = (IDictionary)value;
            var result = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = result;
            foreach (DictionaryEntry entry in dictionary)
                result[CopyValue(entry.Key, map)!] = CopyValue(entry.Value, map);
            return result;
        }

        // The memberwise copy runs no constructor and carries over every field, so [NonCloned]
        // fields here keep the source's value, unlike those of components.
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var result = MemberwiseCopy(value);
            map[value] = result;
            CopyFields(value, result, map);
            return result;
        }

        // Whatever matched no case is shared with the source, such as a HashSet or a class without
        // [Serializable].
        return value;
    }

    private static object CopyStruct(object value, Dictionary<object, object> map)
    {
        var fields = FieldsOf(value.GetType());
        if (fields.Length == 0)
            return value;
        var boxed = MemberwiseCopy(value);
        // Primitive and enum fields are already right in the memberwise copy: a Vector3 has three
        // floats, so nothing is set. SetValue changes the box in place, which is why the copy
        // stays boxed.
        foreach (var field in fields)
        {
            var fieldType = field.FieldType;
            if (fieldType.IsPrimitive || fieldType.IsEnum)
                continue;
            field.SetValue(boxed, CopyValue(field.GetValue(value), map));
        }

        return boxed;
    }

    private static Delegate? CopyDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        // Handlers are rebound one at a time, in order. One whose target is in the map moves to
        // the copy; static handlers and those on unmapped targets are kept as they are.
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var copy = target != null && map.TryGetValue(target, out var mapped)
                ? Delegate.CreateDelegate(part.GetType(), mapped, part.Method)
                : part;
            result = Delegate.Combine(result, copy);
        }

        return result;
    }

    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection.
    /// </summary>
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCopy(object value) => CloneMethod.Invoke(value, null)!;

    /// <summary>Every instance field of type and its bases, less those marked [NonCloned].</summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // GetFields on a derived type omits private fields of its bases, so each level is read
        // separately; DeclaredOnly keeps inherited fields from being listed twice.
        for (var current = t; current != null && current != typeof(object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonClonedAttribute)))
                    continue;
                fields.Add(f);
            }
        }

        return fields.ToArray();
    });
}
