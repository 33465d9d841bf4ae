/*
 * Runs the built game in its own process and judges the AI race by exit code and printed lines
 * alone. The main test parses the car lines of a five-lap race, then runs the drive test as a
 * yardstick for lap time. The others check that unusable options, or a missing --headless, end
 * with status 2.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvessa.Tests;

/// <summary>The headless AI race as the command line runs it: the printed lines and what they must show.</summary>
public sealed class AIRaceCommandTests
{
    /// <summary>
    /// Multiline makes ^ and $ match at each line, so the car lines are found among other output. A
    /// line with a field missing, reordered or holding a space in the name does not match, and the
    /// count of cars then falls short.
    /// </summary>
    private static readonly Regex CarLine = new(
        @"^car=(?<id>\d+) name=(?<name>\S+) laps=(?<laps>\d+) total_s=(?<total>[\d.]+) best_lap_s=(?<best>[\d.]+) respawns=(?<respawns>\d+) reverses=(?<reverses>\d+)$",
        RegexOptions.Multiline);

    private static readonly Regex Summary = new(@"^sim_seconds=(?<sim>[\d.]+) wall_seconds=(?<wall>[\d.]+) speed_x=(?<x>[\d.]+)$", RegexOptions.Multiline);

    /// <summary>
    /// Parsed with the invariant culture, so a decimal point reads the same on a machine whose
    /// locale uses a comma.
    /// </summary>
    private static float Number(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [Fact]
    public void Five_laps_on_the_default_seed_bring_the_whole_field_home_close_together_and_near_the_scripted_lap()
    {
        var (code, output) = GameProcess.Run(240_000, "--headless", "--ai-race", "--laps", "5");
        Assert.True(code == 0, output);
        var cars = CarLine.Matches(output);
        Assert.Equal(8, cars.Count);
        Assert.Single(Summary.Matches(output));
        // Car lines are expected in id order, 0 to 7, which is what lets cars[0] below stand for
        // the player's car.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i.ToString(CultureInfo.InvariantCulture)), cars.Select(m => m.Groups["id"].Value));

        foreach (Match car in cars)
        {
            Assert.Equal("5", car.Groups["laps"].Value);
            Assert.InRange(int.Parse(car.Groups["respawns"].Value, CultureInfo.InvariantCulture), 0, 1);
        }

        var totals = cars.Select(m => Number(m, "total")).ToArray();
        // With a fastest total of 200 s, the slowest may take up to 250 s.
        Assert.True(totals.Max() <= totals.Min() * 1.25f, $"slowest {totals.Max()} s against fastest {totals.Min()} s");

        var (driveCode, drive) = GameProcess.Run(120_000, "--headless", "--drive-test");
        Assert.True(driveCode == 0, drive);
        var scripted = float.Parse(Regex.Match(drive, @"lap_free_drive_s=([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // The field mixes models; the player's car is the one the drive test drives.
        var best = Number(cars[0], "best");
        // For a scripted lap of 60 s, the best race lap must lie between 54 and 72 s.
        Assert.InRange(best / scripted, 0.9f, 1.2f);
    }

    /// <summary>
    /// Covers a number out of range, text in place of a number, and an option with its value
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("--laps", "0")]
    [InlineData("--laps", "many")]
    [InlineData("--seed", "x")]
    [InlineData("--seed")]
    public void Bad_race_options_exit_with_status_2(params string[] args) =>
        Assert.Equal(2, GameProcess.Run(60_000, ["--headless", "--ai-race", .. args]).Code);

    [Fact]
    public void The_race_needs_the_headless_host() => Assert.Equal(2, GameProcess.Run(60_000, "--ai-race").Code);
}
