namespace Korvessa.Engine.UI.Layout;

/// <summary>Clips everything below its object to its rectangle (the screen-aligned bounds when turned), for drawing and for the pointer.</summary>
public sealed class RectMask : Behaviour
{
}
