/*
 * Drives the first track headless three times under one script of keys, twice with one seed and
 * once with another, and compares the rigid bodies at the end. Drive resets the engine, seeds and
 * loads the scene, feeds Keys before each step, then flattens the bodies into integers through
 * Add. The test compares those integers and the body names. All of it works through static engine
 * state, so the drives must run one after another.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Input;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The first track built and driven twice from the same seed and the same keys ends in the same place, bit for bit.</summary>
public sealed class RaceTrack1ReproducibilityTests : IDisposable
{
    private const int Frames = 3600; // a minute at 60 frames a second: 3,000 fixed steps

    public RaceTrack1ReproducibilityTests() => Log.PrintToConsole = false;

    public void Dispose()
    {
        // Drive resets before it runs and not after, so the last drive's scene and input source
        // are still in place here.
        Application.Reset();
        Log.PrintToConsole = true;
    }

    // The player's keys by frame: away from the grid, weave, a hand-brake turn, then flat out again.
    private static void Keys(VirtualInput keys, int frame)
    {
        // Only changes are scripted, and a key stays down until its release: the left arrow is
        // held for frames 600 to 659, one second, while the up arrow from frame 30 and left shift
        // from frame 2400 stay down to the end.
        switch (frame)
        {
            case 30:
                keys.Press(KeyCode.UpArrow);
                break;
            case 600:
                keys.Press(KeyCode.LeftArrow);
                break;
            case 660:
                keys.Release(KeyCode.LeftArrow);
                keys.Press(KeyCode.D);
                break;
            case 760:
                keys.Release(KeyCode.D);
                break;
            case 1500:
                keys.Press(KeyCode.Space);
                keys.Press(KeyCode.RightArrow);
                break;
            case 1560:
                keys.Release(KeyCode.Space);
                keys.Release(KeyCode.RightArrow);
                break;
            case 2400:
                keys.Press(KeyCode.LeftShift);
                break;
        }
    }

    private static (string Names, int[] Bits, float Travel) Drive(int seed)
    {
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        var keys = new VirtualInput();
        InputManager.Source = keys;
        var host = new HeadlessHost(1f / 60f);
        GameScenes.RegisterAll();
        // Set after the reset and before the load, so that the seed is in force while the scene is
        // built.
        SceneManager.FixedSeed = seed;
        SceneManager.LoadScene(GameScenes.RaceTrack1);
        var player = SceneObject.FindWithTag("Player")!.GetComponent<RigidBody>()!;
        var start = player.Position;
        for (var frame = 0; frame < Frames; frame++)
        {
            Keys(keys, frame);
            host.Step();
        }

        var bodies = SceneObject.FindAll<RigidBody>();
        var bits = new List<int>();
        // Thirteen integers a body: three each for position, velocity, spin and the quaternion's
        // X, Y and Z, then its W. Raw bits tell apart even 0 and -0, which compare equal as
        // floats.
        foreach (var b in bodies)
        {
            Add(bits, b.Position);
            Add(bits, b.Velocity);
            Add(bits, b.AngularVelocity);
            var q = b.Rotation;
            Add(bits, new Vector3(q.X, q.Y, q.Z));
            bits.Add(BitConverter.SingleToInt32Bits(q.W));
        }

        var names = string.Join(", ", bodies.Select(b => b.SceneObject.Name));
        return (names, bits.ToArray(), Vector3.Distance(start, player.Position));
    }

    private static void Add(List<int> bits, Vector3 v)
    {
        bits.Add(BitConverter.SingleToInt32Bits(v.X));
        bits.Add(BitConverter.SingleToInt32Bits(v.Y));
        bits.Add(BitConverter.SingleToInt32Bits(v.Z));
    }

    [Fact]
    public void The_same_seed_and_keys_leave_every_body_in_the_same_pose_and_another_seed_does_not()
    {
        var first = Drive(seed: 41);
        var again = Drive(seed: 41);
        var other = Drive(seed: 42);

        // Travel is the straight distance from first to last position, not the distance driven.
        // Without this check a car that never left the grid could pass as reproducible.
        Assert.True(first.Travel > 200f, $"the player only got {first.Travel:0} m from the grid");
        Assert.Equal(first.Names, again.Names);
        Assert.Equal(first.Bits, again.Bits);
        // Names come in the same order as the bits, so equal names mean that the difference below
        // lies in the bodies' motion and not in which bodies there are.
        Assert.Equal(first.Names, other.Names);
        Assert.NotEqual(first.Bits, other.Bits);
    }
}
