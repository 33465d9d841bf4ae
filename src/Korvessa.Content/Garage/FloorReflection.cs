using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Garage;

/// <summary>
/// The showroom floor's mirror image of the car on show: a copy of each of the car's meshes flipped
/// under the floor plane, drawn beneath the see-through floor so the glossy floor seems to reflect it.
/// The copies follow the car every frame and are rebuilt when another car is put on show.
/// </summary>
public sealed class FloorReflection : Behaviour
{
    /// <summary>Height of the mirror plane (the floor's top).</summary>
    public float floorHeight;

    private readonly List<MeshRenderer> sources = new();
    private readonly List<Transform> copies = new();
    private SceneObject? car;
    private SceneObject? root;

    protected override void OnLateUpdate()
    {
        // The car on show is looked up again only once it has gone (browsing hides the old one at once).
        if (car is not { IsAlive: true, ActiveInHierarchy: true })
        {
            var shown = SceneObject.FindWithTag("Player");
            if (shown != car || car != null)
                Rebuild(shown is { IsAlive: true } ? shown : null);
        }

        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            var copy = copies[i];
            var visible = source.IsAlive && source.Enabled && source.SceneObject.ActiveInHierarchy;
            if (copy.SceneObject.ActiveSelf != visible)
                copy.SceneObject.SetActive(visible);
            if (!visible)
                continue;
            var t = source.Transform;
            var p = t.Position;
            var q = t.Rotation;
            var s = t.LossyScale;
            // Mirroring in the plane y = h: the position flips about h, the rotation's x and z turn
            // the other way, and a negative y scale turns the mesh inside out (the renderer then
            // flips its winding).
            copy.SetPositionAndRotation(new Vector3(p.X, 2f * floorHeight - p.Y, p.Z), new Quaternion(-q.X, q.Y, -q.Z, q.W));
            copy.LocalScale = new Vector3(s.X, -s.Y, s.Z);
        }
    }

    private void Rebuild(SceneObject? shown)
    {
        if (root != null)
            SceneObject.Destroy(root);
        root = null;
        sources.Clear();
        copies.Clear();
        car = shown;
        if (shown == null)
            return;

        root = new SceneObject("Floor Reflection");
        shown.GetComponentsInChildren(sources, includeInactive: true);
        // The car on the turntable is seen close up: its plain far-off parts have no place in the mirror.
        var levels = shown.GetComponent<LodGroup>();
        for (var i = sources.Count - 1; i >= 0; i--)
        {
            if (sources[i].SceneObject.GetComponent<MeshFilter>()?.SharedMesh == null || levels?.LevelOf(sources[i]) > 0)
                sources.RemoveAt(i);
        }

        foreach (var source in sources)
        {
            var copy = new SceneObject(source.SceneObject.Name) { Layer = source.SceneObject.Layer };
            copy.SetParent(root, keepWorldPose: false);
            copy.AddComponent<MeshFilter>().SharedMesh = source.SceneObject.GetComponent<MeshFilter>()!.SharedMesh;
            var r = copy.AddComponent<MeshRenderer>();
            r.SharedMaterials = source.SharedMaterials;
            r.ShadowCasting = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
            copies.Add(copy.Transform);
        }
    }
}
