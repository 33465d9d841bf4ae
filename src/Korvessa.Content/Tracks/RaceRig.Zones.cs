using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Length of one trigger box of a zone; boxes overlap so a car is never between two.</summary>
    private const float ZoneBoxLength = 12f, ZoneBoxOverlap = 3f;

    /// <summary>
    /// The track's speed zones as trigger boxes laid along the centre line, as wide as the run-off
    /// between the barriers; opponents keep under the zone's top speed scaled by the stored
    /// difficulty (lifting off while faster). The player's speed in a zone is the player's car's own
    /// top speed: the zone neither holds the player back nor lets the car run past its top speed.
    /// </summary>
    public static void AddSpeedZones(RaceRigContext rig)
    {
        if (rig.Track.Zones.Length == 0)
            return;
        var scale = AIDifficulty.CurrentScale;
        var playerSpeed = rig.Player?.GetComponent<EasyCarController>()?.maxSpeed ?? 0f;
        var path = rig.Model.Path;
        var width = 2f * (rig.Model.HalfWidth + 5f);
        var root = new SceneObject("Speed Zones");
        for (var z = 0; z < rig.Track.Zones.Length; z++)
        {
            var zone = rig.Track.Zones[z];
            var length = zone.To - zone.From;
            var boxes = Math.Max(1, (int)MathF.Ceiling(length / ZoneBoxLength));
            var step = length / boxes;
            for (var b = 0; b < boxes; b++)
            {
                // Each box holds the speed a driver braking into the bend has at its far end, so the
                // field brakes late and hard instead of crawling the whole way in.
                var speed = TrackLayout.ZoneSpeedAt(path, zone, zone.From + (b + 1f) * step);
                if (playerSpeed > 0f && speed >= playerSpeed * 1.2f)
                    continue;
                var pose = path.PoseAt(zone.From + (b + 0.5f) * step);
                var o = new SceneObject($"Speed Zone {z} ({b})") { Layer = Physics.IgnoreRaycastLayer };
                o.SetParent(root, keepWorldPose: false);
                o.Transform.SetPositionAndRotation(pose.Offset(0f, 2f), pose.Rotation);
                var box = o.AddComponent<BoxCollider>();
                box.Size = new System.Numerics.Vector3(width, 6f, step + ZoneBoxOverlap);
                box.IsTrigger = true;
                var limiter = o.AddComponent<Speed_Limiter>();
                limiter.playerSpeed = playerSpeed;
                limiter.racerSpeed = speed * scale;
                o.AddComponent<CoastZone>();
                rig.SpeedZones.Add(limiter);
            }
        }
    }
}
