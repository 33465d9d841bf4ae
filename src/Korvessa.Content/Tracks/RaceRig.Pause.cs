using System.Numerics;
using Korvessa.Content.Settings;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Name of the object that carries the race's pause menu.</summary>
    public const string PauseMenuName = "Pause Menu";

    /// <summary>
    /// The pause menu over the race: Resume, Restart, Settings and Garage, with the loading line shown when
    /// leaving. The pause key or the pad's Start opens and closes it once the race has started; in a
    /// free drive the race counts as started from the beginning.
    /// </summary>
    public static void AddPauseMenu(RaceRigContext rig)
    {
        var style = UIStyle.Default;
        var canvas = UIFactory.Canvas("Pause Canvas", sortOrder: 40);
        var root = UIFactory.Element(canvas, "Pause Panel");
        root.Stretch();
        var dim = UIFactory.Image(root.SceneObject, "Dim", null, new Color(0f, 0f, 0f, 0.5f));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;

        var panel = UIFactory.Panel(root.SceneObject, "Panel", style, raised: true);
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(360f, 394f));
        panel.SceneObject.AddComponent<CanvasGroup>();
        panel.SceneObject.AddComponent<Slide_In>().offset = new Vector2(0f, 50f);
        var p = panel.SceneObject;
        var title = UIFactory.Label(p, "Paused", style.TitleSize, TextAnchor.UpperCenter, style.DisplayFont, style.Text, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, style.Padding), new Vector2(300f, 48f), new Vector2(0.5f, 0f));

        var menu = new SceneObject(PauseMenuName).AddComponent<Pause_Menu>();
        menu.pauseMenu = root.SceneObject;
        menu.raceIsStarted = rig.Options.FreeDrive;

        var resume = PauseButton(p, "Resume", true, 92f, style);
        resume.OnClick.Add(menu.Resume);
        var restart = PauseButton(p, "Restart", false, 156f, style);
        restart.OnClick.Add(menu.Restart);
        var settings = PauseButton(p, "Settings", false, 220f, style);
        settings.OnClick.Add(SettingsPanel.Build(sortOrder: 45, returnFocus: settings).Open);
        var garage = PauseButton(p, "Garage", false, 284f, style);
        garage.OnClick.Add(menu.Exit);

        var loading = UIFactory.Label(p, "", style.BodySize, TextAnchor.UpperCenter, style.BodyFont, style.TextDim, "Loading");
        loading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -38f), new Vector2(300f, 26f), new Vector2(0.5f, 0f));
        menu.Loading = loading;

        root.SceneObject.AddComponent<Panel_Focus>().controls = new Engine.UI.Controls.Selectable?[] { resume };
        root.SceneObject.SetActive(false);
    }

    /// <summary>The result panel's Restart and Garage buttons leave the same ways as the pause menu's.</summary>
    public static void WireResultButtons(RaceRigContext rig)
    {
        var menu = rig.Scene.FindFirst<Pause_Menu>(includeInactive: true);
        if (menu == null)
            return;
        var finish = rig.Scene.FindByName("Finish Menu", includeInactive: true)?.Transform;
        finish?.Find("Restart Button")?.SceneObject.GetComponent<Engine.UI.Controls.Button>()?.OnClick.Add(menu.Restart);
        finish?.Find("Garage Button")?.SceneObject.GetComponent<Engine.UI.Controls.Button>()?.OnClick.Add(menu.Exit);
    }

    private static Engine.UI.Controls.Button PauseButton(SceneObject panel, string label, bool primary, float top, UIStyle style)
    {
        var button = UIFactory.Button(panel, label, primary, style, "Pause " + label + " Button");
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, top), new Vector2(280f, 52f), new Vector2(0.5f, 0f));
        return button;
    }
}
