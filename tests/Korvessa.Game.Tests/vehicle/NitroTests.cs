/*
 * Checks the nitro boost from key press, pad button or touch button to its effects on the car,
 * plus the pick-ups that refill the tank and the particle booster. The constructor builds a car
 * with tank, flame, light and sound, a mud overlay, the input system and the gauge. Tests then
 * press keys or call Apply_Nitro, step the host and read the tank amount, the controller's nitro
 * flag, the body mass and the effects. Boosting, burning and refilling need a started race, so
 * most boost tests begin with StartRace.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Input;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class NitroTests : GameFixture
{
    private readonly VirtualInput keys = new();
    private readonly TestCar car;
    private readonly Nitro_Feature tank;
    private readonly ParticleSystem flame;
    private readonly Light glow;
    private readonly AudioSource whoosh;
    private readonly InputSystem input;
    private readonly Nitro nitro;
    private readonly Image gauge;
    private readonly Screen_Mud mud;

    public NitroTests()
    {
        // From here on the game sees only the presses and releases that a test makes on this
        // virtual source.
        InputManager.Source = keys;
        car = new TestCar();
        // As a template: the tank is set up before it comes to life.
        car.Root.SetActive(false);
        var flameObject = new SceneObject("Nitro flame");
        flameObject.SetParent(car.Root, keepWorldPose: false);
        flame = flameObject.AddComponent<ParticleSystem>();
        glow = flameObject.AddComponent<Light>();
        glow.Intensity = 0f;
        whoosh = flameObject.AddComponent<AudioSource>();
        whoosh.Clip = TestCar.Clip("whoosh", 1.5f);
        // The sound must not start by itself, or IsPlaying would prove nothing about the boost.
        whoosh.PlayOnAwake = false;

        tank = car.Root.AddComponent<Nitro_Feature>();
        tank.nitroParticles = new[] { flameObject };
        tank.lights = new[] { glow };
        tank.nitroSource = whoosh;
        tank.startAmount = 100f;
        // Activation comes after the tank's fields are filled, so it comes to life with its
        // effects and a start amount of 100.
        car.Root.SetActive(true);

        var overlay = new SceneObject("Mud");
        overlay.AddComponent<Image>();
        // No reference to the overlay is handed to the tank here, yet a boost has to switch its
        // mud on.
        mud = overlay.AddComponent<Screen_Mud>();

        input = new SceneObject("Input").AddComponent<InputSystem>();
        input.autoSwitchPlatform = false;
        input.canControl = true;
        var ui = new SceneObject("Nitro gauge");
        gauge = ui.AddComponent<Image>();
        nitro = new SceneObject("Nitro").AddComponent<Nitro>();
        nitro.nitroSliderPC = gauge;
        nitro.PcUI = ui;
    }

    /// <summary>
    /// The platform choice is made before the frames run, so that the interface comes up in the
    /// wanted mode: false gives the keyboard, true the touch buttons. The race flag is set only
    /// after three frames, when the components have started.
    /// </summary>
    private void StartRace(bool touch = false)
    {
        input.autoSwitchPlatform = touch;
        Host.Run(3);
        tank.raceIsStarted = true;
    }

    private bool Boosting => car.Controller.nitro_Mode;

    /// <summary>
    /// The tank loses 50 a second while boosting and gains 10 a second afterwards, so 100 lasts 2 s
    /// and takes 10 s to come back.
    /// </summary>
    [Fact]
    public void AFullTankBurnsInTwoSecondsAndRefillsFromEmptyInTen()
    {
        StartRace();
        Assert.False(flame.Emission.Enabled);
        keys.Press(KeyCode.LeftShift);
        Host.RunSeconds(1f);
        Assert.True(Boosting);
        Assert.True(flame.Emission.Enabled);
        Assert.True(whoosh.IsPlaying);
        Assert.True(mud.MudOn);
        // Zero decimals means that both sides are rounded to whole numbers, which absorbs the burn
        // of a frame more or less.
        Assert.Equal(50f, tank.Amount, 0);
        Assert.Equal(tank.Amount / 100f, gauge.FillAmount, 4);

        Host.RunSeconds(1.05f);
        // Run out while held: a hair below empty, every effect off, and no refill while the key stays down.
        Assert.InRange(tank.Amount, -50f * FrameTime, 0f);
        Assert.False(Boosting);
        Assert.False(flame.Emission.Enabled);
        Assert.False(whoosh.IsPlaying);
        // The amount is remembered as it is, since it can lie slightly below zero, and the later
        // checks count from it.
        var empty = tank.Amount;
        Host.RunSeconds(1f);
        Assert.Equal(empty, tank.Amount);

        keys.Release(KeyCode.LeftShift);
        Host.RunSeconds(5f);
        Assert.Equal(empty + 50f, tank.Amount, 0);
        Host.RunSeconds(5.1f);
        // Refilling stops once 100 is reached, but the last frame may carry the amount past it by
        // up to one frame's gain.
        Assert.InRange(tank.Amount, 100f, 100f + 10f * FrameTime);
    }

    /// <summary>
    /// The mass of 1200 is divided by 2, 3 and 4 for the three powers, giving 600, 400 and 300.
    /// </summary>
    [Theory]
    [InlineData(NitroBoostPower.X1, 600f)]
    [InlineData(NitroBoostPower.X2, 400f)]
    [InlineData(NitroBoostPower.X3, 300f)]
    public void EachPowerCutsTheMassWhileBoostingAndTheMassComesBack(NitroBoostPower power, float boosted)
    {
        tank.nitroBoost = power;
        StartRace();
        keys.Press(KeyCode.LeftShift);
        Host.Step();
        Assert.Equal(boosted, car.Body.Mass, 2);
        // The throttle is checked one frame later than the mass.
        Host.Step();
        Assert.Equal(1f, car.Controller.throttleInput);

        keys.Release(KeyCode.LeftShift);
        Host.Step();
        // No tolerance is given, so the mass must return to exactly its old value, free of
        // rounding left over from the division.
        Assert.Equal(1200f, car.Body.Mass);
        Assert.False(Boosting);
    }

    [Theory]
    [InlineData(KeyCode.LeftShift)]
    [InlineData(KeyCode.JoystickButton2)]
    public void TheKeyOrPadButtonBoostsOnlyWithNitroInTheTank(KeyCode key)
    {
        StartRace();
        tank.Amount = 0f;
        keys.Press(key);
        Host.Run(30);
        // The press found the tank empty: this hold never boosts, and the tank refills meanwhile.
        Assert.False(nitro.NitroState);
        Assert.False(Boosting);
        Assert.Equal(30 * 10f * FrameTime, tank.Amount, 3);

        // Fuel alone does not revive the refused press. The key has to go up, a frame has to see
        // that, and only then does a new press count.
        keys.Release(key);
        tank.Amount = 30f;
        Host.Step();
        keys.Press(key);
        Host.Step();
        Assert.True(Boosting);
        keys.Release(key);
        Host.Step();
        Assert.False(nitro.NitroState);
    }

    [Fact]
    public void NothingHappensBeforeTheRaceStarts()
    {
        // StartRace is left out on purpose. In the following second a boost would take 50 from the
        // tank and a refill would add 10, so an unchanged 40 rules out both.
        Host.Run(3);
        tank.Amount = 40f;
        keys.Press(KeyCode.LeftShift);
        Host.RunSeconds(1f);
        Assert.False(Boosting);
        Assert.Equal(40f, tank.Amount);
    }

    [Fact]
    public void AFullTankIsNotToppedUpAndTheBoostIsNotEndedAgain()
    {
        StartRace();
        Host.Step();
        Assert.Equal(100f, tank.Amount);
        // The lights would fade toward 0 if the end-of-boost step ran.
        glow.Intensity = 2f;
        Host.Step();
        Assert.Equal(100f, tank.Amount);
        Assert.Equal(2f, glow.Intensity);
    }

    [Fact]
    public void TheLightsRiseWhileBoostingAndFadeAfterwards()
    {
        StartRace();
        keys.Press(KeyCode.LeftShift);
        Host.RunSeconds(0.5f);
        // The intensity eases towards 3 without passing it, and after release it eases towards 0
        // in the same way.
        Assert.InRange(glow.Intensity, 2.9f, 3f);
        keys.Release(KeyCode.LeftShift);
        Host.RunSeconds(0.5f);
        Assert.InRange(glow.Intensity, 0f, 0.1f);
    }

    [Fact]
    public void TheTouchButtonDoesNothingInTheKeyboardInterface()
    {
        StartRace(touch: false);
        Assert.True(nitro.KeyboardMode);
        nitro.Apply_Nitro();
        Host.Step();
        Assert.False(Boosting);
        // The ignored touch press is ended first; the key press then shows that this same car can
        // boost.
        nitro.Release_Nitro();
        keys.Press(KeyCode.LeftShift);
        Host.Step();
        Assert.True(Boosting);
    }

    [Fact]
    public void TheTouchButtonBoostsWhilePressedInTheTouchInterface()
    {
        StartRace(touch: true);
        Assert.False(nitro.KeyboardMode);
        // The key stays down for the rest of the test. It must neither start a boost in the touch
        // interface nor keep one alive after Release_Nitro.
        keys.Press(KeyCode.LeftShift);
        Host.Step();
        Assert.False(Boosting);
        nitro.Apply_Nitro();
        Host.Step();
        Assert.True(Boosting);
        nitro.Release_Nitro();
        Host.Step();
        Assert.False(Boosting);
        tank.Amount = 0f;
        nitro.Apply_Nitro();
        // No frame runs in between: Apply_Nitro itself refuses an empty tank.
        Assert.False(nitro.NitroState);
    }

    [Fact]
    public void WithoutNitroInTheSceneTheNitroInterfaceIsHidden()
    {
        // Nitro is disabled before the first frame, so the interface finds no usable tank when it
        // starts and hides both its keyboard and its touch part.
        tank.enableNitro = false;
        var touchUI = new SceneObject("Touch nitro");
        nitro.mobileUI = touchUI;
        Host.Run(3);
        Assert.False(nitro.PcUI!.ActiveSelf);
        Assert.False(touchUI.ActiveSelf);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Racer", false)]
    public void APickUpFillsThePlayersTankAndHidesForThreeSeconds(string tag, bool fills)
    {
        car.Root.Tag = tag;
        car.Body.IsKinematic = false;
        var gate = new SceneObject("Pickup");
        // With a depth of 2 the gate spans z from 6 to 8, ahead of the car, which has to drive
        // into it.
        gate.Transform.Position = new Vector3(0f, 1f, 7f);
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 3f, 2f);
        var visual = new SceneObject("Gate mesh");
        visual.SetParent(gate, keepWorldPose: false);
        visual.AddComponent<MeshFilter>();
        var mesh = visual.AddComponent<MeshRenderer>();
        var pickup = gate.AddComponent<NitroFillTrigger>();
        Host.Run(3);
        // The race has not started, so the tank does not refill by itself, and a change from 10
        // can only come from the pick-up.
        tank.Amount = 10f;
        car.SetSpeed(20f);
        Host.RunSeconds(1f);

        Assert.Equal(fills ? 100f : 10f, tank.Amount);
        Assert.Equal(fills, pickup.Used);
        Assert.Equal(!fills, mesh.Enabled);
        if (!fills)
            return;
        // The three seconds count from the moment of contact, which lies within the second already
        // run, so 2.5 s more is enough.
        Host.RunSeconds(2.5f);
        Assert.True(mesh.Enabled);
        Assert.False(pickup.Used);
    }

    [Fact]
    public void APickUpRefillsEvenWhileItIsHidden()
    {
        var gate = new SceneObject("Pickup");
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var pickup = gate.AddComponent<NitroFillTrigger>();
        Host.Run(2);
        // The collider sits on a child of the car, so the pick-up has to find the tank from there.
        var shell = car.Root.Transform.Find("Shell")!.SceneObject.GetComponent<BoxCollider>()!;
        tank.Amount = 5f;
        pickup.PickUp(shell);
        Assert.Equal(100f, tank.Amount);
        Assert.True(pickup.Used);
        // Emptied again while the pick-up is still marked as used. The mark does not block a
        // second refill.
        tank.Amount = 5f;
        pickup.PickUp(shell);
        Assert.Equal(100f, tank.Amount);
    }

    [Fact]
    public void ABoosterRunsItsEffectFastForAMomentThenAtItsOwnSpeed()
    {
        var o = new SceneObject("Sparkle");
        // Kept inactive until the effect's own speed of 1.5 is set, because the booster has to
        // return to that value later.
        o.SetActive(false);
        var particles = o.AddComponent<ParticleSystem>();
        particles.SimulationSpeed = 1.5f;
        particles.Emission.RateOverTime = 20f;
        // At 20 particles a second living 2 s each, a developed effect holds about 40, so the
        // check for 30 below leaves a margin.
        particles.StartLifetime = new MinMax(2f);
        o.AddComponent<ParticleBooster>();
        o.SetActive(true);
        Host.Step();
        Assert.Equal(ParticleBooster.BoostSpeed, particles.SimulationSpeed);
        // Fully developed after its first frames: a full lifetime's worth of particles already alive.
        Assert.True(particles.ParticleCount >= 30, $"{particles.ParticleCount} particles");
        Host.RunSeconds(0.15f);
        Assert.Equal(1.5f, particles.SimulationSpeed);
    }
}
