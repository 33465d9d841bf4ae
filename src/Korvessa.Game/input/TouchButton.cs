using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;

namespace Korvessa;

/// <summary>
/// An on-screen touch control: tells its press and release, and every frame while it is held (for
/// handlers that move a value a step per call); it lights up while held.
/// </summary>
public sealed class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? pressed;
    public Action? held;
    public Action? released;

    /// <summary>The graphic that lights while held, and its colours.</summary>
    public Graphic? face;
    public Color idleColor = Color.White;
    public Color heldColor = Color.White;

    private bool down;

    public bool IsHeld => down;

    public void OnPointerDown(PointerEventData eventData)
    {
        down = true;
        if (face != null)
            face.Color = heldColor;
        pressed?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Let();

    protected override void OnUpdate()
    {
        if (down)
            held?.Invoke();
    }

    // A control hidden while held (a scheme switch, the pause menu) lets go, so nothing stays pressed.
    protected override void OnDisable() => Let();

    private void Let()
    {
        if (!down)
            return;
        down = false;
        if (face != null)
            face.Color = idleColor;
        released?.Invoke();
    }
}
