using System.Globalization;
using System.Text.RegularExpressions;
using Korvessa.Engine.Storage;

namespace Korvessa.Tests;

/// <summary>Whole races run by the game's own executable, with the places made certain by the cars' top speeds.</summary>
public sealed class HeadlessRaceTests
{
    private static readonly Regex PlaceLine = new(@"^place=(\d) name=([^=]+) total_s=(\d+\.\d\d|running) best_lap_s=(\d+\.\d\d)$");

    [Fact]
    public void AFirstRaceFromTheCommandLineOnAFreshProfileMeetsTheFieldAtTheStoredPace()
    {
        var folder = Directory.CreateTempSubdirectory("korvessa-race-").FullName;
        try
        {
            var profile = Path.Combine(folder, "profile.json");
            string[] Race()
            {
                var (code, output) = GameProcess.Run(240_000, "--headless", "--race", "--laps", "1", "--seed", "3", "--profile", profile);
                Assert.True(code == 0, output);
                return ResultLines(output).Take(8).ToArray();
            }

            // The first race writes the first-run defaults, the second finds them stored: same seed, same pace, same race.
            var first = Race();
            Assert.Equal(AIDifficulty.Normal, ProfileStore.Open(profile).GetInt(AIDifficulty.Key));
            Assert.Equal(first, Race());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    // The player at full speed against a field held to 40 mph wins; held to 45 mph behind three
    // full-speed opponents and ahead of four at 30 it comes fourth.
    [InlineData("74,40,40,40,40,40,40,40", 1, "gold", 2400, 0)]
    [InlineData("45,74,74,74,30,30,30,30", 4, "none", 1400, 3)]
    public void ARaceOnAFreshProfilePaysThePlacesAwardIntoTheProfile(string speeds, int place, string award, int scoresAfter, int bestPlace)
    {
        var folder = Directory.CreateTempSubdirectory("korvessa-race-").FullName;
        try
        {
            var profile = Path.Combine(folder, "profile.json");
            var (code, output) = GameProcess.Run(240_000, "--headless", "--race", "--laps", "1", "--top-speeds", speeds, "--profile", profile);
            Assert.True(code == 0, output);

            var lines = ResultLines(output);
            Assert.Equal(9, lines.Length);
            for (var k = 0; k < 8; k++)
            {
                var m = PlaceLine.Match(lines[k]);
                Assert.True(m.Success, lines[k]);
                Assert.Equal(k + 1, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }

            Assert.Contains("name=Player total_s=", lines[place - 1]);
            Assert.Equal($"player_place={place} award={award} total_scores=1400->{scoresAfter}", lines[8]);
            // Everyone ahead of the player has crossed the line and has a time.
            Assert.All(lines.Take(place), l => Assert.DoesNotContain("running", l));

            var store = ProfileStore.Open(profile);
            Assert.Equal(scoresAfter, store.GetInt("TotalScores"));
            Assert.Equal(bestPlace, store.GetInt("Award_Level_0"));
            Assert.True(store.GetFloat("BestLap_Level_0") > 30f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheSameSeedRunsTheSameRace()
    {
        var first = GameProcess.Run(240_000, "--headless", "--race", "--laps", "1", "--seed", "5");
        var second = GameProcess.Run(240_000, "--headless", "--race", "--laps", "1", "--seed", "5");
        Assert.Equal(0, first.Code);
        Assert.Equal(9, ResultLines(first.Output).Length);
        Assert.Equal(ResultLines(first.Output), ResultLines(second.Output));
    }

    // The results as printed, without the speed line the race logs beside them.
    private static string[] ResultLines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("place=", StringComparison.Ordinal) || l.StartsWith("player_place=", StringComparison.Ordinal))
            .ToArray();
}
