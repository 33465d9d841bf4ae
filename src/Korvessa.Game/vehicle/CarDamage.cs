using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>Dents the car's body meshes where it hits something, and puts them back on the repair key.</summary>
public sealed class CarDamage : Behaviour
{
    public float maxMoveDelta = 1f;
    public float maxCollisionStrength = 50f;
    public float YforceDamp = 0.1f;
    public float demolutionRange = 0.5f;
    public float impactDirManipulator;
    public MeshFilter[] MeshList = Array.Empty<MeshFilter>();
    private MeshFilter[] meshfilters = Array.Empty<MeshFilter>();
    private float sqrDemRange;
    private permaVertsClass[] originalMeshData = Array.Empty<permaVertsClass>();
    private int i;

    /// <summary>
    /// Shade the dents: recompute a dented mesh's normals after each impact (off, the meshes keep their
    /// normals until repaired, and a dent shows only in its outline).
    /// </summary>
    public bool recalculateNormalsOnImpact;

    /// <summary>The key that repairs the car.</summary>
    public KeyCode repairKey = KeyCode.R;

    // The car's velocity over the last few physics steps. The physics slows a fast car in the steps
    // before a contact forms, so the contact's own closing speed understates a hard hit.
    private const int RecentSteps = 30;
    [NonCloned] private readonly Vector3[] recentVelocity = new Vector3[RecentSteps];
    [NonCloned] private int recentAt;
    [NonCloned] private RigidBody? rigid;

    /// <summary>A mesh's vertex positions (and normals) as they were at start.</summary>
    public sealed class permaVertsClass
    {
        public Vector3[] permaVerts = Array.Empty<Vector3>();
        public Vector3[] permaNormals = Array.Empty<Vector3>();
    }

    /// <summary>The meshes this car dents (each its own copy).</summary>
    internal MeshFilter[] MeshFilters => meshfilters;

    protected override void OnStart()
    {
        var list = MeshList.Length > 0 ? MeshList : GetComponentsInChildren<MeshFilter>();
        meshfilters = new MeshFilter[list.Length];
        for (var m = 0; m < list.Length; m++)
        {
            meshfilters[m] = list[m];
            // Its own copy, so denting this car leaves every other car of its kind whole.
            _ = list[m]?.Mesh;
        }

        sqrDemRange = demolutionRange * demolutionRange;
        rigid = GetComponent<RigidBody>();
        LoadOriginalMeshData();
    }

    protected override void OnFixedUpdate()
    {
        if (rigid == null)
            return;
        recentVelocity[recentAt] = rigid.Velocity;
        recentAt = (recentAt + 1) % RecentSteps;
    }

    /// <summary>
    /// The closing velocity of a contact: against something that does not move, the car's own speed
    /// from just before if that was faster than the contact reports; against a moving body, as reported.
    /// </summary>
    internal Vector3 ClosingVelocity(Vector3 reported, bool otherIsStatic)
    {
        var best = reported;
        if (!otherIsStatic)
            return best;
        for (var k = 0; k < RecentSteps; k++)
        {
            if (recentVelocity[k].LengthSquared() > best.LengthSquared())
                best = recentVelocity[k];
        }

        return best;
    }

    /// <summary>Takes the meshes' current vertices as the state a repair returns to.</summary>
    public void LoadOriginalMeshData()
    {
        originalMeshData = new permaVertsClass[meshfilters.Length];
        for (i = 0; i < meshfilters.Length; i++)
        {
            var mesh = meshfilters[i]?.SharedMesh;
            originalMeshData[i] = new permaVertsClass
            {
                permaVerts = mesh != null ? (Vector3[])mesh.Vertices.Clone() : Array.Empty<Vector3>(),
                permaNormals = mesh != null ? (Vector3[])mesh.Normals.Clone() : Array.Empty<Vector3>(),
            };
        }
    }

    protected override void OnUpdate()
    {
        if (InputManager.GetKeyDown(repairKey))
            Repair();
    }

    /// <summary>Restores every deformed mesh to its start-up vertices.</summary>
    public void Repair()
    {
        for (var m = 0; m < meshfilters.Length && m < originalMeshData.Length; m++)
        {
            var mesh = meshfilters[m]?.SharedMesh;
            var saved = originalMeshData[m];
            if (mesh == null || mesh.Vertices.Length != saved.permaVerts.Length)
                continue;
            Array.Copy(saved.permaVerts, mesh.Vertices, saved.permaVerts.Length);
            // The normals saved with the vertices are the start-up ones exactly; recomputing would only approximate them.
            if (mesh.Normals.Length == saved.permaNormals.Length)
                Array.Copy(saved.permaNormals, mesh.Normals, saved.permaNormals.Length);
            else
                mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            mesh.MarkChanged();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0)
            return;
        var v = ClosingVelocity(collision.RelativeVelocity, collision.RigidBody == null || collision.RigidBody.IsKinematic);
        v.Y *= YforceDamp;
        var contact = collision.GetContact(0);
        OnMeshForce(contact.Point, ImpactForce(v, contact.Point, contact.Normal));
    }

    /// <summary>An impact's force, 0 to 1, from the relative velocity and the contact's point and normal.</summary>
    internal float ImpactForce(Vector3 velocity, Vector3 point, Vector3 normal)
    {
        var d = Transform.Position - point;
        d = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        var strength = velocity.Length() * Vector3.Dot(normal, d);
        return GameMath.Clamp01(strength / maxCollisionStrength);
    }

    /// <summary>Dents with a 4-vector: the world point in x, y, z and the force in w.</summary>
    public void OnMeshForce(Vector4 originPosAndForce) =>
        OnMeshForce(new Vector3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    /// <summary>Pushes the vertices within reach of a world point inward, by up to <see cref="maxMoveDelta"/> at full force.</summary>
    public void OnMeshForce(Vector3 originPos, float force)
    {
        force = GameMath.Clamp01(force);
        if (force <= 0f || sqrDemRange <= 0f)
            return;
        var carPosition = Transform.Position;
        var toCar = Quaternion.Inverse(Transform.Rotation);
        var scale = Transform.LocalScale;
        for (var m = 0; m < meshfilters.Length; m++)
        {
            var filter = meshfilters[m];
            var mesh = filter?.SharedMesh;
            if (mesh == null)
                continue;
            var meshPosition = filter!.Transform.Position;
            var meshRotation = filter.Transform.Rotation;
            var verts = mesh.Vertices;
            var moved = false;
            for (var k = 0; k < verts.Length; k++)
            {
                var w = meshPosition + Vector3.Transform(verts[k] * scale, meshRotation);
                var o = w - originPos;
                var sqr = o.LengthSquared();
                if (sqr >= sqrDemRange)
                    continue;
                var f = carPosition - w;
                f.Y = 0f;
                var move = force * (1f - GameMath.Clamp01(sqr / sqrDemRange)) * maxMoveDelta;
                var dir = GameMath.NormalizeOrZero(impactDirManipulator == 0f ? o : GameMath.Slerp(o, f, impactDirManipulator));
                verts[k] += Vector3.Transform(dir * move, toCar);
                moved = true;
            }

            if (!moved)
                continue;
            if (recalculateNormalsOnImpact)
                FacetNormals(mesh);
            mesh.RecalculateBounds();
            mesh.MarkChanged();
        }
    }

    // Normals from the dented triangles, written into the mesh's own array (no new arrays on a hit).
    private static void FacetNormals(Mesh mesh)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        if (normals.Length != verts.Length)
            return;
        Array.Clear(normals);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (var k = 0; k < normals.Length; k++)
            normals[k] = GameMath.NormalizeOrZero(normals[k]) is var n && n == Vector3.Zero ? Vector3.UnitY : n;
    }
}
