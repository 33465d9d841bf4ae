using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>A sun this weak makes a night track, where the minimap cannot rely on the light to show the road.</summary>
    public const float NightSun = 0.5f;

    private const int NightMapSamples = 60;

    /// <summary>
    /// On a night track, the road drawn for the minimap alone: a pale ribbon over the asphalt with a
    /// brighter edge, on the layer only the minimap camera draws, in pieces so it is culled.
    /// </summary>
    public static void AddNightMap(RaceRigContext rig)
    {
        if (rig.Track.Lighting.SunIntensity >= NightSun)
            return;
        var path = rig.Model.Path;
        var half = rig.Model.HalfWidth + 1f;
        var root = new SceneObject("Night Map");
        var material = new Material(Shader.Unlit) { Name = "Night Map" };
        var body = new Color(0.36f, 0.39f, 0.46f);
        var edge = new Color(0.75f, 0.78f, 0.85f);
        for (var first = 0; first < path.Count; first += NightMapSamples)
        {
            var b = new FacetBuilder();
            var last = Math.Min(first + NightMapSamples, path.Count);
            for (var s = first; s < last; s++)
            {
                var a = path.PoseAtSample(s);
                var c = path.PoseAtSample(s + 1);
                b.Quad(a.Offset(-half, 0.3f), c.Offset(-half, 0.3f), c.Offset(half, 0.3f), a.Offset(half, 0.3f), body);
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var o0 = side * (half - 0.9f);
                    var o1 = side * half;
                    var (lo, hi) = side < 0 ? (o1, o0) : (o0, o1);
                    b.Quad(a.Offset(lo, 0.35f), c.Offset(lo, 0.35f), c.Offset(hi, 0.35f), a.Offset(hi, 0.35f), edge);
                }
            }

            var o = new SceneObject("Night Map " + (first / NightMapSamples).ToString("00")) { Layer = Layers.Minimap };
            o.SetParent(root, keepWorldPose: false);
            o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(o.Name);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            r.ShadowCasting = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
        }
    }
}
