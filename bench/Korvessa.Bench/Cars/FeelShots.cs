using System.Numerics;
using Korvessa.Content;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Input;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Bench.Cars;

/// <summary>
/// Screenshots of the car's feel on the first track in a window (run under xvfb-run): a hand-brake
/// turn's marks on the asphalt and on the grass, the nitro firing, and a car dented on a barrier and
/// the same car repaired. The player's car is driven with scripted inputs; a camera of its own frames each shot.
/// </summary>
internal static class FeelShots
{
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : "feel-shots";
        Directory.CreateDirectory(folder);
        Log.PrintToConsole = false;
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            BenchWindow.Reset(host);
            ProfileStore.Current = ProfileStore.InMemory();
            var keys = new VirtualInput();
            InputManager.Source = keys;
            GameScenes.RegisterAll();
            SceneManager.LoadScene(GameScenes.RaceTrack1);
            foreach (var racer in SceneObject.FindAllWithTag("Racer"))
                SceneObject.Destroy(racer);
            host.Run(120);

            var path = RaceTrack1.Description.BuildPath();
            var car = SceneObject.FindWithTag("Player")!.GetComponent<EasyCarController>()!;
            var body = car.GetComponent<RigidBody>()!;
            var marks = SceneObject.FindFirst<Skidmarks_Manager>()!;
            var shot = new SceneObject("Shot Camera");
            var camera = shot.AddComponent<Camera>();
            camera.FieldOfView = 55f;
            camera.NearClip = 0.1f;
            camera.FarClip = RaceRig.FarClip;
            camera.LayerCullDistances = RaceRig.LayerCullDistances();
            camera.Depth = 100f;

            void Drive(float seconds, float throttle, float steer, bool hand)
            {
                for (var i = 0; i < seconds * 60f; i++)
                {
                    car.Move(throttle, steer, hand);
                    host.Step();
                }
            }

            void Put(Vector3 position, Vector3 forward, float kmh)
            {
                body.Position = position;
                body.Rotation = GameMath.LookRotation(forward, Vector3.UnitY);
                body.Velocity = forward * (kmh / 3.6f);
                body.AngularVelocity = Vector3.Zero;
                host.Step();
            }

            void Take(string name, Vector3 from, Vector3 at)
            {
                camera.Enabled = true;
                shot.Transform.SetPositionAndRotation(from, GameMath.LookRotation(at - from, Vector3.UnitY));
                host.RequestScreenshot(Path.Combine(folder, name));
                car.Move(0f, 0f, false);
                host.Step();
                host.Step();
                Console.WriteLine(Path.Combine(folder, name));
            }

            SceneObject.FindFirst<InputSystem>()!.Enabled = false;

            // A hand-brake turn on the cliff-top straight, seen from above the point where it began.
            var pose = path.PoseAt(120f);
            Put(pose.Offset(-3f, 0.6f), pose.Forward, 75f);
            var first = marks.numMarks;
            Drive(0.4f, 0.5f, 0f, false);
            Drive(1.1f, 0.3f, -0.8f, true);
            Drive(1.5f, -1f, 0f, false);
            var start = marks.skidmarks[first % marks.maxMarks].pos;
            Take("marks-asphalt.png", start - pose.Forward * 6f + pose.Right * 5f + Vector3.UnitY * 7f, (start + body.Position) * 0.5f);

            // The same on the grass of the infield beside the straight.
            var grass = path.PoseAt(260f);
            var spot = grass.Offset(-30f, 20f);
            if (Engine.Physics.Physics.Raycast(spot, -Vector3.UnitY, out var ground, 60f))
                spot = ground.Point;
            Put(spot + Vector3.UnitY * 0.6f, grass.Forward, 65f);
            first = marks.numMarks;
            Drive(0.4f, 0.5f, 0f, false);
            Drive(1.1f, 0.3f, -0.8f, true);
            Drive(1.5f, -1f, 0f, false);
            start = marks.skidmarks[first % marks.maxMarks].pos;
            Take("marks-grass.png", start - grass.Forward * 6f + grass.Right * 5f + Vector3.UnitY * 7f, (start + body.Position) * 0.5f);
            camera.Enabled = false;

            // Nitro: full throttle down the straight, the boost held, through the chase camera.
            var straight = path.PoseAt(60f);
            Put(straight.Offset(0f, 0.6f), straight.Forward, 90f);
            SceneObject.FindFirst<InputSystem>()!.Enabled = true;
            keys.Press(KeyCode.UpArrow);
            host.Run(60);
            keys.Press(KeyCode.LeftShift);
            host.Run(45);
            host.RequestScreenshot(Path.Combine(folder, "nitro.png"));
            host.Step();
            Console.WriteLine(Path.Combine(folder, "nitro.png"));
            keys.ReleaseAll();
            host.Run(30);
            SceneObject.FindFirst<InputSystem>()!.Enabled = false;

            // A hit on the seaside barrier at 45 degrees, then the repair key.
            var wall = path.PoseAt(200f);
            var heading = Vector3.Normalize(wall.Forward + wall.Right);
            Put(wall.Offset(6f, 0.6f), heading, 110f);
            Drive(0.6f, 1f, 0f, false);
            Drive(2f, 0f, 0f, false);
            var nose = car.Transform.TransformPoint(new Vector3(0.6f, 0.7f, 2.2f));
            var eye = nose - wall.Right * 3.2f + wall.Forward * 2.6f + Vector3.UnitY * 1.1f;
            Take("dented.png", eye, nose - Vector3.UnitY * 0.2f);
            car.GetComponent<CarDamage>()!.Repair();
            Take("repaired.png", eye, nose - Vector3.UnitY * 0.2f);
        }

        Screen.Reset();
        Application.Reset();
        return 0;
    }
}
