/*
 * Runs complete races on the first track through AIRace and checks the finished result. Race
 * builds and runs one race, and the tests read only what it leaves behind: the entries, the
 * timeout flag and the simulated time. xUnit makes a new instance for each case, so the
 * constructor silences the log before each race and Dispose resets the application state after it.
 */
using Korvessa.Engine;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The whole field racing the first track headless, every car in its computer driver's hands.</summary>
public sealed class AIRaceTests : IDisposable
{
    public AIRaceTests() => Log.PrintToConsole = false;

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    private static AIRace Race(int laps, int seed, bool alone = false, int difficulty = AIDifficulty.Normal) =>
        new AIRace(GameScenes.RaceTrack1, laps, seed, difficulty, alone).Run();

    [Theory]
    [InlineData(AIDifficulty.Easy)]
    [InlineData(AIDifficulty.Normal)]
    [InlineData(AIDifficulty.Hard)]
    public void A_car_driven_by_its_computer_driver_alone_laps_the_clear_track_without_help(int difficulty)
    {
        var race = Race(1, 1, alone: true, difficulty: difficulty);
        var car = Assert.Single(race.Entries);
        Assert.False(race.TimedOut);
        Assert.Equal(1, car.Laps);
        Assert.Equal(0, car.Respawns);
        Assert.Equal(0, car.Reverses);
        Assert.InRange(car.BestLap, 60f, 95f);
        // Only the standing start is slow.
        Assert.InRange(car.LongestCrawl, 0f, 1f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_race_and_another_seed_a_different_one()
    {
        var first = Race(2, 7);
        var again = Race(2, 7);
        var other = Race(2, 8);

        // The report's last line is left out, so the comparison rests on the lines before it;
        // SimSeconds is compared separately.
        static string[] Cars(AIRace race) => race.Lines().SkipLast(1).ToArray();
        Assert.Equal(Cars(first), Cars(again));
        Assert.Equal(first.SimSeconds, again.SimSeconds);
        Assert.NotEqual(Cars(first), Cars(other));

        foreach (var race in new[] { first, other })
        {
            Assert.False(race.TimedOut);
            Assert.Equal(8, race.Entries.Count);
            // Entries are expected in car order, 0 to 7, and not in finishing order.
            Assert.Equal(Enumerable.Range(0, 8), race.Entries.Select(e => e.CarId));
            Assert.Equal(race.Entries.Count, race.Entries.Select(e => e.Name).Distinct().Count());
            foreach (var car in race.Entries)
            {
                Assert.Equal(2, car.Laps);
                // In the full field one respawn per car is tolerated, where a car alone must
                // manage with none.
                Assert.InRange(car.Respawns, 0, 1);
                Assert.True(car.LongestCrawl <= 4f, $"{car.Name} crawled for {car.LongestCrawl:0.0} s");
            }
        }
    }
}
