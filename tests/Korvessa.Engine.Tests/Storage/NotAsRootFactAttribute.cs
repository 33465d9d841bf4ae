namespace Korvessa.Engine.Tests.Storage;

/// <summary>A test about file permissions: skipped as root, whom permissions do not stop.</summary>
public sealed class NotAsRootFactAttribute : FactAttribute
{
    public NotAsRootFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root")
            Skip = "Runs as root, whom file permissions do not stop; run as an ordinary user.";
    }
}
