using System.Numerics;

namespace Korvessa.Content.Tracks;

/// <summary>
/// A track's ground: the land the track lies in (its natural height) settled just under the
/// roadside near the road, so the two meet without gaps, and blended back to the land further out.
/// </summary>
public sealed class TrackTerrain
{
    private readonly TrackPath path;
    private readonly Func<float, float, float> natural;
    private readonly float innerBand;
    private readonly float blendWidth;
    private readonly float edgeDrop;
    private readonly TrackSpan[] open;

    /// <param name="natural">Height of the land at (x, z) without the road.</param>
    /// <param name="innerBand">Metres from the centre line the ground lies flat under the roadside.</param>
    /// <param name="edgeDrop">Metres under the road the flat band lies.</param>
    /// <param name="blendWidth">Metres over which the band eases back into the land.</param>
    /// <param name="open">Stretches (bridges) where the land keeps its own height when it lies below the road.</param>
    public TrackTerrain(TrackPath path, Func<float, float, float> natural, float innerBand, float edgeDrop, float blendWidth = 45f, TrackSpan[]? open = null)
    {
        this.open = open ?? [];
        this.path = path;
        this.natural = natural;
        this.innerBand = innerBand;
        this.edgeDrop = edgeDrop;
        this.blendWidth = blendWidth;
    }

    /// <summary>The ground of a road meshed by mesher: flat just inside its outer edge, just under its drop.</summary>
    public static TrackTerrain Under(TrackPath path, RoadMesher mesher, Func<float, float, float> natural, float blendWidth = 45f, TrackSpan[]? open = null) =>
        new(path, natural, mesher.OuterEdge - 0.5f, mesher.OuterDrop + 0.05f, blendWidth, open);

    /// <summary>Height of the ground at (x, z), road-side band included.</summary>
    public float Height(float x, float z)
    {
        var land = natural(x, z);
        if (!path.Nearest(new Vector3(x, 0, z), innerBand + blendWidth, out var sample, out var across, out var roadHeight))
            return land;
        var d = MathF.Abs(across);
        var under = roadHeight - edgeDrop;
        var banded = d <= innerBand ? under : under + (land - under) * Procedural.Noise.SmoothStep(innerBand, innerBand + blendWidth, d);
        if (open.Length == 0 || land >= banded)
            return banded;
        // Under a bridge the land runs on beneath the deck, eased in at either end.
        var w = 0f;
        foreach (var span in open)
            w = MathF.Max(w, span.Weight(path.Distances[sample], 25f));
        return banded + (land - banded) * w;
    }

    /// <summary>Distance from (x, z) to the centre line, or +∞ when further than reach.</summary>
    public float RoadDistance(float x, float z, float reach) =>
        path.Nearest(new Vector3(x, 0, z), reach, out _, out var across, out _) ? MathF.Abs(across) : float.PositiveInfinity;
}
