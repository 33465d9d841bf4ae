using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Physics;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The race scene's nitro: reads the nitro key or touch button, burns and refills the player car's
/// tank, lightens the car and fires its flames, lights, sound and screen overlay while it boosts,
/// and shows the tank on the nitro gauges.
/// </summary>
public sealed class Nitro : Behaviour
{
    public Image? nitroSliderMobile;
    public Image? nitroSliderPC;
    public SceneObject? mobileUI;
    public SceneObject? PcUI;
    private RigidBody? carRigidbody;
    private EasyCarController? carController;
    private Nitro_Feature? nitroController;
    private InputSystem? inputSystem;
    private Screen_Mud? screenMud;
    private bool nitroState;
    private bool PC_Mode;
    private float mass;

    // This hold of the key found the tank empty, so it boosts no more until the key comes up.
    [NonCloned] private bool holdSpent;

    /// <summary>The player's tank once known (the HUD reads it).</summary>
    public Nitro_Feature? Tank => nitroController;

    /// <summary>True while the player asks for the boost.</summary>
    internal bool NitroState => nitroState;

    internal bool KeyboardMode => PC_Mode;

    /// <summary>The car's mass before any boost.</summary>
    internal float NormalMass => mass;

    protected override void OnStart() => StartSequence(SetUp());

    private IEnumerator SetUp()
    {
        yield return Wait.EndOfFrame;
        var feature = SceneObject.FindFirst<Nitro_Feature>();
        if (feature == null || !feature.enableNitro)
        {
            mobileUI?.SetActive(false);
            PcUI?.SetActive(false);
            yield break;
        }

        yield return Wait.EndOfFrame;
        carController = SceneObject.FindWithTag("Player")?.GetComponent<EasyCarController>();
        screenMud = SceneObject.FindFirst<Screen_Mud>();
        carRigidbody = carController?.GetComponent<RigidBody>();
        mass = carRigidbody?.Mass ?? 0f;
        nitroController = carController?.GetComponent<Nitro_Feature>();
        inputSystem = SceneObject.FindFirst<InputSystem>();

        if (inputSystem != null)
        {
            PC_Mode = inputSystem.controlType == InputType.Keyboard;
            mobileUI?.SetActive(!PC_Mode);
            PcUI?.SetActive(PC_Mode);
        }

        ShowTank();
    }

    /// <summary>The touch nitro button's press: boost while there is nitro in the tank.</summary>
    public void Apply_Nitro()
    {
        if (PC_Mode || nitroController == null || !nitroController.raceIsStarted)
            return;
        nitroState = nitroController.Amount > 0f;
    }

    /// <summary>The touch nitro button's release.</summary>
    public void Release_Nitro()
    {
        if (PC_Mode || nitroController == null || !nitroController.raceIsStarted)
            return;
        nitroState = false;
    }

    protected override void OnUpdate()
    {
        var tank = nitroController;
        if (carController == null || tank == null || !tank.raceIsStarted)
            return;
        var dt = Time.DeltaTime;

        if (PC_Mode && inputSystem != null)
        {
            // A boost that ran dry stays "held" (no refill) until the key comes up, as the touch button does.
            if (InputManager.GetKey(inputSystem.Nitro) || InputManager.GetKey(inputSystem.NitroButton))
            {
                if (!nitroState && !holdSpent)
                {
                    nitroState = tank.Amount > 0f;
                    holdSpent = !nitroState;
                }
            }
            else
            {
                nitroState = false;
                holdSpent = false;
            }
        }

        if (!nitroState)
        {
            if (tank.Amount < Nitro_Feature.FullTank)
            {
                if (tank.autoFill)
                    tank.Amount += tank.increaseRate * dt;
                EndBoost(tank, dt);
            }
        }
        else if (tank.Amount > 0f)
        {
            tank.Amount -= tank.reduceRate * dt;
            if (carRigidbody != null && mass > 0f)
                carRigidbody.Mass = Nitro_Feature.BoostedMass(mass, tank.nitroBoost);
            if (tank.nitroSource != null && !tank.nitroSource.IsPlaying)
                tank.nitroSource.Play();
            carController.nitro_Mode = true;
            screenMud?.Apply_Mud(0f);
            tank.SetFlames(true);
            tank.FadeLights(tank.lightIntensity, dt);
            if (tank.Amount < 0f)
                EndBoost(tank, dt);
        }
        else
        {
            // Empty and still held: the boost stays off and the tank waits for the release.
            EndBoost(tank, dt);
        }

        ShowTank();
    }

    private void EndBoost(Nitro_Feature tank, float dt)
    {
        if (tank.nitroSource != null && tank.nitroSource.IsPlaying)
            tank.nitroSource.Stop();
        if (carController != null)
            carController.nitro_Mode = false;
        if (carRigidbody != null && mass > 0f)
            carRigidbody.Mass = mass;
        tank.SetFlames(false);
        tank.FadeLights(0f, dt);
    }

    private void ShowTank()
    {
        if (nitroController == null)
            return;
        var fill = nitroController.Amount / Nitro_Feature.FullTank;
        if (nitroSliderMobile != null)
            nitroSliderMobile.FillAmount = fill;
        if (nitroSliderPC != null)
            nitroSliderPC.FillAmount = fill;
    }
}
