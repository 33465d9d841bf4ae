/*
 * Drives the on-screen Joystick and SteeringWheel with a simulated pointer, first alone and then
 * through InputSystem to the car. Press, DragTo and Release each set the pointer and step one
 * frame, so the widget has handled the event before the next assertion. Stick and Wheel build a
 * widget on the shared canvas, and Around gives finger positions on a circle about its centre.
 * Dispatcher comes after both, since it hands their scene objects to InputSystem before that runs
 * its first frames.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;

namespace Korvessa.Game.Tests.Input;

public sealed class TouchWidgetTests : GameFixture
{
    private static readonly Vector2 Centre = new(300f, 300f);
    private readonly VirtualInput pointer = new();
    private readonly SceneObject canvas;

    public TouchWidgetTests()
    {
        InputManager.Source = pointer;
        canvas = UIFactory.Canvas("Touch");
    }

    /// <summary>
    /// The position is set before the button goes down, so the press lands on the widget at that
    /// point.
    /// </summary>
    private void Press(Vector2 at)
    {
        pointer.PointerPosition = at;
        pointer.SetPointerButton(0, true);
        Host.Step();
    }

    private void DragTo(Vector2 at)
    {
        pointer.PointerPosition = at;
        Host.Step();
    }

    /// <summary>
    /// The button goes up at the given point in the same frame, so the move and the release arrive
    /// together.
    /// </summary>
    private void Release(Vector2 at)
    {
        pointer.PointerPosition = at;
        pointer.SetPointerButton(0, false);
        Host.Step();
    }

    /// <summary>A 200 × 200 stick base centred on <see cref="Centre"/> with a knob.</summary>
    private Joystick Stick()
    {
        var background = UIFactory.Image(canvas, "Base", ProceduralSprites.Circle, Korvessa.Engine.Rendering.Color.White);
        background.RectTransform.Place(Vector2.Zero, Centre, new Vector2(200f, 200f), new Vector2(0.5f));
        var handle = UIFactory.Image(background.SceneObject, "Knob", ProceduralSprites.Circle, Korvessa.Engine.Rendering.Color.White);
        // The knob lies on top of the base. With its raycast off, a press on it falls through to
        // the base, which carries the Joystick.
        handle.RaycastTarget = false;
        var stick = background.SceneObject.AddComponent<Joystick>();
        stick.background = background;
        stick.handle = handle;
        // One frame lets the new component start before a test presses on it.
        Host.Step();
        return stick;
    }

    /// <summary>
    /// The offset is divided by the base's size of 200, so -60 gives -0.3 and the edge at 100 gives
    /// only 0.5. The limit applies to the length, not to each axis: (600, 600) becomes (3, 3), of
    /// length 4.243, and is scaled to 0.70711 on both.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)] // pressed dead centre
    [InlineData(100f, 0f, 0.5f, 0f)] // the base's right edge
    [InlineData(-60f, 40f, -0.3f, 0.2f)]
    [InlineData(600f, 0f, 1f, 0f)] // far beyond: at most 1 along that direction
    [InlineData(600f, 600f, 0.70711f, 0.70711f)]
    public void TheStickReadsTheFingersOffsetInBaseSizesClampedToOne(float dx, float dy, float x, float y)
    {
        var stick = Stick();
        // The press is 5 off centre so that the drag to dead centre is a real move. It also shows
        // that the offset counts from the base's centre, not from the press: 100 gives 0.5, not 95
        // / 200.
        Press(Centre + new Vector2(5f, 0f));
        DragTo(Centre + new Vector2(dx, dy));
        Assert.Equal(x, stick.Position.X, 4);
        Assert.Equal(y, stick.Position.Y, 4);
        Assert.Equal(x, stick.GetHorizontal(0f), 4);
        // The knob follows a quarter of the way.
        Assert.Equal(new Vector2(x * 50f, y * 50f).X, stick.handle!.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(new Vector2(x * 50f, y * 50f).Y, stick.handle.RectTransform.AnchoredPosition.Y, 3);

        // The finger is still away from the centre when it lifts, so the zeros below come from the
        // release itself.
        Release(Centre + new Vector2(dx, dy));
        Assert.Equal(Vector2.Zero, stick.Position);
        Assert.Equal(Vector2.Zero, stick.handle.RectTransform.AnchoredPosition);
        Assert.Equal(0f, stick.GetHorizontal(0f));
    }

    /// <summary>
    /// The value has to exceed the dead zone: 40 / 200 is exactly 0.2 and gives 0. Beyond it the
    /// value is not rescaled, so 60 gives the full 0.3, not 0.1.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.2f, 0f)] // 0.06 is inside a dead zone of 0.2
    [InlineData(60f, 0.2f, 0.3f)]
    [InlineData(-60f, 0.2f, -0.3f)]
    [InlineData(40f, 0.2f, 0f)] // exactly at the dead zone's edge
    public void TheHorizontalValueHasADeadZone(float dx, float minValue, float expected)
    {
        var stick = Stick();
        // There is no drag here: the press alone already sets the stick's position.
        Press(Centre + new Vector2(dx, 0f));
        Assert.Equal(expected, stick.GetHorizontal(minValue), 4);
    }

    /// <summary>A 200 × 200 wheel centred on <see cref="Centre"/>, its largest angle read from the store.</summary>
    private SteeringWheel Wheel(float sensitivity = 250f)
    {
        // Stored before the component exists, because the wheel takes its largest angle from the
        // profile when it starts.
        ProfileStore.Current.SetFloat("SteeringWheelSens", sensitivity);
        var image = UIFactory.Image(canvas, "Wheel", ProceduralSprites.RingSprite, Korvessa.Engine.Rendering.Color.White);
        image.RectTransform.Place(Vector2.Zero, Centre, new Vector2(200f, 200f), new Vector2(0.5f));
        var wheel = image.SceneObject.AddComponent<SteeringWheel>();
        // Assigned before the first frame, in which the wheel works out its centre from the image
        // and adds its event handlers.
        wheel.UI_Element = image;
        Host.Step();
        return wheel;
    }

    /// <summary>
    /// Screen y grows downward, so the cosine is negated: 0 degrees is (0, -80) from the centre,
    /// the top, and 90 is (80, 0), the right. A radius of 80 stays inside the wheel's half size of
    /// 100.
    /// </summary>
    private static Vector2 Around(float degreesClockwiseFromTop, float radius = 80f)
    {
        var a = degreesClockwiseFromTop * MathF.PI / 180f;
        return Centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
    }

    [Fact]
    public void TheWheelFindsItsCentreAndRegistersItsHandlersInOrder()
    {
        var wheel = Wheel();
        // The test never sets CenterPoint; the wheel derived it from where its image was placed.
        Assert.Equal(Centre, wheel.CenterPoint);
        Assert.Equal(250f, wheel.maximumSteeringAngle);
        var trigger = wheel.UI_Element!.GetComponent<EventTrigger>()!;
        Assert.Equal(new[] { EventTriggerType.PointerDown, EventTriggerType.Drag, EventTriggerType.PointerUp }, trigger.Triggers.Select(t => t.Type));
    }

    [Fact]
    public void CirclingTheFingerRightTurnsTheWheelClockwiseAndLeftTurnsItBack()
    {
        var wheel = Wheel();
        Press(Around(0f));
        // The wheel adds up the change of angle between one drag and the next, so the finger goes
        // round in steps of 10 degrees as a real one would.
        for (var a = 10f; a <= 90f; a += 10f)
            DragTo(Around(a));
        Assert.Equal(90f, wheel.GetAngle(), 2);
        // To the bottom, just right of the centre line (a finger exactly on it counts as on the left).
        for (var a = 100f; a <= 170f; a += 10f)
            DragTo(Around(a));
        DragTo(Around(179.5f));
        Assert.Equal(179.5f, wheel.GetAngle(), 2);
        // The clamped value is the share of the largest angle: 179.5 / 250 = 0.718. The image's
        // rotation follows the angle itself.
        Assert.Equal(179.5f / 250f, wheel.GetClampedValue(), 4);
        Assert.Equal(179.5f, wheel.UI_Element!.RectTransform.Rotation, 2);
        Release(Around(179.5f));

        // This wheel lies exactly over the first, which was released above so that it no longer
        // holds the finger. Being added later, it is on top and gets the press.
        var left = Wheel();
        Press(Around(0f));
        for (var a = -10f; a >= -90f; a -= 10f)
            DragTo(Around(a));
        Assert.Equal(-90f, left.GetAngle(), 2);
    }

    [Fact]
    public void DragsNearTheCentreDoNotTurnTheWheelButMoveItsReference()
    {
        var wheel = Wheel();
        Press(Around(0f));
        // A radius of 15 is within the area where the angle is too unsteady to use; the 80 used
        // elsewhere is outside it.
        DragTo(Around(90f, radius: 15f));
        Assert.Equal(0f, wheel.GetAngle());
        // Only the turn from the reference the near drag left (90) counts: 89, not 179.
        DragTo(Around(179f));
        Assert.Equal(89f, wheel.GetAngle(), 2);
    }

    /// <summary>
    /// At 60 the wheel stops although the finger goes on to 170. At 250 the limit is not reached,
    /// so the expected 170 is simply the finger's own turn.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f)]
    [InlineData(250f, 170f)]
    [InlineData(0f, 0f)] // a wheel that cannot turn reads 0, not a division by zero
    public void TheWheelStopsAtItsLargestAngle(float sensitivity, float expected)
    {
        var wheel = Wheel(sensitivity);
        Press(Around(0f));
        for (var a = 10f; a <= 170f; a += 10f)
            DragTo(Around(a));
        Assert.Equal(expected, wheel.GetAngle(), 2);
        // The shares are 60 / 60 = 1 and 170 / 250 = 0.68. Zero is handled apart because 0 / 0
        // would make the expected value NaN.
        Assert.Equal(sensitivity == 0f ? 0f : expected / sensitivity, wheel.GetClampedValue(), 4);
    }

    [Fact]
    public void AReleasedWheelSpringsBackAtItsSpeedAndAHeldOneStays()
    {
        var wheel = Wheel();
        Press(Around(0f));
        for (var a = 10f; a <= 90f; a += 10f)
            DragTo(Around(a));
        // The finger rests on the wheel for a second without moving, and the spring must not act
        // while it is held.
        Host.RunSeconds(1f);
        Assert.Equal(90f, wheel.GetAngle(), 2);

        // Released at 90 degrees with the default 200 per second: back at 0 after 0.45 s, not before.
        Release(Around(90f));
        Assert.False(wheel.Held);
        // Release has already run one frame of the return, so that frame is taken off: 0.4 s at
        // 200 per second is 80, which leaves 10.
        Host.RunSeconds(0.4f - FrameTime);
        Assert.Equal(10f, wheel.GetAngle(), 1);
        Host.RunSeconds(0.05f);
        // The last 0.05 s covers the remaining 10 degrees, and the wheel stops at exactly 0
        // without swinging past it.
        Assert.Equal(0f, wheel.GetAngle());
        Assert.Equal(0f, wheel.UI_Element!.RectTransform.Rotation);
    }

    private (InputSystem Input, TestCar Car) Dispatcher(int scheme, int wheelKey, Joystick stick, SteeringWheel wheel, SceneObject arrows)
    {
        // Both choices are stored before the InputSystem is created, since it shows and hides the
        // controls from them as it starts. Control is granted only after those frames.
        ProfileStore.Current.SetInt("ControlType", scheme);
        ProfileStore.Current.SetInt(InputSystem.WheelKey, wheelKey);
        var car = new TestCar();
        var input = new SceneObject("Input").AddComponent<InputSystem>();
        input.joystick = stick.SceneObject;
        input.steeringWheel = wheel.SceneObject;
        input.arrowKeys = arrows;
        Host.Run(2);
        input.canControl = true;
        return (input, car);
    }

    [Fact]
    public void TheJoystickSchemeSteersByTheSticksHorizontalTimesFrameTime()
    {
        var stick = Stick();
        var wheel = Wheel();
        // The wheel is chosen in the store too, yet it stays hidden: that choice has no effect in
        // the joystick scheme.
        var (input, car) = Dispatcher(1, 1, stick, wheel, new SceneObject("Arrows"));
        Assert.True(stick.SceneObject.ActiveSelf);
        Assert.False(wheel.SceneObject.ActiveSelf);
        Press(Centre + new Vector2(60f, 0f));
        Host.Step();
        // 60 / 200 gives 0.3 on the stick, which is then multiplied by 23 and by the frame time.
        Assert.Equal(FrameTime * 0.3f * 23f, car.Controller.steerInput, 5);
        Release(Centre + new Vector2(60f, 0f));
        // No further step is needed: the frame inside Release resets the stick and also passes the
        // 0 to the car.
        Assert.Equal(0f, car.Controller.steerInput);
        Assert.False(input.WheelControl);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void InTheArrowSchemeTheStoredChoicePutsTheWheelInPlaceOfTheArrows(int wheelKey, bool wheelShown)
    {
        var stick = Stick();
        var wheel = Wheel();
        var arrows = new SceneObject("Arrows");
        var (input, car) = Dispatcher(0, wheelKey, stick, wheel, arrows);
        Assert.Equal(wheelShown, wheel.SceneObject.ActiveSelf);
        Assert.Equal(!wheelShown, arrows.ActiveSelf);
        Assert.False(stick.SceneObject.ActiveSelf);
        Assert.Equal(wheelShown, input.WheelControl);
        // With the arrows shown the wheel is inactive and cannot be turned, so that row ends here.
        if (!wheelShown)
            return;

        // The wheel steers as far as it is turned: 90 of its 250 degrees.
        Press(Around(0f));
        for (var a = 10f; a <= 90f; a += 10f)
            DragTo(Around(a));
        // One more frame passes the last drag on to the car, whichever of wheel and InputSystem
        // updates first. The result, 0.36, is not scaled by frame time as the stick's is.
        Host.Step();
        Assert.Equal(90f / 250f, car.Controller.steerInput, 4);
    }
}
