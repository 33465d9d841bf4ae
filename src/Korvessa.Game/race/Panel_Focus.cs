using Korvessa.Engine;
using Korvessa.Engine.UI.Controls;

namespace Korvessa;

/// <summary>
/// Puts the keyboard and pad on a panel's main button whenever the panel comes up (the first of
/// <see cref="controls"/> on show), so Enter or the pad's A presses it without a mouse.
/// </summary>
public sealed class Panel_Focus : Behaviour
{
    public Selectable?[] controls = Array.Empty<Selectable?>();

    [NonCloned] private bool pending;

    protected override void OnEnable() => pending = true;

    protected override void OnUpdate()
    {
        if (!pending)
            return;
        foreach (var control in controls)
        {
            if (control != null && control.SceneObject.ActiveInHierarchy)
            {
                control.Select();
                pending = false;
                return;
            }
        }
    }
}
