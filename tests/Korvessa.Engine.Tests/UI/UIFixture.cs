/*
 * Sets up the shared ground for the UI tests and turns mouse and key actions into engine frames.
 * xUnit creates a new instance for each test, so the constructor and Dispose run around every one.
 * The input helpers change the scripted state first and then call Host.Step, so the effects are
 * visible when they return.
 */
using System.Numerics;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.Tests.UI;

/// <summary>A fresh engine with a 1280 × 720 screen, a scripted mouse and one canvas at scale 1.</summary>
public abstract class UIFixture : EngineFixture
{
    protected UIFixture()
    {
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        Input = new VirtualInput();
        InputManager.Source = Input;
        Canvas = UIFactory.Canvas();
    }

    protected VirtualInput Input { get; }

    protected SceneObject Canvas { get; }

    public override void Dispose()
    {
        // The screen size is static and tests change it, so it is put back before the next test.
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        base.Dispose();
    }

    /// <summary>A plain element with an image that takes the pointer, placed by its top-left corner.</summary>
    protected RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = UIFactory.Element(parent, name);
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        rt.SceneObject.AddComponent<Image>();
        return rt;
    }

    protected void MoveTo(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Host.Step();
    }

    protected void Press(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.SetPointerButton(0, true);
        Host.Step();
    }

    protected void Release(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.SetPointerButton(0, false);
        Host.Step();
    }

    /// <summary>
    /// Takes three frames, so the element is hovered before it is pressed.
    /// </summary>
    protected void Click(float x, float y)
    {
        MoveTo(x, y);
        Press(x, y);
        Release(x, y);
    }

    /// <summary>
    /// The key is held for exactly one frame and released in the next.
    /// </summary>
    protected void Tap(KeyCode key)
    {
        Input.Press(key);
        Host.Step();
        Input.Release(key);
        Host.Step();
    }

    /// <summary>
    /// Builds a new list from the active scene without stepping, so callers step first after
    /// changing the layout.
    /// </summary>
    protected static UIDrawList Draw()
    {
        var list = new UIDrawList();
        UIRenderer.Build(SceneManager.ActiveScene, list);
        return list;
    }
}
