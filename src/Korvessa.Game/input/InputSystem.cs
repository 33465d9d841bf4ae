using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// The race scene's player input: gathers throttle, steering and hand brake from the keyboard (or
/// pad) or from the touch controls and hands them to the player's car once per frame.
/// </summary>
public sealed class InputSystem : Behaviour
{
    public bool canControl;
    public bool autoSwitchPlatform = true;
    public InputType controlType = InputType.Keyboard;
    private EasyCarController? controller;
    private float motorInput;
    private float steerInput;
    private bool handBrake;
    private Joystick? vJoystick;
    private bool joystickControl;
    public SceneObject? joystick;
    public SceneObject? arrowKeys;
    public float accelSensibility = 10f;
    private bool accelInput;
    public KeyCode CameraSwitch = KeyCode.C;
    public KeyCode HandBrake = KeyCode.Space;
    public KeyCode Nitro = KeyCode.LeftShift;
    public KeyCode Pause = KeyCode.Escape;

    // The same commands from a gamepad's buttons.
    public KeyCode CameraSwitchButton = KeyCode.JoystickButton3;
    public KeyCode HandBrakeButton = KeyCode.JoystickButton0;
    public KeyCode NitroButton = KeyCode.JoystickButton2;
    public KeyCode PauseButton = KeyCode.JoystickButton7;

    /// <summary>Profile key: 1 puts the on-screen steering wheel in place of the arrow buttons' left and right in the arrow scheme.</summary>
    public const string WheelKey = "SteeringWheel";

    /// <summary>The on-screen steering wheel, carrying a <see cref="Korvessa.SteeringWheel"/>.</summary>
    public SceneObject? steeringWheel;
    private SteeringWheel? vWheel;
    private bool wheelControl;

    // The player's own driving keys, when they differ from the default arrows (with W, A, S, D).
    private bool customDriveKeys;
    private KeyCode throttleKey = KeyCode.UpArrow, brakeKey = KeyCode.DownArrow, leftKey = KeyCode.LeftArrow, rightKey = KeyCode.RightArrow;
    private float customVertical, customHorizontal;

    internal EasyCarController? Controller => controller;

    internal float MotorInput => motorInput;

    internal float SteerInput => steerInput;

    internal bool HandBrakeHeld => handBrake;

    internal bool JoystickControl => joystickControl;

    internal bool AccelInput => accelInput;

    internal bool WheelControl => wheelControl;

    protected override void OnStart() => StartSequence(SetUp());

    private IEnumerator SetUp()
    {
        var store = ProfileStore.Current;
        if (store.GetFloat("accelSensibility") == 0f)
            store.SetFloat("accelSensibility", 10f);

        vJoystick = joystick?.GetComponent<Joystick>();
        vWheel = steeringWheel?.GetComponent<SteeringWheel>();
        if (autoSwitchPlatform)
            controlType = InputType.Mobile;
        Update_InputType();
        Update_Bindings();

        yield return Wait.EndOfFrame;
        controller = SceneObject.FindWithTag("Player")?.GetComponent<EasyCarController>();
        // The player drives; the car's own computer driver waits for the finish.
        var driver = controller?.GetComponent<Car_AI>();
        if (driver != null)
            driver.Enabled = false;
    }

    /// <summary>Applies the stored touch scheme ("ControlType") and tilt sensitivity.</summary>
    public void Update_InputType()
    {
        var store = ProfileStore.Current;
        switch (store.GetInt("ControlType"))
        {
            case 0:
                var wheel = steeringWheel != null && store.GetInt(WheelKey) == 1;
                joystick?.SetActive(false);
                arrowKeys?.SetActive(!wheel);
                steeringWheel?.SetActive(wheel);
                joystickControl = false;
                accelInput = false;
                wheelControl = wheel;
                break;
            case 1:
                joystick?.SetActive(true);
                arrowKeys?.SetActive(false);
                steeringWheel?.SetActive(false);
                joystickControl = true;
                accelInput = false;
                wheelControl = false;
                break;
            case 2:
                joystick?.SetActive(false);
                arrowKeys?.SetActive(false);
                steeringWheel?.SetActive(false);
                joystickControl = false;
                accelInput = true;
                wheelControl = false;
                break;
        }

        accelSensibility = store.GetFloat("accelSensibility");
    }

    /// <summary>Takes the player's stored key bindings; an action with none keeps this component's key.</summary>
    public void Update_Bindings()
    {
        CameraSwitch = Key_Bindings.Stored(Key_Bindings.Camera) ?? CameraSwitch;
        HandBrake = Key_Bindings.Stored(Key_Bindings.HandBrake) ?? HandBrake;
        Nitro = Key_Bindings.Stored(Key_Bindings.Nitro) ?? Nitro;
        Pause = Key_Bindings.Stored(Key_Bindings.Pause) ?? Pause;
        customDriveKeys = !Key_Bindings.DrivingKeysAreDefault();
        throttleKey = Key_Bindings.Get(Key_Bindings.Throttle);
        brakeKey = Key_Bindings.Get(Key_Bindings.Brake);
        leftKey = Key_Bindings.Get(Key_Bindings.Left);
        rightKey = Key_Bindings.Get(Key_Bindings.Right);
        SceneObject.FindFirst<Player_Reset>()?.Update_Bindings();
    }

    // The player's driving keys move the axes as the engine's own axes do, and a pad still steers.
    private void ReadDriveKeys()
    {
        var dt = Time.UnscaledDeltaTime;
        customVertical = StepAxis(customVertical, Held(throttleKey) - Held(brakeKey), InputManager.GetPadAxis(InputManager.Vertical), dt);
        customHorizontal = StepAxis(customHorizontal, Held(rightKey) - Held(leftKey), InputManager.GetPadAxis(InputManager.Horizontal), dt);
        motorInput = customVertical;
        steerInput = customHorizontal;
    }

    private static float Held(KeyCode key) => InputManager.GetKey(key) ? 1f : 0f;

    private static float StepAxis(float value, float keys, float pad, float dt)
    {
        if (keys != 0f)
        {
            if (value != 0f && MathF.Sign(value) != MathF.Sign(keys))
                value = 0f;
            value = GameMath.MoveTowards(value, keys, InputManager.Sensitivity * dt);
        }
        else
        {
            value = GameMath.MoveTowards(value, 0f, InputManager.Gravity * dt);
        }

        return MathF.Abs(pad) > MathF.Abs(value) ? GameMath.Clamp(pad, -1f, 1f) : value;
    }

    protected override void OnUpdate()
    {
        if (controller == null || !canControl)
            return;
        var dt = Time.DeltaTime;

        if (accelInput)
        {
            var a = InputManager.Acceleration.X;
            steerInput = a > 0.2f || a < -0.2f ? a * dt * accelSensibility : 0f;
        }

        if (joystickControl && vJoystick != null)
            steerInput = dt * vJoystick.GetHorizontal(0f) * 23f;

        // The wheel is a position, not a rate: it steers as far as it is turned.
        if (wheelControl && vWheel != null && controlType == InputType.Mobile)
            steerInput = vWheel.GetClampedValue();

        if (controlType == InputType.Keyboard)
        {
            if (customDriveKeys)
            {
                ReadDriveKeys();
            }
            else
            {
                motorInput = InputManager.GetAxis(InputManager.Vertical);
                steerInput = InputManager.GetAxis(InputManager.Horizontal);
            }

            handBrake = InputManager.GetKey(HandBrake) || InputManager.GetKey(HandBrakeButton);
            if (InputManager.GetKeyDown(CameraSwitch) || InputManager.GetKeyDown(CameraSwitchButton))
                Switch_Camera();
            if (InputManager.GetKeyDown(Pause) || InputManager.GetKeyDown(PauseButton))
                Pause_Game();
        }

        controller.Move(motorInput, steerInput, handBrake);
    }

    /// <summary>True while the nitro key or pad button is held.</summary>
    internal bool NitroHeld => InputManager.GetKey(Nitro) || InputManager.GetKey(NitroButton);

    public void Throttle()
    {
        if (controlType == InputType.Mobile)
            motorInput = 1f;
    }

    public void ThrottleRelease()
    {
        if (controlType == InputType.Mobile)
            motorInput = 0f;
    }

    public void Steer(bool state)
    {
        if (controlType == InputType.Mobile)
            steerInput = GameMath.SmoothStep(steerInput, state ? 1f : -1f, 25f, Time.DeltaTime);
    }

    public void SteerRelease()
    {
        if (controlType == InputType.Mobile)
            steerInput = 0f;
    }

    public void Brake(bool state)
    {
        if (controlType == InputType.Mobile)
            motorInput = state ? -1f : 0f;
    }

    public void Hand_Brake(bool state) => handBrake = state;

    public void Switch_Camera() => SceneObject.FindFirst<CameraSwitch>()?.NextCamera();

    /// <summary>The pause key: pauses the race through the scene's pause menu, or resumes it when paused.</summary>
    public void Pause_Game()
    {
        var menu = SceneObject.FindFirst<Pause_Menu>();
        if (menu == null)
            return;
        // Over the pause menu, the settings panel answers the pause key itself (it closes).
        if (SceneObject.FindFirst<Settings_Panel>() is { HasKeysThisFrame: true })
            return;
        if (menu.IsPaused)
            menu.Resume();
        else
            menu.Pause();
    }

    public void LoadLevel(string name) => SceneManager.LoadScene(name);
}
