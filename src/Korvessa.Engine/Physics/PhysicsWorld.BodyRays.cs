using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace Korvessa.Engine.Physics;

/// <summary>
/// Ray casts that can only meet colliders carried by bodies (a car's sensors looking for other cars)
/// test those few shapes one by one instead of walking the whole tree, whose every triangle of track
/// lies near a ray skimming the road. Chosen only when no static or mesh collider is on a layer of
/// the mask, so the answer is the one the tree would give.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Above this many body shapes on the mask's layers the tree is the quicker way.</summary>
    private const int MaxShapesTestedOneByOne = 64;

    private readonly List<ColliderShape> bodyShapes = new();

    // The shapes of one body are consecutive in bodyShapes; a group's box is their union, made again when the body has moved.
    private readonly List<BodyGroup> bodyGroups = new();
    private int staticLayers;
    private int triggerLayers;
    private int layerIndexVersion = -1;
    private bool layerIndexDirty = true;

    /// <summary>Layers holding at least one static or mesh collider (solid ones; triggers have their own tree).</summary>
    internal int StaticLayers
    {
        get
        {
            RefreshLayerIndex();
            return staticLayers;
        }
    }

    private void LayerIndexChanged() => layerIndexDirty = true;

    /// <summary>Whether a trigger collider is on any layer of the mask (else the trigger tree need not be searched).</summary>
    private bool MaskHasTriggers(int mask)
    {
        RefreshLayerIndex();
        return (mask & triggerLayers) != 0;
    }

    private void RefreshLayerIndex()
    {
        var version = Scene?.LayerVersion ?? 0;
        if (!layerIndexDirty && version == layerIndexVersion)
            return;
        layerIndexDirty = false;
        layerIndexVersion = version;
        staticLayers = 0;
        triggerLayers = 0;
        bodyShapes.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var bit = 1 << c.SceneObject.Layer;
            if (c.Trigger != null)
                triggerLayers |= bit;
            if (c.Triangles != null || (c.Shape != null && c.Body == null))
                staticLayers |= bit;
            else if (c.Shape is ColliderShape shape)
                bodyShapes.Add(shape);
        }

        bodyShapes.Sort(static (a, b) => (a.Owner.Body?.Id ?? 0).CompareTo(b.Owner.Body?.Id ?? 0));
        bodyGroups.Clear();
        for (var i = 0; i < bodyShapes.Count;)
        {
            var body = bodyShapes[i].Owner.Body;
            var j = i + 1;
            while (j < bodyShapes.Count && bodyShapes[j].Owner.Body == body)
                j++;
            bodyGroups.Add(new BodyGroup { First = i, Count = j - i, Fresh = false });
            i = j;
        }
    }

    private struct BodyGroup
    {
        public int First;
        public int Count;
        public bool Fresh;
        public JVector Position;
        public JQuaternion Orientation;
        public JBoundingBox Box;
    }

    /// <summary>The nearest body shape on the mask's layers that the prepared ray meets, when the mask rules out static geometry.</summary>
    private bool TryBodyRay(Vector3 origin, float maxDistance, out ColliderShape? nearest, out JVector normal, out float lambda)
    {
        nearest = null;
        normal = JVector.Zero;
        lambda = maxDistance;
        RefreshLayerIndex();
        if ((queryMask & staticLayers) != 0 || bodyShapes.Count > MaxShapesTestedOneByOne)
            return false;
        JVector from = origin;
        JVector direction = queryDirection;
        var inverse = new Vector3(1f / queryDirection.X, 1f / queryDirection.Y, 1f / queryDirection.Z);
        for (var g = 0; g < bodyGroups.Count; g++)
        {
            ref var group = ref CollectionsMarshal.AsSpan(bodyGroups)[g];
            var body = bodyShapes[group.First].RigidBody;
            if (body == null)
                continue;
            if (!group.Fresh || group.Position != body.Position || group.Orientation != body.Orientation)
            {
                group.Fresh = true;
                group.Position = body.Position;
                group.Orientation = body.Orientation;
                group.Box = bodyShapes[group.First].WorldBoundingBox;
                for (var k = 1; k < group.Count; k++)
                    JBoundingBox.CreateMerged(group.Box, bodyShapes[group.First + k].WorldBoundingBox, out group.Box);
            }

            if (!SlabHit(group.Box, origin, inverse, lambda))
                continue;
            for (var i = group.First; i < group.First + group.Count; i++)
            {
                var shape = bodyShapes[i];
                if (shape.RigidBody == null || (queryMask & (1 << shape.Owner.SceneObject.Layer)) == 0)
                    continue;
                if (!SlabHit(shape.WorldBoundingBox, origin, inverse, lambda))
                    continue;
                if (!shape.RayCast(from, direction, out var n, out var l) || l > lambda)
                    continue;
                // A ray that starts inside a shape does not hit it.
                if (!(l > 0f) && n == JVector.Zero)
                    continue;
                nearest = shape;
                normal = n;
                lambda = l;
            }
        }

        return true;
    }

    private static bool SlabHit(in JBoundingBox box, Vector3 origin, Vector3 inverse, float maxDistance)
    {
        var t1 = ((Vector3)box.Min - origin) * inverse;
        var t2 = ((Vector3)box.Max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var leave = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        // NaN (a ray lying in a slab's plane) compares false and is kept for the exact test.
        return !(enter > leave);
    }
}
