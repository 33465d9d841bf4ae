namespace Korvessa.Content;

/// <summary>What the player asked for when starting the game that every scene follows; scenes are given it when registered.</summary>
public sealed record LaunchOptions
{
    /// <summary>Keyboard play.</summary>
    public static readonly LaunchOptions Default = new();

    /// <summary>Play with the touch interface, the mouse acting as a finger (--touch).</summary>
    public bool Touch { get; init; }

    /// <summary>The car to drive on this run (--car), its garage number; null races the car the profile names.</summary>
    public int? Car { get; init; }
}
