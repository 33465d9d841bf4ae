using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;

namespace Korvessa;

/// <summary>
/// Moves the garage between its panels (main menu → tracks → cars, with the purchase and quit dialogs
/// over them): Escape or the pad's B goes back one step, and whenever another panel comes to the front
/// its first button is selected, so Enter, the arrows and the pad reach everything without a mouse;
/// on the car panel left and right browse the cars.
/// </summary>
public sealed class Garage_Menu : Behaviour
{
    public SceneObject? mainMenu;

    /// <summary>The track list (the object carrying <see cref="LevelSelect"/>) and its backdrop.</summary>
    public SceneObject? trackPanel;
    public SceneObject? trackBackground;

    public SceneObject? carPanel;

    /// <summary>The customization panel (carrying <see cref="Customize_Panel"/>), opened from the car panel in its place.</summary>
    public SceneObject? customizePanel;

    /// <summary>The settings panel, opened from the main menu; it answers its own keys while up.</summary>
    public Settings_Panel? settings;

    public SceneObject? trackPurchase;
    public SceneObject? carPurchase;
    public SceneObject? exitMenu;
    public SceneObject? loading;

    /// <summary>The refusal text of the car purchase, cleared each time that dialog opens.</summary>
    public Text? carRefusal;

    /// <summary>The button selected when each panel comes to the front.</summary>
    public Selectable? mainMenuFirst;
    public Selectable? carPanelFirst;

    /// <summary>Selected on the car panel when <see cref="carPanelFirst"/> cannot be pressed (the buy button of a locked car).</summary>
    public Selectable? carPanelFallback;
    public Selectable? trackPurchaseFirst;
    public Selectable? carPurchaseFirst;
    public Selectable? exitFirst;

    /// <summary>One button per track; the chosen track's button is selected when the list comes to the front.</summary>
    public Selectable?[] trackButtons = Array.Empty<Selectable?>();

    /// <summary>Browsed with the left and right arrows (or the pad's d-pad) while the car panel is in front.</summary>
    public CarSelect? carSelect;

    /// <summary>The showroom camera, told where to frame the car for each panel.</summary>
    public Garage_Camera? showroomCamera;

    /// <summary>Where the car sits across the screen (-1 left .. 1 right) beside the main menu, the track list and the car panel.</summary>
    public float mainMenuFraming = 0.15f;
    public float tracksFraming = 0.45f;
    public float carsFraming = -0.3f;

    private const KeyCode PadCancel = KeyCode.JoystickButton1;
    private const KeyCode PadLeft = KeyCode.JoystickButton13;
    private const KeyCode PadRight = KeyCode.JoystickButton11;

    private GaragePanel front = GaragePanel.None;
    private bool exitWasActive;

    /// <summary>The panel in front, as of the end of the last frame.</summary>
    public GaragePanel Front => front;

    protected override void OnStart()
    {
        exitWasActive = exitMenu?.ActiveSelf ?? false;
        FollowFront();
    }

    /// <summary>The main menu's race button: on to the track list.</summary>
    public void OpenTracks()
    {
        mainMenu?.SetActive(false);
        trackBackground?.SetActive(true);
        trackPanel?.SetActive(true);
    }

    /// <summary>The car panel's back button: back to the track list.</summary>
    public void BackToTracks()
    {
        carPanel?.SetActive(false);
        carPurchase?.SetActive(false);
        OpenTracks();
    }

    /// <summary>The car panel's customize button: the customization panel takes the car panel's place.</summary>
    public void OpenCustomize()
    {
        carPanel?.SetActive(false);
        customizePanel?.SetActive(true);
    }

    /// <summary>The customization panel's done button: back to the car panel.</summary>
    public void CloseCustomize()
    {
        customizePanel?.SetActive(false);
        carPanel?.SetActive(true);
    }

    /// <summary>The track list's back button: back to the main menu.</summary>
    public void BackToMainMenu()
    {
        trackPanel?.SetActive(false);
        trackPurchase?.SetActive(false);
        trackBackground?.SetActive(false);
        carPanel?.SetActive(false);
        mainMenu?.SetActive(true);
    }

    /// <summary>One step back from whatever is in front.</summary>
    public void Back()
    {
        switch (FindFront())
        {
            case GaragePanel.Exit:
                exitMenu?.SetActive(false);
                break;
            case GaragePanel.CarPurchase:
                carPurchase?.SetActive(false);
                break;
            case GaragePanel.TrackPurchase:
                trackPurchase?.SetActive(false);
                break;
            case GaragePanel.Customize:
                CloseCustomize();
                break;
            case GaragePanel.Cars:
                BackToTracks();
                break;
            case GaragePanel.Tracks:
                BackToMainMenu();
                break;
            case GaragePanel.MainMenu:
                exitMenu?.SetActive(true);
                break;
        }
    }

    // After the frame updates, so the main utility has already answered Escape on its own.
    protected override void OnLateUpdate()
    {
        var escape = InputManager.GetKeyDown(KeyCode.Escape);
        var padBack = InputManager.GetKeyDown(PadCancel);
        if (escape || padBack)
        {
            var exitNow = exitMenu?.ActiveSelf ?? false;
            var toggledByUtility = exitNow != exitWasActive;
            switch (front)
            {
                case GaragePanel.Loading:
                case GaragePanel.Settings:
                    exitMenu?.SetActive(exitWasActive);
                    break;
                case GaragePanel.MainMenu:
                case GaragePanel.Exit:
                    // Escape already toggled the quit question; the pad's B does the same here.
                    if (!toggledByUtility)
                        exitMenu?.SetActive(!exitNow);
                    break;
                default:
                    // Deeper in, Escape steps back instead of asking to quit.
                    exitMenu?.SetActive(exitWasActive);
                    Back();
                    break;
            }
        }

        if (front == GaragePanel.Cars && carSelect != null)
        {
            if (InputManager.GetKeyDown(KeyCode.LeftArrow) || InputManager.GetKeyDown(PadLeft))
                carSelect.PrevCar();
            else if (InputManager.GetKeyDown(KeyCode.RightArrow) || InputManager.GetKeyDown(PadRight))
                carSelect.NextCar();
        }

        FollowFront();
    }

    private void FollowFront()
    {
        var now = FindFront();
        if (now != front)
        {
            var from = front;
            front = now;
            // Behind the loading panel the showroom is not drawn: each frame of the track's load then
            // costs only the panel, and the load finishes sooner.
            var view = showroomCamera?.GetComponent<Engine.Rendering.Camera>();
            if (view != null)
                view.Enabled = now != GaragePanel.Loading;
            if (showroomCamera != null)
            {
                showroomCamera.framing = now switch
                {
                    GaragePanel.MainMenu or GaragePanel.Exit => mainMenuFraming,
                    GaragePanel.Tracks or GaragePanel.TrackPurchase => tracksFraming,
                    GaragePanel.Cars or GaragePanel.CarPurchase or GaragePanel.Customize => carsFraming,
                    _ => showroomCamera.framing,
                };
            }

            if (now == GaragePanel.CarPurchase && carRefusal != null)
                carRefusal.Value = "";
            // Back from a purchase, the keyboard stays on the track just bought (or refused).
            var pressed = trackPanel?.GetComponent<LevelSelect>()?.CurrentSelectedLevel ?? -1;
            if (from == GaragePanel.TrackPurchase && now == GaragePanel.Tracks && (uint)pressed < (uint)trackButtons.Length)
                Select(trackButtons[pressed]);
            else
                Select(FirstOf(now));
        }
        else if (SceneObject.Scene is { } scene && EventSystem.Of(scene).SelectedObject is not { ActiveInHierarchy: true })
        {
            // The selected button went away (Race hides when a locked car comes on show): take the panel's first again.
            Select(FirstOf(now));
        }

        exitWasActive = exitMenu?.ActiveSelf ?? false;
    }

    private void Select(Selectable? first)
    {
        var scene = SceneObject.Scene;
        if (scene != null)
            EventSystem.Of(scene).SetSelected(first != null && first.IsInteractable ? first.SceneObject : null);
    }

    private GaragePanel FindFront()
    {
        if (Shown(loading))
            return GaragePanel.Loading;
        if (Shown(exitMenu))
            return GaragePanel.Exit;
        if (settings != null && settings.HasKeysThisFrame)
            return GaragePanel.Settings;
        if (Shown(carPurchase))
            return GaragePanel.CarPurchase;
        if (Shown(trackPurchase))
            return GaragePanel.TrackPurchase;
        if (Shown(customizePanel))
            return GaragePanel.Customize;
        if (Shown(carPanel))
            return GaragePanel.Cars;
        if (Shown(trackPanel))
            return GaragePanel.Tracks;
        return Shown(mainMenu) ? GaragePanel.MainMenu : GaragePanel.None;
    }

    private Selectable? FirstOf(GaragePanel panel)
    {
        switch (panel)
        {
            case GaragePanel.MainMenu:
                return mainMenuFirst;
            case GaragePanel.Tracks:
                var level = Engine.Storage.ProfileStore.Current.GetInt("LevelID");
                if ((uint)level < (uint)trackButtons.Length && trackButtons[level] is { IsInteractable: true } chosen)
                    return chosen;
                return trackButtons.Length > 0 ? trackButtons[0] : null;
            case GaragePanel.Cars:
                return carPanelFirst is { IsInteractable: true } ? carPanelFirst : carPanelFallback;
            case GaragePanel.Customize:
                return customizePanel?.GetComponent<Customize_Panel>()?.CurrentTab;
            case GaragePanel.TrackPurchase:
                return trackPurchaseFirst;
            case GaragePanel.CarPurchase:
                return carPurchaseFirst;
            case GaragePanel.Exit:
                return exitFirst;
            case GaragePanel.Settings:
                return settings?.FirstControl;
            default:
                return null;
        }
    }

    private static bool Shown(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}

/// <summary>The garage panel in front.</summary>
public enum GaragePanel
{
    None,
    MainMenu,
    Tracks,
    Cars,
    Customize,
    TrackPurchase,
    CarPurchase,
    Exit,
    Loading,
    Settings,
}
