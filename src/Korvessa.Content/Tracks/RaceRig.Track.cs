using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>How far the race cameras see.</summary>
    public const float FarClip = 3200f;

    /// <summary>How far a camera draws a kind of part; scenery goes first, the horizon never.</summary>
    public static float CullDistance(TrackPartKind kind) => kind switch
    {
        TrackPartKind.Props => 380f,
        TrackPartKind.Lamps => 900f,
        TrackPartKind.Sea or TrackPartKind.Distant or TrackPartKind.Impostor => float.PositiveInfinity,
        _ => 1400f,
    };

    /// <summary>Per-layer cull distances for a race camera (0 means the far clip).</summary>
    public static float[] LayerCullDistances()
    {
        var d = new float[32];
        d[Layers.Track] = CullDistance(TrackPartKind.Road);
        d[Layers.Scenery] = CullDistance(TrackPartKind.Props);
        return d;
    }

    /// <summary>Metres out along the light to the sun-shafts caster: a track's width seen from there is a fraction of a degree.</summary>
    public const float ShaftCasterDistance = 50_000f;

    /// <summary>The sky, haze, ambient light and the shadowing sun, with the sun-shafts caster far along the light.</summary>
    public static void AddLighting(RaceRigContext rig)
    {
        var light = rig.Track.Lighting;
        var settings = RenderSettings.Of(rig.Scene);
        settings.Skybox = MaterialLibrary.Sky(light.SkyTop, light.SkyHorizon, light.SkyGround, light.SunSize);
        settings.Fog = light.FogDensity > 0f;
        settings.FogMode = FogMode.Exponential;
        settings.FogDensity = light.FogDensity;
        settings.FogColor = light.FogColor;
        settings.AmbientSkyColor = light.AmbientSky;
        settings.AmbientEquatorColor = light.AmbientEquator;
        settings.AmbientGroundColor = light.AmbientGround;
        settings.AmbientIntensity = light.AmbientIntensity;
        settings.ShadowDistance = light.ShadowDistance;
        // The lower presets draw the props less far; the ground, road and horizon keep their distances.
        settings.DetailLayers = 1 << Layers.Scenery;

        var sunObject = new SceneObject("Sun");
        sunObject.Transform.Rotation = GameMath.LookRotation(-light.SunDirection, Vector3.UnitY);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = light.SunColor;
        sun.Intensity = light.SunIntensity;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowResolution = ShadowResolution.High;
        sun.ShadowStrength = light.ShadowStrength;
        settings.Sun = sun;

        // The wind the scenery's trees and bushes sway in.
        new SceneObject("Wind").AddComponent<Brell_WindController>();

        // The sun-shafts effect takes its sun from this object. It lies so far out along the light that
        // from anywhere on the track it sits on the sky's sun disc; a storm's night sky has no sun.
        if (light.Thunderstorm)
            return;
        var caster = new SceneObject("Shaft_Caster");
        caster.Transform.Position = rig.Model.StartLine.Position + light.SunDirection * ShaftCasterDistance;
    }

    /// <summary>The track's meshes as static objects on the layers the cameras cull by.</summary>
    public static void AddTrack(RaceRigContext rig)
    {
        var root = new SceneObject("Track");
        var materials = new Dictionary<TrackPartKind, Material>
        {
            [TrackPartKind.Road] = rig.Track.Lighting.WetRoad ? MaterialLibrary.Lit("Wet Asphalt", Color.White, 0.85f, 0.6f) : MaterialLibrary.Lit("Asphalt", Color.White, 0.3f, 0.12f),
            [TrackPartKind.Ground] = MaterialLibrary.Lit("Ground", Color.White, 0.1f, 0.02f),
            [TrackPartKind.Barrier] = MaterialLibrary.Lit("Barrier", Color.White, 0.4f, 0.2f),
            [TrackPartKind.Props] = Swaying(MaterialLibrary.Lit("Scenery", Color.White, 0.15f, 0.05f)),
            [TrackPartKind.Lamps] = MaterialLibrary.Emissive("Lamps", Color.White, new Color(0.35f, 0.05f, 0.04f)),
            [TrackPartKind.Sea] = MaterialLibrary.Lit("Sea", Color.White, 0.9f, 0.8f),
            [TrackPartKind.Distant] = MaterialLibrary.Lit("Horizon", Color.White, 0.05f, 0f),
            [TrackPartKind.Mist] = MaterialLibrary.Glass("Mist", new Color(1f, 1f, 1f, 0.38f)),
            [TrackPartKind.Impostor] = Impostors(rig),
        };

        var glows = new Dictionary<Color, Material>();
        foreach (var part in rig.Model.Visuals)
        {
            var o = new SceneObject(part.Name)
            {
                Layer = part.Kind switch
                {
                    TrackPartKind.Props or TrackPartKind.Lamps or TrackPartKind.Mist => Layers.Scenery,
                    TrackPartKind.Sea or TrackPartKind.Distant or TrackPartKind.Impostor => Layers.Distant,
                    _ => Layers.Track,
                },
                Tag = SurfaceTag(part.Kind),
            };
            o.SetParent(root, keepWorldPose: false);
            o.AddComponent<MeshFilter>().SharedMesh = part.Mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = part.Glow is { } glow ? Glowing(glows, part.Kind, glow) : materials[part.Kind];
            r.IsStatic = true;
            r.ShadowCasting = part.Kind is TrackPartKind.Barrier or TrackPartKind.Props ? ShadowCastingMode.On : ShadowCastingMode.Off;
            if (part.FarMesh != null || part.MidMesh != null)
                DrawFarAway(o, r, part);
            if (part.Glow is { } neon && part.Name.StartsWith(CityBlockBuilder.NeonPrefix, StringComparison.Ordinal))
            {
                // Each colour of sign steps between dim and bright at its own pace.
                var flasher = o.AddComponent<NeonFlasher>();
                flasher.color = neon;
                flasher.delay = 0.7f + 0.3f * (part.Name[CityBlockBuilder.NeonPrefix.Length] - '0');
                flasher.minExposure = 0.6f;
                flasher.maxExposure = 1.4f;
                flasher.smoothTime = 6f;
            }
        }

        foreach (var spinner in rig.Model.Spinners)
        {
            var o = new SceneObject(spinner.Name) { Layer = Layers.Scenery };
            o.SetParent(root, keepWorldPose: false);
            o.Transform.SetPositionAndRotation(spinner.Position, spinner.Rotation);
            o.AddComponent<MeshFilter>().SharedMesh = spinner.Mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = materials[TrackPartKind.Props];
            r.ShadowCasting = ShadowCastingMode.On;
            var turn = o.AddComponent<Rotator>();
            turn.dir = spinner.Axis;
            turn.speed = spinner.Speed;
        }
    }

    /// <summary>Vertical field of view of the chase camera, in degrees.</summary>
    public const float ChaseFieldOfView = 55f;

    /// <summary>
    /// Switches a chunk to its plainer meshes where the chase camera sees it from beyond
    /// <see cref="RoadMesher.MidDistance"/> (the mid mesh) and the part's own far distance.
    /// </summary>
    private static void DrawFarAway(SceneObject o, MeshRenderer near, TrackPart part)
    {
        var bounds = part.Mesh.Bounds;
        var group = o.AddComponent<LodGroup>();
        group.Size = 2f * MathF.Max(bounds.Extents.X, bounds.Extents.Z);
        group.LocalReferencePoint = bounds.Center;
        var levels = new List<LodLevel>(3);
        var current = near;
        void Then(Mesh mesh, float from)
        {
            levels.Add(new LodLevel(group.Size / (2f * from * MathF.Tan(ChaseFieldOfView * MathF.PI / 360f)), current));
            current = Plainer(o, near, mesh);
        }

        if (part.MidMesh != null)
            Then(part.MidMesh, RoadMesher.MidDistance);
        if (part.FarMesh != null)
            Then(part.FarMesh, part.FarFrom);
        levels.Add(new LodLevel(0f, current));
        group.SetLevels(levels.ToArray());
    }

    private static MeshRenderer Plainer(SceneObject o, MeshRenderer near, Mesh mesh)
    {
        var plain = new SceneObject(mesh.Name) { Layer = o.Layer, Tag = o.Tag };
        plain.SetParent(o, keepWorldPose: false);
        plain.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = plain.AddComponent<MeshRenderer>();
        r.SharedMaterial = near.SharedMaterial;
        r.IsStatic = true;
        r.ShadowCasting = near.ShadowCasting;
        return r;
    }

    /// <summary>Grip of the walls against a car's body: a car scraping along one loses speed.</summary>
    public const float BarrierFriction = 0.4f;

    // The far trees' cards, brightened and tinted together by the scene's impostor globals.
    private static Material Impostors(RaceRigContext rig)
    {
        var m = new Material(NatureShaders.Impostor) { Name = "Far Trees" };
        m.SetVector("_CardSize", new System.Numerics.Vector4(ImpostorChunks.CardSize, 0f, 0f));
        if (rig.Track.Scenery is { } s && rig.Model.TriangleCount(TrackPartKind.Impostor) > 0)
        {
            var exposure = new SceneObject("Impostors").AddComponent<Imposter_Exposure>();
            exposure.exposure = s.ImpostorExposure;
            exposure.color = s.ImpostorColor;
        }

        return m;
    }

    // Scenery sways where its props marked it, by the wind object's globals.
    private static Material Swaying(Material m)
    {
        m.SetFloat("_WindBend", 1f);
        return m;
    }

    /// <summary>The track's colliders: road tagged "Road", verge and terrain "Ground", and the walls.</summary>
    public static void AddColliders(RaceRigContext rig)
    {
        var root = new SceneObject("Track Colliders");
        foreach (var part in rig.Model.Colliders)
        {
            var o = new SceneObject(part.Name) { Layer = Layers.Track, Tag = SurfaceTag(part.Kind) };
            o.SetParent(root, keepWorldPose: false);
            var c = o.AddComponent<MeshCollider>();
            c.Mesh = part.Mesh;
            c.Friction = part.Kind == TrackPartKind.Barrier ? BarrierFriction : 0.8f;
        }

        AddSolidScenery(rig);
    }

    /// <summary>Static boxes and capsules for the props a car can reach (trunks, posts, stands), on the scenery layer.</summary>
    public static void AddSolidScenery(RaceRigContext rig)
    {
        var root = new SceneObject("Scenery Colliders");
        foreach (var part in rig.Model.Visuals)
        {
            if (part.Solids is not { Count: > 0 } solids)
                continue;
            for (var i = 0; i < solids.Count; i++)
            {
                var s = solids[i];
                var o = new SceneObject(part.Name + "_Solid_" + i) { Layer = Layers.Scenery };
                o.SetParent(root, keepWorldPose: false);
                o.Transform.Position = s.Center;
                o.Transform.Rotation = s.Rotation;
                if (s.Kind == SolidKind.Capsule)
                {
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = s.Radius;
                    c.Height = s.Size.Y;
                    c.Friction = 0.3f;
                }
                else
                {
                    var c = o.AddComponent<BoxCollider>();
                    c.Size = s.Size;
                    c.Friction = 0.3f;
                }
            }
        }
    }

    // One material per glow colour, shared by every part glowing it.
    private static Material Glowing(Dictionary<Color, Material> glows, TrackPartKind kind, Color glow)
    {
        if (!glows.TryGetValue(glow, out var m))
            glows[glow] = m = MaterialLibrary.Emissive(kind + " Glow", Color.White, glow);
        return m;
    }

    private static string SurfaceTag(TrackPartKind kind) =>
        kind switch { TrackPartKind.Road => "Road", TrackPartKind.Ground => "Ground", _ => SceneObject.Untagged };
}
