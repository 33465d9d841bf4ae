using Korvessa.Content.Tracks;

namespace Korvessa.Content.Garage;

/// <summary>The tracks of the garage's list, in order: scene name, the name shown, price in scores, laps.</summary>
public static class GarageTracks
{
    public sealed record Entry(string SceneName, string DisplayName, string Theme, int Price, int Laps, Func<float>? LapLength);

    public static readonly Entry[] All =
    {
        new(RaceTrack1.SceneName, "Coast Circuit", "Coastal circuit, late afternoon", 0, 3, LapLength(RaceTrack1.SceneName)),
        new("Race_Track_2", "Neon Harbour", "City at night in the rain", 2000, 3, LapLength("Race_Track_2")),
        new("Race_Track_3", "Canyon Run", "Desert canyon, midday", 3500, 3, LapLength("Race_Track_3")),
        new("Race_Track_4", "Alpine Pass", "Alpine forest, dawn", 5000, 3, LapLength("Race_Track_4")),
    };

    // A built track's lap length in metres; none for a track not yet in the catalogue.
    private static Func<float>? LapLength(string scene)
    {
        var track = Array.Find(TrackCatalogue.All, t => t.SceneName == scene);
        return track == null ? null : () => track.Path.Length;
    }
}
