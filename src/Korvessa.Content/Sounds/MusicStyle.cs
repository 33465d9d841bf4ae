namespace Korvessa.Content.Sounds;

/// <summary>
/// A race loop's character: tempo, key (the MIDI note of its root), its four chords as scale steps,
/// whether it is minor, how bright its lead is and how busy its drums.
/// </summary>
public sealed record MusicStyle(string Name, float Bpm, int Root, bool Minor, int[] Chords, float Brightness, float Drive, int Seed)
{
    /// <summary>Warm, bright, mid-tempo: the coast in the late afternoon.</summary>
    public static readonly MusicStyle Coast = new("Coast", 118f, 57, false, [0, 4, 5, 3], 0.7f, 0.6f, 1);

    /// <summary>Dark, fast, pulsing: the city at night in the rain.</summary>
    public static readonly MusicStyle Night = new("Night", 128f, 50, true, [0, 5, 2, 6], 0.45f, 0.9f, 2);

    /// <summary>Dry and heavy, a slow swagger: the canyon at midday.</summary>
    public static readonly MusicStyle Desert = new("Desert", 104f, 52, true, [0, 3, 5, 4], 0.8f, 0.75f, 3);

    /// <summary>Airy and rising: the forest at dawn.</summary>
    public static readonly MusicStyle Dawn = new("Dawn", 112f, 55, false, [0, 5, 3, 4], 0.55f, 0.5f, 4);
}
