/*
 * Tracks which colliders overlap or touch from step to step and raises enter, stay and exit
 * callbacks. Detection stamps a pair with the current stepIndex, and dispatch reads the stamp:
 * fresh and new means enter, fresh and known means stay, out of date means exit. Detection and
 * collection therefore have to run before dispatch under the same stepIndex, or live pairs would
 * look ended. Triggers and contacts keep separate sets of a dictionary, a list and a pool, and
 * dispatch alone takes finished pairs off the lists and returns them to the pools.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Korvessa.Engine.Physics;

/// <summary>Trigger overlaps and collision contacts, and the callbacks they raise.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kept in static fields so that raising a callback allocates no delegate.
    /// </summary>
    private static readonly Action<Behaviour, Collider> TriggerEnterCall = static (b, c) => b.OnTriggerEnter(c);
    private static readonly Action<Behaviour, Collider> TriggerStayCall = static (b, c) => b.OnTriggerStay(c);
    private static readonly Action<Behaviour, Collider> TriggerExitCall = static (b, c) => b.OnTriggerExit(c);
    private static readonly Action<Behaviour, Collision> CollisionEnterCall = static (b, c) => b.OnCollisionEnter(c);
    private static readonly Action<Behaviour, Collision> CollisionStayCall = static (b, c) => b.OnCollisionStay(c);
    private static readonly Action<Behaviour, Collision> CollisionExitCall = static (b, c) => b.OnCollisionExit(c);

    /// <summary>
    /// The dictionary finds a pair by key, the list fixes the order of dispatch, and the pool
    /// reuses finished pairs. A pair ended early leaves the dictionary at once but stays listed
    /// until the next dispatch.
    /// </summary>
    private readonly Dictionary<ulong, TriggerPair> triggerPairs = new();
    private readonly List<TriggerPair> triggerList = new();
    private readonly Stack<TriggerPair> triggerPool = new();
    private readonly Dictionary<ulong, ContactPair> contactPairs = new();
    private readonly List<ContactPair> contactList = new();
    private readonly Stack<ContactPair> contactPool = new();
    /// <summary>
    /// Scratch space for tree queries, shared by both detection methods; each query starts by
    /// clearing it.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    // ---- triggers ----

    /// <summary>
    /// Finds every overlap with a trigger: solid shapes of moving bodies against the trigger tree, and
    /// triggers carried by bodies against static colliders and other triggers. Sleeping bodies are
    /// tested too, so a car parked in a zone keeps staying in it.
    /// </summary>
    private void DetectTriggers()
    {
        // Walks only colliders on bodies, so a static trigger and a static solid are never tested
        // against each other.
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var jb = body.Body!;
            var list = body.Colliders;
            for (var k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.Shape != null)
                {
                    candidates.Clear();
                    triggerTree.Query(candidates, c.Shape.WorldBoundingBox);
                    for (var n = 0; n < candidates.Count; n++)
                    {
                        var t = (TriggerProxy)candidates[n];
                        // A body does not trigger its own zones. A static trigger has a null Body
                        // and so passes this test.
                        if (t.Owner.Body == body || IsIgnored(t.Owner, c))
                            continue;
                        // The tree only compares bounding boxes, so the real shapes are tested
                        // here. The solid's shape holds its offset inside the solver body and is
                        // given that body's pose, while the proxy carries its own world pose.
                        if (NarrowPhase.Overlap(t.Inner, c.Shape, t.Orientation, jb.Orientation, t.Position, jb.Position))
                            MarkTrigger(t.Owner, c);
                    }
                }
                else if (c.Trigger != null)
                {
                    DetectCarriedTrigger(body, c.Trigger);
                }
            }
        }

        candidates.Clear();
    }

    /// <summary>
    /// Tests a trigger that rides on a body, first against static solids in the solver's tree, then
    /// against other triggers in triggerTree.
    /// </summary>
    private void DetectCarriedTrigger(RigidBody body, TriggerProxy t)
    {
        candidates.Clear();
        world.DynamicTree.Query(candidates, t.WorldBoundingBox);
        for (var n = 0; n < candidates.Count; n++)
        {
            // Solids on bodies are left out because DetectTriggers already tests them from their
            // own side against triggerTree.
            if (candidates[n] is not IColliderProxy { Owner: var other } proxy || other.Body != null || IsIgnored(t.Owner, other))
                continue;
            // A static mesh can offer many triangles, and one overlap is enough: once a triangle
            // has stamped the pair for this step, the rest skip the costly shape test.
            if (triggerPairs.TryGetValue(PhysicsConvert.PairKey(t.Owner.Id, other.Id), out var known) && known.Step == stepIndex)
                continue;
            var shape = (Jitter2.Collision.Shapes.RigidBodyShape)proxy;
            var sb = shape.RigidBody;
            if (NarrowPhase.Overlap(t.Inner, shape, t.Orientation, sb.Orientation, t.Position, sb.Position))
                MarkTrigger(t.Owner, other);
        }

        candidates.Clear();
        triggerTree.Query(candidates, t.WorldBoundingBox);
        for (var n = 0; n < candidates.Count; n++)
        {
            var u = (TriggerProxy)candidates[n];
            if (u == t || u.Owner.Body == body || IsIgnored(t.Owner, u.Owner))
                continue;
            // Two carried triggers find each other from both sides; the second find only renews
            // the stamp in MarkTrigger.
            if (NarrowPhase.Overlap(t.Inner, u.Inner, t.Orientation, u.Orientation, t.Position, u.Position))
                MarkTrigger(t.Owner, u.Owner);
        }
    }

    /// <summary>
    /// Records an overlap for this step, creating the pair if it is not known yet. The lower id
    /// becomes First whatever the argument order: ids 7 and 3 give First 3 and Second 7.
    /// </summary>
    private void MarkTrigger(Collider x, Collider y)
    {
        var key = PhysicsConvert.PairKey(x.Id, y.Id);
        if (triggerPairs.TryGetValue(key, out var pair))
        {
            pair.Step = stepIndex;
            return;
        }

        // A pooled pair still holds old values, so each field dispatch reads is set again below.
        pair = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
        pair.First = x.Id < y.Id ? x : y;
        pair.Second = x.Id < y.Id ? y : x;
        pair.Key = key;
        pair.Step = stepIndex;
        pair.IsNew = true;
        pair.Dead = false;
        triggerPairs.Add(key, pair);
        triggerList.Add(pair);
    }

    private void DispatchTriggers()
    {
        // The count is taken up front, so pairs added by callbacks are not dispatched in this
        // round, though the compaction below keeps them. Dead is checked for each pair because a
        // callback may have ended it.
        var count = triggerList.Count;
        for (var i = 0; i < count; i++)
        {
            var pair = triggerList[i];
            if (pair.Dead)
                continue;
            // With stepIndex at 42, a pair last stamped 41 has ended. Dead is set before the
            // callbacks run, so EndPairsOf passes over a pair that is already exiting and both
            // sides still hear of it.
            if (pair.Step != stepIndex)
            {
                pair.Dead = true;
                RaiseTrigger(pair, Phase.Exit);
            }
            else if (pair.IsNew)
            {
                pair.IsNew = false;
                RaiseTrigger(pair, Phase.Enter);
            }
            else
            {
                RaiseTrigger(pair, Phase.Stay);
            }
        }

        // Compacts the list in place, keeping its order: for A, a dead B and C, C moves into slot
        // 1, kept ends at 2 and the last slot is cut off.
        var kept = 0;
        for (var i = 0; i < triggerList.Count; i++)
        {
            var pair = triggerList[i];
            if (!pair.Dead)
            {
                triggerList[kept++] = pair;
                continue;
            }

            // EndPairsOf may have freed the key already and a new pair may now hold it, so the
            // entry is removed only if it is this very pair.
            if (triggerPairs.TryGetValue(pair.Key, out var current) && current == pair)
                triggerPairs.Remove(pair.Key);
            // References are dropped so that the pool does not keep colliders alive.
            pair.First = pair.Second = null!;
            triggerPool.Push(pair);
        }

        triggerList.RemoveRange(kept, triggerList.Count - kept);
    }

    private void RaiseTrigger(TriggerPair pair, Phase phase)
    {
        var call = phase switch
        {
            Phase.Enter => TriggerEnterCall,
            Phase.Stay => TriggerStayCall,
            _ => TriggerExitCall,
        };
        var name = phase switch
        {
            Phase.Enter => "OnTriggerEnter",
            Phase.Stay => "OnTriggerStay",
            _ => "OnTriggerExit",
        };
        var a = pair.First;
        var b = pair.Second;
        RaiseOn(a, call, b, name);
        // The first callback may have ended the pair, and then the other side is not told of an
        // enter or stay. An exiting pair is dead by design, hence the test on the phase.
        if (phase == Phase.Exit || !pair.Dead)
            RaiseOn(b, call, a, name);
    }

    // ---- contacts ----

    private void CollectContacts()
    {
        var raw = world.RawData;
        CollectFrom(raw.ActiveContacts);
        CollectFrom(raw.InactiveContacts);
    }

    /// <summary>
    /// Turns solver contacts into points and impulses on the matching pairs, written once from each
    /// side's point of view.
    /// </summary>
    private void CollectFrom(Span<ContactData> span)
    {
        for (var i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // Each of the low four bits marks a used contact slot: 0101 means slots 0 and 2 hold
            // points.
            var mask = cd.UsageMask & 0xFu;
            if (mask == 0)
                continue;
            // Shapes without a registered owner are ignored, and so are contacts between two
            // shapes of one collider.
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2)
                continue;
            var pair = ContactPairFor(c1, c2);
            var firstIsBody1 = pair.First == c1;
            ref var body1 = ref cd.Body1.Data;
            ref var body2 = ref cd.Body2.Data;
            var impulse = Vector3.Zero;
            for (var k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0)
                    continue;
                ref var contact = ref ContactAt(ref cd, k);
                Vector3 normal = contact.Normal;
                Vector3 p1 = body1.Position + contact.RelativePosition1;
                Vector3 p2 = body2.Position + contact.RelativePosition2;
                // Positive when the bodies overlap: with the normal (0, 1, 0), p1 at height 1.02
                // and p2 at 1.00, the penetration is 0.02 and the reported separation is -0.02.
                var penetration = Vector3.Dot(p1 - p2, normal);
                var point = (p1 + p2) * 0.5f;

                // The solver's normal points from body 1 to body 2; ours points at the receiving side.
                var towardsFirst = firstIsBody1 ? -normal : normal;
                pair.ForFirst.AddPoint(new ContactPoint
                {
                    Point = point, Normal = towardsFirst, ThisCollider = pair.First, OtherCollider = pair.Second, Separation = -penetration,
                });
                pair.ForSecond.AddPoint(new ContactPoint
                {
                    Point = point, Normal = -towardsFirst, ThisCollider = pair.Second, OtherCollider = pair.First, Separation = -penetration,
                });

                // The solver keeps the impulse of one sub-step; the step applied about that many times over.
                impulse += towardsFirst * (contact.Impulse * substeps);
            }

            // Added rather than assigned, since a mesh can bring several contact entries for one
            // pair in a step. The sides get opposite impulses; a sub-step impulse of 0.5 over 4
            // sub-steps counts as 2.
            pair.ForFirst.Impulse += impulse;
            pair.ForSecond.Impulse -= impulse;
        }
    }

    /// <summary>
    /// A fast body's sweep brakes it a step or two before its first real contact, so a new contact
    /// reports whichever of the last three step-start velocities closed fastest along its normal.
    /// </summary>
    private static void UseImpactVelocity(ContactPair pair)
    {
        if (pair.ForFirst.PointCount == 0)
            return;
        // This normal points at First and the velocity is First's relative to Second, so closing
        // gives a negative dot product and the smallest one wins: of -2, -12 and -11 the pair
        // reports -12.
        var normal = pair.ForFirst.Points[0].Normal;
        var best = pair.ForFirst.RelativeVelocity;
        if (Vector3.Dot(pair.PreviousVelocity, normal) < Vector3.Dot(best, normal))
            best = pair.PreviousVelocity;
        if (Vector3.Dot(pair.EarlierVelocity, normal) < Vector3.Dot(best, normal))
            best = pair.EarlierVelocity;
        pair.ForFirst.RelativeVelocity = best;
        pair.ForSecond.RelativeVelocity = -best;
    }

    /// <summary>
    /// Returns a reference into the solver's data instead of a copy. The caller passes 0 to 3, and
    /// 3 falls to the default case.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Finds or creates the pair and clears its two Collision objects on the first request of a
    /// step. Later requests in that step get it back with its points and impulses intact, so they
    /// can be added to.
    /// </summary>
    private ContactPair ContactPairFor(Collider c1, Collider c2)
    {
        var key = PhysicsConvert.PairKey(c1.Id, c2.Id);
        if (!contactPairs.TryGetValue(key, out var pair))
        {
            pair = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
            pair.First = c1.Id < c2.Id ? c1 : c2;
            pair.Second = c1.Id < c2.Id ? c2 : c1;
            pair.Key = key;
            // A step of -1 differs from the current stepIndex, so a pair fresh from the pool goes
            // through the reset below.
            pair.Step = -1;
            pair.IsNew = true;
            pair.Dead = false;
            contactPairs.Add(key, pair);
            contactList.Add(pair);
        }

        if (pair.Step != stepIndex)
        {
            pair.Step = stepIndex;
            var first = pair.First;
            var second = pair.Second;
            // A collider without a body counts as standing still. The two sides get opposite
            // values: 10 along X into a static wall gives the mover (10, 0, 0) and the wall (-10,
            // 0, 0).
            var v1 = first.Body?.StepStartVelocity ?? Vector3.Zero;
            var v2 = second.Body?.StepStartVelocity ?? Vector3.Zero;
            Reset(pair.ForFirst, second, v1 - v2);
            Reset(pair.ForSecond, first, v2 - v1);
            pair.PreviousVelocity = (first.Body?.PreviousStepStartVelocity ?? Vector3.Zero) - (second.Body?.PreviousStepStartVelocity ?? Vector3.Zero);
            pair.EarlierVelocity = (first.Body?.EarlierStepStartVelocity ?? Vector3.Zero) - (second.Body?.EarlierStepStartVelocity ?? Vector3.Zero);
        }

        return pair;
    }

    /// <summary>
    /// The same Collision object serves its pair step after step, so a callback that stores it will
    /// see its values change later.
    /// </summary>
    private static void Reset(Collision collision, Collider other, Vector3 relative)
    {
        collision.Collider = other;
        collision.RigidBody = other.Body;
        collision.RelativeVelocity = relative;
        collision.Impulse = Vector3.Zero;
        collision.PointCount = 0;
    }

    /// <summary>
    /// Works as DispatchTriggers does, with the stamp deciding the phase and finished pairs going
    /// back to the pool.
    /// </summary>
    private void DispatchContacts()
    {
        var count = contactList.Count;
        for (var i = 0; i < count; i++)
        {
            var pair = contactList[i];
            if (pair.Dead)
                continue;
            if (pair.Step != stepIndex)
            {
                pair.Dead = true;
                // An exit reports no points and no impulse, while the relative velocity stays as
                // it was in the last step with contact.
                pair.ForFirst.PointCount = 0;
                pair.ForSecond.PointCount = 0;
                pair.ForFirst.Impulse = pair.ForSecond.Impulse = Vector3.Zero;
                RaiseContact(pair, Phase.Exit);
            }
            else if (pair.IsNew)
            {
                pair.IsNew = false;
                // Applied to the enter callback alone; a stay reports the velocity at the start of
                // its own step.
                UseImpactVelocity(pair);
                RaiseContact(pair, Phase.Enter);
            }
            else
            {
                RaiseContact(pair, Phase.Stay);
            }
        }

        var kept = 0;
        for (var i = 0; i < contactList.Count; i++)
        {
            var pair = contactList[i];
            if (!pair.Dead)
            {
                contactList[kept++] = pair;
                continue;
            }

            if (contactPairs.TryGetValue(pair.Key, out var current) && current == pair)
                contactPairs.Remove(pair.Key);
            pair.First = pair.Second = null!;
            pair.ForFirst.Collider = pair.ForSecond.Collider = null!;
            pair.ForFirst.RigidBody = pair.ForSecond.RigidBody = null;
            contactPool.Push(pair);
        }

        contactList.RemoveRange(kept, contactList.Count - kept);
    }

    private void RaiseContact(ContactPair pair, Phase phase)
    {
        var call = phase switch
        {
            Phase.Enter => CollisionEnterCall,
            Phase.Stay => CollisionStayCall,
            _ => CollisionExitCall,
        };
        var name = phase switch
        {
            Phase.Enter => "OnCollisionEnter",
            Phase.Stay => "OnCollisionStay",
            _ => "OnCollisionExit",
        };
        // Each side gets its own Collision, with normals, velocity and impulse seen from that
        // side.
        RaiseOn(pair.First, call, pair.ForFirst, name);
        if (phase == Phase.Exit || !pair.Dead)
            RaiseOn(pair.Second, call, pair.ForSecond, name);
    }

    /// <summary>Raises a callback on a collider's object and, when it differs, on its body's object.</summary>
    private void RaiseOn<TArg>(Collider c, Action<Behaviour, TArg> call, TArg arg, string name)
    {
        // A collider that has left this world gets no callback, even if its pair is still being
        // dispatched.
        if (c.World != this)
            return;
        var obj = c.SceneObject;
        Scene.Broadcast(obj, call, arg, name);
        var body = c.Body;
        // When body and collider share an object, a second broadcast would call the same
        // behaviours twice.
        if (body != null && body.IsLive && !ReferenceEquals(body.SceneObject, obj))
            Scene.Broadcast(body.SceneObject, call, arg, name);
    }

    /// <summary>A collider left the simulation: its overlaps and contacts end without callbacks.</summary>
    private void EndPairsOf(Collider c)
    {
        // Pairs are only marked dead here and stay listed, because this can run from inside a
        // callback while dispatch walks the list by index. Freeing the key at once lets the
        // collider start a new pair, with a new enter, if it comes back before the next clean-up.
        for (var i = 0; i < triggerList.Count; i++)
        {
            var pair = triggerList[i];
            if (!pair.Dead && (pair.First == c || pair.Second == c))
            {
                pair.Dead = true;
                triggerPairs.Remove(pair.Key);
            }
        }

        for (var i = 0; i < contactList.Count; i++)
        {
            var pair = contactList[i];
            if (!pair.Dead && (pair.First == c || pair.Second == c))
            {
                pair.Dead = true;
                contactPairs.Remove(pair.Key);
            }
        }
    }
}
