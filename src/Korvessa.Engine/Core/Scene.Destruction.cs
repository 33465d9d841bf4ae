/*
 * Queues objects and components for destruction and carries it out when ProcessDestroyQueue runs,
 * which first moves due delayed entries into the queue and then drains it. Destroying an object
 * takes its whole subtree through separate passes: components go dead, Destroyed is raised, and
 * the objects are then unlinked and marked. Unload sends each root down the same path before it
 * unloads the systems and empties the lists.
 */
namespace Korvessa.Engine;

/// <summary>Destroying objects and components at the end of the frame, or after a delay.</summary>
public sealed partial class Scene
{
    internal void QueueDestroy(SceneObject? obj, Component? component) => destroyQueue.Enqueue((obj, component));

    internal void QueueDelayedDestroy(SceneObject obj, double at) => delayedDestroys.Add((obj, at));

    /// <summary>Destroys what was destroyed during the frame, and what was due after a delay.</summary>
    internal void ProcessDestroyQueue()
    {
        if (delayedDestroys.Count > 0)
        {
            // Walking backwards keeps RemoveAt from shifting entries not yet visited; due entries
            // A, B, C are therefore queued as C, B, A.
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At <= Time.GameTime + 1e-9)
                {
                    destroyQueue.Enqueue((delayedDestroys[i].Obj, null));
                    delayedDestroys.RemoveAt(i);
                }
            }
        }

        // The queue is drained until empty, so anything a Destroyed callback queues is destroyed
        // in this same call.
        while (destroyQueue.Count > 0)
        {
            var (obj, component) = destroyQueue.Dequeue();
            if (obj != null)
                DestroyNow(obj);
            else if (component != null)
                DestroyComponentNow(component);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        var list = RentObjects();
        CollectSubtree(obj, list);

        // Disable everything first so no component sees a half-destroyed neighbour while disabling.
        foreach (var o in list)
        {
            var components = RentComponents(o);
            foreach (var c in components)
            {
                if (c.live)
                    GoDead(c, stopSequences: true);
                // A component that is not live skips GoDead, yet a disabled behaviour may still
                // have running sequences.
                if (c is Behaviour b)
                    b.StopAllSequences();
            }

            Return(components);
        }

        foreach (var o in list)
        {
            var components = RentComponents(o);
            foreach (var c in components)
            {
                if (c.destroyed)
                    continue;
                // The flag is set before the callback, so a nested destroy of the same component
                // cannot raise Destroyed twice.
                c.destroyed = true;
                if (c.created)
                    Invoke(c, CallbackKind.Destroyed);
            }

            Return(components);
        }

        // Only the top of the subtree is unlinked; descendants keep their places beneath it.
        if (obj.Transform.Parent == null)
            roots.Remove(obj);
        else
            obj.Transform.AttachTo(null, keepWorldPose: false);

        foreach (var o in list)
        {
            o.IsDestroyed = true;
            o.Scene = null;
        }

        Return(list);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
            return;
        if (c.live)
            GoDead(c, stopSequences: true);
        if (c is Behaviour b)
            b.StopAllSequences();
        c.destroyed = true;
        if (c.created)
            Invoke(c, CallbackKind.Destroyed);
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys every object and system of the scene; it can't be used afterwards.</summary>
    internal void Unload()
    {
        // DestroyNow removes each root from roots, so the loop needs a copy.
        var snapshot = RentObjects();
        snapshot.AddRange(roots);
        foreach (var root in snapshot)
            DestroyNow(root);
        Return(snapshot);
        destroyQueue.Clear();
        delayedDestroys.Clear();
        Sequences.StopAll();
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Unload();
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed to unload: {e}");
            }
        }

        systems.Clear();
        updates.Clear();
        fixedUpdates.Clear();
        lateUpdates.Clear();
        pendingStarts.Clear();
        IsLive = false;
        IsUnloaded = true;
    }
}
