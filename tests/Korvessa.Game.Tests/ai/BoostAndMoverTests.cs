/*
 * Checks two behaviours that unfold over time on the headless host: the random nitro boosts of an
 * opponent's car and the movers that walk a waypoint path. The boost tests fit a Racer_Nitro with
 * a flame and a sound to one kinematic car, run frames until nitroState flips, then read the mass,
 * the emission and the sound. The mover tests build a path, put a mover on its first point and
 * compare position, facing and destPoint at chosen times.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Animation;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Particles;

namespace Korvessa.Game.Tests.AI;

/// <summary>Opponents' random boosts and the scenery movers.</summary>
public sealed class BoostAndMoverTests : GameFixture
{
    private readonly TestCar car;

    public BoostAndMoverTests() => car = new TestCar("Racer", kinematic: true, withGround: false);

    /// <summary>
    /// Each call adds another Racer_Nitro to the same car, so after a second call two of them share
    /// one body and its mass. The flame and the sound sit on one object, and the returned
    /// ParticleSystem is the one the component reaches through nitroParticles.
    /// </summary>
    private (Racer_Nitro Nitro, ParticleSystem Flame, AudioSource Sound) Nitro(NitroBoostPower power)
    {
        var flameObject = new SceneObject("Nitro flame");
        flameObject.SetParent(car.Root, keepWorldPose: false);
        var flame = flameObject.AddComponent<ParticleSystem>();
        var sound = flameObject.AddComponent<AudioSource>();
        sound.Clip = TestCar.Clip("whoosh", 1f);
        sound.Loop = true;
        var nitro = car.Root.AddComponent<Racer_Nitro>();
        nitro.nitroBoost = power;
        nitro.randomizerDelay = 0.5f;
        nitro.nitroParticles = new[] { flameObject };
        nitro.nitroSource = sound;
        return (nitro, flame, sound);
    }

    /// <summary>
    /// The expected masses are the car's 1200 divided by 2, 3 and 4 for X1, X2 and X3.
    /// </summary>
    [Theory]
    [InlineData(NitroBoostPower.X1, 600f)]
    [InlineData(NitroBoostPower.X2, 400f)]
    [InlineData(NitroBoostPower.X3, 300f)]
    public void ABoostingOpponentWeighsItsPowersShareOfItsMassWithFlameAndSound(NitroBoostPower power, float boosted)
    {
        // A fixed seed makes the random draws the same on each run.
        RandomSource.Shared.Reseed(11);
        var (nitro, flame, sound) = Nitro(power);
        nitro.raceIsStarted = true;
        Host.RunSeconds(0.1f);
        // No boost has come this early, so the flame has to be off from the start and not only
        // after a first boost has ended.
        Assert.False(flame.Emission.Enabled);

        // The limit of 60 * 30 frames is 30 s of game time at 60 fps; a boost that never comes
        // fails the test instead of hanging it.
        Assert.True(Host.RunUntil(() => nitro.nitroState, 60 * 30));
        Assert.Equal(boosted, car.Body.Mass, 3);
        Assert.True(flame.Emission.Enabled);
        Assert.True(sound.IsPlaying);

        Assert.True(Host.RunUntil(() => !nitro.nitroState, 60 * 30));
        // Compared without a tolerance: the mass has to return to exactly its old value, or small
        // errors would add up over many boosts.
        Assert.Equal(1200f, car.Body.Mass);
        Assert.False(flame.Emission.Enabled);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void InsideASpeedZoneADrawOfOneSetsTheStateButLeavesTheMassAndTheFlameAlone()
    {
        RandomSource.Shared.Reseed(5);
        // X3 changes the mass the most, to 300, so an unchanged 1200 shows clearly that the boost
        // was not applied.
        var (nitro, flame, _) = Nitro(NitroBoostPower.X3);
        nitro.raceIsStarted = true;
        nitro.inSpeedLimiter = true;

        Assert.True(Host.RunUntil(() => nitro.nitroState, 60 * 30));
        Assert.Equal(1200f, car.Body.Mass);
        Assert.False(flame.Emission.Enabled);
    }

    [Fact]
    public void NoBoostBeforeTheRaceIsStartedOrWhenSwitchedOff()
    {
        var (nitro, _, _) = Nitro(NitroBoostPower.X3);
        Host.RunSeconds(15f);
        Assert.False(nitro.nitroState);

        // The switch is read when the first wait ends; switched off before then, the boosts never come.
        var (off, flame, _) = Nitro(NitroBoostPower.X3);
        // The first component is still on this car, but its raceIsStarted stays false, so a change
        // of mass could only come from this one.
        off.isEnabled = false;
        off.raceIsStarted = true;
        Host.RunSeconds(15f);
        Assert.False(off.nitroState);
        Assert.Equal(1200f, car.Body.Mass);
        Assert.False(flame.Emission.Enabled);
    }

    [Fact]
    public void SwitchedOffTheBoostSequenceEndsAfterItsFirstWait()
    {
        var (nitro, _, _) = Nitro(NitroBoostPower.X2);
        nitro.isEnabled = false;
        // 9.9 s here and 10.5 s below bracket the end of the first wait: the same switch-on works
        // just before it and comes too late just after it.
        Host.RunSeconds(9.9f);
        nitro.raceIsStarted = true;
        nitro.isEnabled = true;
        // Switched back on before the first wait ends: the car does boost.
        Assert.True(Host.RunUntil(() => nitro.nitroState, 60 * 30));

        var late = Nitro(NitroBoostPower.X2).Nitro;
        late.isEnabled = false;
        Host.RunSeconds(10.5f);
        late.isEnabled = true;
        late.raceIsStarted = true;
        // The first component may still be boosting this car, so only the late one's own state is
        // checked and not the mass.
        Host.RunSeconds(20f);
        Assert.False(late.nitroState);
    }

    /// <summary>
    /// The points are children of the path object in the order given, and Rebuild comes last so
    /// that it finds them all.
    /// </summary>
    private static WaypointSystem WalkPath(params Vector3[] points)
    {
        var root = new SceneObject("Walk path");
        var path = root.AddComponent<WaypointSystem>();
        foreach (var p in points)
        {
            var o = new SceneObject("point");
            o.SetParent(root, keepWorldPose: false);
            o.Transform.Position = p;
        }

        path.Rebuild();
        return path;
    }

    /// <summary>
    /// Needs a path with at least one point, because the mover is placed on waypoints[0].
    /// </summary>
    private static NavMover Mover(WaypointSystem path)
    {
        var o = new SceneObject("Spectator");
        o.Transform.Position = path.waypoints[0].Transform.Position;
        var animator = o.AddComponent<Animator>();
        animator.SetBool("Run", false);
        var mover = o.AddComponent<NavMover>();
        mover.path = path;
        mover.speed = 2f;
        return mover;
    }

    [Fact]
    public void AMoverWalksItsPathOnceFacingWhereItGoesAndIsRemovedAtTheEnd()
    {
        // The path is 4 + 6 = 10 m long, which takes 5 s at speed 2. The checks fall at 1 s (x =
        // 2), at 2.5 s (past the corner reached at 2 s) and at 6 s, when the walk is over.
        var path = WalkPath(Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 6f));
        var mover = Mover(path);
        Host.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);

        mover.ActivateMover();
        // The mover already stands on point 0, so activation aims it straight at point 1.
        Assert.Equal(1, mover.destPoint);
        Assert.True(mover.GetComponent<Animator>()!.GetBool("Run"));

        Host.RunSeconds(1f);
        Assert.Equal(2f, mover.Transform.Position.X, 2);
        Assert.True(Vector3.Dot(mover.Transform.Forward, Vector3.UnitX) > 0.99f);

        Host.RunSeconds(1.5f);
        Assert.Equal(2, mover.destPoint);
        Assert.True(Vector3.Dot(mover.Transform.Forward, Vector3.UnitZ) > 0.99f);

        Host.RunSeconds(3.5f);
        Assert.False(mover.IsAlive);
    }

    [Fact]
    public void AMoverWithOnePointIsRemovedOnActivationAndOneWithNoneStays()
    {
        var single = Mover(WalkPath(Vector3.Zero));
        single.ActivateMover();
        Host.Step();
        Assert.False(single.IsAlive);

        // Built by hand, since Mover would read the first point of a path that has none.
        var empty = new SceneObject("Idle").AddComponent<NavMover>();
        empty.path = new SceneObject("Empty path").AddComponent<WaypointSystem>();
        empty.ActivateMover();
        Host.RunSeconds(0.5f);
        Assert.True(empty.IsAlive);
        Assert.Equal(0, empty.destPoint);
    }
}
