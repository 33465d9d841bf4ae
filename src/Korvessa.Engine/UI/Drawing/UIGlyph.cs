using System.Numerics;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>One character placed by the text layout: the character drawn and its pen position on the baseline, in screen pixels.</summary>
public readonly record struct UIGlyph(int Codepoint, Vector2 Position);
