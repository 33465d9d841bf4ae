using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>Lets the minimap's camera draw only while the minimap is on screen (not under the start and result panels).</summary>
public sealed class MinimapShown : Behaviour
{
    public Camera? minimapCamera;

    protected override void OnEnable()
    {
        if (minimapCamera != null)
            minimapCamera.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (minimapCamera != null)
            minimapCamera.Enabled = false;
    }
}
