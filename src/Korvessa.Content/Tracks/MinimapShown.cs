using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>
/// Lets the minimap's camera draw only while the minimap is on screen (not under the start and result
/// panels), and then on every <see cref="interval"/>-th frame: the small map reads as smooth at half the
/// frame rate, and its camera costs a vertex pass over the track each time it draws.
/// </summary>
public sealed class MinimapShown : Behaviour
{
    public Camera? minimapCamera;
    public int interval = 2;

    protected override void OnEnable()
    {
        if (minimapCamera != null)
            minimapCamera.Enabled = true;
    }

    protected override void OnLateUpdate()
    {
        if (minimapCamera != null)
            minimapCamera.Enabled = interval <= 1 || Time.FrameCount % interval == 0;
    }

    protected override void OnDisable()
    {
        if (minimapCamera != null)
            minimapCamera.Enabled = false;
    }
}
