using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// One step of a <see cref="UIDrawList"/>. Triangles: vertices [Start, Start + Count) sampled from
/// <see cref="Texture"/> (null = plain colour). Text: glyphs [Start, Start + Count) in <see cref="Font"/> at
/// <see cref="Size"/> screen pixels, moved by <see cref="Offset"/>, drawn along <see cref="AxisX"/> (the
/// baseline's direction) and <see cref="AxisY"/> (down the glyph). Both are clipped to <see cref="Clip"/> when set.
/// </summary>
public readonly record struct UIDrawCommand(
    UIDrawCommandKind Kind,
    int Start,
    int Count,
    Texture? Texture,
    Rect? Clip,
    UIFont? Font = null,
    float Size = 0f,
    Color Color = default,
    Vector2 Offset = default,
    Vector2 AxisX = default,
    Vector2 AxisY = default);
