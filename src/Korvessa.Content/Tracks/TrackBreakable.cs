namespace Korvessa.Content.Tracks;

/// <summary>What stands at a breakable spot by the road.</summary>
public enum BreakableKind
{
    /// <summary>A row of traffic cones, each knocked flying on its own.</summary>
    Cones,

    /// <summary>A cluster of oil drums that scatter together.</summary>
    Barrels,

    /// <summary>A run of wooden ranch fence whose rails and posts come apart at a touch.</summary>
    Fence,
}

/// <summary>
/// Breakable props at Along metres round the loop, Across metres right of the centre line (negative
/// is left), running Length metres on along the road (a row of cones, a fence; 0 for one cluster).
/// </summary>
public sealed record TrackBreakable(BreakableKind Kind, float Along, float Across, float Length = 0f);
