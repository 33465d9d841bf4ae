/*
 * Checks which profile path ProfileStore picks from an explicit argument, an environment variable,
 * XDG_DATA_HOME and HOME, in that order. Each row sets the environment, compares ResolvePath with
 * the expected path, then opens and saves a store to see that the file lands there. The
 * environment belongs to the whole process, so the old values are recorded first and put back in a
 * finally block.
 */
using Korvessa.Engine.Storage;

namespace Korvessa.Engine.Tests.Storage;

public sealed class ProfileStorePathTests
{
    /// <summary>
    /// Every variable that the test sets must be listed here, or its value would leak into later
    /// tests.
    /// </summary>
    private static readonly string[] Variables = ["HOME", "XDG_DATA_HOME", ProfileStore.PathVariable];

    /// <summary>
    /// The last row shows that a relative XDG_DATA_HOME counts as unset: the path falls back to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData(true, true, "absolute", "explicit")]
    [InlineData(true, false, "unset", "explicit")]
    [InlineData(false, true, "absolute", "variable")]
    [InlineData(false, false, "absolute", "xdg")]
    [InlineData(false, false, "unset", "home")]
    [InlineData(false, false, "relative", "home")]
    public void ExplicitPathWinsOverTheVariableWhichWinsOverTheDataDirectory(bool explicitGiven, bool variableSet, string xdg, string expected)
    {
        using var dir = new TempDirectory();
        string explicitPath = dir.PathOf("cli", "mine.json");
        string variablePath = dir.PathOf("env", "other.json");
        string xdgHome = dir.PathOf("xdg");
        string home = dir.PathOf("home");
        var saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable(ProfileStore.PathVariable, variableSet ? variablePath : null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg switch
            {
                "absolute" => xdgHome,
                "relative" => "relative/data",
                _ => null,
            });

            string want = expected switch
            {
                "explicit" => explicitPath,
                "variable" => variablePath,
                "xdg" => Path.Combine(xdgHome, "korvessa", "profile.json"),
                _ => Path.Combine(home, ".local", "share", "korvessa", "profile.json"),
            };
            string? given = explicitGiven ? explicitPath : null;
            Assert.Equal(want, ProfileStore.ResolvePath(given));

            var store = ProfileStore.Open(given);
            store.SetInt("Where", 1);
            Assert.True(store.Save());
            Assert.Equal(want, store.Path);
            // All candidate folders lie under the temporary root, so a single .json file in the
            // whole tree rules out a second write to a losing candidate.
            Assert.Equal(want, Assert.Single(Directory.GetFiles(dir.Root, "*.json", SearchOption.AllDirectories)));
        }
        finally
        {
            // A variable that was unset was recorded as null, and setting null removes it again.
            foreach (var (name, value) in saved)
                Environment.SetEnvironmentVariable(name, value);
        }
    }
}
