/*
 * Tests the option parser directly, without starting the game. Parse returns the options with a
 * null error, or null options with a message, and the tests pin both outcomes. They also check
 * that the help text names the options, scenes and controls, and that screenshot names are taken
 * unchanged.
 */
using Korvessa.App;

namespace Korvessa.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void OptionsAreParsed()
    {
        // The seed 0042 is read as decimal 42, so leading zeros are allowed.
        var o = CommandLineOptions.Parse(new[] { "--headless", "--scene", "Race_Track_1", "--frames", "30", "--profile", "p.json", "--size", "1024x768", "--seed", "0042", "--car", "5" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.Equal("Race_Track_1", o.Scene);
        Assert.Equal(30, o.Frames);
        Assert.Equal("p.json", o.ProfilePath);
        Assert.Equal((1024, 768), (o.Width, o.Height));
        Assert.Equal(42, o.Seed);
        // A seed or car that was not given stays null, which keeps it distinct from a given 0.
        Assert.Null(CommandLineOptions.Parse(Array.Empty<string>(), out _)!.Seed);
        Assert.Equal(5, o.Car);
        Assert.Null(CommandLineOptions.Parse(new[] { "--headless" }, out _)!.Car);
    }

    [Theory]
    [InlineData("--warp")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames")]
    [InlineData("--scene")]
    [InlineData("--size", "big")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--frames", " 5")]
    [InlineData("--frames", "5 ")]
    [InlineData("--frames", "+5")]
    [InlineData("--frames", "\u0665")]
    [InlineData("--size", "1024x+768")]
    [InlineData("--size", " 1024x768")]
    [InlineData("--profile", "-x")]
    [InlineData("--scene", "-x")]
    [InlineData("--screenshot", "-shot.png")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--screenshot", "shot")]
    [InlineData("--screenshot", "shot.png.jpg")]
    [InlineData("--seed")]
    [InlineData("--seed", "-1")]
    [InlineData("--seed", "1e3")]
    [InlineData("--seed", "1234567890")]
    [InlineData("--car", "6")]
    [InlineData("--car", "-1")]
    [InlineData("--car", "supercar")]
    [InlineData("--car")]
    public void BadOptionsGiveAClearMessage(params string[] args)
    {
        Assert.Null(CommandLineOptions.Parse(args, out var error));
        // Every refusal must point the player to --help, whatever the mistake was.
        Assert.Contains("--help", error);
    }

    [Fact]
    public void TheRaceOptionsAreParsed()
    {
        var o = CommandLineOptions.Parse(["--headless", "--race", "--laps", "2", "--seed", "7", "--car", "0", "--top-speeds", "74,,40"], out var error);
        Assert.Null(error);
        Assert.True(o!.Race);
        Assert.Equal((2, 7, 0), (o.Laps, o.Seed, o.Car));
        // The empty entry in "74,,40" becomes null and keeps its place, so 40 still belongs to the
        // third car.
        Assert.Equal(new float?[] { 74f, null, 40f }, o.TopSpeeds);
    }

    /// <summary>
    /// An empty entry is allowed in the speed list, but text, a negative speed and a speed as low
    /// as 2 are refused, and one bad entry rejects the whole list.
    /// </summary>
    [Theory]
    [InlineData("--car")]
    [InlineData("--car", "first")]
    [InlineData("--top-speeds", "74,fast")]
    [InlineData("--top-speeds", "74,2")]
    [InlineData("--top-speeds", "-74")]
    public void BadRaceOptionsGiveAClearMessage(params string[] args)
    {
        Assert.Null(CommandLineOptions.Parse(args, out var error));
        Assert.Contains("--help", error);
    }

    [Fact]
    public void HelpListsEveryOptionTheScenesAndTheControls()
    {
        var help = CommandLineOptions.HelpText(["Garage", "Race_Track_1"], Controls.List());
        foreach (var option in new[] { "--headless", "--scene", "--frames", "--screenshot", "--profile", "--help", "--drive", "--drive-test", "--touch", "--seed", "--race", "--car", "--top-speeds" })
            Assert.Contains(option, help);
        // The two leading spaces are part of the check: scene names must appear indented, not just
        // somewhere in the text.
        foreach (var line in new[] { "  Garage", "  Race_Track_1", "Up Arrow / W", "Space", "Left Shift", "Escape", "F12", "Backspace", "F / Enter" })
            Assert.Contains(line, help);
    }

    /// <summary>
    /// The extension is matched without regard to case, and a dash inside the path is fine; only a
    /// leading one is refused.
    /// </summary>
    [Theory]
    [InlineData("Screenshot.PNG")]
    [InlineData("/tmp/a-b/shot.png")]
    public void APngScreenshotNameIsTaken(string name) =>
        Assert.Equal(name, CommandLineOptions.Parse(["--screenshot", name], out _)?.ScreenshotPath);
}
