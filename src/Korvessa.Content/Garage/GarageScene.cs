using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Garage;

/// <summary>
/// Builds the "Garage" scene: a dark showroom with a turntable under a soft key light and two rim
/// lights, a glossy floor that mirrors the car, a slowly orbiting camera, and the menu components
/// with their panels (main menu, tracks, cars, purchases, quit, loading).
/// </summary>
public static class GarageScene
{
    public const string SceneName = "Garage";

    /// <summary>Top of the turntable, where the car's wheels rest.</summary>
    public const float TurntableTop = 0.12f;

    public const float TurntableRadius = 3.1f;

    /// <summary>The car on show stands turned a little, so the orbit starts on a three-quarter view.</summary>
    private const float CarYaw = -20f;

    private static readonly Color FloorColor = new(0.055f, 0.06f, 0.075f);
    private static readonly Color WallColor = new(0.11f, 0.12f, 0.15f);

    // Made once per run on a worker: the same notes every time the garage loads.
    private static readonly Lazy<Task<Engine.Audio.AudioClip>> Music = new(() => Task.Run(GarageMusic.Build));

    public static void Build(Scene scene)
    {
        Lighting(scene);
        Showroom();

        var utility = new SceneObject("Main Utility").AddComponent<MainUtility>();
        var click = utility.SceneObject.AddComponent<AudioSource>();
        click.Clip = SoundLibrary.UiClick();
        click.PlayOnAwake = false;
        click.SpatialBlend = 0f;
        click.Volume = 0.6f;
        utility.clickSound = click;

        // The calm loop at the stored music volume; the settings apply their own changes to it.
        var music = new SceneObject("Garage Music").AddComponent<AudioSource>();
        music.Music = true;
        music.Loop = true;
        music.SpatialBlend = 0f;
        music.PlayOnAwake = false;
        music.Volume = ProfileStore.Current.GetInt("FirstRun") == 3 ? ProfileStore.Current.GetFloat("Music") : 0.5f;
        var starter = music.SceneObject.AddComponent<MusicWhenReady>();
        starter.source = music;
        starter.clip = Music.Value;

        // The stored settings and graphics preset, applied at the end of the first frame.
        var loader = new SceneObject("Settings Loader").AddComponent<Load_Settings>();
        loader.music = music;
        loader.SceneObject.AddComponent<Frame_Rate_Governor>();
        loader.SceneObject.AddComponent<Frame_Time_Overlay>();

        var spawn = new SceneObject("Car Spawn");
        spawn.Transform.Position = new Vector3(0f, TurntableTop + 0.02f, 0f);
        spawn.Transform.Rotation = GameMath.Euler(0f, CarYaw, 0f);

        var carSelect = new SceneObject("Car Select").AddComponent<CarSelect>();
        carSelect.spawnPoint = spawn.Transform;
        var count = GarageCars.Count;
        carSelect.cars = new SceneObject[count];
        carSelect.carPrices = new int[count];
        var names = new string[count];
        var kinds = new string[count];
        for (var i = 0; i < count; i++)
        {
            carSelect.cars[i] = GarageCars.CreateTemplate(i);
            carSelect.carPrices[i] = GarageCars.Price(i);
            names[i] = GarageCars.Name(i);
            kinds[i] = GarageCars.Tagline(i);
        }

        var stats = carSelect.SceneObject.AddComponent<Car_Stats>();
        stats.carNames = names;
        stats.carKinds = kinds;

        var menu = new SceneObject("Garage Menu").AddComponent<Garage_Menu>();
        GarageUI.Build(new GarageUI.Wiring { CarSelect = carSelect, Utility = utility, Menu = menu, Stats = stats });

        var showroom = new SceneObject("Showroom Effects");
        showroom.AddComponent<FloorReflection>().floorHeight = TurntableTop;
        showroom.AddComponent<TurntableHold>();
        showroom.AddComponent<CarSoundsInBackground>().menu = menu;
        menu.showroomCamera = Camera();
    }

    private static void Lighting(Scene scene)
    {
        var settings = RenderSettings.Of(scene);
        settings.AmbientSkyColor = new Color(0.30f, 0.34f, 0.42f);
        settings.AmbientEquatorColor = new Color(0.20f, 0.21f, 0.24f);
        settings.AmbientGroundColor = new Color(0.08f, 0.08f, 0.09f);
        settings.AmbientIntensity = 0.55f;
        settings.ShadowDistance = 24f;
        settings.Fog = true;
        settings.FogMode = FogMode.Exponential;
        settings.FogDensity = 0.035f;
        settings.FogColor = new Color(0.035f, 0.04f, 0.05f);

        // The soft key light, high in front of the car; it alone casts the car's shadow on the turntable.
        var key = new SceneObject("Key Light");
        key.Transform.Rotation = GameMath.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), Vector3.UnitY);
        var sun = key.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Intensity = 0.95f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowResolution = ShadowResolution.High;
        sun.ShadowStrength = 0.7f;
        settings.Sun = sun;

        // Rim lights behind the car, one cool and one warm, draw its outline against the dark room.
        Spot("Rim Light Left", new Vector3(-5.5f, 3.6f, -4.5f), new Color(0.55f, 0.72f, 1f), 2.6f);
        Spot("Rim Light Right", new Vector3(5.5f, 3.4f, -4f), new Color(1f, 0.62f, 0.35f), 2.4f);
        Spot("Top Light", new Vector3(0f, 6.5f, 0.5f), new Color(1f, 0.97f, 0.92f), 1.4f, 60f);
    }

    private static void Spot(string name, Vector3 position, Color color, float intensity, float angle = 48f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = GameMath.LookRotation(Vector3.Normalize(new Vector3(0f, 0.6f, 0f) - position), Vector3.UnitY);
        var light = o.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = 16f;
        light.SpotAngle = angle;
    }

    private static void Showroom()
    {
        var root = new SceneObject("Showroom");

        // The floor is see-through over the camera's near-black background: what shows through it is
        // the car's mirror image.
        var floor = Part(root, "Floor", FloorMesh(), new Material(SeeThroughUnlit.Value) { Name = "Showroom Floor" });
        floor.ReceiveShadows = false;
        floor.ShadowCasting = ShadowCastingMode.Off;

        var turntable = Part(root, "Turntable", TurntableMesh(), MaterialLibrary.Lit("Turntable", Color.White, 0.75f, 0.55f));
        turntable.ShadowCasting = ShadowCastingMode.Off;
        // The turntable's top is polished glass over the pit too, so the car's mirror image shows right under it.
        var top = Part(root, "Turntable Top", TurntableTopMesh(), MaterialLibrary.Glass("Turntable Top", new Color(0.13f, 0.14f, 0.17f, 0.5f)));
        top.ShadowCasting = ShadowCastingMode.Off;
        var ring = Part(root, "Turntable Ring", RingMesh(TurntableRadius + 0.04f, 0.07f, TurntableTop + 0.005f),
            MaterialLibrary.Emissive("Turntable Glow", UIAccent, UIAccent * 0.8f));
        ring.ShadowCasting = ShadowCastingMode.Off;

        // The neon of the car on show, laid on the glass in front of which the projector's light is lost.
        var neonGlow = new SceneObject("Turntable Neon");
        neonGlow.SetParent(root, keepWorldPose: false);
        neonGlow.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1f);
        var glow = neonGlow.AddComponent<MeshRenderer>();
        // Drawn after the glass it lies on, so the glass does not veil it.
        glow.SharedMaterial = new Material(Shader.Additive) { Name = "Turntable Neon", MainTexture = NeonTexture.Glow, RenderQueue = RenderQueue.Transparent + 1 };
        glow.ShadowCasting = ShadowCastingMode.Off;
        glow.ReceiveShadows = false;
        var turntableNeon = root.AddComponent<TurntableNeon>();
        turntableNeon.glow = glow;
        turntableNeon.height = TurntableTop + 0.003f;

        // The room is far from every light, so its shading is painted into it: unlit, and cheap to
        // fill on a screen it covers half of.
        // The turntable's glass takes no shadow, so a soft dark patch grounds the car instead.
        var contact = Part(root, "Contact Shadow", ContactShadowMesh(), new Material(SeeThroughUnlit.Value)
        {
            Name = "Contact Shadow",
            MainTexture = ContactShadowTexture(),
        });
        contact.ShadowCasting = ShadowCastingMode.Off;
        contact.ReceiveShadows = false;
        contact.Transform.SetPositionAndRotation(new Vector3(0f, TurntableTop + 0.004f, 0f), GameMath.Euler(0f, CarYaw, 0f));

        var walls = Part(root, "Walls", WallMesh(), new Material(Shader.Unlit) { Name = "Showroom Walls" });
        walls.ShadowCasting = ShadowCastingMode.Off;
        walls.ReceiveShadows = false;
        var strips = Part(root, "Light Strips", StripMesh(), new Material(Shader.Unlit) { Name = "Light Strips", Color = new Color(0.55f, 0.6f, 0.7f) });
        strips.ShadowCasting = ShadowCastingMode.Off;
        strips.ReceiveShadows = false;

        // The car stands on the turntable's top.
        var ground = new SceneObject("Turntable Collider") { Tag = "Ground" };
        ground.SetParent(root, keepWorldPose: false);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(TurntableRadius * 2f, 0.5f, TurntableRadius * 2f);
        box.Center = new Vector3(0f, TurntableTop - 0.25f, 0f);
    }

    private static readonly Color UIAccent = Engine.UI.UIStyle.Default.Accent;

    private static MeshRenderer Part(SceneObject root, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        o.SetParent(root, keepWorldPose: false);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.IsStatic = true;
        return r;
    }

    // Unlit and alpha-blended: the floor covers half the screen, and lighting it per pixel cost more
    // than the rest of the showroom together on a software rasteriser.
    private static readonly Lazy<Shader> SeeThroughUnlit = new(() => new Shader("Korvessa/Garage Floor", Shader.Unlit.Source)
    {
        Blend = BlendMode.Alpha,
        ZWrite = false,
        RenderQueue = RenderQueue.Transparent,
        CastsShadows = false,
    });

    private static readonly float[] FloorRings = { 0f, 3.4f, 5f, 7.5f, 11f, 16.5f };

    /// <summary>
    /// Rings of painted light: a pool under the lamps round the turntable, where the floor is clearest
    /// and mirrors the car most, darkening and clouding towards the walls.
    /// </summary>
    private static Mesh FloorMesh()
    {
        const int segments = 48;
        var b = new MeshBuilder();
        var first = b.VertexCount;
        for (var r = 0; r < FloorRings.Length; r++)
        {
            var k = FloorRings[r] / FloorRings[^1];
            var fade = 1f - GameMath.Clamp01((FloorRings[r] - 2.5f) / 7f);
            var glow = fade * fade;
            var color = new Color(
                FloorColor.R + 0.09f * glow,
                FloorColor.G + 0.095f * glow,
                FloorColor.B + 0.11f * glow,
                GameMath.Lerp(0.62f, 0.95f, k * 1.3f));
            for (var i = 0; i < segments; i++)
            {
                var a = i * MathF.Tau / segments;
                var p = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * FloorRings[r];
                b.AddVertex(p, Vector3.UnitY, Vector2.Zero, color);
                if (r == 0)
                    break;
            }
        }

        // The centre point, then rings of segments vertices each.
        for (var i = 0; i < segments; i++)
            b.AddTriangleFacing(first, first + 1 + i, first + 1 + (i + 1) % segments, Vector3.UnitY);
        for (var r = 1; r < FloorRings.Length - 1; r++)
        {
            var inner = first + 1 + (r - 1) * segments;
            var outer = inner + segments;
            for (var i = 0; i < segments; i++)
            {
                var j = (i + 1) % segments;
                b.AddTriangleFacing(inner + i, outer + i, outer + j, Vector3.UnitY);
                b.AddTriangleFacing(inner + i, outer + j, inner + j, Vector3.UnitY);
            }
        }

        return b.ToMesh("Showroom Floor");
    }

    private static Mesh TurntableMesh()
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, TurntableRadius + 0.1f, TurntableRadius, TurntableTop, 48, new Color(0.2f, 0.21f, 0.24f), caps: false, smooth: true);
        // Faint concentric grooves in the top.
        for (var k = 1; k <= 3; k++)
        {
            var r = TurntableRadius * k / 4f;
            AddRing(b, r, 0.012f, TurntableTop + 0.002f, new Color(0.26f, 0.27f, 0.31f));
        }

        return b.ToMesh("Turntable");
    }

    private static Mesh ContactShadowMesh()
    {
        var b = new MeshBuilder();
        const float w = 1.35f, l = 2.7f;
        b.AddQuad(new Vector3(-w, 0f, -l), new Vector3(-w, 0f, l), new Vector3(w, 0f, l), new Vector3(w, 0f, -l), Vector3.UnitY, Color.White);
        return b.ToMesh("Contact Shadow");
    }

    // Black, its alpha falling from the middle to nothing at the edge of a rounded rectangle.
    private static Texture2D ContactShadowTexture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, mipmaps: true, "Contact Shadow") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = MathF.Abs((x + 0.5f) / size * 2f - 1f);
                var v = MathF.Abs((y + 0.5f) / size * 2f - 1f);
                var d = MathF.Pow(MathF.Pow(u, 4f) + MathF.Pow(v, 4f), 0.25f);
                var a = GameMath.Clamp01((1f - d) / 0.45f);
                texture.SetPixel(x, y, new Color(0f, 0f, 0f, 0.9f * a * a));
            }
        }

        texture.Apply();
        return texture;
    }

    private static Mesh TurntableTopMesh()
    {
        var b = new MeshBuilder();
        b.AddDisc(new Vector3(0f, TurntableTop, 0f), TurntableRadius, Vector3.UnitY, 48, Color.White);
        return b.ToMesh("Turntable Top");
    }

    private static Mesh RingMesh(float radius, float width, float height)
    {
        var b = new MeshBuilder();
        AddRing(b, radius, width, height, Color.White);
        return b.ToMesh("Ring");
    }

    private static void AddRing(MeshBuilder b, float radius, float width, float height, Color color, bool facingDown = false)
    {
        const int segments = 64;
        var normal = facingDown ? -Vector3.UnitY : Vector3.UnitY;
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.AddVertex(dir * (radius - width * 0.5f) + Vector3.UnitY * height, normal, Vector2.Zero, color);
            b.AddVertex(dir * (radius + width * 0.5f) + Vector3.UnitY * height, normal, Vector2.Zero, color);
        }

        for (var i = 0; i < segments; i++)
        {
            var v = first + i * 2;
            b.AddTriangleFacing(v, v + 1, v + 2, normal);
            b.AddTriangleFacing(v + 1, v + 3, v + 2, normal);
        }
    }

    // A faceted round room: walls of tall panels with a gap of light between them.
    private const int WallPanels = 18;
    private const float WallRadius = 16f;
    private const float WallHeight = 9f;

    private static Mesh WallMesh()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < WallPanels; i++)
        {
            var a0 = (i + 0.06f) * MathF.Tau / WallPanels;
            var a1 = (i + 0.94f) * MathF.Tau / WallPanels;
            var p0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * WallRadius;
            var p1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * WallRadius;
            var inward = -Vector3.Normalize(p0 + p1);
            var shade = (i % 2 == 0 ? WallColor : WallColor * 0.85f).WithAlpha(1f);
            // Lit from below by the room's glow, fading to dark under the ceiling.
            var top = (shade * 0.35f).WithAlpha(1f);
            var a = b.AddVertex(p0, inward, Vector2.Zero, shade);
            var c = b.AddVertex(p1, inward, Vector2.Zero, shade);
            var d = b.AddVertex(p1 + Vector3.UnitY * WallHeight, inward, Vector2.Zero, top);
            var e = b.AddVertex(p0 + Vector3.UnitY * WallHeight, inward, Vector2.Zero, top);
            b.AddTriangleFacing(a, c, d, inward);
            b.AddTriangleFacing(a, d, e, inward);
        }

        // A dark ceiling closes the room.
        b.AddDisc(new Vector3(0f, WallHeight, 0f), WallRadius + 0.5f, -Vector3.UnitY, WallPanels, new Color(0.05f, 0.05f, 0.06f));
        return b.ToMesh("Showroom Walls");
    }

    private static Mesh StripMesh()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < WallPanels; i++)
        {
            // Upright light strips in the gaps between the panels, and a ring of light at the top.
            var a = i * MathF.Tau / WallPanels;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var side = Vector3.Cross(Vector3.UnitY, dir) * 0.09f;
            var p = dir * (WallRadius - 0.02f);
            b.AddQuad(p - side, p + side, p + side + Vector3.UnitY * WallHeight * 0.72f, p - side + Vector3.UnitY * WallHeight * 0.72f, -dir, Color.White);
        }

        for (var k = 0; k < 3; k++)
            AddRing(b, 3.2f + k * 1.6f, 0.16f, WallHeight - 0.05f, Color.White, facingDown: true);
        return b.ToMesh("Light Strips");
    }

    private static Garage_Camera Camera()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.NearClip = 0.1f;
        camera.FarClip = 80f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.02f, 0.025f, 0.03f);
        o.AddComponent<AudioListener>();
        o.AddComponent<Engine.Rendering.PostProcessing.PostProcessLayer>();
        var orbit = o.AddComponent<Garage_Camera>();
        orbit.target = new Vector3(0f, 0.75f, 0f);
        orbit.framing = 0.15f;
        return orbit;
    }
}
