/*
 * Turns the first circuit's generated model into scene objects and render settings, then sets up
 * play on top of them. Build and BuildInSteps share one path: the iterator makes the model, passes
 * it to Lighting and BuildTrack, and then to RaceTrack1Gameplay. The model reaches the caller only
 * through the callback in the last step, so the iterator has to be run to its end.
 * LayerCullDistances stands apart from that path and turns the distances per part kind into a
 * table indexed by layer.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Builds the "Race_Track_1" scene: the circuit's chunks with their materials, a warm late-afternoon
/// sun low over the sea with soft shadows, the sky gradient and haze, and the cars on the grid.
/// </summary>
public static class RaceTrack1Scene
{
    public const float FarClip = 3200f;

    /// <summary>How far a camera draws a kind of part; scenery goes first, the horizon never.</summary>
    public static float CullDistance(TrackPartKind kind) => kind switch
    {
        TrackPartKind.Props => 380f,
        TrackPartKind.Lamps => 900f,
        TrackPartKind.Sea or TrackPartKind.Distant => float.PositiveInfinity,
        _ => 1400f,
    };

    /// <summary>Per-layer cull distances for a camera on this track (0 means the far clip).</summary>
    public static float[] LayerCullDistances()
    {
        var d = new float[32];
        // Road has no arm of its own in CullDistance, so it takes the default of 1400. The entry
        // for Layers.Distant stays 0, which lets the sea and the horizon draw out to the far clip.
        d[Layers.Track] = CullDistance(TrackPartKind.Road);
        d[Layers.Scenery] = CullDistance(TrackPartKind.Props);
        return d;
    }

    public static TrackModel Build(Scene scene)
    {
        TrackModel? built = null;
        // An iterator runs nothing until it is enumerated, so this empty loop does the whole
        // build. The callback sets built during the last step, which is why it is not null
        // afterwards.
        foreach (var _ in BuildInSteps(scene, m => built = m))
        {
        }

        return built!;
    }

    /// <summary>The same build in steps, one a frame for a loading bar; each value is the progress so far.</summary>
    public static IEnumerable<float> BuildInSteps(Scene scene, Action<TrackModel>? built = null)
    {
        // Yielded before any work, so a loading bar can show before the model is built in one go
        // on the next step.
        yield return 0.05f;
        var model = RaceTrack1Model.Build();
        yield return 0.55f;
        Lighting(scene, model);
        BuildTrack(model);
        yield return 0.7f;
        RaceTrack1Gameplay.AddColliders(model);
        yield return 0.85f;
        // Everything from here on runs in the move that ends the iteration, so the last progress
        // value a caller sees is 0.85, not 1. The player and the cameras both start from the first
        // grid slot, so the model needs at least one.
        RaceTrack1Gameplay.SpawnPlayer(model, Palette.CarPaints[0]);
        RaceTrack1Gameplay.AddCameras(model.GridSlots[0]);
        RaceTrack1Gameplay.AddMudOverlay();
        RaceTrack1Gameplay.AddInput();
        built?.Invoke(model);
    }

    private static void Lighting(Scene scene, TrackModel model)
    {
        var settings = RenderSettings.Of(scene);
        settings.Skybox = MaterialLibrary.Sky(new Color(0.28f, 0.48f, 0.78f), new Color(0.96f, 0.80f, 0.62f), new Color(0.42f, 0.46f, 0.5f), 0.05f);
        settings.Fog = true;
        settings.FogMode = FogMode.Exponential;
        // Exponential fog leaves exp(-density × distance) of a colour: about 87% at 380, where
        // props stop drawing, and about 59% at 1400.
        settings.FogDensity = 0.00038f;
        settings.FogColor = new Color(0.86f, 0.8f, 0.72f);
        settings.AmbientSkyColor = new Color(0.46f, 0.54f, 0.68f);
        settings.AmbientEquatorColor = new Color(0.58f, 0.52f, 0.45f);
        settings.AmbientGroundColor = new Color(0.26f, 0.24f, 0.2f);
        settings.AmbientIntensity = 0.9f;
        settings.ShadowDistance = 90f;

        var sunObject = new SceneObject("Sun");
        // SunDirection points from the ground toward the sun, while the light has to shine the
        // other way, hence the minus sign. The shaft caster below uses the same vector unnegated.
        sunObject.Transform.Rotation = GameMath.LookRotation(-model.SunDirection, Vector3.UnitY);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.86f, 0.68f);
        sun.Intensity = 1.25f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowResolution = ShadowResolution.High;
        sun.ShadowStrength = 0.75f;
        settings.Sun = sun;

        // The sun-shafts effect takes its sun from this object, far out along the light.
        var caster = new SceneObject("Shaft_Caster");
        caster.Transform.Position = model.StartLine.Position + model.SunDirection * 2000f;
    }

    private static void BuildTrack(TrackModel model)
    {
        var root = new SceneObject("Track");
        // Needs an entry for each part kind found in model.Visuals, because the lookup in the loop
        // below throws on a missing key. Parts of one kind share one material.
        var materials = new Dictionary<TrackPartKind, Material>
        {
            [TrackPartKind.Road] = MaterialLibrary.Lit("Asphalt", Color.White, 0.3f, 0.12f),
            [TrackPartKind.Ground] = MaterialLibrary.Lit("Ground", Color.White, 0.1f, 0.02f),
            [TrackPartKind.Barrier] = MaterialLibrary.Lit("Barrier", Color.White, 0.4f, 0.2f),
            [TrackPartKind.Props] = MaterialLibrary.Lit("Scenery", Color.White, 0.15f, 0.05f),
            [TrackPartKind.Lamps] = MaterialLibrary.Emissive("Lamps", Color.White, new Color(0.35f, 0.05f, 0.04f)),
            [TrackPartKind.Sea] = MaterialLibrary.Lit("Sea", Color.White, 0.9f, 0.8f),
            [TrackPartKind.Distant] = MaterialLibrary.Lit("Horizon", Color.White, 0.05f, 0f),
        };

        foreach (var part in model.Visuals)
        {
            var o = new SceneObject(part.Name)
            {
                Layer = part.Kind switch
                {
                    TrackPartKind.Props or TrackPartKind.Lamps => Layers.Scenery,
                    TrackPartKind.Sea or TrackPartKind.Distant => Layers.Distant,
                    _ => Layers.Track,
                },
                Tag = part.Kind switch { TrackPartKind.Road => "Road", TrackPartKind.Ground => "Ground", _ => SceneObject.Untagged },
            };
            o.SetParent(root, keepWorldPose: false);
            o.AddComponent<MeshFilter>().SharedMesh = part.Mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = materials[part.Kind];
            r.IsStatic = true;
            // Only barriers and props cast shadows; a new part kind casts none until it is added
            // here.
            r.ShadowCasting = part.Kind is TrackPartKind.Barrier or TrackPartKind.Props ? ShadowCastingMode.On : ShadowCastingMode.Off;
        }
    }

}
