using Korvessa.Content.Tracks;

namespace Korvessa.Content.Garage;

/// <summary>The tracks of the garage's list, in order: scene name, the name shown, price in scores, laps.</summary>
public static class GarageTracks
{
    public sealed record Entry(string SceneName, string DisplayName, string Theme, int Price, int Laps, Func<float>? LapLength);

    public static readonly Entry[] All =
    {
        new(RaceTrack1.SceneName, RaceTrack1.Description.Title, "Coastal circuit, late afternoon", 0, 3, () => RaceTrack1.Description.BuildPath().Length),
        new("Race_Track_2", "Neon Harbour", "City at night in the rain", 2000, 3, null),
        new("Race_Track_3", "Canyon Run", "Desert canyon, midday", 3500, 3, null),
        new("Race_Track_4", "Alpine Pass", "Alpine forest, dawn", 5000, 3, null),
    };
}
