using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// Something the UI draws on a rect transform (an image, a text). Graphics are drawn in hierarchy order,
/// children after parents, and the topmost one under the pointer that is a raycast target receives it.
/// </summary>
public abstract class Graphic : Behaviour
{
    [NonCloned] private RectTransform? rectTransform;

    // Tint of the control's state (hover, press, disabled), faded by its selectable.
    [NonCloned] internal Color StateTint = Color.White;

    protected Graphic(bool raycastTarget) => RaycastTarget = raycastTarget;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so the controls it belongs to).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The element's rectangle (added when missing).</summary>
    public RectTransform RectTransform =>
        rectTransform ??= SceneObject.GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent(new RectTransform());

    /// <summary>The colour drawn this frame: <see cref="Color"/> tinted by the control's state.</summary>
    public Color DrawColor => Color * StateTint;

    /// <summary>The colour to draw with inside a list: <see cref="DrawColor"/> faded by the list's group opacity.</summary>
    internal Color ColorIn(UIDrawList list)
    {
        var c = DrawColor;
        return list.Alpha >= 1f ? c : c.WithAlpha(c.A * list.Alpha);
    }

    /// <summary>Adds this graphic's triangles or text for a rectangle placed by world (screen pixels).</summary>
    internal abstract void Populate(UIDrawList list, in Matrix3x2 world, Rect rect);

    /// <summary>Whether a point in the element's own space hits it.</summary>
    internal virtual bool HitTest(Vector2 local, Rect rect) =>
        local.X >= rect.X && local.X <= rect.XMax && local.Y >= rect.Y && local.Y <= rect.YMax;

    protected override void OnCreated() => _ = RectTransform;
}
