using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>How wide and how even the edge of a wall's shadow on the ground is, in texels of the shadow map.</summary>
[Collection("Window")]
public sealed class ShadowEdgeWindowTests : IDisposable
{
    private readonly WindowFixture window;

    public ShadowEdgeWindowTests(WindowFixture window) => this.window = window;

    public void Dispose()
    {
        Shader.ClearGlobals();
        Screen.Reset();
        Application.Reset();
    }

    private const float Elevation = 50f * MathF.PI / 180f;

    [WindowTheory]
    // Soft: a smooth ramp some three texels wide; hard: one bilinear step of about a texel.
    [InlineData(LightShadows.Soft, 2.2f, 3.8f)]
    [InlineData(LightShadows.Hard, 0.3f, 1.4f)]
    public void TheShadowsEdgeRampsEvenlyOverItsWidth(LightShadows shadows, float fewestTexels, float mostTexels)
    {
        var host = window.Fresh();
        var camera = Build(shadows);
        host.Run(3);
        var frame = host.Renderer.ReadPixels();
        int w = Application.ScreenWidth, h = Application.ScreenHeight;

        // Ground luminance along a line across the shadow's far edge, every centimetre.
        var edge = WallHeight / MathF.Tan(Elevation);
        var profile = new List<(float Z, float L)>();
        for (var z = edge - 0.8f; z <= edge + 0.8f; z += 0.01f)
        {
            var at = camera.WorldToScreenPoint(new Vector3(0f, 0f, z));
            profile.Add((z, Pixels.Sample(frame, w, h, new Vector2(at.X, at.Y), 0) is var c ? Pixels.Luminance(c) : 0f));
        }

        var dark = profile[0].L;
        var lit = profile[^1].L;
        Assert.True(lit > dark + 0.15f, $"lit ground {lit} against shadowed {dark}");

        // 10 % to 90 % of the way from shadow to light, measured across the ground and turned into map texels
        // (a texel of the map lies along the ground stretched by 1 / sin of the sun's height).
        float Crossing(float fraction) => profile.First(p => p.L >= dark + fraction * (lit - dark)).Z;
        var texels = (Crossing(0.9f) - Crossing(0.1f)) * MathF.Sin(Elevation) / host.Renderer.ShadowTexelMetres;
        Assert.True(texels >= fewestTexels && texels <= mostTexels, $"{shadows} edge {texels:F2} texels wide");

        // No step back into the dark and no flat band inside the ramp (as taps spread too far apart would leave).
        var ramp = profile.Where(p => p.L > dark + 0.15f * (lit - dark) && p.L < dark + 0.85f * (lit - dark)).ToList();
        for (var i = 1; i < profile.Count; i++)
            Assert.True(profile[i].L >= profile[i - 1].L - 0.02f, $"{shadows} edge darkens again at z {profile[i].Z:F2}");
        var flattest = 0f;
        for (var i = 0; i + 1 < ramp.Count; i++)
        {
            var run = 0f;
            for (var j = i + 1; j < ramp.Count && MathF.Abs(ramp[j].L - ramp[i].L) < 0.01f; j++)
                run = ramp[j].Z - ramp[i].Z;
            flattest = MathF.Max(flattest, run);
        }

        var flatTexels = flattest * MathF.Sin(Elevation) / host.Renderer.ShadowTexelMetres;
        Assert.True(flatTexels < 0.6f, $"{shadows} edge holds flat for {flatTexels:F2} texels");
    }

    private const float WallHeight = 1.5f;

    private static Camera Build(LightShadows shadows)
    {
        var settings = RenderSettings.Current;
        settings.AmbientIntensity = 0.5f;
        settings.Fog = false;
        settings.ShadowDistance = 20f;

        // Straight down over the shadow's far edge.
        var cameraObject = new SceneObject("camera") { Tag = "MainCamera" };
        var edge = WallHeight / MathF.Tan(Elevation);
        cameraObject.Transform.Position = new Vector3(0f, 8f, edge);
        cameraObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);

        // The sunlight travels down and along +z: the wall's shadow ends in a straight line across x.
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.2f;
        sun.Shadows = shadows;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, Elevation, 0f);

        Surface(new Vector3(0f, -0.5f, 0f), Primitives.Box(new Vector3(40f, 1f, 40f)), new Color(0.7f, 0.7f, 0.7f));
        Surface(new Vector3(0f, WallHeight / 2f, 0f), Primitives.Box(new Vector3(30f, WallHeight, 0.3f)), new Color(0.6f, 0.3f, 0.2f));
        return camera;
    }

    private static void Surface(Vector3 position, Mesh mesh, Color color)
    {
        var o = new SceneObject("surface");
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = color };
    }
}
