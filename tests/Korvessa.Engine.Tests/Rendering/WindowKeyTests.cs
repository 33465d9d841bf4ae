using Korvessa.Engine.Host;
using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;
using Raylib_cs;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>Keys and mouse buttons as the window sees them.</summary>
[Collection("Window")]
public sealed class WindowKeyTests : IDisposable
{
    private readonly WindowFixture window;

    public WindowKeyTests(WindowFixture window) => this.window = window;

    public void Dispose()
    {
        Screen.Reset();
        Application.Reset();
        Log.PrintToConsole = true;
    }

    [WindowFact]
    public unsafe void ATapPressedAndLetGoBetweenTwoFramesIsSeen()
    {
        var host = window.Fresh();
        InputManager.Source = host.Input;
        host.Step();
        // What the keyboard does when a key is tapped faster than a frame: down, then up, before the next poll.
        foreach (var type in new uint[] { 2, 1 })
        {
            var e = new AutomationEvent { Type = type };
            e.Params[0] = (int)KeyboardKey.C;
            Raylib.PlayAutomationEvent(e);
        }

        host.Step();
        Assert.True(InputManager.GetKeyDown(KeyCode.C));
        Assert.True(InputManager.GetKeyUp(KeyCode.C));
        Assert.False(InputManager.GetKey(KeyCode.C));
        host.Step();
        Assert.False(InputManager.GetKeyDown(KeyCode.C));
        Assert.False(InputManager.GetKeyUp(KeyCode.C));
    }

    [WindowFact]
    public unsafe void AClickPressedAndLetGoBetweenTwoFramesIsSeen()
    {
        var host = window.Fresh();
        InputManager.Source = host.Input;
        host.Step();
        Assert.True(MouseButtonQueue.Installed);
        // Where the window system hands a button event to the window's callback, as it does for a real click.
        var input = (delegate* unmanaged<IntPtr, int, int, int, void>)MouseButtonQueue.RaylibFunction("_glfwInputMouseClick");
        Assert.NotEqual(IntPtr.Zero, (IntPtr)input);
        var handle = (IntPtr)Raylib.GetWindowHandle();

        // Right button: pressed and let go before the next poll.
        input(handle, 1, 1, 0);
        input(handle, 1, 0, 0);
        host.Step();
        Assert.True(InputManager.GetPointerButtonDown(1));
        Assert.True(InputManager.GetPointerButtonUp(1));
        Assert.False(InputManager.GetPointerButton(1));
        Assert.True(InputManager.GetKeyDown(KeyCode.Mouse1));

        // Left button held over a frame, then let go and pressed again between two polls: both edges, still held.
        input(handle, 0, 1, 0);
        host.Step();
        Assert.True(InputManager.GetPointerButtonDown(0));
        Assert.True(InputManager.GetPointerButton(0));
        input(handle, 0, 0, 0);
        input(handle, 0, 1, 0);
        host.Step();
        Assert.True(InputManager.GetPointerButtonUp(0));
        Assert.True(InputManager.GetPointerButtonDown(0));
        Assert.True(InputManager.GetPointerButton(0));

        // raylib still sees every event: the button is held by its own count too, and a release ends it.
        Assert.True(Raylib.IsMouseButtonDown(MouseButton.Left));
        input(handle, 0, 0, 0);
        host.Step();
        Assert.True(InputManager.GetPointerButtonUp(0));
        Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left));
        host.Step();
        Assert.False(InputManager.GetPointerButtonUp(0) || InputManager.GetPointerButtonDown(1) || InputManager.GetPointerButtonUp(1));
    }
}
