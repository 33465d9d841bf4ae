using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// How much detail far things keep, the player's own choice beside the graphics preset (the preset
/// never changes it): reduced and lowest switch cars and far ground to their plainer models sooner and
/// draw small props less far. The near field, the player's car above all, keeps its full detail.
/// </summary>
public readonly record struct Far_Detail(float LodBias, float DetailDistance)
{
    /// <summary>0 full (also when missing), 1 reduced, 2 lowest.</summary>
    public const string Key = "Far Detail";

    public const int Levels = 3;

    /// <summary>What the scenes are built to draw.</summary>
    public static readonly Far_Detail Full = new(1f, 1f);

    /// <summary>The detail of a stored level; anything outside the levels is full detail.</summary>
    public static Far_Detail ForLevel(int level) => level switch
    {
        1 => new(0.5f, 0.7f),
        2 => new(0.4f, 0.6f),
        _ => Full,
    };

    public static int StoredLevel(ProfileStore store) => Math.Clamp(store.GetInt(Key), 0, Levels - 1);

    /// <summary>Applies the stored level to the running scene.</summary>
    public static void ApplyStored() => ForLevel(StoredLevel(ProfileStore.Current)).ApplyTo(RenderSettings.Current);

    public void ApplyTo(RenderSettings settings)
    {
        settings.LodBias = LodBias;
        settings.DetailDistance = DetailDistance;
    }
}
