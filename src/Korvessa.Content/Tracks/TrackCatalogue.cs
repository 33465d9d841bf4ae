namespace Korvessa.Content.Tracks;

/// <summary>Every track of the game in the garage's order; track n is "Race_Track_" + n.</summary>
public static class TrackCatalogue
{
    public static readonly TrackDescription[] All =
    {
        RaceTrack1.Description,
        RaceTrack3.Description,
    };

    /// <summary>The scene of track number n (1 for the first), or null when there is none.</summary>
    public static string? SceneOf(int number)
    {
        foreach (var t in All)
        {
            if (t.SceneName == "Race_Track_" + number)
                return t.SceneName;
        }

        return null;
    }
}
