using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Korvessa.Engine.Physics;

/// <summary>Ray casts against the scene's colliders and triggers.</summary>
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.RayCastFilterPost collectPost = null!;
    private int queryMask;
    private WheelCollider? queryWheel;
    private List<RaycastHit>? collectInto;
    private readonly List<IDynamicTreeProxy> wheelCandidates = new();
    private Vector3 queryOrigin;
    private Vector3 queryDirection;

    private void InitQueries()
    {
        rayPre = AcceptLayer;
        rayPost = AcceptOutside;
        collectPost = Collect;
    }

    /// <summary>
    /// The nearest collider (trigger or solid) on a layer in layerMask that the ray meets within
    /// maxDistance. Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance))
            return false;
        queryMask = layerMask;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (TryBodyRay(origin, maxDistance, out var shape, out normal, out lambda))
        {
            found = shape != null;
            proxy = shape;
        }
        else
        {
            found = world.DynamicTree.RayCast(origin, queryDirection, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        }

        if (triggerCount > 0 && MaskHasTriggers(layerMask) &&
            triggerTree.RayCast(origin, queryDirection, found ? lambda : maxDistance, rayPre, rayPost, out var tProxy, out var tNormal, out var tLambda))
        {
            found = true;
            proxy = tProxy;
            normal = tNormal;
            lambda = tLambda;
        }

        if (!found || proxy is not IColliderProxy owner)
            return false;
        hit = MakeHit(owner.Owner, origin, lambda, normal);
        return true;
    }

    /// <summary>Every collider the ray meets within maxDistance, nearest first, into results (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, direction, maxDistance))
            return 0;
        queryMask = layerMask;
        collectInto = results;
        try
        {
            world.DynamicTree.RayCast(origin, queryDirection, maxDistance, rayPre, collectPost, out _, out _, out _);
            if (triggerCount > 0)
                triggerTree.RayCast(origin, queryDirection, maxDistance, rayPre, collectPost, out _, out _, out _);
        }
        finally
        {
            collectInto = null;
        }

        if (results.Count > 1)
            results.Sort(ByDistance);
        return results.Count;
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (disposed || !(maxDistance > 0f) || !PhysicsConvert.IsFinite(origin))
            return false;
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
            return false;
        Sync();
        queryOrigin = origin;
        queryDirection = direction / length;
        return true;
    }

    private RaycastHit MakeHit(Collider c, Vector3 origin, float distance, Vector3 normal)
    {
        var body = c.Body;
        return new RaycastHit
        {
            Collider = c,
            SceneObject = c.SceneObject,
            RigidBody = body,
            Transform = body != null ? body.Transform : c.Transform,
            Distance = distance,
            Normal = normal,
            Point = origin + queryDirection * distance,
        };
    }

    private bool AcceptLayer(IDynamicTreeProxy proxy) =>
        proxy is IColliderProxy p && (queryMask & (1 << p.Owner.SceneObject.Layer)) != 0;

    // A ray that starts inside a shape does not hit it (it reports distance 0 with no normal).
    private static bool AcceptOutside(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;

    private bool Collect(DynamicTree.RayCastResult result)
    {
        if (!AcceptOutside(result) || result.Entity is not IColliderProxy p)
            return false;
        var list = collectInto!;
        for (var i = 0; i < list.Count; i++)
        {
            // A mesh answers once per triangle; keep its nearest.
            if (ReferenceEquals(list[i].Collider, p.Owner))
            {
                if (result.Lambda < list[i].Distance)
                    list[i] = MakeHitAt(p.Owner, result);
                return false;
            }
        }

        list.Add(MakeHitAt(p.Owner, result));
        return false;
    }

    private RaycastHit MakeHitAt(Collider c, in DynamicTree.RayCastResult result) => MakeHit(c, queryOrigin, result.Lambda, result.Normal);

    private bool AcceptForWheel(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderProxy p)
            return false;
        var owner = p.Owner;
        return owner.Body != queryWheel!.Body && !queryWheel.Ignores(owner);
    }

    /// <summary>
    /// The ground under a wheel among the wheel's car's candidates (what the tree holds near its wheel
    /// rays): solid colliders only, never its own body's or those it ignores; the nearest hit wins.
    /// </summary>
    private bool WheelRay(WheelCollider w, Vector3 origin, Vector3 direction, float length, out IColliderProxy? hit, out Vector3 normal, out float distance)
    {
        queryWheel = w;
        hit = null;
        normal = Vector3.Zero;
        distance = length;
        JVector from = origin;
        JVector dir = direction;
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        for (var i = 0; i < wheelCandidates.Count; i++)
        {
            var proxy = wheelCandidates[i];
            if (proxy is not IRayCastable castable || !SlabHit(proxy.WorldBoundingBox, origin, inverse, distance) || !AcceptForWheel(proxy))
                continue;
            if (!castable.RayCast(from, dir, out var n, out var lambda) || lambda > distance)
                continue;
            // A ray that starts inside a shape does not hit it.
            if (!(lambda > 0f) && n == JVector.Zero)
                continue;
            hit = (IColliderProxy)proxy;
            normal = n;
            distance = lambda;
        }

        queryWheel = null;
        return hit != null;
    }

    // Sorting through a comparer object makes a delegate per call; this one is made once.
    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);
}
