using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Length of one trigger box of a zone; boxes overlap so a car is never between two.</summary>
    private const float ZoneBoxLength = 12f, ZoneBoxOverlap = 3f;

    /// <summary>Lift-off speeds (mph) from which no car gets without a boost; no box is laid there.</summary>
    public const float LiftOffBelow = 160f;

    /// <summary>
    /// The track's speed zones as trigger boxes laid along the centre line, as wide as the run-off
    /// between the barriers; opponents keep under the zone's top speed scaled by the stored
    /// difficulty (lifting off while faster). The player's speed in a zone is the player's car's own
    /// top speed: the zone neither holds the player back nor lets the car run past its top speed.
    /// Lift-off boxes between the zones keep a boosting car (whose top speed the boost outruns) under
    /// what the bends ahead allow.
    /// </summary>
    public static void AddSpeedZones(RaceRigContext rig)
    {
        var scale = AIDifficulty.CurrentScale;
        var playerSpeed = rig.Player?.GetComponent<EasyCarController>()?.maxSpeed ?? 0f;
        var path = rig.Model.Path;
        var width = 2f * (rig.Model.HalfWidth + 5f);
        var root = new SceneObject("Speed Zones");
        var zones = rig.Track.Zones;
        for (var z = 0; z < zones.Length; z++)
        {
            var zone = zones[z];
            var length = zone.To - zone.From;
            var boxes = Math.Max(1, (int)MathF.Ceiling(length / ZoneBoxLength));
            var step = length / boxes;
            for (var b = 0; b < boxes; b++)
            {
                // Each box holds the speed a driver braking into the bend has at its far end, so the
                // field brakes late and hard instead of crawling the whole way in.
                var speed = TrackLayout.ZoneSpeedAt(path, zone, zone.From + (b + 1f) * step);
                var from = zone.From + b * step;
                if (playerSpeed > 0f && speed >= playerSpeed * 1.2f)
                {
                    // Faster than any car's own top speed: only a boosting car needs holding back.
                    LiftOffBox(root, path, width, $"Lift Off {z} ({b})", from, step, speed * scale);
                    continue;
                }

                var o = ZoneBox(root, path, width, $"Speed Zone {z} ({b})", from, step);
                var limiter = o.AddComponent<Speed_Limiter>();
                limiter.playerSpeed = playerSpeed;
                limiter.racerSpeed = speed * scale;
                o.AddComponent<CoastZone>();
                rig.SpeedZones.Add(limiter);
            }
        }

        AddLiftOffs(root, rig, path, width, zones, scale);
    }

    /// <summary>Lift-off boxes over the stretches no zone covers, where the bends ahead ask a boosting car to slow.</summary>
    private static void AddLiftOffs(SceneObject root, RaceRigContext rig, TrackPath path, float width, TrackZone[] zones, float scale)
    {
        var speeds = TrackLayout.LiftOffSpeeds(path, rig.Track.CornerGrip);
        var boxes = (int)MathF.Ceiling(path.Length / ZoneBoxLength);
        var step = path.Length / boxes;
        for (var b = 0; b < boxes; b++)
        {
            var from = b * step;
            if (InZone(zones, from) || InZone(zones, from + step))
                continue;
            // The box's limit is the least the stretch to its far end allows.
            var limit = float.MaxValue;
            var first = (int)MathF.Floor(from / path.Spacing);
            var last = (int)MathF.Ceiling((from + step) / path.Spacing);
            for (var i = first; i <= last; i++)
                limit = MathF.Min(limit, speeds[path.Wrap(i)]);
            if (limit < LiftOffBelow)
                LiftOffBox(root, path, width, $"Lift Off ({b})", from, step, limit * scale);
        }
    }

    private static bool InZone(TrackZone[] zones, float distance)
    {
        foreach (var z in zones)
        {
            if (distance >= z.From && distance <= z.To)
                return true;
        }

        return false;
    }

    private static void LiftOffBox(SceneObject root, TrackPath path, float width, string name, float from, float length, float speed) =>
        ZoneBox(root, path, width, name, from, length).AddComponent<CoastZone>().coastAbove = speed;

    private static SceneObject ZoneBox(SceneObject root, TrackPath path, float width, string name, float from, float length)
    {
        var pose = path.PoseAt(from + 0.5f * length);
        var o = new SceneObject(name) { Layer = Physics.IgnoreRaycastLayer };
        o.SetParent(root, keepWorldPose: false);
        o.Transform.SetPositionAndRotation(pose.Offset(0f, 2f), pose.Rotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new System.Numerics.Vector3(width, 6f, length + ZoneBoxOverlap);
        box.IsTrigger = true;
        return o;
    }
}
