/*
 * Drives InputManager from a VirtualInput and checks what game code reads after each frame.
 * Presses and releases are made between frames and show up at the next Host.Step, so the tests set
 * the state, step, then read.
 */
using Korvessa.Engine;
using Korvessa.Engine.Input;

namespace Korvessa.Engine.Tests.Core;

public sealed class InputTests : EngineFixture
{
    [Fact]
    public void KeysReportHeldDownAndUpOnTheRightFrames()
    {
        var pad = new VirtualInput();
        InputManager.Source = pad;
        var seen = new List<string>();
        void Frame()
        {
            Host.Step();
            // Joins down, held and up into one string, so a whole frame's state is compared at
            // once: "TrueTrueFalse" is the frame of the press.
            seen.Add($"{InputManager.GetKeyDown(KeyCode.C)}{InputManager.GetKey(KeyCode.C)}{InputManager.GetKeyUp(KeyCode.C)}");
        }

        pad.Press(KeyCode.C);
        Frame();
        Frame();
        pad.Release(KeyCode.C);
        Frame();
        Frame();
        // A tap shorter than a frame: down and up in the same frame, never held.
        pad.Tap(KeyCode.C);
        Frame();
        Frame();

        Assert.Equal(new[] { "TrueTrueFalse", "FalseTrueFalse", "FalseFalseTrue", "FalseFalseFalse", "TrueFalseTrue", "FalseFalseFalse" }, seen);
        // Pins the numeric key values; 99 and 27 are the ASCII codes of "c" and Escape.
        Assert.Equal(99, (int)KeyCode.C);
        Assert.Equal(304, (int)KeyCode.LeftShift);
        Assert.Equal(27, (int)KeyCode.Escape);
    }

    [Fact]
    public void AxesRiseAtSensitivityFallAtGravityAndSnapOnReversal()
    {
        var pad = new VirtualInput();
        InputManager.Source = pad;
        pad.Press(KeyCode.UpArrow);
        // Ten frames are 1/6 s, so reaching 0.5 means 3 units a second or 0.05 a frame. Twenty
        // more would give 1.5, but the axis stops at 1.
        Host.Run(10);
        Assert.Equal(0.5f, InputManager.GetAxis("Vertical"), 3);
        Host.Run(20);
        Assert.Equal(1f, InputManager.GetAxis("Vertical"), 3);

        pad.Release(KeyCode.UpArrow);
        Host.Run(10);
        Assert.Equal(0.5f, InputManager.GetAxis("Vertical"), 3);

        pad.Press(KeyCode.S);
        Host.Step();
        // The reversal drops the remaining 0.5 to zero before the first step of -0.05; without
        // that the axis would read 0.45.
        Assert.Equal(-0.05f, InputManager.GetAxis("Vertical"), 3);

        pad.ReleaseAll();
        pad.PadHorizontal = -0.7f;
        Host.Step();
        // The pad's value arrives whole in a single frame, without the ramp that keys get.
        Assert.Equal(-0.7f, InputManager.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, InputManager.GetAxis("Nothing"));
    }
}
