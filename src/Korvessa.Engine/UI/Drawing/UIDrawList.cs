using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// Everything the UI draws in one frame, in order, in screen pixels: textured triangles and text runs,
/// each with an optional clip rectangle. Backend-independent: a window backend draws it, tests read it.
/// Its arrays grow once and are reused, so building a frame allocates nothing in steady state.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] vertices = new UIVertex[4096];
    private UIDrawCommand[] commands = new UIDrawCommand[256];
    private UIGlyph[] glyphs = new UIGlyph[1024];
    private int vertexCount;
    private int commandCount;
    private int glyphCount;

    // Reused by text layout while the list is built.
    internal readonly List<TextLine> LineScratch = new();

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, commandCount);

    public ReadOnlySpan<UIGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);

    /// <summary>Size in pixels of the screen the list was built for.</summary>
    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>Clip rectangle (screen pixels) given to everything added from now on; null = none.</summary>
    public Rect? Clip { get; set; }

    /// <summary>Opacity of the canvas groups around the graphic being added; graphics multiply their colour by it.</summary>
    public float Alpha { get; set; } = 1f;

    public void Clear()
    {
        Alpha = 1f;
        vertexCount = 0;
        commandCount = 0;
        glyphCount = 0;
        Clip = null;
    }

    public void AddTriangle(in UIVertex a, in UIVertex b, in UIVertex c, Texture? texture)
    {
        EnsureVertices(3);
        vertices[vertexCount] = a;
        vertices[vertexCount + 1] = b;
        vertices[vertexCount + 2] = c;
        vertexCount += 3;
        AppendTriangles(texture, 3);
    }

    /// <summary>A quad from four corners in order around its edge (top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3, Texture? texture)
    {
        EnsureVertices(6);
        var i = vertexCount;
        vertices[i] = v0;
        vertices[i + 1] = v1;
        vertices[i + 2] = v2;
        vertices[i + 3] = v0;
        vertices[i + 4] = v2;
        vertices[i + 5] = v3;
        vertexCount += 6;
        AppendTriangles(texture, 6);
    }

    /// <summary>A plain axis-aligned rectangle in screen pixels.</summary>
    public void AddRect(Rect rect, Color color)
    {
        AddQuad(
            new UIVertex(new Vector2(rect.X, rect.Y), Vector2.Zero, color),
            new UIVertex(new Vector2(rect.XMax, rect.Y), Vector2.Zero, color),
            new UIVertex(new Vector2(rect.XMax, rect.YMax), Vector2.Zero, color),
            new UIVertex(new Vector2(rect.X, rect.YMax), Vector2.Zero, color),
            null);
    }

    /// <summary>Index the next glyph added will get.</summary>
    public int GlyphCursor => glyphCount;

    public void AddGlyph(UIGlyph glyph)
    {
        if (glyphCount == glyphs.Length)
            Array.Resize(ref glyphs, glyphs.Length * 2);
        glyphs[glyphCount++] = glyph;
    }

    /// <summary>Draws glyphs [start, start + count) in one colour, moved by offset pixels (shadows and outlines reuse the same glyphs).</summary>
    public void AddText(UIFont font, float size, Color color, int start, int count, Vector2 axisX, Vector2 axisY, Vector2 offset = default)
    {
        if (count <= 0 || color.A <= 0f)
            return;
        if ((uint)start > (uint)glyphCount || start + count > glyphCount)
            throw new ArgumentOutOfRangeException(nameof(start), $"Glyphs {start}..{start + count} are not all in the list ({glyphCount}).");
        AddCommand(new UIDrawCommand(UIDrawCommandKind.Text, start, count, null, Clip, font, size, color, offset, axisX, axisY));
    }

    private void AppendTriangles(Texture? texture, int count)
    {
        if (commandCount > 0)
        {
            ref var last = ref commands[commandCount - 1];
            if (last.Kind == UIDrawCommandKind.Triangles && ReferenceEquals(last.Texture, texture) && last.Clip == Clip &&
                last.Start + last.Count == vertexCount - count)
            {
                last = last with { Count = last.Count + count };
                return;
            }
        }

        AddCommand(new UIDrawCommand(UIDrawCommandKind.Triangles, vertexCount - count, count, texture, Clip));
    }

    private void AddCommand(in UIDrawCommand command)
    {
        if (commandCount == commands.Length)
            Array.Resize(ref commands, commands.Length * 2);
        commands[commandCount++] = command;
    }

    private void EnsureVertices(int more)
    {
        if (vertexCount + more > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + more));
    }
}
