/*
 * Keeps each component's created, live and started flags in step with its object's active state,
 * and runs the frame's passes over the lists that result. GoLive and GoDead are the two
 * transitions: they set live, update the behaviour lists and raise Enabled or Disabled. A
 * behaviour that has not started waits in pendingStarts until RunPendingStarts registers it for
 * the update lists its hooks name. Flags and lists change before the callback runs, because a
 * callback may re-enter these methods.
 */
namespace Korvessa.Engine;

/// <summary>Activation, the frame's callback passes and unloading.</summary>
public sealed partial class Scene
{
    /// <summary>Makes the scene live: every active object is created and enabled, in tree order.</summary>
    internal void Activate()
    {
        // Set first, because RefreshActivation returns at once while the scene is not live.
        IsLive = true;
        var snapshot = RentObjects();
        snapshot.AddRange(roots);
        foreach (var root in snapshot)
            RefreshActivation(root);
        Return(snapshot);
    }

    /// <summary>Brings the components of obj's subtree in line with their objects' active state.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (!IsLive || obj.IsDestroyed)
            return;
        var list = RentObjects();
        CollectSubtree(obj, list);
        foreach (var o in list)
        {
            if (o.IsDestroyed)
                continue;
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed)
                    continue;
                if (o.ActiveInHierarchy)
                {
                    if (!c.created)
                    {
                        // Marked before the call so a nested refresh cannot raise Created again;
                        // the flag stays set, so later activations go straight to the live check.
                        c.created = true;
                        Invoke(c, CallbackKind.Created);
                    }

                    // All conditions are read again here because the Created callback may have
                    // disabled or destroyed the component, deactivated its object or already made
                    // it live.
                    if (!c.live && c.EnabledSelf && o.ActiveInHierarchy && !c.destroyed)
                        GoLive(c);
                }
                else
                {
                    if (c.live)
                        GoDead(c, stopSequences: true);

                    // A disabled behaviour's sequences keep running, but not once its object is inactive.
                    if (c is Behaviour { sequences.Count: > 0 } b)
                        b.StopAllSequences();
                }
            }
        }

        Return(list);
    }

    /// <summary>Re-evaluates one component after its enabled flag changed.</summary>
    internal void RefreshLive(Component c)
    {
        // A component that is not created yet is left alone: RefreshActivation creates it and
        // reads its enabled flag once its object is active.
        if (!IsLive || c.destroyed || !c.created)
            return;
        var shouldBeLive = c.EnabledSelf && c.SceneObject.ActiveInHierarchy;
        if (shouldBeLive && !c.live)
            GoLive(c);
        else if (!shouldBeLive && c.live)
            GoDead(c, stopSequences: false);
    }

    internal void ComponentAdded(SceneObject obj, Component c)
    {
        // On an inactive object the component stays uncreated until RefreshActivation finds the
        // object active.
        if (!IsLive || !obj.ActiveInHierarchy)
            return;
        c.created = true;
        Invoke(c, CallbackKind.Created);
        if (!c.live && !c.destroyed && c.EnabledSelf && obj.ActiveInHierarchy)
            GoLive(c);
    }

    /// <summary>
    /// Lists parents before their children: A with children B and D, where B has child C, gives A,
    /// B, C, D.
    /// </summary>
    private static void CollectSubtree(SceneObject obj, List<SceneObject> list)
    {
        list.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            CollectSubtree(children[i].SceneObject, list);
    }

    private void GoLive(Component c)
    {
        c.live = true;
        if (c is Behaviour b)
        {
            // Only a started behaviour goes straight back into the update lists; a new one must
            // pass through RunPendingStarts, so no update reaches it before Start.
            if (!b.started)
                pendingStarts.Add(b);
            else
                Register(b);
        }

        // Raised last, so if the callback disables the component, GoDead finds it live and takes
        // it out of the lists again.
        Invoke(c, CallbackKind.Enabled);
    }

    private void GoDead(Component c, bool stopSequences)
    {
        c.live = false;
        if (c is Behaviour b)
        {
            // The behaviour may be waiting to start or already registered, so it is removed from
            // both places.
            pendingStarts.Remove(b);
            Unregister(b);
            if (stopSequences)
                b.StopAllSequences();
        }

        Invoke(c, CallbackKind.Disabled);
    }

    private void Register(Behaviour b)
    {
        if ((b.hooks & BehaviourHooks.Update) != 0)
            updates.Add(b);
        if ((b.hooks & BehaviourHooks.FixedUpdate) != 0)
            fixedUpdates.Add(b);
        if ((b.hooks & BehaviourHooks.LateUpdate) != 0)
            lateUpdates.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
    }

    /// <summary>Starts every live behaviour that has not started yet.</summary>
    internal void RunPendingStarts()
    {
        // A start may enable more behaviours; they start in the same pass.
        while (pendingStarts.Count > 0)
        {
            pendingStarts.Compact();
            // Count is read after Compact, which may leave nothing to start; the copy below takes
            // the remaining entries as non-null.
            var count = pendingStarts.Count;
            if (count == 0)
                break;
            startBatch.Clear();
            for (var i = 0; i < count; i++)
                startBatch.Add(pendingStarts[i]!);
            // Emptied before any Start runs, so behaviours enabled by one collect here for the
            // next turn of the outer loop.
            pendingStarts.Clear();
            foreach (var b in startBatch)
            {
                // An earlier Start in the batch may have disabled or destroyed this one. If it was
                // disabled and enabled again, it is also back in pendingStarts, and the started
                // test stops a second Start.
                if (!b.live || b.started || b.destroyed)
                    continue;
                b.started = true;
                Register(b);
                Invoke(b, CallbackKind.Start);
            }
        }
    }

    internal void RunFixedUpdate() => Run(fixedUpdates, CallbackKind.FixedUpdate);

    internal void RunUpdate() => Run(updates, CallbackKind.Update);

    internal void RunLateUpdate() => Run(lateUpdates, CallbackKind.LateUpdate);

    private void Run(BehaviourList list, CallbackKind kind)
    {
        list.Compact();
        // The count is fixed before the loop, so entries beyond it wait for the next pass.
        var count = list.Count;
        var profile = Profile;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            // A slot can still read as null here, since callbacks may remove behaviours during the
            // pass.
            if (b == null)
                continue;
            if (profile == null)
            {
                Invoke(b, kind);
                continue;
            }

            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Invoke(b, kind);
            // Records raw Stopwatch ticks under the behaviour's runtime type, also after a
            // callback that threw, since Invoke catches the exception.
            profile.Add(b.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }

    internal void SystemsFixedStep(float dt)
    {
        // Systems run in ascending Order, as GetOrAddSystem inserts them, and one that throws does
        // not keep later ones from running.
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].FixedStep(dt);
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed in its fixed step: {e}");
            }
        }
    }

    internal void SystemsBeforeUpdate()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].BeforeUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed before the frame update: {e}");
            }
        }
    }

    internal void SystemsAfterLateUpdate()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].AfterLateUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed after the frame update: {e}");
            }
        }
    }

    internal void SystemsEndOfFrame()
    {
        // Count is read each turn, so a system appended by an earlier one still runs in this pass.
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].EndOfFrame();
            }
            catch (Exception e)
            {
                Log.Error($"{systems[i].GetType().Name} failed at the end of the frame: {e}");
            }
        }
    }
}
