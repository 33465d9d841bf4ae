using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The start lamps on the screen as well as on the gantry (which the chase camera on the grid does
/// not see): lamp images that take the colour the countdown gives the gantry's lamp material, shown
/// while the countdown runs.
/// </summary>
public sealed class StartLamps_UI : Behaviour
{
    private static readonly int MainColor = Shader.PropertyToID("_Color");

    public Start_Counter? counter;
    public SceneObject? housing;
    public Material? lampMaterial;
    public Image?[] lamps = Array.Empty<Image?>();

    protected override void OnUpdate()
    {
        var show = counter != null && counter.startCounter;
        if (housing != null && housing.ActiveSelf != show)
            housing.SetActive(show);
        if (lampMaterial == null || !show)
            return;
        var color = lampMaterial.GetColor(MainColor);
        foreach (var lamp in lamps)
        {
            if (lamp != null)
                lamp.Color = color;
        }
    }
}
