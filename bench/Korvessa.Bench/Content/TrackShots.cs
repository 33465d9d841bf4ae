using System.Numerics;
using Korvessa.Content;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;

namespace Korvessa.Bench.Content;

/// <summary>
/// Screenshots of every track in a window (run under xvfb-run without a display): the grid from the
/// chase camera once the race is under way, then each track's own places seen from a shot camera.
/// </summary>
internal static class TrackShots
{
    // Per track: a name, where along the lap and across the camera stands and how high, and where it looks.
    private static readonly Dictionary<string, (string Name, float Along, float Across, float Up, float LookAlong, float LookAcross, float LookUp)[]> Places = new()
    {
        ["Race_Track_2"] = [("street", 300f, -3f, 2.2f, 360f, 0f, 1.5f), ("corner", 690f, 4f, 3f, 760f, -4f, 2f), ("screen", 205f, 2f, 2.5f, 250f, 14f, 7f), ("square", -95f, 3f, 3f, -35f, -60f, 14f)],
        ["Race_Track_3"] = [("tunnel", 955f, 2f, 2f, 1000f, 0f, 3f), ("in-tunnel", 1030f, -2f, 2f, 1070f, 0f, 2.5f), ("wind-pump", 395f, 6f, 3f, 430f, -27f, 9f), ("fence", 40f, 3f, 2.5f, 66f, 11.8f, 0.6f), ("hairpin-drums", 896f, 2f, 2.2f, 918f, 11.4f, 0.4f)],
        ["Race_Track_4"] = [("waterfall", 520f, 0f, 4f, 560f, 46f, 10f), ("valley", 600f, -30f, 25f, 700f, 0f, 0f), ("river", 588f, 0f, 3f, 600f, 70f, -26f), ("mist", 588f, 0f, 10f, 560f, -120f, -24f)],
    };

    /// <param name="args">[folder] [scene]: where the pictures go, and one track alone.</param>
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : "track-shots";
        Directory.CreateDirectory(folder);
        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine("track-shots needs a display: " + reason);
            return 1;
        }

        Log.PrintToConsole = false;
        using var host = new WindowHost(1280, 720);
        host.FixedFrameTime = 1f / 60f;
        Time.TargetFrameRate = 0;
        var only = args.Length > 1 ? args[1] : null;
        foreach (var track in GameScenes.Tracks.Where(t => only == null || t.SceneName == only))
        {
            var race = new AIRace(track.SceneName, 3, 1, frame: () => host.Step());
            race.Start();
            var path = track.Path;
            Until(race, () => race.SimSeconds > 4f);
            Take(host, race, Path.Combine(folder, $"{track.SceneName}-grid.png"));

            var shot = new SceneObject("Shot Camera");
            var camera = shot.AddComponent<Camera>();
            camera.FieldOfView = 55f;
            camera.NearClip = 0.1f;
            camera.FarClip = RaceRig.FarClip;
            camera.LayerCullDistances = RaceRig.LayerCullDistances();
            camera.CullingMask = ~Layers.Mask(Layers.Minimap);
            camera.Depth = 100f;
            // The shot camera stands in for the player's car, so what is switched off far from the car is shown.
            foreach (var cull in SceneObject.FindAll<ObjectDistanceCulling>())
            {
                cull.cullDistance = float.PositiveInfinity;
                cull.targetObject?.SetActive(true);
            }

            foreach (var p in Places.GetValueOrDefault(track.SceneName, []))
            {
                var from = path.PoseAt(p.Along).Offset(p.Across, p.Up);
                var at = path.PoseAt(p.LookAlong).Offset(p.LookAcross, p.LookUp);
                shot.Transform.SetPositionAndRotation(from, GameMath.LookRotation(at - from, Vector3.UnitY));
                race.Step();
                Take(host, race, Path.Combine(folder, $"{track.SceneName}-{p.Name}.png"));
            }

            if (track.Scenery?.Breakables.FirstOrDefault(b => b.Kind == BreakableKind.Fence) is { } fence)
                FenceBreak(host, race, track, fence, shot, folder);

            if (track.Lighting.Thunderstorm)
            {
                // Wait for a flash of lightning, looking down the street.
                var flash = SceneObject.Find("Thunderstorm")!.GetComponent<Light>()!;
                var from = path.PoseAt(150f).Offset(2f, 2.5f);
                var at = path.PoseAt(230f).Offset(0f, 6f);
                shot.Transform.SetPositionAndRotation(from, GameMath.LookRotation(at - from, Vector3.UnitY));
                var start = race.SimSeconds;
                Until(race, () => flash.Intensity > 0f || race.SimSeconds > start + 40f);
                Take(host, race, Path.Combine(folder, $"{track.SceneName}-lightning.png"));
            }
        }

        Console.WriteLine($"screenshots in {Path.GetFullPath(folder)}");
        return 0;
    }

    // The player's car put on the verge short of a fence and sent into it; the shot camera watches from behind and above.
    private static void FenceBreak(WindowHost host, AIRace race, TrackDescription track, TrackBreakable fence, SceneObject shot, string folder)
    {
        var path = track.Path;
        var side = MathF.Sign(fence.Across);
        var target = path.PoseAt(fence.Along + fence.Length * 0.5f).Offset(fence.Across);
        var start = path.PoseAt(fence.Along - 8f).Offset(fence.Across - side * 5f, 0.6f);
        var heading = Vector3.Normalize(new Vector3(target.X - start.X, 0f, target.Z - start.Z));
        var car = SceneObject.FindWithTag("Player")!;
        var body = car.GetComponent<Korvessa.Engine.Physics.RigidBody>()!;
        body.Position = start;
        body.Rotation = GameMath.LookRotation(heading, Vector3.UnitY);
        body.Velocity = heading * (70f / 3.6f);
        var eye = path.PoseAt(fence.Along - 16f).Offset(fence.Across - side * 9f, 3.5f);
        var look = path.PoseAt(fence.Along + fence.Length * 0.5f).Offset(fence.Across, 0.8f);
        shot.Transform.SetPositionAndRotation(eye, GameMath.LookRotation(look - eye, Vector3.UnitY));
        var from = race.SimSeconds;
        Until(race, () => race.SimSeconds > from + 0.75f);
        Take(host, race, Path.Combine(folder, $"{track.SceneName}-fence-break.png"));
    }

    private static void Take(WindowHost host, AIRace race, string file)
    {
        host.RequestScreenshot(file);
        race.Step();
        Console.WriteLine(file);
    }

    private static void Until(AIRace race, Func<bool> done)
    {
        while (!done() && race.Step())
        {
        }
    }
}
