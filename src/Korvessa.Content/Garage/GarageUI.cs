/*
 * Builds the garage screen in code and connects it to the menu components handed in. Build creates
 * one canvas per layer, has a private helper construct each panel, then copies the returned
 * objects into the fields of LevelSelect, CarSelect, MainUtility, Garage_Menu and Car_Stats.
 * Button handlers are bound while the panels are built but run on click, by which time those
 * fields are filled. LevelSelect is made with the track panel, so that panel must come before the
 * track purchase dialog, which calls its BuyLevel. Hiding the panels comes last, and the main menu
 * is what remains open over the HUD.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Garage;

/// <summary>
/// The garage's panels, laid out on the 1280 × 720 reference canvas: the scores badge (always shown),
/// the main menu, the track list, the car panel with its bars and price, the customization panel, the purchase and quit dialogs
/// and the loading panel; wired to the garage's menu components.
/// </summary>
public static partial class GarageUI
{
    /// <summary>
    /// Read once when the class is first used, so assigning another default style later does not
    /// reach these panels. Style.Padding sets most edge margins, while many widths and rows are
    /// fixed numbers, so changing the padding means checking the layout again.
    /// </summary>
    private static readonly UIStyle Style = UIStyle.Default;

    /// <summary>
    /// The components must exist before Build is called, because their methods are bound to buttons
    /// as the panels are made. LevelSelect is absent here because Build creates it and returns it.
    /// </summary>
    public sealed class Wiring
    {
        public required CarSelect CarSelect { get; init; }
        public required MainUtility Utility { get; init; }
        public required Garage_Menu Menu { get; init; }
        public required Car_Stats Stats { get; init; }
    }

    /// <summary>
    /// Returns the LevelSelect that sits on the track panel. Its object is already inactive at that
    /// point, so it has to be shown through the menu rather than expected on screen.
    /// </summary>
    public static LevelSelect Build(Wiring w)
    {
        // The order is fixed: 0 gold, 1 bronze, 2 silver, 3 none. The award fields below and the
        // default icon of each track row rely on these indexes.
        var medals = MedalSprites();

        // Sort orders set the layers: HUD 0, menus 5, dialogs 20, settings 25, loading 30. A new
        // canvas needs a number that keeps dialogs over menus and loading over everything else
        // built here.
        var hud = UIFactory.Canvas("Garage HUD", sortOrder: 0);
        var scores = ScoresBadge(hud);
        Title(hud);

        var menus = UIFactory.Canvas("Garage Menus", sortOrder: 5);
        var mainMenu = MainMenuPanel(menus, w);
        var (trackBackdrop, levelSelect, trackButtons) = TrackPanel(menus, w, medals);
        var carPanel = CarPanel(menus, w);
        var customize = CustomizePanel(menus, w);

        var dialogs = UIFactory.Canvas("Garage Dialogs", sortOrder: 20);
        // Passing null for the cancel text gives the button the caption "Cancel". The second value
        // returned is the confirm button, which the menu later receives as the dialog's first
        // control.
        var (trackPurchase, trackBuy) = Dialog(dialogs, "Track Purchase", "Buy this track?",
            "Unlock it with your coins and race it.", "Buy", levelSelect.BuyLevel, null);
        var (carPurchase, carBuy) = Dialog(dialogs, "Car Purchase", "Buy this car?",
            "It stays in your garage for good.", "Buy", w.CarSelect.BuyCar, null);
        // The label is parented to the dialog's inner "Panel", found by the name Dialog gives it.
        // Renaming that child makes this line throw. It sits at y 100, just under the body text,
        // which spans 66 to 94.
        var refusal = UIFactory.Label(carPurchase.Transform.Find("Panel")!.SceneObject, "", Style.LabelSize, TextAnchor.MiddleCenter, Style.DisplayFont,
            Style.Warning, "Not Enough Coins");
        refusal.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(420f, 30f), new Vector2(0.5f, 0f));
        // Here quit is the confirm button inside this dialog, not the Quit button of the main
        // menu. Utility.Exit is bound to this one, so leaving takes a second press.
        var (exitMenu, quit) = Dialog(dialogs, "Exit Menu", "Leave the garage?", "Your coins and cars are saved.", "Quit",
            w.Utility.Exit, "Stay");

        var loading = LoadingPanel(UIFactory.Canvas("Loading", sortOrder: 30));

        // The one coin text is given to both LevelSelect and CarSelect, so spending on a track or
        // on a car is shown in the same badge.
        levelSelect.TotalScores = scores;
        levelSelect.purchaseUI = trackPurchase;
        levelSelect.backgroundUI = trackBackdrop;
        levelSelect.carSelectUI = carPanel.Root;
        levelSelect.goldAward = medals[0];
        levelSelect.bronzeAward = medals[1];
        levelSelect.silverAward = medals[2];
        levelSelect.noneAward = medals[3];

        var cs = w.CarSelect;
        cs.TotalScores = scores;
        cs.purchaseUI = carPurchase;
        cs.noEnoughScores = refusal;
        cs.levelSelect = levelSelect;
        // CarSelect, MainUtility and Garage_Menu all hold this same loading panel, so showing it
        // from one of them is visible to the others.
        cs.Loading = loading;
        cs.lockIcon = carPanel.Lock;
        cs.buyButton = carPanel.Buy.SceneObject;
        cs.Price = carPanel.PricePanel;
        cs.carPriceText = carPanel.PriceText;

        w.Utility.Loading = loading;
        w.Utility.exitMenu = exitMenu;

        var m = w.Menu;
        m.mainMenu = mainMenu.Root;
        m.mainMenuFirst = mainMenu.First;
        m.trackPanel = levelSelect.SceneObject;
        m.trackBackground = trackBackdrop;
        m.trackButtons = trackButtons;
        m.carPanel = carPanel.Root;
        m.customizePanel = customize.SceneObject;
        m.carSelect = cs;
        // Race lives inside the owned badge and is hidden with it while a car is locked. Buy is
        // therefore supplied as the fallback for that case.
        m.carPanelFirst = carPanel.Race;
        m.carPanelFallback = carPanel.Buy;
        m.trackPurchase = trackPurchase;
        m.trackPurchaseFirst = trackBuy;
        m.carPurchase = carPurchase;
        m.carPurchaseFirst = carBuy;
        m.carRefusal = refusal;
        m.exitMenu = exitMenu;
        m.exitFirst = quit;
        m.loading = loading;

        var st = w.Stats;
        st.carSelect = cs;
        st.nameText = carPanel.Name;
        st.kindText = carPanel.Kind;
        st.bars = carPanel.Bars;
        st.topSpeedText = carPanel.TopSpeed;
        st.raceButton = carPanel.Race;
        st.ownedBadge = carPanel.Owned;
        // Points the stats component at the purchase dialog's body, so the fixed sentence set
        // above can be replaced with text about the chosen car. The lookup goes by the child names
        // "Panel" and "Body"; if either is missing the field is simply null.
        st.purchaseText = carPurchase.Transform.Find("Panel")?.Find("Body")?.SceneObject.GetComponent<Text>();

        // Everything but the main menu starts hidden; the panels slide in as they are shown.
        foreach (var hidden in new[] { levelSelect.SceneObject, trackBackdrop, carPanel.Root, customize.SceneObject, trackPurchase, carPurchase, exitMenu, loading })
            hidden.SetActive(false);
        return levelSelect;
    }

    /// <summary>
    /// Returns only the number's text, left empty for the menu components to fill. The badge hangs
    /// from the top right corner: on the 1280 wide canvas it spans x 1012 to 1248 and y 28 to 92.
    /// </summary>
    private static Text ScoresBadge(SceneObject canvas)
    {
        var badge = UIFactory.Panel(canvas, "Scores", Style, raised: true);
        badge.Place(new Vector2(1f, 0f), new Vector2(-32f, 28f), new Vector2(236f, 64f), new Vector2(1f, 0f));
        Coin(badge.SceneObject, new Vector2(0f, 0.5f), new Vector2(34f, 0f), 36f);
        var caption = UIFactory.Label(badge.SceneObject, "COINS", Style.CaptionSize, TextAnchor.UpperLeft, Style.BodyFont, Style.TextDim, "Caption");
        // Stretch takes insets in the order left, top, right, bottom. In the 64 high badge the
        // caption gets y 8 to 28 and the value y 20 to 56; the bands overlap, but one text is
        // aligned to its top and the other to its bottom.
        caption.RectTransform.Stretch(64f, 8f, 12f, 36f);
        var value = UIFactory.Label(badge.SceneObject, "", Style.HeadingSize, TextAnchor.LowerLeft, Style.DisplayFont, Style.Text, "TotalScores");
        value.Wrap = false;
        value.RectTransform.Stretch(58f, 20f, 12f, 8f);
        return value;
    }

    /// <summary>
    /// Draws a coin from two tinted shapes, centred on the given position. The star is inset by 22%
    /// on each side, so it scales with the coin: size 36 gives insets of 7.92 and a star about 20
    /// wide.
    /// </summary>
    private static void Coin(SceneObject parent, Vector2 anchor, Vector2 position, float size)
    {
        var coin = UIFactory.Icon(parent, ProceduralSprites.Circle, Style.Gold, "Coin");
        coin.RectTransform.Place(anchor, position, new Vector2(size, size), new Vector2(0.5f));
        var star = UIFactory.Icon(coin.SceneObject, ProceduralSprites.Star, new Color(0.55f, 0.36f, 0.05f, 0.9f), "Star");
        star.RectTransform.Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
    }

    private static void Title(SceneObject canvas)
    {
        var title = UIFactory.Label(canvas, "KORVESSA", Style.TitleSize, TextAnchor.UpperLeft, Style.DisplayFont, Style.Text, "Title");
        title.Wrap = false;
        title.ShadowOffset = new Vector2(0f, 2f);
        title.RectTransform.Place(Vector2.Zero, new Vector2(40f, 26f), new Vector2(400f, 48f));
        var sub = UIFactory.Label(canvas, "GARAGE", Style.LabelSize, TextAnchor.UpperLeft, Style.DisplayFont, Style.Accent, "Subtitle");
        sub.Wrap = false;
        sub.RectTransform.Place(Vector2.Zero, new Vector2(42f, 72f), new Vector2(400f, 26f));
    }

    /// <summary>
    /// Callers pass an offset equal to the panel's width plus its 40 margin, which puts the start
    /// just outside the canvas. The main menu is 340 wide at x 40, so -380 places its right edge at
    /// 0. Changing a width or margin means changing the offset too.
    /// </summary>
    private static RectTransform SlidingPanel(SceneObject canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 from)
    {
        var panel = UIFactory.Panel(canvas, name, Style);
        panel.Place(anchor, position, size);
        panel.SceneObject.AddComponent<CanvasGroup>();
        panel.SceneObject.AddComponent<Slide_In>().offset = from;
        return panel;
    }

    private static Text Heading(SceneObject panel, string text, float top)
    {
        var heading = UIFactory.Label(panel, text, Style.HeadingSize, TextAnchor.UpperLeft, Style.DisplayFont, Style.Text, "Heading");
        heading.Wrap = false;
        heading.RectTransform.Place(new Vector2(0f, 0f), new Vector2(Style.Padding, top), new Vector2(400f, 34f), Vector2.Zero);
        return heading;
    }

    /// <summary>
    /// Returns the same button so that creation and placement fit in one expression. A null pivot
    /// is passed on, leaving the choice to Place.
    /// </summary>
    private static Button PlaceButton(Button button, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        button.GetComponent<RectTransform>()!.Place(anchor, position, size, pivot);
        return button;
    }

    /// <summary>
    /// Root is what the menu shows and hides; First is the Race button, handed over as the control
    /// to start on.
    /// </summary>
    private sealed record MainMenuParts(SceneObject Root, Button First);

    private static MainMenuParts MainMenuPanel(SceneObject canvas, Wiring w)
    {
        var panel = SlidingPanel(canvas, "Main Menu", new Vector2(0f, 1f), new Vector2(40f, -56f), new Vector2(340f, 352f), new Vector2(-380f, 0f));
        // With the pivot at the bottom left, the panel's lower edge sits 56 above the canvas
        // bottom. Its height of 352 then spans y 312 to 664.
        panel.Pivot = new Vector2(0f, 1f);
        var p = panel.SceneObject;
        Heading(p, "Ready to race?", Style.Padding);
        var hint = UIFactory.Label(p, "Pick a track, then a car. Win races to earn coins.", Style.BodySize, TextAnchor.UpperLeft, Style.BodyFont, Style.TextDim, "Hint");
        hint.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, 64f), new Vector2(292f, 48f), Vector2.Zero);

        var race = PlaceButton(UIFactory.Button(p, "Race", primary: true, Style), new Vector2(0f, 0f), new Vector2(Style.Padding, 128f), new Vector2(292f, 56f), Vector2.Zero);
        // The method is bound now although the menu's trackPanel field is still unset. That is
        // fine because the field is only needed on click, after Build has assigned it.
        race.OnClick.Add(w.Menu.OpenTracks);
        race.OnClick.Add(w.Utility.Click_Sound);
        var settings = PlaceButton(UIFactory.Button(p, "Settings", primary: false, Style), new Vector2(0f, 0f), new Vector2(Style.Padding, 200f), new Vector2(292f, 48f), Vector2.Zero);
        // Built on a layer of its own, above the dialogs and below the loading panel. It needs the
        // settings button as its returnFocus argument, so the button has to be created first.
        var panelHost = Settings.SettingsPanel.Build(sortOrder: 25, returnFocus: settings);
        settings.OnClick.Add(panelHost.Open);
        settings.OnClick.Add(w.Utility.Click_Sound);
        w.Menu.settings = panelHost;
        var quit = PlaceButton(UIFactory.Button(p, "Quit", primary: false, Style), new Vector2(0f, 0f), new Vector2(Style.Padding, 260f), new Vector2(292f, 48f), Vector2.Zero);
        // Quit goes through the menu's Back instead of opening the exit dialog directly, so the
        // menu component decides what happens and keeps track of what is open.
        quit.OnClick.Add(w.Menu.Back);
        quit.OnClick.Add(w.Utility.Click_Sound);
        return new MainMenuParts(p, race);
    }

    /// <summary>
    /// Makes one row per entry of GarageTracks.All. The row number is the level index throughout:
    /// prices, names, locks, awards and buttons are parallel arrays, so they must keep the same
    /// order and length.
    /// </summary>
    private static (SceneObject Backdrop, LevelSelect Select, Selectable?[] Buttons) TrackPanel(SceneObject canvas, Wiring w, Sprite[] medals)
    {
        var backdrop = UIFactory.Image(canvas, "Track Backdrop", null, new Color(0.02f, 0.03f, 0.05f, 0.35f));
        backdrop.RectTransform.Stretch();
        // The backdrop only tints the view. Leaving it out of raycasts lets the pointer reach what
        // lies behind it.
        backdrop.RaycastTarget = false;

        var tracks = GarageTracks.All;
        const float rowHeight = 92f;
        // 72 for the heading, 102 for each row with its gap, and 78 for the bottom strip. Three
        // tracks give 72 + 306 + 78 = 456. From y 116, four tracks end at 674 and still fit the
        // 720 canvas; five would end at 776.
        var height = 72f + tracks.Length * (rowHeight + 10f) + 78f;
        var panel = SlidingPanel(canvas, "Track Select", Vector2.Zero, new Vector2(40f, 116f), new Vector2(560f, height), new Vector2(-600f, 0f));
        panel.Pivot = Vector2.Zero;
        var p = panel.SceneObject;
        // Added before the rows because each row binds to its SelectLevel. Its arrays are assigned
        // only after the loop has filled them.
        var select = p.AddComponent<LevelSelect>();
        Heading(p, "Choose a track", Style.Padding);

        var prices = new int[tracks.Length];
        var priceTexts = new Text?[tracks.Length];
        var locks = new SceneObject?[tracks.Length];
        var awards = new Image?[tracks.Length];
        var names = new string[tracks.Length];
        var buttons = new Selectable?[tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            prices[i] = t.Price;
            names[i] = t.SceneName;
            // A track whose scene is not registered still gets a row, so the indexes stay aligned,
            // but the row cannot be pressed and reads "Coming soon".
            var built = SceneManager.IsRegistered(t.SceneName);

            // The button's own caption is empty because the row draws its texts separately; the
            // title serves as the object's name.
            var row = UIFactory.Button(p, "", primary: false, Style, t.Title);
            buttons[i] = row;
            row.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(Style.Padding, 72f + i * (rowHeight + 10f)), new Vector2(560f - 2f * Style.Padding, rowHeight), Vector2.Zero);
            var level = i;
            row.OnClick.Add(w.Utility.Click_Sound);
            // The row's index is stored with the handler and passed to SelectLevel on click, which
            // lets the rows share one method.
            row.OnClick.Add(select.SelectLevel, level);
            row.Interactable = built;
            var r = row.SceneObject;

            var award = UIFactory.Icon(r, medals[3], Color.White, "Award");
            award.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(58f, 58f), new Vector2(0.5f));
            awards[i] = award;

            var name = UIFactory.Label(r, t.Title, Style.LabelSize + 2f, TextAnchor.UpperLeft, Style.DisplayFont, Style.Text, "Name");
            name.Wrap = false;
            name.RectTransform.Stretch(92f, 14f, 150f, 40f);
            var info = UIFactory.Label(r, t.Theme, Style.CaptionSize, TextAnchor.UpperLeft, Style.BodyFont, Style.TextDim, "Theme");
            info.Wrap = false;
            info.RectTransform.Stretch(92f, 42f, 150f, 24f);
            var details = UIFactory.Label(r, built ? "" : "Coming soon", Style.CaptionSize, TextAnchor.UpperLeft, Style.BodyFont,
                built ? Style.Text : Style.Accent, "Details");
            details.Wrap = false;
            details.RectTransform.Stretch(92f, 62f, 150f, 6f);
            // Only registered tracks get a Track_Info, which is handed the empty details label. On
            // the other rows nothing is attached that could overwrite "Coming soon".
            if (built)
            {
                var trackInfo = r.AddComponent<Track_Info>();
                trackInfo.levelIndex = i;
                trackInfo.laps = t.Laps;
                trackInfo.lapLength = t.LapLength();
                trackInfo.infoText = details;
            }

            var lockIcon = UIFactory.Icon(r, ProceduralSprites.Lock, Style.Text, "Lock");
            lockIcon.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-28f, -12f), new Vector2(26f, 26f), new Vector2(0.5f));
            locks[i] = lockIcon.SceneObject;
            // The text is left empty and goes to LevelSelect along with the lock. The price sits
            // 18 below the row's middle and the lock 12 above it, so the two stack at the right
            // edge.
            var price = UIFactory.Label(r, "", Style.BodySize, TextAnchor.MiddleRight, Style.DisplayFont, Style.Gold, "Price");
            price.Wrap = false;
            price.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 18f), new Vector2(140f, 24f), new Vector2(1f, 0.5f));
            priceTexts[i] = price;
        }

        select.levelPrices = prices;
        select.levelPriceText = priceTexts;
        select.levelLocks = locks;
        select.awardIcons = awards;
        select.levelNames = names;

        var message = UIFactory.Label(p, "", Style.BodySize, TextAnchor.MiddleLeft, Style.BodyFont, Style.Gold, "Purchase Info");
        // Lines the message up with the Back button: the button is 136 wide and 48 high, so the
        // text starts 14 to its right and is centred on the same height, 24 above the button's
        // lower edge.
        message.RectTransform.Place(new Vector2(0f, 1f), new Vector2(Style.Padding + 150f, -Style.Padding - 24f), new Vector2(360f, 48f), new Vector2(0f, 0.5f));
        select.purchaseInfo = message;
        var back = PlaceButton(UIFactory.Button(p, "Back", primary: false, Style), new Vector2(0f, 1f), new Vector2(Style.Padding, -Style.Padding), new Vector2(136f, 48f), new Vector2(0f, 1f));
        back.OnClick.Add(w.Menu.BackToMainMenu);
        back.OnClick.Add(w.Utility.Click_Sound);
        return (backdrop.SceneObject, select, buttons);
    }

    /// <summary>
    /// Carries the pieces that Build distributes: the texts, bars and owned badge to the stats
    /// component, the price, lock and Buy button to CarSelect, and the two action buttons to the
    /// menu.
    /// </summary>
    private sealed record CarPanelParts(SceneObject Root, Text Name, Text Kind, Image?[] Bars, Text TopSpeed, SceneObject PricePanel,
        Text PriceText, SceneObject Lock, SceneObject Owned, Button Buy, Button Race);

    private static CarPanelParts CarPanel(SceneObject canvas, Wiring w)
    {
        var panel = SlidingPanel(canvas, "Car Select", new Vector2(1f, 0.5f), new Vector2(-40f, 30f), new Vector2(400f, 580f), new Vector2(440f, 0f));
        // A pivot at the middle right centres the panel at y 390, 30 below the canvas centre. It
        // spans y 100 to 680, which leaves 8 units under the scores badge ending at 92.
        panel.Pivot = new Vector2(1f, 0.5f);
        var p = panel.SceneObject;

        var prev = PlaceButton(UIFactory.IconButton(p, ProceduralSprites.Arrow, primary: false, Style, "Previous Car"),
            new Vector2(0f, 0f), new Vector2(Style.Padding, Style.Padding), new Vector2(48f, 48f), Vector2.Zero);
        // Both arrow buttons use the same sprite, so this one is turned half a circle. Without an
        // "Icon" child the button still works and just keeps the unturned arrow.
        var arrowIcon = prev.SceneObject.Transform.Find("Icon")?.SceneObject.GetComponent<RectTransform>();
        if (arrowIcon != null)
            arrowIcon.Rotation = 180f;
        // The keyboard and pad browse with left and right; the arrow buttons are for the pointer.
        prev.Navigation = NavigationMode.None;
        prev.OnClick.Add(w.CarSelect.PrevCar);
        prev.OnClick.Add(w.Utility.Click_Sound);
        var next = PlaceButton(UIFactory.IconButton(p, ProceduralSprites.Arrow, primary: false, Style, "Next Car"),
            new Vector2(1f, 0f), new Vector2(-Style.Padding, Style.Padding), new Vector2(48f, 48f), new Vector2(1f, 0f));
        next.Navigation = NavigationMode.None;
        next.OnClick.Add(w.CarSelect.NextCar);
        next.OnClick.Add(w.Utility.Click_Sound);

        var name = UIFactory.Label(p, "", Style.TitleSize - 8f, TextAnchor.MiddleCenter, Style.DisplayFont, Style.Text, "Car Name");
        name.Wrap = false;
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, Style.Padding), new Vector2(240f, 48f), new Vector2(0.5f, 0f));
        var kind = UIFactory.Label(p, "", Style.BodySize, TextAnchor.MiddleCenter, Style.BodyFont, Style.TextDim, "Car Kind");
        kind.Wrap = false;
        kind.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(340f, 24f), new Vector2(0.5f, 0f));

        var labels = new[] { "Top speed", "Acceleration", "Handling" };
        // The indexes follow the labels: 0 top speed, 1 acceleration, 2 handling. The stats
        // component receives the bars in this order, so reordering the labels alone would put
        // values under the wrong names.
        var bars = new Image?[3];
        Text? topSpeed = null;
        for (var k = 0; k < 3; k++)
        {
            // Rows start at y 122, 174 and 226, each with its bar 28 lower. The last bar ends at
            // 266, clear of the price panel at 290; a fourth row would run into it.
            var y = 122f + k * 52f;
            var label = UIFactory.Label(p, labels[k], Style.BodySize, TextAnchor.MiddleLeft, Style.BodyFont, Style.Text, labels[k]);
            label.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, y), new Vector2(200f, 24f), Vector2.Zero);
            // Only the first row gets a number beside its label. Since this branch runs on the
            // first pass, topSpeed is set before the record is created, which is why the
            // null-forgiving mark there holds.
            if (k == 0)
            {
                topSpeed = UIFactory.Label(p, "", Style.BodySize, TextAnchor.MiddleRight, Style.DisplayFont, Style.Text, "Top Speed");
                topSpeed.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-Style.Padding, y), new Vector2(140f, 24f), new Vector2(1f, 0f));
            }

            var track = UIFactory.RoundedRect(p, labels[k] + " Bar", Style.Track, 6f);
            track.RaycastTarget = false;
            track.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, y + 28f), new Vector2(400f - 2f * Style.Padding, 12f), Vector2.Zero);
            var fill = UIFactory.Image(track.SceneObject, "Fill", null, Style.Accent);
            fill.RaycastTarget = false;
            // A filled image is cut off from the right according to its fill amount, so a value
            // can be shown without resizing the bar.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.Left;
            fill.RectTransform.Stretch(2f, 2f, 2f, 2f);
            bars[k] = fill;
        }

        // The price panel shows while the car is locked; the owned badge while it is the player's.
        var pricePanel = UIFactory.Element(p, "Price");
        pricePanel.Place(Vector2.Zero, new Vector2(Style.Padding, 290f), new Vector2(400f - 2f * Style.Padding, 56f), Vector2.Zero);
        UIFactory.RoundedRect(pricePanel.SceneObject, "Background", Style.Track, Style.ControlRadius).RaycastTarget = false;
        var lockIcon = UIFactory.Icon(pricePanel.SceneObject, ProceduralSprites.Lock, Style.Text, "Lock");
        lockIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(26f, 26f), new Vector2(0.5f));
        Coin(pricePanel.SceneObject, new Vector2(0f, 0.5f), new Vector2(70f, 0f), 28f);
        var priceText = UIFactory.Label(pricePanel.SceneObject, "", Style.HeadingSize, TextAnchor.MiddleLeft, Style.DisplayFont, Style.Gold, "Car Price");
        priceText.Wrap = false;
        priceText.RectTransform.Stretch(94f, 0f, 12f, 0f);

        var owned = UIFactory.Element(p, "Owned");
        // Occupies exactly the price panel's rectangle, so the two are meant to be shown in turn,
        // not together.
        owned.Place(Vector2.Zero, new Vector2(Style.Padding, 290f), new Vector2(400f - 2f * Style.Padding, 56f), Vector2.Zero);
        var check = UIFactory.Icon(owned.SceneObject, ProceduralSprites.Check, Style.Accent, "Check");
        check.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(28f, 28f), new Vector2(0.5f));
        var ownedText = UIFactory.Label(owned.SceneObject, "In your garage", Style.LabelSize, TextAnchor.MiddleLeft, Style.DisplayFont, Style.Text, "Owned Text");
        ownedText.RectTransform.Stretch(48f, 0f, 0f, 0f);

        var buy = PlaceButton(UIFactory.Button(p, "Buy", primary: true, Style), Vector2.Zero, new Vector2(Style.Padding, 362f),
            new Vector2(400f - 2f * Style.Padding, 52f), Vector2.Zero);
        buy.OnClick.Add(w.CarSelect.Buy_CurrentCar);
        buy.OnClick.Add(w.Utility.Click_Sound);
        // Race sits where Buy does, under the owned badge: a locked car shows Buy, an owned one Race.
        var race = PlaceButton(UIFactory.Button(owned.SceneObject, "Race", primary: true, Style), Vector2.Zero, new Vector2(0f, 72f),
            new Vector2(400f - 2f * Style.Padding, 52f), Vector2.Zero);
        race.OnClick.Add(w.Utility.Click_Sound);
        race.OnClick.Add(w.CarSelect.SelectCar);

        // Customizing is free, so it is open for a car still to be bought too.
        var customize = PlaceButton(UIFactory.Button(p, "Customize", primary: false, Style), Vector2.Zero, new Vector2(Style.Padding, 426f),
            new Vector2(400f - 2f * Style.Padding, 48f), Vector2.Zero);
        customize.OnClick.Add(w.Utility.Click_Sound);
        customize.OnClick.Add(w.Menu.OpenCustomize);

        var back = PlaceButton(UIFactory.Button(p, "Back", primary: false, Style), new Vector2(0f, 1f), new Vector2(Style.Padding, -Style.Padding),
            new Vector2(400f - 2f * Style.Padding, 48f), new Vector2(0f, 1f));
        back.OnClick.Add(w.Menu.BackToTracks);
        back.OnClick.Add(w.Utility.Click_Sound);

        return new CarPanelParts(p, name, kind, bars, topSpeed!, pricePanel.SceneObject, priceText, lockIcon.SceneObject, owned.SceneObject, buy, race);
    }

    /// <summary>
    /// Builds a full-screen dialog and leaves it active, so the caller has to hide it. The child
    /// names "Panel" and "Body" are looked up by Build and must stay as they are.
    /// </summary>
    private static (SceneObject Root, Button Confirm) Dialog(SceneObject canvas, string name, string title, string body, string confirm,
        Action onConfirm, string? cancel)
    {
        var root = UIFactory.Element(canvas, name);
        root.Stretch();
        var dim = UIFactory.Image(root.SceneObject, "Dim", null, new Color(0f, 0f, 0f, 0.55f));
        dim.RectTransform.Stretch();
        // The dimmed layer catches the pointer, so the menus behind cannot be clicked while the
        // dialog is open. It is created before the panel so that it lies beneath it.
        dim.RaycastTarget = true;

        var panel = UIFactory.Panel(root.SceneObject, "Panel", Style, raised: true);
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(460f, 236f));
        panel.SceneObject.AddComponent<CanvasGroup>();
        panel.SceneObject.AddComponent<Slide_In>().offset = new Vector2(0f, 60f);
        var p = panel.SceneObject;
        var heading = UIFactory.Label(p, title, Style.HeadingSize, TextAnchor.UpperCenter, Style.DisplayFont, Style.Text, "Heading");
        heading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, Style.Padding), new Vector2(420f, 34f), new Vector2(0.5f, 0f));
        var text = UIFactory.Label(p, body, Style.BodySize, TextAnchor.UpperCenter, Style.BodyFont, Style.TextDim, "Body");
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(420f, 28f), new Vector2(0.5f, 0f));

        var ok = PlaceButton(UIFactory.Button(p, confirm, primary: true, Style), new Vector2(1f, 1f), new Vector2(-Style.Padding, -Style.Padding),
            new Vector2(190f, 52f), new Vector2(1f, 1f));
        // Confirm runs only the given action and does not close the dialog, so closing is left to
        // that action or to the menu.
        ok.OnClick.Add(onConfirm);
        var no = PlaceButton(UIFactory.Button(p, cancel ?? "Cancel", primary: false, Style), new Vector2(0f, 1f), new Vector2(Style.Padding, -Style.Padding),
            new Vector2(190f, 52f), new Vector2(0f, 1f));
        var rootObject = root.SceneObject;
        // Cancel hides the whole root, including the dim layer; hiding just the panel would leave
        // the screen blocked.
        no.OnClick.Add(() => rootObject.SetActive(false));
        return (rootObject, ok);
    }

    /// <summary>
    /// Covers the whole canvas with a fully opaque layer that also takes the pointer, so the garage
    /// is neither visible nor clickable while it shows.
    /// </summary>
    private static SceneObject LoadingPanel(SceneObject canvas)
    {
        var root = UIFactory.Element(canvas, "Loading Panel");
        root.Stretch();
        var dim = UIFactory.Image(root.SceneObject, "Dim", null, new Color(0.02f, 0.025f, 0.03f, 1f));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var panel = UIFactory.Panel(root.SceneObject, "Panel", Style, raised: true);
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(520f, 150f));
        var p = panel.SceneObject;
        var heading = UIFactory.Label(p, "Loading...", Style.HeadingSize, TextAnchor.UpperLeft, Style.DisplayFont, Style.Text, "Heading");
        heading.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, Style.Padding), new Vector2(300f, 34f), Vector2.Zero);
        var percent = UIFactory.Label(p, "0%", Style.HeadingSize, TextAnchor.UpperRight, Style.DisplayFont, Style.Accent, "Percent");
        percent.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-Style.Padding, Style.Padding), new Vector2(120f, 34f), new Vector2(1f, 0f));
        var track = UIFactory.RoundedRect(p, "Bar", Style.Track, 8f);
        track.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, 84f), new Vector2(520f - 2f * Style.Padding, 18f), Vector2.Zero);
        var fill = UIFactory.Image(track.SceneObject, "Fill", null, Style.Accent);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        // Starts empty to match the "0%" label. Loading_Bar receives both the fill and the label,
        // so the two can be kept in step from one place.
        fill.FillAmount = 0f;
        fill.RectTransform.Stretch(3f, 3f, 3f, 3f);
        var bar = p.AddComponent<Loading_Bar>();
        bar.fill = fill;
        bar.percent = percent;
        return root.SceneObject;
    }

    /// <summary>The four award pictures: gold, the second-place (bronze), the third-place (silver) and none.</summary>
    private static Sprite[] MedalSprites()
    {
        var source = ProceduralSprites.Medal;
        return new[]
        {
            Tinted(source, Style.Gold, "Gold Award"),
            Tinted(source, Style.Bronze, "Bronze Award"),
            Tinted(source, Style.Silver, "Silver Award"),
            Tinted(source, new Color(1f, 1f, 1f, 0.16f), "No Award"),
        };
    }

    // The award images only swap sprites, so each medal colour is a picture of its own.
    private static Sprite Tinted(Sprite source, Color tint, string name)
    {
        // The sprite may be a small region of a shared atlas, so only its own pixel rectangle is
        // copied. The cast throws if the sprite's texture is not a Texture2D.
        var atlas = (Texture2D)source.Texture;
        var r = source.PixelRect;
        int x0 = (int)r.X, y0 = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        // Clamping stops the medal's edge pixels from blending with the opposite side when the
        // picture is scaled. Mipmaps help when it is drawn smaller than its source size.
        var texture = new Texture2D(w, h, mipmaps: true, name) { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                texture.SetPixel(x, y, atlas.GetPixel(x0 + x, y0 + y) * tint);
        }

        // Pixel writes change the texture's data in memory; Apply has to follow them so that the
        // finished picture is what gets drawn.
        texture.Apply();
        return Sprite.FromTexture(texture, name: name);
    }
}
