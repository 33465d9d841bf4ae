using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Metres above the track the storm clouds hang.</summary>
    private const float CloudHeight = 140f;

    /// <summary>
    /// On a stormy track: a deck of low clouds the lightning lights from inside, a light that flashes
    /// with it, the sky brightening with each flash, and rain round the player's car, which the
    /// storm switches on.
    /// </summary>
    public static void AddWeather(RaceRigContext rig)
    {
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
        // Wet tyres throw no smoke.
        lights.disableWheelSmoke = true;

        if (rig.Player?.GetComponent<EasyCarController>() is { } car)
            car.rainParticle = Rain(rig.Player);
    }

    // Falling streaks in a box over the car, left in the world as the car drives on; off until the storm starts it.
    private static SceneObject Rain(SceneObject car)
    {
        var o = new SceneObject("Rain") { Layer = Layers.Scenery };
        o.SetParent(car, keepWorldPose: false);
        o.Transform.LocalPosition = new Vector3(0f, 14f, 8f);
        o.Transform.Rotation = GameMath.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var p = o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.ParticleAdditive) { Name = "Rain", MainTexture = ParticleSystemRenderer.SoftDot };
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.StartLifetime = new MinMax(0.6f, 0.8f);
        p.StartSpeed = new MinMax(20f, 26f);
        p.StartSize = new MinMax(0.06f, 0.1f);
        p.EndSize = 0.06f;
        p.StartColor = new ColorRange(new Color(0.6f, 0.7f, 0.9f, 0.55f), new Color(0.8f, 0.85f, 1f, 0.4f));
        p.EndColor = new Color(0.6f, 0.7f, 0.9f, 0.2f);
        p.MaxParticles = 600;
        p.Emission.RateOverTime = 800f;
        p.Shape.ShapeType = ParticleSystemShapeType.Box;
        p.Shape.BoxSize = new Vector3(36f, 36f, 0.5f);
        o.SetActive(false);
        return o;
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
