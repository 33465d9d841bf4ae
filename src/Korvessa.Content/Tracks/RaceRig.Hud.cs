/*
 * Builds the race's two canvases from code: the HUD shown while driving, and the panel with the
 * grid, the start button and the results. AddRaceHud creates its canvas, stores it in the race
 * manager's raceUI and hands the labels to the components that will write them. AddRacePanel then
 * copies raceUI into its own Start_Finish_UI, so it has to run second. Row counts in both come
 * from the model's grid slots, and positions are canvas units measured from the parent's anchor
 * point. HudText, MedalColor and AwardIcon are the shared building blocks.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>
    /// Anchors as fractions of the parent, x to the right and y downwards, so a bottom edge is y =
    /// 1. With a right-hand anchor an inward offset is therefore negative in x. The gauges use
    /// these too.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 TopCenter = new(0.5f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// The race HUD: place and lap top left with the standings under them, the race clock with the
    /// lap times top right and the split under it, and the wrong-way banner at the top in the middle.
    /// </summary>
    public static void AddRaceHud(RaceRigContext rig, Race_Manager race)
    {
        var s = UIStyle.Default;
        // Sort order 5 draws above the mud overlay at -10 and below the race panel at 10.
        var canvas = UIFactory.Canvas("Race HUD", sortOrder: 5);
        // AddDrivingHud looks for this canvas through the rig's race manager to put the dial and
        // minimap on it, and makes a separate canvas when it finds null; it also sets the canvas
        // scaling, which is not done here.
        race.raceUI = canvas;

        var place = UIFactory.Panel(canvas, "Place Panel").Place(TopLeft, new Vector2(24f, 24f), new Vector2(250f, 104f));
        race.playerInfo = HudText(place.SceneObject, "Pos : 1 / 8", s.TitleSize, new Vector2(18f, 8f), new Vector2(220f, 52f), s.DisplayFont, "Position Info");
        race.lapInfo = HudText(place.SceneObject, "Lap : 1 / 3", s.HeadingSize, new Vector2(18f, 58f), new Vector2(220f, 36f), s.DisplayFont, "Lap Info");

        var rows = rig.Model.GridSlots.Count;
        // The top at 140 leaves 12 units under the place panel, which ends at 24 + 104 = 128. The
        // height is 26 per row plus 10 of margin above and below: 8 rows give 228, the last row
        // running from 192 to 218.
        var standings = UIFactory.Panel(canvas, "Standings").Place(TopLeft, new Vector2(24f, 140f), new Vector2(250f, 20f + 26f * rows));
        race.positionUI = standings.SceneObject;
        // One entry per grid slot, in standings order from the top; the array must stay as long as
        // the rows drawn.
        race.racerInfo = new Text?[rows];
        for (var k = 0; k < rows; k++)
            race.racerInfo[k] = HudText(standings.SceneObject, "", s.BodySize, new Vector2(6f, 10f + 26f * k), new Vector2(238f, 26f), s.BodyFont, "Racer Info " + (k + 1));
        var highlight = standings.SceneObject.AddComponent<Standings_Highlight>();
        highlight.playerColor = s.Accent;
        highlight.otherColor = s.Text;

        var clock = UIFactory.Panel(canvas, "Clock Panel").Place(TopRight, new Vector2(-24f, 24f), new Vector2(270f, 124f));
        var timer = clock.SceneObject.AddComponent<Timer>();
        timer.timerLabel = HudText(clock.SceneObject, "00 : 00 : 00", s.TitleSize - 4f, new Vector2(0f, 6f), new Vector2(270f, 48f), s.DisplayFont, "Race Clock", TextAnchor.MiddleCenter);
        var laps = clock.SceneObject.AddComponent<LapTime_UI>();
        laps.lapTimeText = HudText(clock.SceneObject, "LAP  0:00.00", s.LabelSize, new Vector2(24f, 56f), new Vector2(230f, 28f), s.BodyFont, "Lap Time");
        laps.bestLapText = HudText(clock.SceneObject, "BEST  -:--.--", s.LabelSize, new Vector2(24f, 86f), new Vector2(230f, 28f), s.BodyFont, "Best Lap");
        laps.bestLapText.Color = s.TextDim;
        // The split hangs on the canvas, not in the clock panel, because it sits below it: the
        // panel ends at 24 + 124 = 148 and the split starts at 156. It starts empty, and the
        // outline keeps it readable with no panel behind it.
        var split = UIFactory.Label(canvas, "", s.TitleSize, TextAnchor.MiddleCenter, s.DisplayFont, name: "Split");
        split.RectTransform.Place(TopRight, new Vector2(-24f, 156f), new Vector2(270f, 50f));
        split.OutlineWidth = 2f;
        laps.splitText = split;

        // The component sits on the canvas and holds the banner as a reference, so it does not
        // depend on the banner object being active.
        var warning = canvas.AddComponent<WrongWay_Warning>();
        var banner = UIFactory.RoundedRect(canvas, "Wrong Way", s.Warning.WithAlpha(0.92f), s.PanelRadius);
        banner.RectTransform.Place(TopCenter, new Vector2(0f, 130f), new Vector2(440f, 86f));
        UIFactory.Label(banner.SceneObject, "WRONG WAY", s.DisplaySize - 8f, TextAnchor.MiddleCenter, s.DisplayFont, name: "Wrong Way Text");
        warning.banner = banner.SceneObject;
    }

    private static Text HudText(SceneObject parent, string value, float size, Vector2 at, Vector2 box, UIFont font, string name,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        // Places the label by its top left corner inside the parent, whatever the text alignment,
        // which acts within the box alone. Wrapping is off so that a long name or time stays on
        // one line and does not run into the row below.
        var text = UIFactory.Label(parent, value, size, alignment, font, name: name);
        text.RectTransform.Place(TopLeft, at, box);
        text.Wrap = false;
        return text;
    }

    /// <summary>
    /// The start and result panel (one panel, two faces): the grid or the results on the left, the
    /// start button or the award, lap times and the restart and garage buttons on the right, and the
    /// player's coins under them.
    /// </summary>
    public static void AddRacePanel(RaceRigContext rig, Race_Manager race)
    {
        var s = UIStyle.Default;
        var canvas = UIFactory.Canvas("Race Panel", sortOrder: 10);
        var panel = UIFactory.Panel(canvas, "Start Finish Panel").Place(Center, Vector2.Zero, new Vector2(900f, 580f));
        var root = panel.SceneObject;
        // Both fields point to the same canvas, so switching off one switches off the other; what
        // differs between start and finish is the section shown inside it.
        race.startUI = canvas;
        race.raceFinishUI = canvas;
        var ui = canvas.AddComponent<Start_Finish_UI>();
        // Copies the reference as it stands now, so a raceUI assigned afterwards would not reach
        // this component.
        ui.raceUI = race.raceUI;

        var title = UIFactory.Label(root, rig.Track.Title, s.TitleSize, TextAnchor.MiddleLeft, s.DisplayFont, name: "Title");
        title.RectTransform.Place(TopLeft, new Vector2(40f, 26f), new Vector2(600f, 50f));
        // The lap count is read once, here, so totalLaps must be set before the panel is built.
        // With 3 laps and 8 slots it reads "3 LAPS  ·  8 DRIVERS"; a single lap drops the S.
        var subtitle = UIFactory.Label(root, race.totalLaps + (race.totalLaps == 1 ? " LAP  ·  " : " LAPS  ·  ") + rig.Model.GridSlots.Count + " DRIVERS", s.BodySize, TextAnchor.MiddleLeft,
            s.BodyFont, s.TextDim, "Subtitle");
        subtitle.RectTransform.Place(TopLeft, new Vector2(40f, 74f), new Vector2(600f, 28f));

        // Standings rows, written by the race manager (names) and the results (times).
        var rows = rig.Model.GridSlots.Count;
        ui.positions = new Text?[rows];
        ui.driversName = new Text?[rows];
        var results = canvas.AddComponent<Race_Results>();
        results.timeTexts = new Text?[rows];
        for (var k = 0; k < rows; k++)
        {
            // Rows are 40 high with a gap of 8. Eight rows end at 122 + 48 × 7 + 40 = 498 inside
            // the panel's 580; nine still fit, ending at 546, but a tenth would end at 594, past
            // the edge.
            var y = 122f + 48f * k;
            var row = UIFactory.RoundedRect(root, "Row " + (k + 1), s.Control.WithAlpha(0.55f), s.ControlRadius);
            row.RectTransform.Place(TopLeft, new Vector2(40f, y), new Vector2(470f, 40f));
            // The first three places get medal colours with black figures for contrast; the k < 3
            // test matters because MedalColor answers bronze for any higher index.
            var badge = UIFactory.RoundedRect(row.SceneObject, "Badge", k < 3 ? MedalColor(k) : s.Track, 8f);
            badge.RectTransform.Place(TopLeft, new Vector2(6f, 5f), new Vector2(36f, 30f));
            ui.positions[k] = UIFactory.Label(badge.SceneObject, (k + 1).ToString(), s.LabelSize, TextAnchor.MiddleCenter, s.DisplayFont,
                k < 3 ? Palette.Black : s.Text, "Place");
            var name = UIFactory.Label(row.SceneObject, "", s.LabelSize, TextAnchor.MiddleLeft, s.BodyFont, name: "Driver Name");
            name.RectTransform.Place(TopLeft, new Vector2(56f, 0f), new Vector2(260f, 40f));
            ui.driversName[k] = name;
            var time = UIFactory.Label(row.SceneObject, "", s.BodySize, TextAnchor.MiddleRight, s.BodyFont, s.TextDim, "Time");
            time.RectTransform.Place(TopLeft, new Vector2(310f, 0f), new Vector2(148f, 40f));
            results.timeTexts[k] = time;
        }

        // The start face.
        var start = UIFactory.Element(root, "Start Section");
        // Start and finish sections both fill the panel and use the same right-hand column, so
        // their controls overlap if both are active.
        start.Stretch();
        ui.startButton = start.SceneObject;
        var button = UIFactory.Button(start.SceneObject, "START RACE", name: "Start Button");
        button.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(560f, 300f), new Vector2(300f, 64f));
        button.OnClick.Add(race.StartRace_Button);
        var hint = UIFactory.Label(start.SceneObject, "Press F or Enter", s.BodySize, TextAnchor.MiddleCenter, s.BodyFont, s.TextDim, "Start Hint");
        hint.RectTransform.Place(TopLeft, new Vector2(560f, 372f), new Vector2(300f, 28f));
        // Belongs to the start section so that it disappears with it. Its right edge, 310 + 200 =
        // 510, lines up with that of the rows, 40 + 470.
        var grid = UIFactory.Label(start.SceneObject, "STARTING GRID", s.CaptionSize, TextAnchor.MiddleRight, s.BodyFont, s.TextDim, "Grid Caption");
        grid.RectTransform.Place(TopLeft, new Vector2(310f, 74f), new Vector2(200f, 28f));

        // The finish face.
        var finish = UIFactory.Element(root, "Finish Menu");
        finish.Stretch();
        ui.finishRaceMenu = finish.SceneObject;
        var award = UIFactory.Element(finish.SceneObject, "Award");
        // This ui.goldAward style of amount is turned into text once, below, so the awards must
        // have their final values before this method runs.
        award.Place(TopLeft, new Vector2(540f, 110f), new Vector2(320f, 120f));
        // Second place shows the bronze pair of fields and third the silver pair; the medals are the ones players expect.
        ui.goldIcon = AwardIcon(award.SceneObject, "Gold Icon", MedalColor(0), "1ST PLACE", "+" + ui.goldAward + " coins");
        ui.bronzeIcon = AwardIcon(award.SceneObject, "Bronze Icon", MedalColor(1), "2ND PLACE", "+" + ui.bronzeAward + " coins");
        ui.silverIcon = AwardIcon(award.SceneObject, "Silver Icon", MedalColor(2), "3RD PLACE", "+" + ui.silverAward + " coins");
        ui.noAward = AwardIcon(award.SceneObject, "No Award", null, "NO AWARD", "Finish in the top three");

        results.lapTimesText = UIFactory.Label(finish.SceneObject, "", s.BodySize, TextAnchor.UpperLeft, s.BodyFont, name: "Lap Times");
        results.lapTimesText.RectTransform.Place(TopLeft, new Vector2(560f, 244f), new Vector2(300f, 100f));
        results.lapTimesText.LineSpacing = 1.15f;
        results.bestLapText = UIFactory.Label(finish.SceneObject, "", s.BodySize, TextAnchor.MiddleLeft, s.BodyFont, name: "Best Lap");
        results.bestLapText.RectTransform.Place(TopLeft, new Vector2(560f, 346f), new Vector2(300f, 28f));
        results.totalTimeText = UIFactory.Label(finish.SceneObject, "", s.LabelSize, TextAnchor.MiddleLeft, s.DisplayFont, name: "Total Time");
        results.totalTimeText.RectTransform.Place(TopLeft, new Vector2(560f, 376f), new Vector2(300f, 30f));
        var record = UIFactory.RoundedRect(finish.SceneObject, "New Record", s.Accent, s.ControlRadius);
        record.RectTransform.Place(TopLeft, new Vector2(560f, 414f), new Vector2(300f, 34f));
        UIFactory.Label(record.SceneObject, "NEW LAP RECORD", s.LabelSize, TextAnchor.MiddleCenter, s.DisplayFont, s.AccentText, "Record Text");
        results.recordBanner = record.SceneObject;
        // The pause menu's own ways out: the same track again, or back to the garage.
        var restart = UIFactory.Button(finish.SceneObject, "RESTART", name: "Restart Button");
        // Two buttons of 144 with a gap of 12 fill the 300-wide column, which is why the second
        // starts at 560 + 144 + 12 = 716.
        restart.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(560f, 462f), new Vector2(144f, 52f));
        var garage = UIFactory.Button(finish.SceneObject, "GARAGE", primary: false, name: "Garage Button");
        garage.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(716f, 462f), new Vector2(144f, 52f));
        // The pause menu has to be in the scene already, though it may be inactive. If it is
        // missing, the buttons are still built but get no click handlers.
        var pause = rig.Scene.FindByName(PauseMenuName, includeInactive: true)?.GetComponent<Pause_Menu>();
        if (pause != null)
        {
            restart.OnClick.Add(pause.Restart);
            garage.OnClick.Add(pause.Exit);
        }
        // Switched off once its contents are built and wired, so the panel opens on its start
        // face.
        finish.SceneObject.SetActive(false);

        // Placed on the panel itself and not in a section, so the coins stay visible on both
        // faces.
        ui.totalScores = UIFactory.Label(root, "Total Coins : 0", s.LabelSize, TextAnchor.MiddleRight, s.DisplayFont, s.Gold, "Total Coins");
        ui.totalScores.RectTransform.Place(TopLeft, new Vector2(560f, 526f), new Vector2(300f, 32f));

        var focus = canvas.AddComponent<Panel_Focus>();
        // The main control of each face, start first and then finish.
        focus.controls = new Selectable?[] { button, restart };
    }

    /// <summary>
    /// Takes a zero-based place: 0 is gold, 1 silver, everything else bronze. Callers pass 0 to 2.
    /// </summary>
    private static Color MedalColor(int place) => place switch
    {
        0 => UIStyle.Default.Gold,
        1 => UIStyle.Default.Silver,
        _ => UIStyle.Default.Bronze,
    };

    // A medal (or, without one, an empty ring) with the place and what it earned beside it.
    private static SceneObject AwardIcon(SceneObject parent, string name, Color? medal, string heading, string detail)
    {
        var s = UIStyle.Default;
        var icon = UIFactory.Element(parent, name);
        // All award icons fill the same area on top of one another, so no more than one should be
        // active at a time.
        icon.Stretch();
        if (medal is { } color)
        {
            UIFactory.Icon(icon.SceneObject, ProceduralSprites.Medal, color, "Medal").RectTransform.Place(TopLeft, Vector2.Zero, new Vector2(110f, 120f));
        }
        else
        {
            var ring = UIFactory.Icon(icon.SceneObject, ProceduralSprites.RingSprite, s.TextDim, "Ring");
            // Centres the ring where the medal's centre would be: 15 + 40 = 55 and 20 + 40 = 60,
            // half of 110 by 120.
            ring.RectTransform.Place(TopLeft, new Vector2(15f, 20f), new Vector2(80f, 80f));
            UIFactory.Label(ring.SceneObject, "–", s.TitleSize, TextAnchor.MiddleCenter, s.DisplayFont, s.TextDim, "Dash");
        }

        var h = UIFactory.Label(icon.SceneObject, heading, s.HeadingSize + 4f, TextAnchor.MiddleLeft, s.DisplayFont, medal ?? s.Text, "Heading");
        h.RectTransform.Place(TopLeft, new Vector2(124f, 24f), new Vector2(200f, 40f));
        var d = UIFactory.Label(icon.SceneObject, detail, s.BodySize, TextAnchor.MiddleLeft, s.BodyFont, s.TextDim, "Detail");
        d.RectTransform.Place(TopLeft, new Vector2(124f, 64f), new Vector2(200f, 30f));
        // Starts hidden; the returned object is what the caller keeps to show the award that was
        // earned.
        icon.SceneObject.SetActive(false);
        return icon.SceneObject;
    }
}
