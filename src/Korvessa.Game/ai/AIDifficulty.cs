using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>The opponents' difficulty setting: a factor on their drawn top speeds and their cornering zones.</summary>
public static class AIDifficulty
{
    public const string Key = "AIDifficulty";

    public const int Easy = 0, Normal = 1, Hard = 2;

    /// <summary>The speed factor for a stored level; a value out of range counts as the nearest level.</summary>
    public static float SpeedScale(int level) => level <= Easy ? 0.88f : level == Normal ? 1f : 1.08f;

    /// <summary>The factor for the level in the profile store (a missing key reads easy).</summary>
    public static float CurrentScale => SpeedScale(ProfileStore.Current.GetInt(Key));
}
