using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>One corner of a UI triangle: screen pixels (origin top-left, y down), texture coordinates (0,0 = image top-left) and colour.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);
