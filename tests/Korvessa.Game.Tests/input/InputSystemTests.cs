/*
 * Checks how InputSystem turns keys, pad buttons, touch buttons and tilt into the throttle,
 * steering and handbrake of the car's controller. The constructor wires a VirtualInput, a car and
 * two bare scene objects for the on-screen controls. Start then stores the control scheme, picks
 * touch or keyboard, runs the first frames and sets whether the player has control. After that a
 * test changes the input, steps the host and reads the controller or the InputSystem's own values.
 */
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;

namespace Korvessa.Game.Tests.Input;

public sealed class InputSystemTests : GameFixture
{
    private readonly VirtualInput keys = new();
    private readonly TestCar car;
    private readonly InputSystem input;
    private readonly SceneObject joystick;
    private readonly SceneObject arrows;

    public InputSystemTests()
    {
        InputManager.Source = keys;
        joystick = new SceneObject("Joystick");
        arrows = new SceneObject("Arrow buttons");
        car = new TestCar();
        input = new SceneObject("Input").AddComponent<InputSystem>();
        input.joystick = joystick;
        input.arrowKeys = arrows;
    }

    /// <summary>
    /// The scheme and platform are set before the two frames because the input system picks them up
    /// while starting. canControl comes last, so the test's value holds whatever start-up does to
    /// it.
    /// </summary>
    private void Start(bool touch, int controlType = 0, bool canControl = true)
    {
        ProfileStore.Current.SetInt("ControlType", controlType);
        input.autoSwitchPlatform = touch;
        Host.Run(2);
        input.canControl = canControl;
    }

    /// <summary>
    /// The band's edge belongs to it: 0.2 gives 0. Outside it the whole tilt counts, not just the
    /// excess, so 0.21 gives 0.21 times the frame time times the default sensitivity of 10, not
    /// 0.01 times them.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.21f, 0.21f * FrameTime * 10f)]
    [InlineData(-0.5f, -0.5f * FrameTime * 10f)]
    public void TiltSteersOutsideItsDeadBand(float tilt, float expected)
    {
        Start(touch: true, controlType: 2);
        InputManager.AccelerationOverride = new System.Numerics.Vector3(tilt, 0f, 0f);
        Host.Step();
        Assert.Equal(expected, car.Controller.steerInput, 5);
    }

    [Fact]
    public void AMissingTiltSensitivityBecomesTenAtStart()
    {
        // Nothing is stored under accelSensibility yet, so start-up has to write the 10 to the
        // profile as well as to the field.
        Start(touch: true, controlType: 2);
        Assert.Equal(10f, ProfileStore.Current.GetFloat("accelSensibility"));
        Assert.Equal(10f, input.accelSensibility);

        // A value stored later is read by Update_InputType, with no frame needed in between.
        ProfileStore.Current.SetFloat("accelSensibility", 40f);
        input.Update_InputType();
        Assert.Equal(40f, input.accelSensibility);
    }

    [Theory]
    [InlineData(0, false, true, false, false)]
    [InlineData(1, true, false, true, false)]
    [InlineData(2, false, false, false, true)]
    [InlineData(3, true, true, false, false)] // an unknown scheme leaves the scene as it was
    public void TheStoredSchemeShowsItsControls(int scheme, bool joystickShown, bool arrowsShown, bool joystickSteers, bool tiltSteers)
    {
        Start(touch: true, controlType: scheme);
        Assert.Equal(joystickShown, joystick.ActiveSelf);
        Assert.Equal(arrowsShown, arrows.ActiveSelf);
        Assert.Equal(joystickSteers, input.JoystickControl);
        Assert.Equal(tiltSteers, input.AccelInput);
    }

    [Fact]
    public void TheTouchButtonsDriveTheCarOnlyInTheTouchInterface()
    {
        Start(touch: true);
        Assert.Equal(InputType.Mobile, input.controlType);

        // These calls set InputSystem's own values; the car receives them in the next frame, hence
        // the step before its controller is read.
        input.Throttle();
        input.Steer(true);
        input.Hand_Brake(true);
        Host.Step();
        Assert.Equal(1f, car.Controller.throttleInput);
        Assert.Equal(25f * FrameTime, car.Controller.steerInput, 4);
        Assert.True(car.Controller.HandBrakeHeld);

        input.Steer(true);
        // Each call covers the same share k = 25 * FrameTime of the way still left to 1, so two
        // calls give k + k(1 - k) = k(2 - k). With k at 0.4 that would be 0.4, then 0.64.
        Assert.Equal(25f * FrameTime * (2f - 25f * FrameTime), input.SteerInput, 4);
        // The throttle was not released first: braking replaces it with -1 and does not add to it.
        input.Brake(true);
        input.SteerRelease();
        input.Hand_Brake(false);
        Host.Step();
        Assert.Equal(-1f, car.Controller.throttleInput);
        Assert.Equal(0f, car.Controller.steerInput);
        Assert.False(car.Controller.HandBrakeHeld);

        // Letting go of the brake leaves 0 and does not bring the earlier throttle back.
        input.Brake(false);
        Assert.Equal(0f, input.MotorInput);
        input.Throttle();
        input.ThrottleRelease();
        Assert.Equal(0f, input.MotorInput);
    }

    [Fact]
    public void TheKeyboardInterfaceIgnoresTheDrivingButtonsButNotTheHandBrake()
    {
        Start(touch: false);
        Assert.Equal(InputType.Keyboard, input.controlType);

        input.Throttle();
        input.Steer(false);
        input.Brake(true);
        Assert.Equal(0f, input.MotorInput);
        Assert.Equal(0f, input.SteerInput);
        // The handbrake button has no check for the touch interface, unlike the three calls above.
        input.Hand_Brake(true);
        Assert.True(input.HandBrakeHeld);

        keys.Press(KeyCode.W);
        keys.Press(KeyCode.D);
        keys.Press(KeyCode.Space);
        // The exact 1 is asserted after a full second, which leaves time for a gradual rise of the
        // axes to finish.
        Host.RunSeconds(1f);
        Assert.Equal(1f, car.Controller.throttleInput);
        Assert.Equal(1f, car.Controller.steerInput);
        Assert.True(car.Controller.HandBrakeHeld);

        // No button call releases the handbrake set above; with Space up, the frames that follow
        // clear it from the key state.
        keys.ReleaseAll();
        keys.Press(KeyCode.DownArrow);
        Host.RunSeconds(1f);
        Assert.Equal(-1f, car.Controller.throttleInput);
        Assert.Equal(0f, car.Controller.steerInput);
        Assert.False(car.Controller.HandBrakeHeld);
    }

    [Fact]
    public void APadsHandBrakeButtonWorksLikeTheKey()
    {
        Start(touch: false);
        keys.Press(KeyCode.JoystickButton0);
        Host.Step();
        Assert.True(car.Controller.HandBrakeHeld);
    }

    [Fact]
    public void WithoutControlTheCarKeepsItsLastInputs()
    {
        Start(touch: false, canControl: false);
        // The values are put on the controller directly, so they survive only if InputSystem stops
        // writing to it while it lacks control.
        car.Controller.Move(0.5f, -0.25f, false);
        keys.Press(KeyCode.S);
        keys.Press(KeyCode.Space);
        Host.RunSeconds(0.5f);
        Assert.Equal(0.5f, car.Controller.throttleInput);
        Assert.Equal(-0.25f, car.Controller.steerInput);
        Assert.False(car.Controller.HandBrakeHeld);

        // S and Space are still down from before, so held keys count as soon as control returns,
        // with no new press.
        input.canControl = true;
        Host.RunSeconds(0.5f);
        Assert.Equal(-1f, car.Controller.throttleInput);
        Assert.True(car.Controller.HandBrakeHeld);
    }

    [Fact]
    public void TheCameraKeySwitchesToTheNextView()
    {
        var cameras = new SceneObject("Cameras");
        cameras.AddComponent<SmoothFollow2>();
        var switcher = cameras.AddComponent<CameraSwitch>();
        switcher.cameraView.Add(new CameraSwitch.CameraView { Distance = 4f });
        switcher.cameraView.Add(new CameraSwitch.CameraView { Distance = 8f });
        // The camera object is complete before Start, so it exists when the input system runs its
        // first frames.
        Start(touch: false);

        keys.Press(KeyCode.C);
        Host.Step();
        Assert.Equal(1, switcher.CurrentCamera);
        Host.Step();
        Assert.Equal(1, switcher.CurrentCamera); // only when the key goes down
        // The key goes up for a frame before the pad button is tried. With two views, the step
        // after view 1 wraps round to 0.
        keys.Release(KeyCode.C);
        Host.Step();
        keys.Press(KeyCode.JoystickButton3);
        Host.Step();
        Assert.Equal(0, switcher.CurrentCamera);
    }
}
