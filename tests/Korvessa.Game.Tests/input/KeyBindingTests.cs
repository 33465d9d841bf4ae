/*
 * Checks Key_Bindings, which keeps each action's key as an integer in the profile store under
 * "Bind_" plus the action's name, and how InputSystem acts on those keys. The tests of the table
 * call its static methods directly and need no car. The driving tests call Start, which builds a
 * car and an InputSystem in keyboard mode. A binding changed after that is passed on with
 * Update_Bindings.
 */
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;

namespace Korvessa.Game.Tests.Input;

public sealed class KeyBindingTests : GameFixture
{
    private readonly VirtualInput keys = new();
    private TestCar car = null!;
    private InputSystem input = null!;

    public KeyBindingTests() => InputManager.Source = keys;

    /// <summary>
    /// Called by the tests rather than the constructor, so that a test can store its keys before
    /// the input system starts and reads them.
    /// </summary>
    private void Start()
    {
        car = new TestCar();
        input = new SceneObject("Input").AddComponent<InputSystem>();
        input.autoSwitchPlatform = false;
        Host.Run(2);
        input.canControl = true;
    }

    [Fact]
    public void WithNothingStoredEveryActionHasItsDefaultKey()
    {
        // Listed by action index. The loop runs over Actions, so an action added without a default
        // here ends in an index out of range.
        var expected = new[]
        {
            KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
            KeyCode.Space, KeyCode.LeftShift, KeyCode.C, KeyCode.Backspace, KeyCode.Escape,
        };
        for (var a = 0; a < Key_Bindings.Actions.Length; a++)
        {
            Assert.Equal("Bind_" + Key_Bindings.Actions[a], Key_Bindings.KeyOf(a));
            Assert.Equal(expected[a], Key_Bindings.Get(a));
        }

        Assert.True(Key_Bindings.DrivingKeysAreDefault());
    }

    [Theory]
    [InlineData(Key_Bindings.Nitro, KeyCode.Space, Key_Bindings.HandBrake)]
    [InlineData(Key_Bindings.Camera, KeyCode.UpArrow, Key_Bindings.Throttle)]
    // W drives with the default arrows, so it is taken too.
    [InlineData(Key_Bindings.Nitro, KeyCode.W, Key_Bindings.Throttle)]
    [InlineData(Key_Bindings.Pause, KeyCode.D, Key_Bindings.Right)]
    public void AKeyAnotherActionHasIsRefusedAndNothingIsStored(int action, KeyCode key, int owner)
    {
        // A refusal returns the index of the action that holds the key: Space for Nitro gives
        // HandBrake. The 0 read from the store shows that nothing was written for the refused
        // action.
        Assert.Equal(owner, Key_Bindings.TryBind(action, key));
        Assert.Equal(0, ProfileStore.Current.GetInt(Key_Bindings.KeyOf(action)));
    }

    [Fact]
    public void AnActionMayTakeItsOwnKeyOrAFreeOneAndRestoreWritesEveryDefault()
    {
        // -1 means bound without a conflict. W already drives the throttle as its alternate, so it
        // does not clash with itself, but storing it in place of the up arrow ends the default
        // driving set.
        Assert.Equal(-1, Key_Bindings.TryBind(Key_Bindings.Throttle, KeyCode.W));
        Assert.Equal(-1, Key_Bindings.TryBind(Key_Bindings.Nitro, KeyCode.N));
        Assert.Equal((int)KeyCode.N, ProfileStore.Current.GetInt("Bind_Nitro"));
        Assert.False(Key_Bindings.DrivingKeysAreDefault());
        // With the driving keys changed, the arrows' alternates are free.
        Assert.Equal(-1, Key_Bindings.TryBind(Key_Bindings.Camera, KeyCode.D));

        // Restoring writes the default codes out and does not delete the entries, so the store
        // itself can be compared, including Camera, which held D a moment ago.
        Key_Bindings.RestoreDefaults();
        for (var a = 0; a < Key_Bindings.Actions.Length; a++)
            Assert.Equal((int)Key_Bindings.DefaultOf(a), ProfileStore.Current.GetInt(Key_Bindings.KeyOf(a)));
        Assert.True(Key_Bindings.DrivingKeysAreDefault());
    }

    [Theory]
    [InlineData(KeyCode.F3)]
    [InlineData(KeyCode.F12)]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.JoystickButton0)]
    [InlineData((KeyCode)999)]
    public void AStoredCodeTheGameCannotBindReadsAsTheDefault(KeyCode stored)
    {
        // Written past TryBind, so this tests the reading side alone: Get has to reject the code
        // even though it is in the profile. The cast 999 is a legal enum value with no name.
        ProfileStore.Current.SetInt("Bind_Camera", (int)stored);
        Assert.Equal(KeyCode.C, Key_Bindings.Get(Key_Bindings.Camera));
        Assert.False(Key_Bindings.IsBindable(stored));
    }

    [Fact]
    public void BoundDrivingKeysDriveTheCarAndTheOldOnesNoLonger()
    {
        // Left keeps its default; changing part of the driving set is enough to switch off the
        // alternates, as W shows below.
        ProfileStore.Current.SetInt("Bind_Throttle", (int)KeyCode.I);
        ProfileStore.Current.SetInt("Bind_Right", (int)KeyCode.L);
        ProfileStore.Current.SetInt("Bind_HandBrake", (int)KeyCode.B);
        Start();

        keys.Press(KeyCode.I);
        keys.Press(KeyCode.L);
        keys.Press(KeyCode.B);
        Host.RunSeconds(1f);
        Assert.Equal(1f, car.Controller.throttleInput);
        Assert.Equal(1f, car.Controller.steerInput);
        Assert.True(car.Controller.HandBrakeHeld);

        keys.ReleaseAll();
        // The old throttle key, its alternate and the old handbrake key are held together, so any
        // one still connected would show up.
        keys.Press(KeyCode.UpArrow);
        keys.Press(KeyCode.W);
        keys.Press(KeyCode.Space);
        Host.RunSeconds(1f);
        Assert.Equal(0f, car.Controller.throttleInput);
        Assert.False(car.Controller.HandBrakeHeld);

        // A pad still drives beside the player's own keys.
        keys.ReleaseAll();
        keys.PadVertical = -1f;
        Host.RunSeconds(0.2f);
        Assert.Equal(-1f, car.Controller.throttleInput);
    }

    [Fact]
    public void ANewBindingTakesEffectInTheRunningRace()
    {
        Start();
        // Read before the change, to show that the input system started with the default.
        Assert.Equal(KeyCode.LeftShift, input.Nitro);
        Key_Bindings.TryBind(Key_Bindings.Nitro, KeyCode.N);
        Key_Bindings.TryBind(Key_Bindings.Pause, KeyCode.P);
        // Makes the running input system read the store again, so the new keys count without a
        // restart.
        input.Update_Bindings();
        Assert.Equal(KeyCode.N, input.Nitro);
        Assert.Equal(KeyCode.P, input.Pause);
        keys.Press(KeyCode.N);
        Host.Step();
        Assert.True(input.NitroHeld);
    }
}
