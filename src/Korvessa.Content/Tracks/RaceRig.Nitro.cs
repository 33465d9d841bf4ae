/*
 * Sets up nitro for a race: the boost on the player's car and the gates that refill it. AddNitro
 * puts the scene's controller in the rig, then fits the player's car with jets, a light and a tank
 * that holds them, so the player must be in the rig beforehand. AddNitroPickups reads the track
 * model's path and half width to stand a trigger, a visible gate, sparkles and a sound at each
 * listed distance. PickupGateMesh and Sparkle supply the looks, both sized by the same span as the
 * trigger.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Audio.Synth;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>The gate's size: its opening spans the road and the verges, its trigger fills the opening.</summary>
    public const float PickupHeight = 4.6f, PickupDepth = 3f;

    /// <summary>
    /// Synthesised on the first read of Value, then shared by every gate and kept for later tracks,
    /// since the field is static.
    /// </summary>
    private static readonly Lazy<AudioClip> PickupClip = new(() => SoundLibrary.NitroWhoosh(777, 0.6f));

    /// <summary>
    /// The player's nitro: a tank on the player's car (full at the start) with jets, a blue glow and
    /// the whoosh, and the scene's nitro controller that reads the key and drives the gauges.
    /// </summary>
    public static void AddNitro(RaceRigContext rig)
    {
        var controller = new SceneObject("Nitro").AddComponent<Nitro>();
        // Stored before the player check, so the rig has a controller even when there is no player
        // car.
        rig.Nitro = controller;
        if (rig.Player == null)
            return;

        // The kind comes from the options, not from the car object, so the options must name the
        // car that was actually built.
        var kind = CarCatalogue.Kind(PlayerCarId(rig.Options));
        var (flames, sound) = NitroJets(rig.Player, kind);
        // A model without exhausts uses a point low at the rear, which puts the light below at (0,
        // 0.7, -4.6).
        var exhaust = kind.Model.Exhausts.Length > 0 ? kind.Model.Exhausts[0] : new Vector3(0f, 0.4f, -2f);
        var glow = CarBuilder.Child(rig.Player, "NitroLight", new Vector3(0f, exhaust.Y + 0.3f, exhaust.Z - 2.6f), Quaternion.Identity).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(0.45f, 0.6f, 1f);
        glow.Range = 7f;
        // Dark until the boost is used; the tank receives the light together with the 0.7 level.
        glow.Intensity = 0f;

        var tank = rig.Player.AddComponent<Nitro_Feature>();
        tank.startAmount = Nitro_Feature.FullTank;
        tank.nitroParticles = flames;
        tank.nitroSource = sound;
        tank.lights = [glow];
        tank.lightIntensity = 0.7f;
    }

    /// <summary>
    /// The track's nitro pick-ups: a glowing gate over the road at each listed distance, whose
    /// trigger refills the player's tank; the gate hides for a moment after a pick-up.
    /// </summary>
    public static void AddNitroPickups(RaceRigContext rig)
    {
        if (rig.Track.NitroPickups.Length == 0)
            return;
        var path = rig.Model.Path;
        // Reaches 1.5 past the road on each side: a half width of 6 gives a span of 15.
        var span = 2f * rig.Model.HalfWidth + 3f;
        // Built once outside the loop, because all gates of a track have the same span and can
        // share the mesh.
        var gate = PickupGateMesh(span);
        var glow = MaterialLibrary.Emissive("Nitro Gate", Color.White, new Color(0.25f, 0.55f, 1.4f));
        var root = new SceneObject("Nitro Pickups");
        for (var i = 0; i < rig.Track.NitroPickups.Length; i++)
        {
            var pose = path.PoseAt(rig.Track.NitroPickups[i]);
            var o = new SceneObject("Nitro Pickup " + i) { Layer = Physics.IgnoreRaycastLayer };
            o.SetParent(root, keepWorldPose: false);
            o.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            var trigger = o.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // The object's origin lies on the road, so the box is raised by half its height to
            // cover 0 to 4.6.
            trigger.Center = new Vector3(0f, PickupHeight * 0.5f, 0f);
            trigger.Size = new Vector3(span, PickupHeight, PickupDepth);

            // The visible gate is a child of its own, so it can be hidden while the trigger and
            // the sound on the parent stay active.
            var visual = new SceneObject("Gate") { Layer = Layers.Scenery };
            visual.SetParent(o, keepWorldPose: false);
            visual.AddComponent<MeshFilter>().SharedMesh = gate;
            var renderer = visual.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = glow;
            renderer.ShadowCasting = ShadowCastingMode.Off;

            var sparkle = new SceneObject("Sparkle") { Layer = Layers.Scenery };
            sparkle.SetParent(o, keepWorldPose: false);
            sparkle.Transform.LocalPosition = new Vector3(0f, PickupHeight - 0.3f, 0f);
            Sparkle(sparkle, span);
            sparkle.AddComponent<ParticleBooster>();

            var sound = o.AddComponent<AudioSource>();
            sound.Clip = PickupClip.Value;
            sound.PlayOnAwake = false;
            sound.SpatialBlend = 0.5f;
            sound.MinDistance = 8f;
            sound.Volume = 0.9f;

            o.AddComponent<NitroFillTrigger>().audioShource = sound;
        }
    }

    /// <summary>Two posts and a beam with a row of chevrons, in the gate's own space (origin on the road, +Z along the race).</summary>
    internal static Mesh PickupGateMesh(float span)
    {
        var b = new MeshBuilder();
        var half = span * 0.5f;
        var post = new Color(0.55f, 0.75f, 1f);
        b.AddBox(new Vector3(-half, PickupHeight * 0.5f, 0f), new Vector3(0.35f, PickupHeight, 0.35f), post);
        b.AddBox(new Vector3(half, PickupHeight * 0.5f, 0f), new Vector3(0.35f, PickupHeight, 0.35f), post);
        // The extra 0.35 is one post's thickness, so the beam ends flush with the posts' outer
        // faces.
        b.AddBox(new Vector3(0f, PickupHeight, 0f), new Vector3(span + 0.35f, 0.45f, 0.35f), new Color(0.7f, 0.85f, 1f));
        // The count rounds down and the chevrons then spread evenly: a span of 15 gives 6, spaced
        // 2.5 apart, from x = -6.25 to 6.25. A span under 2.2 gives none, and the loop is skipped.
        var chevrons = (int)(span / 2.2f);
        for (var c = 0; c < chevrons; c++)
        {
            var x = -half + (c + 0.5f) * span / chevrons;
            b.AddBox(new Vector3(x, PickupHeight - 0.55f, 0f), new Vector3(0.5f, 0.5f, 0.08f), new Color(1f, 1f, 1f));
        }

        return b.ToMesh("Nitro Gate");
    }

    private static void Sparkle(SceneObject o, float span)
    {
        var p = o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.ParticleAdditive) { Name = "Nitro Sparkle", MainTexture = ParticleSystemRenderer.SoftDot };
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.StartLifetime = new MinMax(0.8f, 1.6f);
        p.StartSpeed = new MinMax(0.1f, 0.5f);
        p.StartSize = new MinMax(0.15f, 0.35f);
        p.EndSize = 0.02f;
        p.StartColor = new ColorRange(new Color(0.5f, 0.75f, 1f, 0.9f), new Color(0.9f, 0.95f, 1f, 0.7f));
        p.EndColor = new Color(0.4f, 0.6f, 1f, 0f);
        // Negative gravity makes the sparks drift slowly upwards.
        p.GravityModifier = -0.05f;
        // Enough for the rate below: 24 a second living at most 1.6 seconds is about 38 at once.
        // Raising either value means raising this cap too.
        p.MaxParticles = 40;
        p.Emission.RateOverTime = 24f;
        p.Shape.ShapeType = ParticleSystemShapeType.Box;
        // As wide as the gate and thin, so sparks appear along the whole beam.
        p.Shape.BoxSize = new Vector3(span, 0.3f, 0.3f);
    }
}
