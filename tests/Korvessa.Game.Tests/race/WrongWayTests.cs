/*
 * Exercises the barriers that close the road behind the player and the banner that warns of
 * driving against the course. Blockers builds a manager with a row of trigger boxes, and the tests
 * either call Select_Trigger directly or move physics bodies through the boxes. Results are read
 * from the manager's currentBlocker, from each box's IsTrigger flag and from each renderer's
 * Enabled flag. Components need frames to set themselves up, so each test runs the host between
 * building its scene and acting on it.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;

namespace Korvessa.Game.Tests.Race;

public sealed class WrongWayTests : GameFixture
{
    /// <summary>Blockers across the road every 50 m along +Z, from z = 25.</summary>
    private static WrongWay_Manager Blockers(int count)
    {
        var manager = new SceneObject("WrongWay").AddComponent<WrongWay_Manager>();
        for (var i = 0; i < count; i++)
        {
            var blocker = new SceneObject("Blocker " + i);
            blocker.SetParent(manager.SceneObject, keepWorldPose: false);
            // The manager stays at the origin, so these are also world positions: 25, 75, 125 and
            // 175 for a count of 4.
            blocker.Transform.Position = new Vector3(0f, 2f, 25f + 50f * i);
            var box = blocker.AddComponent<BoxCollider>();
            box.Size = new Vector3(20f, 4f, 1f);
            // A blocker starts as a trigger, so cars pass through it; arming turns this flag off
            // and makes the box a wall.
            box.IsTrigger = true;
            blocker.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
            blocker.AddComponent<MeshRenderer>();
            blocker.AddComponent<WrongWay_Trigger>();
        }

        return manager;
    }

    private static bool Solid(WrongWay_Manager m, int i) => !m.blockers[i].GetComponent<BoxCollider>()!.IsTrigger;

    private static bool Drawn(WrongWay_Manager m, int i) => m.blockers[i].GetComponent<MeshRenderer>()!.Enabled;

    /// <summary>
    /// Leaving blocker i arms i - 1, and 0 wraps round to the last one, 3.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    public void LeavingABlockerArmsOnlyTheOneBehindIt(int left, int armed)
    {
        var race = new RaceScene(racers: 2);
        var blockers = Blockers(4);
        Host.Run(2);
        Assert.Equal(new[] { 0, 1, 2, 3 }, blockers.blockers.Select(b => b.GetComponent<WrongWay_Trigger>()!.blockerID));
        // This first selection arms blocker 1. The next one must disarm it again, or the loop
        // below finds two solid boxes.
        blockers.Select_Trigger(2);
        blockers.Select_Trigger(left);
        Assert.Equal(left, blockers.currentBlocker);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i == armed, Solid(blockers, i));
            Assert.Equal(i == armed, blockers.blockers[i].GetComponent<WrongWay_Trigger>()!.showRenderer);
        }

        // Nothing reads the race here; it only has to exist in the scene while the blockers run.
        _ = race;
    }

    [Fact]
    public void AnArmedBlockerIsDrawnOnlyWhileThePlayerIsWithinSeventyUnits()
    {
        var race = new RaceScene(racers: 2);
        var blockers = Blockers(4);
        Host.Run(2);
        Assert.DoesNotContain(Enumerable.Range(0, 4), i => Drawn(blockers, i));

        // Blocker 1 stands at z 75; the player starts behind the grid, far away.
        blockers.Select_Trigger(2);
        race.Player.Transform.Position = new Vector3(0f, 1f, 75f - 80f);
        // Drawing is refreshed on a periodic tick and not each frame, so the wait of 1.1 s must
        // span one before the renderer is read.
        Host.RunSeconds(1.1f);
        Assert.False(Drawn(blockers, 1));
        race.Player.Transform.Position = new Vector3(0f, 1f, 75f - 60f);
        Host.RunSeconds(1.1f);
        Assert.True(Drawn(blockers, 1));
        Assert.False(Drawn(blockers, 2));

        // Unarmed, it goes at the next tick even with the player beside it.
        blockers.Select_Trigger(0);
        // Selecting 0 moved the arming from blocker 1 to blocker 3.
        Host.RunSeconds(1.1f);
        Assert.False(Drawn(blockers, 1));
    }

    [Fact]
    public void ThePlayerDrivingThroughABlockerClosesTheRoadBehindWhileOpponentsNeverMeetIt()
    {
        var race = new RaceScene(racers: 2, bodies: true);
        var blockers = Blockers(3);
        Host.Step();
        // Both cars start between blocker 0 at z 25 and blocker 1 at z 75, so the player's first
        // crossing is of blocker 1.
        var player = Place(race, 0, new Vector3(0f, 2f, 60f));
        var racer = Place(race, 1, new Vector3(0f, 2f, 40f));
        Host.Run(3);
        var racerCollider = race.Car(1).SceneObject.GetComponentInChildren<BoxCollider>()!;
        // The ignored pair must also hold once a box turns solid, which the opponent's crossing
        // below relies on.
        foreach (var b in blockers.blockers)
            Assert.True(Physics.GetIgnoreCollision(racerCollider, b.GetComponent<BoxCollider>()!));

        player.Velocity = new Vector3(0f, 0f, 12f);
        // At 12 units a second the player covers about 24, from z 60 to about 84, and so leaves
        // blocker 1 and arms blocker 0.
        Host.RunSeconds(2f);
        Assert.True(player.Transform.Position.Z > 80f);
        Assert.Equal(1, blockers.currentBlocker);
        Assert.True(Solid(blockers, 0));

        // The opponent crosses the armed blocker 0 without a bump.
        racer.Velocity = new Vector3(0f, 0f, -12f);
        Host.RunSeconds(3f);
        Assert.True(racer.Transform.Position.Z < 10f);
        // Unchanged speed proves there was no contact; position alone would not show a slight
        // bump.
        Assert.Equal(-12f, racer.Velocity.Z, 1);

        // The player turning back meets the wall.
        player.Velocity = new Vector3(0f, 0f, -12f);
        // The wall is more than 55 units back, about 5 s at this speed, so 12 s leaves ample time
        // to reach it and be held there.
        Host.RunSeconds(12f);
        Assert.InRange(player.Transform.Position.Z, 25f, 40f);
    }

    [Fact]
    public void TheWrongWayBannerShowsAfterTwoSecondsAgainstTheCourseUntilTheCarTurnsRound()
    {
        var race = new RaceScene(racers: 2, bodies: true);
        var banner = UIFactory.Element(UIFactory.Canvas("Warn"), "Wrong Way").SceneObject;
        var warning = new SceneObject("Warning").AddComponent<WrongWay_Warning>();
        warning.banner = banner;
        Host.Step();
        var body = Place(race, 0, new Vector3(0f, 1f, 120f));
        Host.RunSeconds(1.1f);
        race.Manager.StartRace_Button();
        Host.RunSeconds(4.1f);
        // Confirmed first, so that a hidden banner below cannot be due to a race that has not
        // begun.
        Assert.True(race.Manager.RaceStarted);

        // Backwards along the checkpoints (they run along +Z).
        body.Velocity = new Vector3(1f, 0f, -10f);
        Host.RunSeconds(1.5f);
        Assert.False(banner.ActiveSelf);
        Host.RunSeconds(1f);
        Assert.True(banner.ActiveSelf);

        // Stopped but still facing back: the warning stays.
        body.Velocity = Vector3.Zero;
        race.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Host.RunSeconds(1f);
        Assert.True(banner.ActiveSelf);

        race.Player.Transform.Rotation = Quaternion.Identity;
        body.Velocity = new Vector3(0f, 0f, 5f);
        Host.Step();
        // The banner goes within two steps; only its appearance is delayed.
        Host.Step();
        Assert.False(banner.ActiveSelf);

        // A short reverse is not a wrong way.
        body.Velocity = new Vector3(0f, 0f, -4f);
        Host.RunSeconds(1f);
        body.Velocity = new Vector3(0f, 0f, 4f);
        // The reverse began 2.5 s ago by now, so a two-second timer that was not cancelled by
        // driving forward would have shown the banner.
        Host.RunSeconds(1.5f);
        Assert.False(banner.ActiveSelf);
    }

    private static RigidBody Place(RaceScene race, int racerID, Vector3 at)
    {
        var body = race.Body(racerID);
        body.Transform.Position = at;
        // Transform and body each hold a position; both are written so that they agree when the
        // next physics step runs.
        body.Position = at;
        return body;
    }
}
