using Korvessa.Content.Tracks;

namespace Korvessa.Content.Garage;

/// <summary>
/// The tracks of the garage's list, in order: scene name, price in scores and laps, with a name and a
/// line about each; a track whose scene is built takes its name and lap length from its description.
/// </summary>
public static class GarageTracks
{
    public sealed record Entry(string SceneName, string DisplayName, string Theme, int Price, int Laps)
    {
        /// <summary>The track's description when its scene is in the game, else null.</summary>
        public TrackDescription? Description => GameScenes.Tracks.FirstOrDefault(t => t.SceneName == SceneName);

        public string Title => Description?.Title ?? DisplayName;

        /// <summary>Length of one lap in metres; 0 while the track is not built.</summary>
        public float LapLength() => Description?.BuildPath().Length ?? 0f;
    }

    public static readonly Entry[] All =
    {
        new(RaceTrack1.SceneName, "Coastline Circuit", "Coastal circuit, late afternoon", 0, 3),
        new("Race_Track_2", "Neon Harbour", "City at night in the rain", 2000, 3),
        new("Race_Track_3", "Canyon Run", "Desert canyon, midday", 3500, 3),
        new("Race_Track_4", "Alpine Pass", "Alpine forest, dawn", 5000, 3),
    };
}
