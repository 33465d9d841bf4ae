namespace Korvessa.Content;

/// <summary>The scene layers the content puts things on (cameras cull by them, rays mask by them).</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Road, roadside, terrain and barriers: what a chase camera must not look through.</summary>
    public const int Track = 8;

    /// <summary>Trees, bushes, rocks and small buildings, culled at a shorter distance.</summary>
    public const int Scenery = 9;

    /// <summary>Horizon ridges, boats and the sea, never culled by distance.</summary>
    public const int Distant = 10;

    public const int Cars = 11;

    /// <summary>What only the minimap camera draws (the cars' arrows); the race cameras leave it out.</summary>
    public const int Minimap = 12;

    public static int Mask(int layer) => 1 << layer;
}
