using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Lets the minimap's camera draw only while the minimap is on screen (not under the start and result
/// panels), and then on every <see cref="interval"/>-th frame: the small map reads as smooth at half the
/// frame rate, and its camera costs a vertex pass over the track each time it draws. Its texture is kept
/// at the size the map is shown at in the window (up to <see cref="maxPixels"/>), so no pixel is drawn
/// that the window does not show.
/// </summary>
public sealed class MinimapShown : Behaviour
{
    public Camera? minimapCamera;
    public int interval = 2;

    /// <summary>The texture's largest and smallest side in pixels.</summary>
    public int maxPixels = 320;
    public int minPixels = 64;

    protected override void OnEnable()
    {
        if (minimapCamera != null)
            minimapCamera.Enabled = true;
    }

    protected override void OnLateUpdate()
    {
        if (minimapCamera == null)
            return;
        // A texture just resized holds nothing yet: its camera draws it this frame.
        var resized = FitTexture(minimapCamera.TargetTexture);
        minimapCamera.Enabled = resized || interval <= 1 || Time.FrameCount % interval == 0;
    }

    protected override void OnDisable()
    {
        if (minimapCamera != null)
            minimapCamera.Enabled = false;
    }

    /// <summary>The side in pixels the map's texture needs for a map shown shownPixels wide in the window.</summary>
    public int TextureSide(float shownPixels) =>
        Math.Clamp((int)MathF.Ceiling(shownPixels), Math.Max(1, minPixels), Math.Max(minPixels, maxPixels));

    private bool FitTexture(RenderTexture? texture)
    {
        var view = GetComponent<RectTransform>();
        if (texture == null || view == null || Screen.Width <= 0 || Screen.Height <= 0)
            return false;
        var rect = view.ScreenRect;
        // The overlays are drawn at the window's sharpness: screen pixels times the window's fit.
        var toWindow = MathF.Min(Screen.WindowWidth / (float)Screen.Width, Screen.WindowHeight / (float)Screen.Height);
        var side = TextureSide(MathF.Max(rect.Width, rect.Height) * toWindow);
        if (side == texture.Width && side == texture.Height)
            return false;
        texture.Resize(side, side);
        return true;
    }
}
