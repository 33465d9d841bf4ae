using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>The colours of the roadside's bands from the kerb outward: verge, dirt band, the outer band.</summary>
public readonly record struct RoadsideColors(Color Verge, Color Dirt, Color Grass)
{
    public static readonly RoadsideColors Grassy = new(Palette.Verge, Palette.Dirt, Palette.Grass);

    /// <summary>Pavement and kerbside of a street.</summary>
    public static readonly RoadsideColors Pavement = new(Palette.Shade(Palette.Concrete, 0.55f), Palette.Shade(Palette.Concrete, 0.45f), Palette.Shade(Palette.Concrete, 0.4f));

    /// <summary>A bridge deck's concrete.</summary>
    public static readonly RoadsideColors Deck = new(Palette.Concrete, Palette.Shade(Palette.Concrete, 0.85f), Palette.Shade(Palette.Concrete, 0.75f));
}
