namespace Korvessa.Engine.UI.Drawing;

/// <summary>One line of laid-out text: its characters [Start, Start + Length) and width without trailing spaces.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);
