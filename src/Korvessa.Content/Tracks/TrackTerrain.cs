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

    /// <param name="natural">Height of the land at (x, z) without the road.</param>
    /// <param name="innerBand">Metres from the centre line the ground lies flat under the roadside.</param>
    /// <param name="edgeDrop">Metres under the road the flat band lies.</param>
    /// <param name="blendWidth">Metres over which the band eases back into the land.</param>
    public TrackTerrain(TrackPath path, Func<float, float, float> natural, float innerBand, float edgeDrop, float blendWidth = 45f)
    {
        this.path = path;
        this.natural = natural;
        this.innerBand = innerBand;
        this.edgeDrop = edgeDrop;
        this.blendWidth = blendWidth;
    }

    /// <summary>The ground of a road meshed by mesher: flat just inside its outer edge, just under its drop.</summary>
    public static TrackTerrain Under(TrackPath path, RoadMesher mesher, Func<float, float, float> natural) =>
        new(path, natural, mesher.OuterEdge - 0.5f, mesher.OuterDrop + 0.05f);

    /// <summary>Height of the ground at (x, z), road-side band included.</summary>
    public float Height(float x, float z)
    {
        var land = natural(x, z);
        if (!path.Nearest(new Vector3(x, 0, z), innerBand + blendWidth, out _, out var across, out var roadHeight))
            return land;
        var d = MathF.Abs(across);
        var under = roadHeight - edgeDrop;
        if (d <= innerBand)
            return under;
        var t = Procedural.Noise.SmoothStep(innerBand, innerBand + blendWidth, d);
        return under + (land - under) * t;
    }

    /// <summary>Distance from (x, z) to the centre line, or +∞ when further than reach.</summary>
    public float RoadDistance(float x, float z, float reach) =>
        path.Nearest(new Vector3(x, 0, z), reach, out _, out var across, out _) ? MathF.Abs(across) : float.PositiveInfinity;
}
