using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;
using Raylib_cs;

namespace Korvessa.Engine.Tests.Rendering;

/// <summary>Keys as the window sees them.</summary>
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
}
