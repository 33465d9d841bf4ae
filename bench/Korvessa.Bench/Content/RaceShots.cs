using System.Numerics;
using Korvessa.Content;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Bench.Content;

/// <summary>
/// Screenshots of the AI race in a window (run under xvfb-run without a display): the field on the
/// grid from behind, the spectators setting off, opponents ahead of the player's chase camera through
/// the hairpin (the player's car starts from the back for it), and a boosting opponent with its flames.
/// </summary>
internal static class RaceShots
{
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : "race-shots";
        Directory.CreateDirectory(folder);
        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine("race-shots needs a display: " + reason);
            return 1;
        }

        Log.PrintToConsole = false;
        using var host = new WindowHost(1280, 720);
        host.FixedFrameTime = 1f / 60f;
        Time.TargetFrameRate = 0;
        var race = new AIRace(GameScenes.RaceTrack1, 3, 1, frame: () => host.Step());
        race.Start();
        var path = RaceTrack1.Description.BuildPath();
        var player = race.Entries[0];
        SwapWithLast(race);

        var shot = new SceneObject("Shot Camera");
        var camera = shot.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClip = 0.1f;
        camera.FarClip = RaceRig.FarClip;
        camera.LayerCullDistances = RaceRig.LayerCullDistances();
        camera.Depth = 100f;

        var only = args.Length > 1 ? args[1] : null;

        // The grid from behind and above, looking up the straight.
        Place(shot, path.PoseAt(-82f).Offset(0f, 5.5f), path.PoseAt(-18f).Offset(0f, 0.5f));
        Take(host, race, Path.Combine(folder, "grid.png"));
        if (only != "boost")
            Scenes(host, race, path, player, camera, shot, folder);
        BoostShot(host, race, camera, shot, folder);
        Console.WriteLine($"screenshots in {Path.GetFullPath(folder)} at {race.SimSeconds:0.0} s of race");
        return 0;
    }

    private static void Scenes(WindowHost host, AIRace race, TrackPath path, AIRace.Entry player, Camera camera, SceneObject shot, string folder)
    {
        // The spectators setting off behind the grandstand.
        Until(race, () => race.SimSeconds > 5f);
        var spectators = RaceTrack1.Description.Spectators!;
        var from = path.PoseAt(spectators.Walk[0].Along + 14f).Offset(spectators.Walk[0].Across - 6f, 3f);
        var at = path.PoseAt(spectators.Walk[1].Along).Offset(spectators.Walk[1].Across - 4f, -0.5f);
        Place(shot, from, at);
        Take(host, race, Path.Combine(folder, "spectators.png"));

        // Through the hairpin behind the field, from the player's chase camera.
        camera.Enabled = false;
        Until(race, () => Along(path, player.Body.Position) is > 935f and < 1100f);
        Take(host, race, Path.Combine(folder, "hairpin.png"));
        Until(race, () => Along(path, player.Body.Position) > 975f);
        Take(host, race, Path.Combine(folder, "hairpin-2.png"));
    }

    private static void BoostShot(WindowHost host, AIRace race, Camera camera, SceneObject shot, string folder)
    {
        // A boosting opponent on a straight, from behind and a little above.
        camera.Enabled = true;
        Racer_Nitro? boosting = null;
        Until(race, () =>
        {
            foreach (var nitro in SceneObject.FindAll<Racer_Nitro>())
            {
                var body = nitro.GetComponent<RigidBody>();
                if (nitro.nitroState && !nitro.inSpeedLimiter && body != null && body.Mass < nitro.mass * 0.9f && body.Velocity.Length() > 20f)
                {
                    boosting = nitro;
                    return true;
                }
            }

            return false;
        });
        if (boosting != null)
        {
            for (var i = 0; i < 20; i++)
            {
                var t = boosting.Transform;
                Place(shot, t.Position - t.Forward * 4.5f + Vector3.UnitY * 1.3f + t.Right * 1.2f, t.Position - t.Forward * 0.5f);
                race.Step();
            }

            var car = boosting.Transform;
            Place(shot, car.Position - car.Forward * 4.5f + Vector3.UnitY * 1.3f + car.Right * 1.2f, car.Position - car.Forward * 0.5f);
            Take(host, race, Path.Combine(folder, "boost.png"));
        }
    }

    /// <summary>The player's car and the car on the last slot change places before they move off.</summary>
    private static void SwapWithLast(AIRace race)
    {
        var a = race.Entries[0].Body;
        var b = race.Entries[^1].Body;
        var (pa, ra) = (a.Position, a.Rotation);
        a.Position = b.Position;
        a.Rotation = b.Rotation;
        a.Transform.SetPositionAndRotation(b.Position, b.Rotation);
        b.Position = pa;
        b.Rotation = ra;
        b.Transform.SetPositionAndRotation(pa, ra);
    }

    private static void Place(SceneObject camera, Vector3 from, Vector3 lookAt) =>
        camera.Transform.SetPositionAndRotation(from, GameMath.LookRotation(lookAt - from, Vector3.UnitY));

    private static void Take(WindowHost host, AIRace race, string file)
    {
        host.RequestScreenshot(file);
        race.Step();
        Console.WriteLine($"{file} at {race.SimSeconds:0.0} s");
    }

    private static void Until(AIRace race, Func<bool> done)
    {
        while (!done() && race.Step())
        {
        }
    }

    private static float Along(TrackPath path, Vector3 p) => path.Nearest(p, 60f, out var s, out _, out _) ? path.Distances[s] : -1f;
}
