/*
 * Compares two cars by running the drive test once for each in separate processes and reading the
 * printed figures. The runs overlap, and both must exit cleanly and name the expected car before
 * their figures are compared.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvessa.Tests;

/// <summary>The scripted drive test as the command line runs it, for the car --car names.</summary>
public sealed class DriveTestCommandTests
{
    /// <summary>
    /// A figure missing from the output leaves the group empty, and float.Parse then throws, so the
    /// test fails rather than compare a made-up zero.
    /// </summary>
    private static float Figure(string output, string name) =>
        float.Parse(Regex.Match(output, "^" + name + "=([\\d.]+)$", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_dearest_car_laps_the_first_track_faster_and_reaches_a_higher_speed_than_the_starter_car()
    {
        // Both cars at once, each in its own game.
        var runs = new[] { "0", "5" }.Select(car => Task.Run(() => GameProcess.Run(240_000, "--headless", "--drive-test", "--car", car))).ToArray();
        var (starterCode, starter) = await runs[0];
        var (dearestCode, dearest) = await runs[1];
        Assert.True(starterCode == 0, starter);
        Assert.True(dearestCode == 0, dearest);
        Assert.Contains("car=0 Hot Hatch", starter);
        Assert.Contains("car=5 Supercar", dearest);

        // The margins demand a clear gap: against a 60 s starter lap the dearest car needs under
        // 57 s, and against 200 km/h it needs over 260.
        Assert.True(Figure(dearest, "lap_free_drive_s") < Figure(starter, "lap_free_drive_s") * 0.95f, dearest + "\n" + starter);
        Assert.True(Figure(dearest, "top_speed_kmh") > Figure(starter, "top_speed_kmh") * 1.3f, dearest + "\n" + starter);
    }
}
