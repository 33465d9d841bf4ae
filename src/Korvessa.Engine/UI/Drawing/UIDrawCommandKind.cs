namespace Korvessa.Engine.UI.Drawing;

/// <summary>What a <see cref="UIDrawCommand"/> draws.</summary>
public enum UIDrawCommandKind
{
    /// <summary>A run of triangles from <see cref="UIDrawList.Vertices"/>, three vertices each, with one texture.</summary>
    Triangles = 0,

    /// <summary>A run of glyphs from <see cref="UIDrawList.Glyphs"/> in one font, size and colour.</summary>
    Text = 1,
}
