/*
 * Builds a fixed scene in code for looking at the renderer and measuring it. Build sets the shared
 * render settings, creates the objects with their procedural textures, keeps the ones a caller may
 * want to drive in properties, and finally registers the instance as an overlay. From then on the
 * minimap camera fills a render texture and DrawOverlay shows it in the corner of the canvas.
 * Solid, Point and Lit hold the steps common to objects, lamps and materials; the texture methods
 * compute their pixels from coordinates, so no image files are loaded.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// The renderer's show scene: a textured ground, a box whose shadow follows the sun, a red emissive
/// ball, a marker pillar on +X, point lights, a fire of particles, a neon projector under a block,
/// static props and a minimap camera drawn into a render texture shown in a corner.
/// </summary>
public sealed class DemoScene : IOverlayDrawer
{
    /// <summary>
    /// The height is half of BoxSize, so the box stands on the ground at y = 0; change the two
    /// together.
    /// </summary>
    public static readonly Vector3 BoxPosition = new(0f, 1f, 0f);
    public const float BoxSize = 2f;
    public static readonly Vector3 EmissivePosition = new(-4.5f, 1.2f, 1.5f);
    /// <summary>
    /// The marker is 3 high and its centre is at 1.5, so it also stands on the ground.
    /// </summary>
    public static readonly Vector3 MarkerPosition = new(6f, 1.5f, 0f);

    /// <summary>Sun yaw of the default view: light from behind the camera's left, shadows towards its right.</summary>
    public const float DefaultSunYaw = 140f;

    /// <summary>The sun turned so the shadows fall to the other side.</summary>
    public const float TurnedSunYaw = 220f;

    /// <summary>
    /// Used as the pitch for every yaw, so turning the sun changes where shadows fall but not how
    /// long they are. The two yaws lie 40 degrees either side of 180, which mirrors the light left
    /// to right.
    /// </summary>
    public const float SunElevation = 38f;

    /// <summary>
    /// This and the other scene properties are filled by Build only; on an instance made with plain
    /// new they stay null, and SetSun or DrawOverlay would fail.
    /// </summary>
    public Camera MainCamera { get; private set; } = null!;

    public Camera MinimapCamera { get; private set; } = null!;

    public RenderTexture Minimap { get; private set; } = null!;

    public Light Sun { get; private set; } = null!;

    public ParticleSystem Fire { get; private set; } = null!;

    public int OverlayOrder => 0;

    /// <summary>Builds the scene into the active scene; sunYaw turns the sun about the vertical (degrees).</summary>
    public static DemoScene Build(float sunYaw = DefaultSunYaw)
    {
        var demo = new DemoScene();
        // These settings are shared and not owned by the demo, so what is set here stays in force
        // after Build returns.
        var settings = RenderSettings.Current;
        settings.Skybox = new Material(Shader.Sky) { Name = "Sky" };
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogDensity = 0.012f;
        settings.FogColor = new Color(0.72f, 0.8f, 0.88f);
        settings.AmbientSkyColor = new Color(0.42f, 0.5f, 0.62f);
        settings.AmbientEquatorColor = new Color(0.36f, 0.36f, 0.34f);
        settings.AmbientGroundColor = new Color(0.2f, 0.18f, 0.15f);

        var sunObject = new SceneObject("Sun");
        demo.Sun = sunObject.AddComponent<Light>();
        demo.Sun.Type = LightType.Directional;
        demo.Sun.Color = new Color(1f, 0.93f, 0.8f);
        demo.Sun.Intensity = 1.15f;
        demo.Sun.Shadows = LightShadows.Soft;
        demo.Sun.ShadowResolution = ShadowResolution.High;
        // Must follow the creation of the light, because SetSun turns the transform of Sun.
        demo.SetSun(sunYaw);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, 7f, -15f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.5f, 1f));
        demo.MainCamera = cameraObject.AddComponent<Camera>();
        demo.MainCamera.FieldOfView = 55f;
        demo.MainCamera.FarClip = 400f;

        // Ground: two greens in a checker, static.
        var ground = Solid("Ground", Primitives.Plane(120f, 120f, 24, 24, uvPerMetre: 0.25f), Lit(Color.White, Checker(new Color(0.36f, 0.55f, 0.27f), new Color(0.3f, 0.48f, 0.22f))), Vector3.Zero);
        // Static and without a cast shadow: the flat ground has nothing beneath it to shade, so
        // drawing it into the shadow map would be wasted work.
        ground.GetComponent<MeshRenderer>()!.IsStatic = true;
        ground.GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCastingMode.Off;

        // A road strip with markings, textured.
        var road = Solid("Road", Primitives.Plane(8f, 120f, 1, 12, uvPerMetre: 0.125f), Lit(Color.White, RoadTexture()), new Vector3(0f, 0.02f, 0f));
        // The quarter turn makes the 120 m strip run along X, across the main camera's view. The 2
        // cm of height keep it from lying in the same plane as the ground, where the two surfaces
        // would flicker.
        road.Transform.LocalRotation = GameMath.Euler(new Vector3(0f, 90f, 0f));
        road.Transform.Position = new Vector3(0f, 0.02f, 9f);
        road.GetComponent<MeshRenderer>()!.IsStatic = true;
        road.GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCastingMode.Off;

        var boxMaterial = Lit(new Color(0.85f, 0.85f, 0.9f), Stripes());
        Solid("Box", Primitives.Cube(BoxSize), boxMaterial, BoxPosition);

        var emissive = Lit(new Color(0.35f, 0.02f, 0.02f), null);
        // A red of 1.6 lies above the displayable 1, so the ball stays bright whatever light falls
        // on it. The emission lights nothing else by itself; the "Red glow" lamp further down
        // stands in for that.
        emissive.SetColor("_EmissionColor", new Color(1.6f, 0.05f, 0.03f));
        Solid("Emissive", Primitives.Sphere(1.2f, 28, 18), emissive, EmissivePosition);

        Solid("Marker +X", Primitives.Cylinder(0.7f, 3f, 20), Lit(new Color(1f, 0.78f, 0.1f), null), MarkerPosition);

        // A low block with a cyan neon glow projected on the ground below it.
        var block = Solid("Neon block", Primitives.Box(new Vector3(1.8f, 0.6f, 3.6f)), Lit(new Color(0.15f, 0.2f, 0.75f), null, 0.8f, 0.6f), new Vector3(-3.5f, 0.75f, -4f));
        var projectorObject = new SceneObject("Neon");
        // Parent first, then the local placement, so the offset counts from the block. The block's
        // centre is at 0.75 and it is 0.6 high, which puts the projector at its underside, 0.45
        // above the ground.
        projectorObject.SetParent(block);
        projectorObject.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        projectorObject.Transform.LocalRotation = GameMath.Euler(new Vector3(90f, 0f, 0f));
        var projector = projectorObject.AddComponent<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 2.6f;
        projector.AspectRatio = 0.7f;
        // Pointing straight down from 0.45, a reach of 1.5 passes the ground with some to spare;
        // below 0.45 the glow would vanish.
        projector.FarClip = 1.5f;
        var glow = new Material(Shader.Find("Korvessa/ProjectorAdditive")!) { Name = "Neon glow", MainTexture = Glow() };
        glow.Color = new Color(0.1f, 0.9f, 1f, 1f);
        projector.Material = glow;

        // Props: a ring of kerb cones and barrier blocks, batched.
        var coneMesh = Primitives.Cone(0.35f, 0.9f, 12);
        var coneMaterial = Lit(new Color(1f, 0.42f, 0.05f), null);
        var barrierMesh = Primitives.Box(new Vector3(1.6f, 0.8f, 0.4f));
        var barrierMaterial = Lit(new Color(0.6f, 0.62f, 0.66f), Stripes(new Color(0.15f, 0.3f, 0.85f)));
        // Forty places, 9 degrees apart, on a circle of radius 16 around (0, 0, 4), with cones on
        // even indices and barriers on odd ones. All cones share one mesh and material, and so do
        // all barriers, which is what allows them to be batched.
        for (var i = 0; i < 40; i++)
        {
            var a = i * MathF.PI * 2f / 40f;
            // For example, i = 10 gives a quarter turn and the point (16, 0, 4).
            var p = new Vector3(MathF.Sin(a) * 16f, 0f, MathF.Cos(a) * 16f + 4f);
            // The barrier is lifted by half its height of 0.8, since its box is centred on its
            // origin; the cone is placed with no lift.
            var prop = i % 2 == 0 ? Solid("Cone", coneMesh, coneMaterial, p) : Solid("Barrier", barrierMesh, barrierMaterial, p + new Vector3(0, 0.4f, 0));
            prop.Transform.LocalRotation = GameMath.Euler(new Vector3(0f, -a * 180f / MathF.PI, 0f));
            prop.GetComponent<MeshRenderer>()!.IsStatic = true;
        }

        Point("Warm lamp", new Vector3(5.5f, 1.2f, 5.5f), new Color(1f, 0.55f, 0.15f), 3.5f, 7f);
        Point("Blue lamp", new Vector3(-6.5f, 1.5f, -1.5f), new Color(0.25f, 0.45f, 1f), 4f, 7f);
        Point("Red glow", EmissivePosition + new Vector3(0.5f, -0.4f, -1.7f), new Color(1f, 0.1f, 0.05f), 2.5f, 4.5f);

        var fireObject = new SceneObject("Fire");
        fireObject.Transform.Position = new Vector3(3.2f, 0.1f, 3.5f);
        // Turns the emitter's forward axis upwards, so the flames rise.
        fireObject.Transform.LocalRotation = GameMath.Euler(new Vector3(-90f, 0f, 0f));
        demo.Fire = fireObject.AddComponent<ParticleSystem>();
        demo.Fire.StartLifetime = new MinMax(0.6f, 1.3f);
        demo.Fire.StartSpeed = new MinMax(1.2f, 2.6f);
        demo.Fire.StartSize = new MinMax(0.45f, 0.9f);
        demo.Fire.StartColor = new ColorRange(new Color(1f, 0.6f, 0.15f, 0.55f), new Color(0.9f, 0.25f, 0.03f, 0.5f));
        demo.Fire.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        demo.Fire.EndSize = 1.8f;
        demo.Fire.Shape.Angle = 12f;
        demo.Fire.Shape.Radius = 0.35f;
        // With lifetimes of 0.6 to 1.3 s, 70 particles a second keep between about 42 and 91 alive
        // once the fire has settled.
        demo.Fire.Emission.RateOverTime = 70f;
        demo.Fire.SimulationSpace = ParticleSystemSimulationSpace.World;
        var fireMaterial = new Material(Shader.Particle) { Name = "Fire", MainTexture = ParticleSystemRenderer.SoftDot };
        fireMaterial.Shader = Shader.Find("Korvessa/ParticleAdditive")!;
        // The renderer is never added here explicitly: the lookup relies on the particle system
        // having brought one along.
        fireObject.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = fireMaterial;

        // Minimap: straight down from above into a texture shown in the top-right corner.
        demo.Minimap = new RenderTexture(256, 256, 24, RenderTextureFormat.ARGB32, "Minimap");
        var minimapObject = new SceneObject("Minimap_Camera");
        minimapObject.Transform.Position = new Vector3(0f, 60f, 3f);
        minimapObject.Transform.LocalRotation = GameMath.Euler(new Vector3(90f, 0f, 0f));
        demo.MinimapCamera = minimapObject.AddComponent<Camera>();
        demo.MinimapCamera.Orthographic = true;
        demo.MinimapCamera.OrthographicSize = 22f;
        demo.MinimapCamera.TargetTexture = demo.Minimap;
        demo.MinimapCamera.ClearFlags = CameraClearFlags.SolidColor;
        demo.MinimapCamera.BackgroundColor = new Color(0.1f, 0.12f, 0.15f);
        // The negative depth places this camera before those of higher depth, so the texture is
        // already drawn for this frame when the overlay shows it.
        demo.MinimapCamera.Depth = -1f;
        // The camera hangs 60 above the ground, so the far plane has to lie beyond 60 for the
        // ground to appear.
        demo.MinimapCamera.FarClip = 120f;

        // Comes last because drawing the overlay needs the Minimap texture to exist.
        Overlays.Add(demo);
        return demo;
    }

    /// <summary>Turns the sun: yaw in degrees about the vertical, fixed elevation.</summary>
    public void SetSun(float yaw) => Sun.Transform.LocalRotation = GameMath.Euler(new Vector3(SunElevation, yaw, 0f));

    public void DrawOverlay(Canvas2D canvas)
    {
        // Sizes follow the canvas height: at 1280 x 720 the map is 216 pixels square with its left
        // edge at 1280 - 216 - 16 = 1048. The calls below paint in order, so the backing panel, 6
        // pixels larger on each side, must come first and the outline last.
        var size = MathF.Round(canvas.Height * 0.3f);
        var frame = new Rect(canvas.Width - size - 16f, 16f, size, size);
        canvas.FillRoundedRect(new Rect(frame.X - 6, frame.Y - 6, frame.Width + 12, frame.Height + 12), 12f, new Color(0.05f, 0.06f, 0.08f, 0.75f));
        canvas.DrawTexture(Minimap, frame);
        canvas.StrokeRoundedRect(frame, 4f, 2f, new Color(0.2f, 0.85f, 1f, 0.9f));
        canvas.FillRoundedRect(new Rect(16f, 16f, 250f, 44f), 10f, new Color(0.05f, 0.06f, 0.08f, 0.7f));
        canvas.DrawText("KORVESSA RENDERER", new Vector2(30f, 28f), 20f, Color.White);
    }

    /// <summary>
    /// Mesh and material are assigned as shared, not copied, so objects built from the same ones
    /// change together when either is edited.
    /// </summary>
    private static SceneObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    private static void Point(string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
    }

    private static Material Lit(Color color, Texture? texture, float gloss = 0.3f, float specular = 0.15f)
    {
        var m = new Material(Shader.Lit) { Color = color };
        // Without a texture the material keeps whatever main texture it started with.
        if (texture != null)
            m.MainTexture = texture;
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Specular", specular);
        return m;
    }

    private static Texture2D Checker(Color a, Color b)
    {
        var t = new Texture2D(64, 64, mipmaps: true, "Checker");
        // Each quarter of the picture is 32 pixels wide, so pixel (40, 10) gives 1 + 0, an odd
        // sum, and takes the second colour. The ground repeats the picture every 4 m, which makes
        // squares of 2 m.
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 32) + (y / 32)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static Texture2D RoadTexture()
    {
        var t = new Texture2D(64, 64, mipmaps: true, "Road");
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var c = new Color(0.2f, 0.2f, 0.22f);
                // Rows 0 to 2 and 61 to 63 are white and meet as one band of six where the texture
                // repeats. Rows 31 to 33 are yellow for the left half only, which gives dashes as
                // long as their gaps.
                if (y < 3 || y > 60)
                    c = new Color(0.85f, 0.85f, 0.82f);
                else if (y is > 30 and < 34 && x < 32)
                    c = new Color(0.9f, 0.75f, 0.15f);
                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Stripes(Color? stripe = null)
    {
        var s = stripe ?? new Color(0.8f, 0.15f, 0.12f);
        var t = new Texture2D(32, 32, mipmaps: true, "Stripes");
        // Diagonal bands 8 pixels wide: x = 5, y = 4 gives 9 / 8 = 1, odd, so the stripe colour. A
        // shift of 32 pixels is exactly four bands, an even number, so the pattern repeats without
        // a seam.
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                t.SetPixel(x, y, ((x + y) / 8) % 2 == 0 ? Color.White : s);
        t.Apply();
        return t;
    }

    private static Texture2D Glow()
    {
        // Clamped so that sampling past the edge repeats the almost transparent border instead of
        // starting a second glow.
        var t = new Texture2D(64, 64, mipmaps: false, "Glow") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Pixel centres mapped to -1..1: column 0 gives about -0.98 and column 31 about
                // -0.02. The half pixel keeps the spot symmetrical.
                var dx = (x + 0.5f) / 32f - 1f;
                var dy = (y + 0.5f) / 32f - 1f;
                // Opacity falls with the distance from the centre and is squared for a softer rim:
                // halfway out it is 0.5 x 0.5 = 0.25. In the corners the distance exceeds 1, and
                // the clamp keeps the negative value from becoming positive when squared.
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        }

        t.Apply();
        return t;
    }
}
