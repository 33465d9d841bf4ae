using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// The small race objects every car carries: the minimap arrow (a flat arrowhead drawn only by the
/// minimap camera) and the place markers over the car (glowing seven-segment digits on a plate).
/// Meshes are made once per scene build and shared by every car.
/// </summary>
public sealed class RaceMarkers
{
    // Segments a..g of a seven-segment digit, lit for 1..8.
    private static readonly string[] Digits = { "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg" };

    private readonly Mesh[] digits = new Mesh[Digits.Length];
    private readonly Mesh arrow;
    private readonly Material markerMaterial;

    public RaceMarkers()
    {
        for (var i = 0; i < Digits.Length; i++)
            digits[i] = Digit(i + 1);
        arrow = Arrow();
        // Lit, not glowing: a glow would wash the dark plate out to a white card.
        markerMaterial = MaterialLibrary.Lit("Place Marker", Color.White, 0.5f, 0.3f);
    }

    /// <summary>The highest place a marker is made for.</summary>
    public int Places => digits.Length;

    /// <summary>A minimap arrow template: a flat arrowhead pointing up its local +Y, facing -Z, on the minimap layer.</summary>
    public SceneObject ArrowTemplate(string name, Color color)
    {
        var o = new SceneObject(name) { Layer = Layers.Minimap };
        o.AddComponent<MeshFilter>().SharedMesh = arrow;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = MaterialLibrary.Emissive(name, color, color);
        r.ShadowCasting = ShadowCastingMode.Off;
        return o.MakeTemplate();
    }

    /// <summary>Place markers 1..Places over a car, hidden; index 0 is first place.</summary>
    public SceneObject[] AddPlaceMarkers(SceneObject car, float height)
    {
        var markers = new SceneObject[digits.Length];
        for (var i = 0; i < digits.Length; i++)
        {
            var o = new SceneObject("Place " + (i + 1)) { Layer = car.Layer };
            o.SetParent(car, keepWorldPose: false);
            o.Transform.LocalPosition = new Vector3(0f, height, 0f);
            o.AddComponent<MeshFilter>().SharedMesh = digits[i];
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = markerMaterial;
            r.ShadowCasting = ShadowCastingMode.Off;
            o.SetActive(false);
            markers[i] = o;
        }

        return markers;
    }

    private static Mesh Arrow()
    {
        var b = new FacetBuilder();
        var tip = new Vector3(0f, 0.6f, 0f);
        var left = new Vector3(-0.42f, -0.45f, 0f);
        var notch = new Vector3(0f, -0.18f, 0f);
        var right = new Vector3(0.42f, -0.45f, 0f);
        var white = Color.White;
        // Both faces, so the arrow shows whichever way the minimap camera looks down.
        b.Triangle(tip, right, notch, white);
        b.Triangle(tip, notch, left, white);
        b.Triangle(tip, notch, right, white);
        b.Triangle(tip, left, notch, white);
        return b.ToMesh("Minimap Arrow");
    }

    // A dark plate with the digit's segments standing out of both faces, read from behind the car;
    // small, so the player's own marker does not hide the road ahead of the chase camera.
    private static Mesh Digit(int n)
    {
        var b = new FacetBuilder();
        b.Push(Matrix4x4.CreateScale(0.55f));
        b.Box(Vector3.Zero, new Vector3(0.7f, 1.05f, 0.06f), Palette.Plastic);
        var across = new Vector3(0.44f, 0.08f, 0.1f);
        var upright = new Vector3(0.08f, 0.44f, 0.1f);
        var accent = Color.FromHex(0xFF6A1F);
        foreach (var s in Digits[n - 1])
        {
            var (center, size) = s switch
            {
                'a' => (new Vector3(0f, 0.4f, 0f), across),
                'b' => (new Vector3(0.2f, 0.2f, 0f), upright),
                'c' => (new Vector3(0.2f, -0.2f, 0f), upright),
                'd' => (new Vector3(0f, -0.4f, 0f), across),
                'e' => (new Vector3(-0.2f, -0.2f, 0f), upright),
                'f' => (new Vector3(-0.2f, 0.2f, 0f), upright),
                _ => (Vector3.Zero, across),
            };
            b.Box(center, size, accent);
        }

        b.Pop();
        return b.ToMesh("Place " + n);
    }
}
