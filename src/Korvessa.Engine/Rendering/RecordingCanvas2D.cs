/*
 * Turns each drawing call into one line of text in Commands, so a test can compare what a UI asked
 * for, in call order, without a GPU. The size comes from the constructor or, failing that, from
 * the application's screen. Clear empties the record between steps, while text measuring and the
 * size properties leave no line in it.
 */
using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// A canvas that draws nothing and records what was asked, for headless runs and UI tests. Text is
/// measured with fixed proportions (0.5 × size per character, 1 × size per line).
/// </summary>
public sealed class RecordingCanvas2D : Canvas2D
{
    public RecordingCanvas2D(int width = 0, int height = 0)
    {
        WidthOverride = width;
        HeightOverride = height;
    }

    private int WidthOverride { get; }

    private int HeightOverride { get; }

    /// <summary>
    /// Zero or a negative override falls back to the screen size, which is read anew on each call
    /// and so follows a resize. Width and height fall back separately.
    /// </summary>
    public override int Width => WidthOverride > 0 ? WidthOverride : Application.ScreenWidth;

    public override int Height => HeightOverride > 0 ? HeightOverride : Application.ScreenHeight;

    /// <summary>One line per call: the operation, then its main arguments.</summary>
    public List<string> Commands { get; } = new();

    public void Clear() => Commands.Clear();

    public override void FillRect(Rect rect, Color color) => Commands.Add($"FillRect {rect} {color}");

    public override void StrokeRect(Rect rect, float thickness, Color color) => Commands.Add($"StrokeRect {rect} {thickness} {color}");

    public override void FillRoundedRect(Rect rect, float radius, Color color) => Commands.Add($"FillRoundedRect {rect} {radius} {color}");

    public override void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Commands.Add($"StrokeRoundedRect {rect} {radius} {thickness} {color}");

    /// <summary>
    /// The texture is recorded by name only, so two textures sharing a name give equal lines; a
    /// null texture throws.
    /// </summary>
    public override void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) => Commands.Add($"DrawTexture {texture.Name} {rect} {uv} {tint}");

    public override void DrawTextureRotated(Texture texture, Rect rect, Vector2 pivot, float degrees, Color tint) => Commands.Add($"DrawTextureRotated {texture.Name} {rect} {pivot} {degrees} {tint}");

    public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Commands.Add($"FillTriangle {a} {b} {c} {color}");

    public override void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Commands.Add($"DrawLine {from} {to} {thickness} {color}");

    public override void FillCircle(Vector2 center, float radius, Color color) => Commands.Add($"FillCircle {center} {radius} {color}");

    public override void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        Commands.Add($"FillRing {center} {innerRadius} {outerRadius} {startDegrees} {endDegrees} {color}");

    /// <summary>
    /// Font and spacing are left out of the line, so calls that differ only in those record the
    /// same text.
    /// </summary>
    public override void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, Font? font = null, float spacing = 0f) =>
        Commands.Add($"DrawText \"{text}\" {position} {size} {color}");

    /// <summary>
    /// Takes the longest line for the width and the line count for the height, ignoring the font.
    /// "ab\ncde" at size 10 with spacing 1 has 2 lines and a longest of 3, giving 3 × (5 + 1) = 18
    /// by 20. Spacing is counted after the last character too, and empty text is 0 wide but one
    /// line high.
    /// </summary>
    public override Vector2 MeasureText(ReadOnlySpan<char> text, float size, Font? font = null, float spacing = 0f)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        return new Vector2(longest * (size * 0.5f + spacing), lines * size);
    }

    protected override void ApplyScissor(Rect? rect) => Commands.Add(rect.HasValue ? $"Scissor {rect.Value}" : "Scissor off");
}
