/*
 * Checks how a car's progress is measured: the key it reports, the lap guard on the start line,
 * the next checkpoint it aims for, and the crossing that ends the race. The key tests call
 * FormatKey alone. The others build a RaceScene, let the host create the cars, and then mostly
 * touch checkpoints through Drive, which updates laps at once without physics. The last test sends
 * a real body through the start volume to cover the collision path too.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa.Game.Tests.Race;

public sealed class TrackProgressTests : GameFixture
{
    /// <summary>
    /// The key is two digits of lap, three of checkpoint, then 100000 minus the distance. Lap 1,
    /// checkpoint 3 and 12.35 m give 01, 003 and 99987.65. At distance 0 the last part is held at
    /// 99999.99, since 100000 would need a sixth digit and shift the lap and checkpoint.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 12.35f, "0100399987.65")]
    [InlineData(0, 0, 250f, "0000099750")]
    [InlineData(12, 140, 0.5f, "1214099999.5")]
    // On its checkpoint a car must not read ten times further ahead than the field.
    [InlineData(2, 1, 0f, "0200199999.99")]
    public void TheProgressKeyIsLapCheckpointAndNearness(int lap, int checkpoint, float distance, string expected) =>
        Assert.Equal(expected, Car_Position.FormatKey(lap, checkpoint, distance));

    /// <summary>
    /// Each row settles the order one level lower: lap, then checkpoint, then distance. The
    /// distance row uses 5 m against 40 m because floats near 10^8 are 8 apart, so a gap of a few
    /// metres could vanish.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 300f, 1, 9, 1f)]
    [InlineData(1, 4, 80f, 1, 3, 2f)]
    [InlineData(1, 3, 5f, 1, 3, 40f)]
    public void KeysCompareByLapThenCheckpointThenNearness(int lapA, int cpA, float dA, int lapB, int cpB, float dB)
    {
        // The key uses a decimal point, so it is parsed with the invariant culture and does not
        // depend on the machine's settings.
        var ahead = float.Parse(Car_Position.FormatKey(lapA, cpA, dA), System.Globalization.CultureInfo.InvariantCulture);
        var behind = float.Parse(Car_Position.FormatKey(lapB, cpB, dB), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(ahead > behind);
    }

    /// <summary>
    /// The halfway mark is the checkpoint count divided by two, rounded down: 5 and 4 both give 2,
    /// and 1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(4, 2)]
    [InlineData(1, 0)]
    public void TheHalfwayCheckpointArmsTheLapGuard(int checkpoints, int halfway)
    {
        var race = new RaceScene(racers: 2, checkpoints: checkpoints);
        Host.Run(2);
        var car = race.Player;
        // The first crossing of the start line counts without a halfway mark and takes the lap
        // from 0 to 1.
        race.Drive(car, 0);
        Assert.Equal(1, car.currentLap);
        for (var k = 0; k < checkpoints; k++)
        {
            if (k == 0)
                continue;
            race.Drive(car, k);
            Assert.Equal(k == halfway, car.canPassLap);
            // Disarmed after each checkpoint so that the next one is judged by itself, and so that
            // the final touch of the start line finds the guard off.
            car.canPassLap = false;
        }

        // With one checkpoint the start line is its own halfway mark: every touch is a lap.
        race.Drive(car, 0);
        Assert.Equal(checkpoints == 1 ? 2 : 1, car.currentLap);
    }

    [Fact]
    public void LapsCountOnTheStartLineOnlyAfterTheHalfwayMark()
    {
        var race = new RaceScene(racers: 2);
        Host.Run(2);
        var car = race.Car(1);
        race.Drive(car, 0);
        Assert.Equal(1, car.currentLap);
        // Checkpoint 1 comes before the halfway mark at 2, so returning to the line from there
        // adds no lap. The next drive passes 2 and does.
        race.Drive(car, 0, 1, 0);
        Assert.Equal(1, car.currentLap);
        race.Drive(car, 2, 3, 4, 0);
        Assert.Equal(2, car.currentLap);
    }

    [Fact]
    public void TouchingACheckpointAimsTheCarAtTheNextAndTheLastAtTheStart()
    {
        var race = new RaceScene(racers: 2);
        Host.Run(2);
        var car = race.Car(1);
        race.Drive(car, 3);
        Assert.Equal(3, car.currentCheckpoint);
        Assert.Same(race.Checkpoints.checkpoints[4], car.nextCheckpoint);
        race.Drive(car, 4);
        Assert.Same(race.Checkpoints.checkpoints[0], car.nextCheckpoint);
    }

    [Fact]
    public void ThePlayersFourthCountedCrossingEndsAThreeLapRaceAndAnOpponentsNever()
    {
        var race = new RaceScene(racers: 2);
        Host.Run(2);
        // A full lap that passes the halfway mark and ends on the start line, so each use adds one
        // to currentLap.
        var lap = new[] { 1, 2, 3, 4, 0 };
        race.Drive(race.Car(1), 0);
        for (var i = 0; i < 5; i++)
            race.Drive(race.Car(1), lap);
        Assert.False(race.Manager.RaceFinished);

        // The first touch makes lap 1 and two rounds make lap 3, the last of three. The third
        // round raises it to 4, above totalLaps, and ends the race; the opponent reached 6 without
        // doing so.
        race.Drive(race.Player, 0);
        race.Drive(race.Player, lap);
        race.Drive(race.Player, lap);
        Assert.False(race.Manager.RaceFinished);
        Host.Step();
        Assert.Equal("Lap : 3 / 3", race.Manager.lapInfo!.Value);
        race.Drive(race.Player, lap);
        Assert.True(race.Manager.RaceFinished);
    }

    [Fact]
    public void CarsReportTenTimesASecondOnceTheyHaveACheckpoint()
    {
        var race = new RaceScene(racers: 2);
        Host.Run(1);
        // Placed 20 m from checkpoint 0 at the same height, so the distance is exactly 20 and the
        // key ends in 100000 - 20 = 99980. Lap and checkpoint are still 0.
        race.Car(1).Transform.Position = new Vector3(0f, 1f, -20f);
        Host.RunSeconds(1f);
        Assert.Equal("0000099980", race.Car(1).totalPoints);
        Assert.Equal(99980f, race.Manager.positions[1].Position);
    }

    [Fact]
    public void ACarDrivingThroughTheStartVolumeCountsOneLap()
    {
        var race = new RaceScene(racers: 2);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 400f);
        // Centred on Z = 0 and 2 m deep, the volume runs from -1 to 1 and is wide enough for a car
        // in the middle of the track.
        race.Checkpoints.checkpoints[0].GetComponent<BoxCollider>()!.Size = new Vector3(20f, 4f, 2f);
        Host.Run(2);

        // A car of two colliders on one body: the line must count it once.
        var car = race.Car(1);
        car.Transform.Position = new Vector3(0f, 0.6f, -6f);
        var body = car.SceneObject.AddComponent<RigidBody>();
        body.Mass = 1000f;
        body.UseGravity = false;
        // The two parts enter the volume at different moments, which gives the line two chances to
        // count the same car.
        foreach (var z in new[] { -1f, 1f })
        {
            var part = new SceneObject("Part");
            part.SetParent(car.SceneObject, keepWorldPose: false);
            part.Transform.LocalPosition = new Vector3(0f, 0.3f, z);
            part.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 2f);
        }

        // At 10 m/s for 1.5 seconds the car travels about 15 m, from Z = -6 to about 9, so it has
        // fully left the volume when the lap is checked.
        body.Velocity = new Vector3(0f, 0f, 10f);
        Host.RunSeconds(1.5f);
        Assert.True(car.Transform.Position.Z > 5f);
        Assert.Equal(1, car.currentLap);
    }
}
