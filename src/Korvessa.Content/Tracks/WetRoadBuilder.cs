using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The wet road's mirror images of the lamps and signs: for each light a patch of road and pavement
/// before it, from barrier to barrier, where a camera coming up the road can see its reflection
/// (a sign on a building front mirrors on the pavement below it), carrying the light's place, size
/// and colour for the reflection shader. Patches are grouped by stretch of road, so far ones are culled.
/// </summary>
public static class WetRoadBuilder
{
    /// <summary>Metres of road in one group of patches.</summary>
    public const float StretchLength = 150f;

    /// <summary>Metres above the road the patches float, clear of its surface.</summary>
    public const float Lift = 0.04f;

    private const float Step = 6f;

    /// <summary>How far back from its foot a light's reflection can be seen: further for a higher light.</summary>
    public static float ReachBack(float height) => Math.Clamp(6f + height * 6f, 8f, 55f);

    /// <summary>The patches as meshes, one per stretch of road that has any.</summary>
    public static List<Mesh> Build(TrackModel model, RoadMesher mesher)
    {
        var path = model.Path;
        // Across the patch: the pavement, the kerb, the road's edges, following the roadside's heights
        // (a kerb rises up to 6 cm in the bends).
        var w = mesher.HalfWidth;
        var kerb = w + mesher.KerbWidth;
        var verge = kerb + mesher.VergeWidth;
        var barrier = mesher.BarrierOffset;
        (float Across, float Up)[] profile =
        [
            (-barrier, 0.02f), (-verge, 0.06f), (-kerb, 0.06f), (-w, 0f), (w, 0f), (kerb, 0.06f), (verge, 0.06f), (barrier, 0.02f),
        ];
        var stretches = (int)MathF.Ceiling(path.Length / StretchLength);
        var groups = new Patches?[stretches];
        foreach (var light in model.Reflectors)
        {
            if (!path.Nearest(light.Center, 40f, out var sample, out var across, out var road))
                continue;
            var height = light.Center.Y - road;
            if (height < 0.3f)
                continue;
            var (lo, hi) = Across(across, height, light.HalfSize.X, w);
            var cut = Clip(profile, lo, hi);
            if (cut.Length < 2)
                continue;
            var foot = path.Distances[sample];
            var g = Math.Clamp((int)(Wrap(foot, path.Length) / StretchLength), 0, stretches - 1);
            (groups[g] ??= new Patches()).Add(path, light, foot - ReachBack(height), foot + 3f, cut);
        }

        var meshes = new List<Mesh>();
        for (var i = 0; i < groups.Length; i++)
        {
            if (groups[i] is { } p)
                meshes.Add(p.ToMesh("Wet_Reflections_" + i.ToString("00")));
        }

        return meshes;
    }

    /// <summary>Lowest and highest eye a race camera has over the road, metres.</summary>
    private const float EyeLow = 1f, EyeHigh = 4f;

    /// <summary>
    /// Where across the road a light across metres out and height metres up can be seen mirrored,
    /// from any race camera over the asphalt (halfWidth either side): the mirror point lies on the
    /// level line from the eye to the light's foot, eye / (eye + height) of the way along; widened
    /// by the light's half width and the streak's blur.
    /// </summary>
    public static (float Lo, float Hi) Across(float across, float height, float halfWidth, float roadHalfWidth)
    {
        var lo = float.MaxValue;
        var hi = float.MinValue;
        foreach (var eye in (ReadOnlySpan<float>)[EyeLow, EyeHigh])
        {
            var f = eye / (eye + height);
            foreach (var c in (ReadOnlySpan<float>)[-roadHalfWidth, roadHalfWidth])
            {
                var x = c + (across - c) * f;
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
        }

        var margin = halfWidth + 1.5f;
        return (lo - margin, hi + margin);
    }

    // The part of the cross profile between lo and hi, cut where it crosses them.
    private static (float Across, float Up)[] Clip((float Across, float Up)[] profile, float lo, float hi)
    {
        var cut = new List<(float, float)>();
        for (var i = 0; i < profile.Length; i++)
        {
            var (x, y) = profile[i];
            if (i > 0)
            {
                var (px, py) = profile[i - 1];
                foreach (var edge in (ReadOnlySpan<float>)[lo, hi])
                {
                    if (edge > px && edge < x)
                        cut.Add((edge, py + (y - py) * (edge - px) / (x - px)));
                }
            }

            if (x >= lo && x <= hi)
                cut.Add((x, y));
        }

        return cut.ToArray();
    }

    /// <summary>The vertex colour that names a light's neon channel in its alpha (1 for a steady light).</summary>
    public static Color Coded(LightReflector light) =>
        light.Channel is >= 0 and <= 3 ? new Color(1f, 1f, 1f, (light.Channel + 1) / 8f) : light.Color with { A = 1f };

    private static float Wrap(float d, float length) => ((d % length) + length) % length;

    private sealed class Patches
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> lights = new();
        private readonly List<Vector2> sizes = new();
        private readonly List<Color> colors = new();
        private readonly List<int> triangles = new();

        public void Add(TrackPath path, LightReflector light, float from, float to, (float Across, float Up)[] profile)
        {
            var rows = Math.Max(1, (int)MathF.Ceiling((to - from) / Step));
            var color = Coded(light);
            var first = positions.Count;
            for (var r = 0; r <= rows; r++)
            {
                var pose = path.PoseAt(from + (to - from) * r / rows);
                // The image fades out over the far part of the patch instead of ending at an edge.
                var fade = Noise.SmoothStep(0f, 0.45f, (float)r / rows);
                var shade = new Color(color.R * fade, color.G * fade, color.B * fade, color.A);
                foreach (var (across, up) in profile)
                {
                    positions.Add(pose.Offset(across, up + Lift));
                    lights.Add(light.Center);
                    sizes.Add(light.HalfSize);
                    colors.Add(shade);
                }

                if (r == 0)
                    continue;
                var n = profile.Length;
                for (var k = 0; k + 1 < n; k++)
                {
                    var a = first + (r - 1) * n + k;
                    triangles.AddRange([a, a + n, a + n + 1, a, a + n + 1, a + 1]);
                }
            }
        }

        public Mesh ToMesh(string name) => new(name)
        {
            Vertices = positions.ToArray(),
            Normals = lights.ToArray(),
            UV = sizes.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
    }
}
