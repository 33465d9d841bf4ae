/*
 * Opens the settings panel from the real garage's main menu and checks paging, key rebinding, row
 * layout and what is stored. The base class supplies the host, an empty profile and the keys; the
 * constructor loads the garage, and the tests begin by opening the panel with keys. Some choices
 * are then set directly on the controls, and the results are read from the profile store, the
 * engine's statics or the controls' positions. Tests of lasting settings load the garage a second
 * time and look its components up again, since the earlier ones belong to the old scene.
 */
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Tests.Settings;

/// <summary>The settings panel in the real garage, headless, driven by the keyboard and pad.</summary>
public sealed class SettingsPanelTests : KeyDrivenScene
{
    public SettingsPanelTests()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.FirstScene);
        Host.Run(3);
    }

    /// <summary>
    /// Inactive objects are included so that the panel is also found while it is closed.
    /// </summary>
    private static Settings_Panel Panel => SceneObject.FindFirst<Settings_Panel>(includeInactive: true)!;

    /// <summary>
    /// Expects a freshly loaded garage, with the main menu in front and the selection one step
    /// above the Settings button.
    /// </summary>
    private void OpenFromTheMainMenu()
    {
        Assert.Equal(GaragePanel.MainMenu, SceneObject.FindFirst<Garage_Menu>()!.Front);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Settings Button", Selected());
        Tap(KeyCode.Return);
        Assert.True(Panel.IsOpen);
    }

    [Fact]
    public void TheMainMenuOpensThePanelAndEscapeClosesItStoringThePresetWithoutAskingToQuit()
    {
        OpenFromTheMainMenu();
        Assert.Equal(GaragePanel.Settings, SceneObject.FindFirst<Garage_Menu>()!.Front);
        Assert.Equal("Quality Choice", Selected());

        Panel.menu!.qualityLevel!.Value = 0;
        // Changing the preset does not store it yet: the profile still holds 2 until the panel
        // closes, and only then 0.
        Assert.Equal(2, Store.GetInt("QualityLevel"));
        Tap(KeyCode.Escape);
        Assert.False(Panel.IsOpen);
        Assert.Equal(0, Store.GetInt("QualityLevel"));
        var menu = SceneObject.FindFirst<Garage_Menu>()!;
        Assert.Equal(GaragePanel.MainMenu, menu.Front);
        // The Escape that closed the panel must not also reach the main menu, where it would ask
        // whether to quit.
        Assert.False(menu.exitMenu!.ActiveSelf);
    }

    [Fact]
    public void PagesTurnWithTheirKeysAndEachPutsTheKeyboardOnItsFirstControl()
    {
        OpenFromTheMainMenu();
        var names = new[] { "Quality Choice", "Opponents Choice", "Music Slider", "Throttle Key" };
        // Opened and turned from the keyboard, each page shows where the keyboard is.
        Assert.True(Engine.UI.Events.EventSystem.Current.SelectedByNavigation);
        // Four presses visit pages 1, 2, 3 and then 0, so the last one proves that paging wraps
        // round at the end.
        for (var i = 1; i <= 4; i++)
        {
            Tap(KeyCode.E);
            Assert.Equal(i % 4, Panel.Page);
            Assert.Equal(names[i % 4], Selected());
            Assert.True(Engine.UI.Events.EventSystem.Current.SelectedByNavigation, $"page {i % 4}: no focus look");
        }

        // The pad button turns back one page, from 0 round to 3, and the next pad button closes
        // the panel.
        Tap(KeyCode.JoystickButton4);
        Assert.Equal(3, Panel.Page);
        Tap(KeyCode.JoystickButton1);
        Assert.False(Panel.IsOpen);
    }

    [Fact]
    public void ARebindingWaitsForTheKeyRefusesATakenOneAndRestoreBringsTheDefaultsBack()
    {
        OpenFromTheMainMenu();
        Panel.Show_Page(3);
        Host.Run(1);
        var rebinding = Panel.rebinding!;
        Assert.Equal("Throttle Key", Selected());
        Tap(KeyCode.Return);
        Assert.Equal(Key_Bindings.Throttle, rebinding.Waiting);

        // Space is the hand brake's: refused, said so, and the wait goes on.
        Tap(KeyCode.Space);
        Assert.Equal(Key_Bindings.Throttle, rebinding.Waiting);
        Assert.Contains("Hand brake", rebinding.message!.Value);
        // Still zero, so the refused key was not written to the profile.
        Assert.Equal(0, Store.GetInt("Bind_Throttle"));

        // Escape while waiting is a key like any other (here the pause key's, so refused), not a way out of the panel.
        Tap(KeyCode.Escape);
        Assert.True(Panel.IsOpen);

        Tap(KeyCode.I);
        // Here -1 means that no action is waiting for a key.
        Assert.Equal(-1, rebinding.Waiting);
        Assert.Equal((int)KeyCode.I, Store.GetInt("Bind_Throttle"));
        Assert.Equal("I", rebinding.keyLabels[Key_Bindings.Throttle]!.Value);

        rebinding.Restore_Defaults();
        // Restoring writes the default key into the profile instead of leaving the entry empty,
        // and the label changes with it.
        Assert.Equal((int)KeyCode.UpArrow, Store.GetInt("Bind_Throttle"));
        Assert.Equal("Up Arrow", rebinding.keyLabels[Key_Bindings.Throttle]!.Value);
    }

    /// <summary>
    /// Screen Y grows downwards here, so a lower row has the larger value.
    /// </summary>
    private static float TopOf(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Y;

    /// <summary>How many rows below the quality row a control sits (the panel may still be sliding in).</summary>
    private static float RowOf(string name, float pitch) => (TopOf(name) - TopOf("Quality Choice")) / pitch;

    [Fact]
    public void TheGraphicsRowsCloseUpOverTheHiddenMaximumGraphicsRowAndOpenAgainAtTheHighPreset()
    {
        OpenFromTheMainMenu();
        // Measures the row height from two neighbouring rows that are visible under either preset.
        // Counting in rows keeps the checks free of pixel sizes, and taking differences cancels
        // the panel's slide.
        var pitch = TopOf("Frame counter Choice") - TopOf("Far detail Choice");
        Assert.True(pitch > 0f);
        Assert.False(Panel.menu!.maximumGraphics!.SceneObject.ActiveSelf);
        // With the maximum graphics row hidden, motion blur moves up to row 1 and the frame rate
        // switch to row 6; with it shown they sit at 2 and 7.
        Assert.Equal(1f, RowOf("Motion blur Choice", pitch), 0.001f);
        Assert.Equal(6f, RowOf("Hold the frame rate Switch", pitch), 0.001f);

        Panel.menu.qualityLevel!.Value = 3;
        // The layout needs a frame to follow the changed preset.
        Host.Run(1);
        Assert.True(Panel.menu.maximumGraphics.SceneObject.ActiveSelf);
        var open = new[] { "Maximum graphics Choice", "Motion blur Choice", "Sun shafts Choice", "Wheel smoke Choice", "Far detail Choice", "Frame counter Choice", "Hold the frame rate Switch", "Target frame rate Choice" };
        for (var i = 0; i < open.Length; i++)
            Assert.Equal(i + 1f, RowOf(open[i], pitch), 0.001f);
        // Each label stays on its own row, left of its control.
        Assert.Equal(TopOf("Motion blur Choice"), TopOf("Motion blur Label"), 0.01f);
        Assert.Equal(TopOf("Hold the frame rate Switch"), TopOf("Hold the frame rate Label"), 0.01f);

        Panel.menu.qualityLevel.Value = 2;
        Host.Run(1);
        Assert.Equal(1f, RowOf("Motion blur Choice", pitch), 0.001f);
        Assert.Equal(7f, RowOf("Target frame rate Choice", pitch), 0.001f);
    }

    [Fact]
    public void AFrameRateThePlayerPicksOutlastsTheNextGarageLoad()
    {
        OpenFromTheMainMenu();
        var rates = SceneObject.FindFirst<Settings_Extras>(includeInactive: true)!;
        // The control holds an index into TargetRates, while the profile stores the rate itself,
        // so the index has to be looked up here and turned back into a rate at the end.
        rates.targetFPS!.Value = Array.IndexOf(Settings_Extras.TargetRates, 120);
        Assert.Equal(120, Store.GetInt("Target FPS"));

        SceneManager.LoadScene(GameScenes.FirstScene);
        Host.Run(3);
        Assert.Equal(120, Store.GetInt("Target FPS"));
        // The rate must be applied to the engine after the reload as well as kept in the profile.
        Assert.Equal(120, Time.TargetFrameRate);
        var shown = SceneObject.FindFirst<Settings_Extras>(includeInactive: true)!.targetFPS!.Value;
        Assert.Equal(120, Settings_Extras.TargetRates[shown]);
    }

    [Fact]
    public void The_sound_effects_slider_starts_full_turns_everything_but_the_music_down_at_once_and_holds_over_a_reload()
    {
        // Checked before the panel opens, so full volume comes from loading the garage with an
        // empty profile and not from the slider.
        Assert.Equal(1f, Engine.Audio.AudioListener.EffectsVolume);
        OpenFromTheMainMenu();
        var extras = SceneObject.FindFirst<Settings_Extras>(includeInactive: true)!;
        Assert.Equal(1f, extras.effectsVolume!.Value);

        Tap(KeyCode.E);
        Tap(KeyCode.E);
        Assert.Equal("Music Slider", Selected());
        Tap(KeyCode.DownArrow);
        Assert.Equal("Sound effects Slider", Selected());
        // One key press moves the slider by 0.05, from 1 to 0.95, and both the profile and the
        // listener follow without the panel being closed.
        Tap(KeyCode.LeftArrow);
        Assert.Equal(0.95f, Store.GetFloat(Settings_Extras.EffectsVolumeKey), 3);
        Assert.Equal(0.95f, Engine.Audio.AudioListener.EffectsVolume, 3);

        // The listener's volume is static and would outlive the scene. Setting it back to full
        // means that 0.95 after the reload can only have come from the profile.
        Engine.Audio.AudioListener.EffectsVolume = 1f;
        SceneManager.LoadScene(GameScenes.FirstScene);
        Host.Run(3);
        Assert.Equal(0.95f, Engine.Audio.AudioListener.EffectsVolume, 3);
        // The Music flag sets this source apart from the effects. Single also fails the test if
        // the garage has no such source or more than one.
        Assert.True(SceneObject.FindAll<Engine.Audio.AudioSource>().Single(a => a.SceneObject.Name == "Garage Music").Music);
    }
}
