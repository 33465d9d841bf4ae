using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>The screen-aspect fix of a UI canvas: screens narrower than 16:9 scale the UI by their width, so nothing is cut off at the sides.</summary>
public sealed class CanvasScale : Behaviour
{
    public const float WideAspect = 16f / 9f;

    protected override void OnCreated()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null || Screen.Height <= 0)
            return;
        if ((float)Screen.Width / Screen.Height < WideAspect)
            scaler.MatchWidthOrHeight = 0f;
    }
}
