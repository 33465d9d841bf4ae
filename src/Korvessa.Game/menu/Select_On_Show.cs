using Korvessa.Engine;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Events;

namespace Korvessa;

/// <summary>
/// Puts the keyboard and pad selection on a panel's first button whenever the panel is shown, so a
/// player without a mouse can press it with Enter or the pad's A at once.
/// </summary>
public sealed class Select_On_Show : Behaviour
{
    public Selectable? first;

    protected override void OnEnable()
    {
        var scene = SceneObject.Scene;
        if (first != null && scene != null)
            EventSystem.Of(scene).SetSelected(first.SceneObject);
    }
}
