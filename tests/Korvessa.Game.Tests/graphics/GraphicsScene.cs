/*
 * Builds one scene in its constructor and exposes the objects through get-only properties, so a
 * test can change or check them. The tests create it inside a scene registration callback, so each
 * load gives them a new instance. The loader, when wanted, comes last and receives the fog system,
 * the intro camera and two tint colours. It applies the stored settings within the first frame,
 * which leaves a test free to alter the scene between construction and that frame.
 */
using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Game.Tests.Graphics;

/// <summary>
/// A small scene with what the settings switch: a main camera with layer, fog and sun shafts, a
/// minimap camera, an intro camera, a sun, a volume with motion blur and reflections, local fog
/// particles and two shadow projectors (one tagged "Projector", one carrying the settings component).
/// </summary>
public sealed class GraphicsScene
{
    public GraphicsScene(bool withLoader = true, bool disableSunShaft = false)
    {
        new SceneObject("Shaft_Caster").Transform.Position = new System.Numerics.Vector3(0f, 500f, 1000f);

        Main = MakeCamera("Main Camera", "MainCamera");
        MainLayer = Main.SceneObject.AddComponent<PostProcessLayer>();
        MainFog = Main.SceneObject.AddComponent<GlobalFog>();
        MainShafts = Main.SceneObject.AddComponent<SunShafts>();

        Minimap = MakeCamera("Minimap_Camera", null);

        var intro = new SceneObject("Intro Shot");
        Intro = intro.AddComponent<Engine.Rendering.Camera>();
        IntroLayer = intro.AddComponent<PostProcessLayer>();
        IntroFog = intro.AddComponent<GlobalFog>();
        IntroShafts = intro.AddComponent<SunShafts>();
        // The intro object is switched off once its components are in place, so checks on them
        // show that settings also reach cameras that are inactive at scene start.
        intro.SetActive(false);

        Sun = new SceneObject("Sun").AddComponent<Light>();
        Sun.Type = LightType.Directional;
        // Hard shadows at VeryHigh are a recognisable starting state: the low preset gives Soft
        // and Low, so a light that still has these values was left alone.
        Sun.Shadows = LightShadows.Hard;
        Sun.ShadowResolution = ShadowResolution.VeryHigh;

        Profile = new PostProcessProfile("Test");
        Blur = Profile.AddSettings<MotionBlur>();
        Reflections = Profile.AddSettings<ScreenSpaceReflections>();
        Stochastic = Profile.AddSettings<Ostmere.Rendering.StochasticReflections>();
        // The volume holds the same profile that Blur, Reflections and Stochastic were added to,
        // so those properties show what the settings code did to it.
        new SceneObject("Volume").AddComponent<PostProcessVolume>().Profile = Profile;

        var fog = new SceneObject("Local Fog");
        LocalFog = fog.AddComponent<ParticleSystem>();
        LocalFogRenderer = fog.AddComponent<ParticleSystemRenderer>();

        TaggedProjector = new SceneObject("Tagged Projector") { Tag = "Projector" };
        SettingsProjector = new SceneObject("Settings Projector");
        SettingsProjector.AddComponent<ShadowProjector_Settings>();

        // Without a loader nothing in this scene applies the stored settings, and Loader stays
        // null.
        if (withLoader)
        {
            Loader = new SceneObject("Settings Loader").AddComponent<Load_Settings>();
            Loader.disableSunShaft = disableSunShaft;
            Loader.localFog = new[] { LocalFog };
            // The two tints differ in red and green, so a test notices if fog and wheel smoke are
            // given each other's colour.
            Loader.localFogColor = new Color(0.5f, 0.6f, 0.7f, 1f);
            Loader.wheelSmokeColor = new Color(0.9f, 0.8f, 0.7f, 1f);
            Loader.cutsceneCameras = new[] { Intro };
        }
    }

    private static Engine.Rendering.Camera MakeCamera(string name, string? tag)
    {
        var o = new SceneObject(name);
        if (tag != null)
            o.Tag = tag;
        return o.AddComponent<Engine.Rendering.Camera>();
    }

    public Engine.Rendering.Camera Main { get; }
    public PostProcessLayer MainLayer { get; }
    public GlobalFog MainFog { get; }
    public SunShafts MainShafts { get; }
    public Engine.Rendering.Camera Minimap { get; }
    public Engine.Rendering.Camera Intro { get; }
    public PostProcessLayer IntroLayer { get; }
    public GlobalFog IntroFog { get; }
    public SunShafts IntroShafts { get; }
    public Light Sun { get; }
    public PostProcessProfile Profile { get; }
    public MotionBlur Blur { get; }
    public ScreenSpaceReflections Reflections { get; }
    public Ostmere.Rendering.StochasticReflections Stochastic { get; }
    public ParticleSystem LocalFog { get; }
    public ParticleSystemRenderer LocalFogRenderer { get; }
    public SceneObject TaggedProjector { get; }
    public SceneObject SettingsProjector { get; }
    public Load_Settings? Loader { get; }
}
