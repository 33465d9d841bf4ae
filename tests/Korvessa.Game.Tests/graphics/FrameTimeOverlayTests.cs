/*
 * Checks that F3 toggles the frame time readout and that the global pass measuring flag follows
 * it, both on a second press and when the overlay's object is destroyed.
 */
using Korvessa.Engine;
using Korvessa.Engine.Input;

namespace Korvessa.Game.Tests.Graphics;

public sealed class FrameTimeOverlayTests : GameFixture
{
    [Fact]
    public void F3ShowsTheReadoutAndMeasuresPassesOnlyWhileItIsUp()
    {
        var keys = new VirtualInput();
        InputManager.Source = keys;
        var overlay = new SceneObject("Overlay").AddComponent<Frame_Time_Overlay>();
        Host.Run(2);
        Assert.False(overlay.Shown);
        Assert.False(Engine.Rendering.Graphics.MeasurePasses);

        keys.Tap(KeyCode.F3);
        Host.Run(2);
        Assert.True(overlay.Shown);
        Assert.True(Engine.Rendering.Graphics.MeasurePasses);

        keys.Tap(KeyCode.F3);
        Host.Run(2);
        Assert.False(overlay.Shown);
        Assert.False(Engine.Rendering.Graphics.MeasurePasses);

        // Leaving the scene with the readout up stops the measuring.
        keys.Tap(KeyCode.F3);
        Host.Run(1);
        SceneObject.Destroy(overlay.SceneObject);
        // The flag is read only after another frame, so the test does not require Destroy to
        // finish its teardown within the call.
        Host.Run(1);
        Assert.False(Engine.Rendering.Graphics.MeasurePasses);
    }
}
