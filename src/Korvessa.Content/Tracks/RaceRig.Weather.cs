using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Metres above the track the storm clouds hang.</summary>
    private const float CloudHeight = 140f;

    /// <summary>
    /// The track's weather. At night the road drawn for the minimap; on a wet road the mirror images
    /// of its lights; in a storm a deck of low clouds the lightning lights from inside, a light that
    /// flashes with it, the sky and haze brightening with each flash, thunder after it, and rain
    /// round the player's car, which the storm switches on.
    /// </summary>
    public static void AddWeather(RaceRigContext rig)
    {
        AddNightMap(rig);
        if (rig.Track.Lighting.WetRoad)
            AddWetReflections(rig);
        if (!rig.Track.Lighting.Thunderstorm)
            return;
        // The sun is the scene's one directional light, so the flash is a wide light high over the middle of the track.
        var storm = new SceneObject("Thunderstorm");
        var bounds = rig.Model.Path.Positions;
        var middle = bounds.Aggregate(Vector3.Zero, (sum, p) => sum + p) / bounds.Length;
        storm.Transform.Position = middle + Vector3.UnitY * (CloudHeight - 20f);
        var flash = storm.AddComponent<Light>();
        flash.Type = LightType.Point;
        flash.Range = 1200f;
        flash.Color = new Color(0.78f, 0.84f, 1f);
        flash.Intensity = 0f;

        var clouds = new SceneObject("Storm Clouds") { Layer = Layers.Distant };
        clouds.Transform.Position = rig.Model.StartLine.Position + Vector3.UnitY * CloudHeight;
        clouds.AddComponent<MeshFilter>().SharedMesh = CloudDeck();
        var renderer = clouds.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = MaterialLibrary.Emissive("Storm Clouds", new Color(0.1f, 0.1f, 0.13f), Color.Black);
        renderer.ShadowCasting = ShadowCastingMode.Off;

        var lights = storm.AddComponent<RainLights>();
        lights.rLight = flash;
        lights.ThunderMat = renderer;
        lights.skyBox = RenderSettings.Of(rig.Scene).Skybox;
        lights.maxLightIntensity = 2.5f;
        // The night sky is so dark that it must brighten several times over to be seen to flash.
        lights.maxSkyExposure = 3.5f;
        // Wet tyres throw no smoke.
        lights.disableWheelSmoke = true;

        // Each flash lights the haze and the sky's light too, or the fog would hide it past the nearest blocks.
        var sky = storm.AddComponent<LightningSky>();
        sky.flash = flash;
        sky.fullIntensity = lights.maxLightIntensity;
        sky.flashFog = new Color(0.4f, 0.43f, 0.56f);
        sky.flashAmbient = new Color(0.42f, 0.47f, 0.7f);

        // The thunder rolls in a moment after each storm of flashes.
        var thunder = storm.AddComponent<AudioSource>();
        thunder.Clip = Thunder.Build(7);
        thunder.PlayOnAwake = false;
        thunder.SpatialBlend = 0f;
        thunder.Volume = 0.8f;
        var rumble = storm.AddComponent<ThunderRumble>();
        rumble.flash = flash;
        rumble.source = thunder;

        if (rig.Player?.GetComponent<EasyCarController>() is { } car)
            car.rainParticle = Rain(rig.Player);
    }

    /// <summary>Drops in the streaming rain round the camera.</summary>
    public const int RainDrops = 1100;

    /// <summary>Splashes landing round the camera at any moment.</summary>
    public const int PuddleSplashes = 220;

    // Rain round the camera and splashes in the puddles ahead of it, riding on the car for the ground
    // under it; off until the storm starts it.
    private static SceneObject Rain(SceneObject car)
    {
        var o = new SceneObject("Rain") { Layer = Layers.Scenery };
        o.SetParent(car, keepWorldPose: false);
        var rain = new Material(WeatherShaders.Rain) { Name = "Rain" };
        var splashes = new Material(WeatherShaders.Splash) { Name = "Puddle Splashes" };
        Child(o, "Rain Streaks", RainMeshes.Streaks(RainDrops, 17), rain);
        Child(o, "Puddle Splashes", RainMeshes.Splashes(PuddleSplashes, 23), splashes);
        var curtain = o.AddComponent<RainCurtain>();
        curtain.rain = rain;
        curtain.splashes = splashes;
        curtain.groundMask = Layers.Mask(Layers.Track);
        o.SetActive(false);
        return o;
    }

    private static void Child(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.SetParent(parent, keepWorldPose: false);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCasting = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
    }

    /// <summary>
    /// On a wet track: the road's and pavement's mirror images of the street lights, shop fronts and neon signs,
    /// the neon ones flashing with their signs.
    /// </summary>
    private static void AddWetReflections(RaceRigContext rig)
    {
        var meshes = WetRoadBuilder.Build(rig.Model, new RoadMesher(rig.Model.Path, rig.Model.HalfWidth));
        if (meshes.Count == 0)
            return;
        var root = new SceneObject("Wet Road");
        var mirror = new Material(WeatherShaders.WetReflection) { Name = "Wet Reflections" };
        foreach (var mesh in meshes)
        {
            var o = new SceneObject(mesh.Name) { Layer = Layers.Scenery };
            o.SetParent(root, keepWorldPose: false);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = mirror;
            r.ShadowCasting = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
        }

        // The sign materials by channel, as the track's neon parts took them.
        var follow = root.AddComponent<NeonMirror>();
        follow.mirror = mirror;
        for (var c = 0; c < CityBlockBuilder.NeonColors.Length; c++)
        {
            var prefix = $"{CityBlockBuilder.NeonPrefix}{c}_";
            var part = rig.Model.Visuals.FirstOrDefault(p => p.Name.StartsWith(prefix, StringComparison.Ordinal));
            var material = part == null ? null : rig.Scene.FindByName(part.Name, includeInactive: true)?.GetComponent<MeshRenderer>()?.SharedMaterial;
            if (material == null)
                break;
            follow.neonMaterials.Add(material);
        }
    }

    // A ragged ring of cloud facets facing down, wide enough to roof the whole track.
    private static Mesh CloudDeck()
    {
        var b = new FacetBuilder();
        const int rings = 5, sides = 24;
        for (var ring = 0; ring < rings; ring++)
        {
            var r0 = ring * 320f;
            var r1 = (ring + 1) * 320f;
            for (var i = 0; i < sides; i++)
            {
                Vector3 P(float radius, int k, int level)
                {
                    var a = MathF.Tau * k / sides;
                    var y = radius == 0f ? 0f : 25f * (Noise.Hash(k % sides, level, 81) - 0.5f) + radius * 0.04f;
                    return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
                }

                var shade = Palette.Shade(Color.White, 0.8f + 0.3f * Noise.Hash(i, ring, 82));
                b.Quad(P(r0, i, ring), P(r0, i + 1, ring), P(r1, i + 1, ring + 1), P(r1, i, ring + 1), shade);
            }
        }

        var mesh = b.ToMesh("Storm Clouds");
        mesh.IsStatic = true;
        return mesh;
    }
}
