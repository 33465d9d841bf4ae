namespace Korvessa.Engine.UI.Drawing;

/// <summary>A texture already on the GPU that a UI backend can sample: its GL name, and whether its rows run bottom to top (render targets).</summary>
public readonly record struct UITextureHandle(uint Id, bool FlipY);
