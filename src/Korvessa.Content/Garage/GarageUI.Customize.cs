/*
 * Builds the garage's customization panel, where the player picks the colours, parts and ride
 * height of the car on show. CustomizePanel creates the panel and its selector components first,
 * then the tabs and their empty pages, and only then fills the pages, because the buttons are
 * bound to methods of those components. SwatchGrid makes the colour pages, PartList the part pages
 * and HeightPage the slider. A click on a choice plays the sound, passes the button's index to a
 * selector and then refreshes the panel. CustomNames and TruckPaintOptions gather the data the
 * panel needs from the garage's cars, so it is ready before a car is picked.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Garage;

public static partial class GarageUI
{
    private const float CustomizeWidth = 540f, CustomizeHeight = 560f;
    /// <summary>
    /// The usable width, 540 - 2 * 24 = 492. Content of this width is placed at Style.Padding from
    /// the left, so the 24 has to agree with that padding for the side margins to be equal.
    /// </summary>
    private const float CustomizeInner = CustomizeWidth - 2f * 24f;
    /// <summary>
    /// Distance from the panel's top to its pages. It clears the tabs (72 to 116) and the page
    /// title (134 to 162), and positions inside a page count from here.
    /// </summary>
    private const float PageTop = 180f;
    /// <summary>
    /// The number of buttons built per grid and per list, whatever the car offers. The selectors
    /// therefore receive 0 to 7 for a colour and 0 to 2 for a part, and an option beyond that has
    /// no button.
    /// </summary>
    private const int SwatchCount = 8, PartChoiceCount = 3;

    /// <summary>
    /// The position in this list is the page number given to ShowPage, so the order has to match
    /// the page constants of Customize_Panel. The "Extras" entry belongs to ItemPage.
    /// </summary>
    private static readonly string[] TabNames = { "Paint", "Neon", "Rims", "Roof", "Spoiler", "Extras", "Height" };

    /// <summary>
    /// Parallel to TabNames: one title per tab, in the same order, so a new tab needs an entry in
    /// both.
    /// </summary>
    private static readonly string[] PageTitles =
    {
        "Paint colour", "Neon glow under the car", "Wheel rims", "Roof", "Spoiler", "Extras", "Ride height",
    };

    /// <summary>
    /// The customization panel in the car panel's place: tabs, one page of choices per aspect, and the
    /// reset and done buttons; every choice button forwards to the car on show and then has the panel
    /// mark the new choice.
    /// </summary>
    private static Customize_Panel CustomizePanel(SceneObject canvas, Wiring w)
    {
        // The last offset, 580, is the panel's width of 540 plus its margin of 40 from the
        // screen's right edge; change them together.
        var panel = SlidingPanel(canvas, "Customize", new Vector2(1f, 0.5f), new Vector2(-40f, 30f), new Vector2(CustomizeWidth, CustomizeHeight), new Vector2(580f, 0f));
        panel.Pivot = new Vector2(1f, 0.5f);
        var p = panel.SceneObject;
        var c = p.AddComponent<Customize_Panel>();
        c.carSelect = w.CarSelect;
        c.carNames = CustomNames();
        // The selectors sit on the panel's own object and must exist before the pages are filled,
        // since each button captures a method of one of them.
        c.paint = p.AddComponent<Select_CarColor>();
        c.truckPaint = p.AddComponent<ColorPicker>();
        c.truckPaint.Colors = TruckPaintOptions();
        c.neon = p.AddComponent<Car_Neon>();
        c.rims = p.AddComponent<Car_Ring>();
        c.roof = p.AddComponent<Car_Roof>();
        c.spoiler = p.AddComponent<Car_Spoiler>();
        c.item = p.AddComponent<Custume_Item>();
        c.suspension = p.AddComponent<Car_Suspension>();
        c.tabColor = Style.Control;
        c.currentTabColor = Style.Accent;
        c.choiceColor = Style.Control;
        // The chosen row's colour lies 35% of the way from the control colour to the accent, and
        // is forced opaque whatever alpha the two styles have.
        c.chosenColor = Color.Lerp(Style.Control, Style.Accent, 0.35f).WithAlpha(1f);
        c.pageTitles = PageTitles;

        Heading(p, "Customize", Style.Padding);
        var carName = UIFactory.Label(p, "", Style.BodySize, TextAnchor.MiddleRight, Style.DisplayFont, Style.TextDim, "Car Name");
        carName.Wrap = false;
        carName.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-Style.Padding, Style.Padding), new Vector2(260f, 34f), new Vector2(1f, 0f));
        c.carName = carName;

        const float gap = 6f;
        // Seven tabs share the width left after six gaps: (492 - 36) / 7, about 65 each. Another
        // name in TabNames makes every tab narrower, which is why the labels get a small font
        // below.
        var tabWidth = (CustomizeInner - gap * (TabNames.Length - 1)) / TabNames.Length;
        c.tabs = new Button?[TabNames.Length];
        c.pages = new SceneObject?[TabNames.Length];
        for (var i = 0; i < TabNames.Length; i++)
        {
            var tab = PlaceButton(UIFactory.Button(p, TabNames[i], primary: false, Style, TabNames[i] + " Tab"), Vector2.Zero,
                new Vector2(Style.Padding + i * (tabWidth + gap), 72f), new Vector2(tabWidth, 44f), Vector2.Zero);
            if (tab.SceneObject.GetComponentInChildren<Text>() is { } label)
                label.FontSize = Style.CaptionSize + 3f;
            tab.OnClick.Add(w.Utility.Click_Sound);
            tab.OnClick.Add(c.ShowPage, i);
            c.tabs[i] = tab;

            var page = UIFactory.Element(p, TabNames[i] + " Page");
            // Each page fills the panel from PageTop down to the bottom edge, so all pages overlap
            // and only one should be active at a time. They also reach behind the hint and the
            // bottom buttons, which are created later.
            page.Stretch(0f, PageTop, 0f, 0f);
            c.pages[i] = page.SceneObject;
        }

        var title = UIFactory.Label(p, "", Style.LabelSize, TextAnchor.UpperLeft, Style.DisplayFont, Style.Text, "Page Title");
        title.Wrap = false;
        title.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, 134f), new Vector2(CustomizeInner, 28f), Vector2.Zero);
        c.pageTitle = title;

        var pages = c.pages;
        // Both paint grids are laid on the same page in the same cells, so they cannot be shown
        // together without covering each other. They differ in the selector they call: one for
        // ordinary paint, one for the truck's colours.
        c.paintChoices = SwatchGrid(pages[Customize_Panel.PaintPage]!, "Paint", w, c.paint.Select_Color, c.Refresh);
        c.truckPaintChoices = SwatchGrid(pages[Customize_Panel.PaintPage]!, "Truck Paint", w, c.truckPaint.SetColor, c.Refresh);
        c.neonChoices = SwatchGrid(pages[Customize_Panel.NeonPage]!, "Neon", w, c.neon.Select_Neon, c.Refresh);
        c.rimChoices = PartList(pages[Customize_Panel.RimsPage]!, "Rim", w, c.rims.Select_Ring, c.Refresh);
        c.roofChoices = PartList(pages[Customize_Panel.RoofPage]!, "Roof", w, c.roof.Select_Roof, c.Refresh);
        c.spoilerChoices = PartList(pages[Customize_Panel.SpoilerPage]!, "Spoiler", w, c.spoiler.Select_Spoiler, c.Refresh);
        c.itemChoices = PartList(pages[Customize_Panel.ItemPage]!, "Item", w, c.item.Select_Item, c.Refresh);
        HeightPage(pages[Customize_Panel.HeightPage]!, c);

        var hint = UIFactory.Label(p, "Every choice is free and stays with this car, in the garage and on the track.", Style.CaptionSize,
            TextAnchor.UpperLeft, Style.BodyFont, Style.TextDim, "Hint");
        // Anchored to the bottom edge: the 64 is the 52 height of the buttons below plus a gap of
        // 12.
        hint.RectTransform.Place(new Vector2(0f, 1f), new Vector2(Style.Padding, -Style.Padding - 64f), new Vector2(CustomizeInner, 36f), new Vector2(0f, 1f));

        var reset = PlaceButton(UIFactory.Button(p, "Reset to stock", primary: false, Style, "Reset Button"), new Vector2(0f, 1f),
            new Vector2(Style.Padding, -Style.Padding), new Vector2(220f, 52f), new Vector2(0f, 1f));
        reset.OnClick.Add(w.Utility.Click_Sound);
        reset.OnClick.Add(c.Reset_To_Stock);
        // Takes the rest of the row: the inner width less the reset button's 220 and one spacing.
        // A change to the reset button's width must be repeated here.
        var done = PlaceButton(UIFactory.Button(p, "Done", primary: true, Style, "Done Button"), new Vector2(1f, 1f),
            new Vector2(-Style.Padding, -Style.Padding), new Vector2(CustomizeInner - 220f - Style.Spacing, 52f), new Vector2(1f, 1f));
        done.OnClick.Add(w.Utility.Click_Sound);
        done.OnClick.Add(w.Menu.CloseCustomize);
        c.resetButton = reset;
        c.doneButton = done;
        return c;
    }

    /// <summary>
    /// Lays out SwatchCount colour buttons in rows of four and returns their choices in index
    /// order, so that choices[i] is the button that calls choose with i. The swatches start white
    /// and get no colour here.
    /// </summary>
    private static Custom_Choice?[] SwatchGrid(SceneObject page, string name, Wiring w, Action<int> choose, Action refresh)
    {
        const int columns = 4;
        const float gap = 12f, height = 104f;
        // Four columns with three gaps: (492 - 36) / 4 = 114 per button.
        var width = (CustomizeInner - gap * (columns - 1)) / columns;
        var choices = new Custom_Choice?[SwatchCount];
        for (var i = 0; i < SwatchCount; i++)
        {
            // The remainder gives the column and the integer division the row. Button 5 is in
            // column 1 of row 1, so it sits 126 right of the padding and 8 + 116 = 124 down the
            // page.
            var position = new Vector2(Style.Padding + i % columns * (width + gap), 8f + i / columns * (height + gap));
            var button = PlaceButton(UIFactory.Button(page, "", primary: false, Style, name + " " + i), Vector2.Zero, position, new Vector2(width, height), Vector2.Zero);
            Bind(button, w, choose, i, refresh);
            var b = button.SceneObject;
            var swatch = UIFactory.RoundedRect(b, "Swatch", Color.White, Style.ControlRadius - 3f);
            // The swatch covers most of the button, so it must not catch the pointer, or clicks
            // would miss the button beneath.
            swatch.RaycastTarget = false;
            swatch.RectTransform.Stretch(8f, 8f, 8f, 8f);
            var off = UIFactory.Label(b, "Off", Style.LabelSize, TextAnchor.MiddleCenter, Style.DisplayFont, Style.TextDim, "Off");
            off.RectTransform.Stretch();

            // The outline and the badge share this parent, so switching one object shows or hides
            // the whole mark.
            var mark = UIFactory.Element(b, "Chosen");
            mark.Stretch();
            var ring = UIFactory.RoundedRect(mark.SceneObject, "Ring", Style.Text, Style.ControlRadius);
            ring.Sprite = ProceduralSprites.RoundedOutline;
            ring.FillCenter = false;
            ring.RaycastTarget = false;
            var badge = UIFactory.Icon(mark.SceneObject, ProceduralSprites.Circle, Style.Accent, "Badge");
            // Centred 14 in from the top right corner; at 26 across it stays 1 inside the button's
            // edges.
            badge.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-14f, 14f), new Vector2(26f, 26f), new Vector2(0.5f));
            var check = UIFactory.Icon(badge.SceneObject, ProceduralSprites.Check, Style.AccentText, "Check");
            check.RectTransform.Stretch(5f, 5f, 5f, 5f);

            var choice = b.AddComponent<Custom_Choice>();
            choice.button = button;
            choice.swatch = swatch;
            choice.label = off;
            choice.chosenMark = mark.SceneObject;
            choices[i] = choice;
        }

        return choices;
    }

    /// <summary>
    /// Stacks PartChoiceCount full-width rows, with choices[i] calling choose with i. Unlike a
    /// swatch, a row hands its background to the choice and has no colour patch. The text starts
    /// empty because part names differ from car to car.
    /// </summary>
    private static Custom_Choice?[] PartList(SceneObject page, string name, Wiring w, Action<int> choose, Action refresh)
    {
        var choices = new Custom_Choice?[PartChoiceCount];
        for (var i = 0; i < PartChoiceCount; i++)
        {
            // Rows of 60 with gaps of 12 start at 8, 80 and 152.
            var button = PlaceButton(UIFactory.Button(page, "", primary: false, Style, name + " " + i), Vector2.Zero,
                new Vector2(Style.Padding, 8f + i * 72f), new Vector2(CustomizeInner, 60f), Vector2.Zero);
            Bind(button, w, choose, i, refresh);
            var b = button.SceneObject;
            var label = b.GetComponentInChildren<Text>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            // The 60 kept free on the right holds the check mark, which spans 17 to 43 from that
            // edge.
            label.RectTransform.Stretch(20f, 0f, 60f, 0f);

            var mark = UIFactory.Icon(b, ProceduralSprites.Check, Style.Accent, "Chosen");
            mark.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(26f, 26f), new Vector2(0.5f));

            var choice = b.AddComponent<Custom_Choice>();
            choice.button = button;
            choice.label = label;
            choice.chosenMark = mark.SceneObject;
            choice.background = button.TargetGraphic;
            choices[i] = choice;
        }

        return choices;
    }

    /// <summary>
    /// Refresh is added after choose so that the panel reads the selection once it has changed. The
    /// index is stored with the listener, so every button keeps its own number.
    /// </summary>
    private static void Bind(Button button, Wiring w, Action<int> choose, int i, Action refresh)
    {
        button.OnClick.Add(w.Utility.Click_Sound);
        button.OnClick.Add(choose, i);
        button.OnClick.Add(refresh);
    }

    /// <summary>
    /// Needs c.suspension to be set already, since the slider is bound to it and then handed to it.
    /// </summary>
    private static void HeightPage(SceneObject page, Customize_Panel c)
    {
        var value = UIFactory.Label(page, "", Style.TitleSize - 6f, TextAnchor.MiddleCenter, Style.DisplayFont, Style.Text, "Height");
        value.Wrap = false;
        value.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(CustomizeInner, 48f), new Vector2(0.5f, 0f));
        c.heightText = value;

        // The slider runs from 0.05 below stock to 0.12 above it and starts at 0. Its listeners
        // are added afterwards, so creating it changes no car.
        var slider = UIFactory.Slider(page, -0.05f, 0.12f, 0f, style: Style, name: "Height Slider");
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(Style.Padding, 100f), new Vector2(CustomizeInner, 36f), Vector2.Zero);
        // One key press moves 0.01, so the whole range of 0.17 takes 17 presses.
        slider.KeyboardStep = 0.01f;
        slider.OnValueChanged.Add(c.suspension!.Set_Suspension);
        slider.OnValueChanged.Add(c.Show_Height);
        c.suspension.suspensionDistance = slider;

        var lower = UIFactory.Label(page, "Lower", Style.BodySize, TextAnchor.UpperLeft, Style.BodyFont, Style.TextDim, "Lower");
        lower.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, 146f), new Vector2(200f, 24f), Vector2.Zero);
        var higher = UIFactory.Label(page, "Higher", Style.BodySize, TextAnchor.UpperRight, Style.BodyFont, Style.TextDim, "Higher");
        higher.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-Style.Padding, 146f), new Vector2(200f, 24f), new Vector2(1f, 0f));
        var about = UIFactory.Label(page, "Drops or lifts the body over its wheels.", Style.BodySize, TextAnchor.UpperLeft, Style.BodyFont, Style.TextDim, "About");
        about.RectTransform.Place(Vector2.Zero, new Vector2(Style.Padding, 196f), new Vector2(CustomizeInner, 48f), Vector2.Zero);
    }

    /// <summary>The names of every car's part variants and its ride-height range, in garage order.</summary>
    private static Car_Custom_Names[] CustomNames()
    {
        var names = new Car_Custom_Names[GarageCars.Count];
        for (var i = 0; i < names.Length; i++)
        {
            // The kind is created once per car and kept; the scene has already built it for the
            // car's template, so reading the model here costs little.
            var model = GarageCars.Kind(i).Model;
            names[i] = new Car_Custom_Names
            {
                carName = GarageCars.Name(i),
                rims = Array.ConvertAll(model.Rims, r => r.Name),
                roofs = Array.ConvertAll(model.Roofs, r => r.Name),
                spoilers = Array.ConvertAll(model.Spoilers, s => s.Name),
                items = Array.ConvertAll(model.Items, s => s.Name),
                lowest = model.RideHeightRange.X,
                highest = model.RideHeightRange.Y,
            };
        }

        return names;
    }

    // The truck colour picker paints with the same list as the truck's own colour loader.
    private static Color[] TruckPaintOptions()
    {
        // The first car in garage order with truck colours supplies the list for the shared
        // picker; later ones are not looked at.
        for (var i = 0; i < GarageCars.Count; i++)
        {
            if (CarCatalogue.Get(i).TruckColors)
                return CarLoaders.PaintOptions(GarageCars.Kind(i));
        }

        // With no such car the picker gets an empty list rather than null.
        return Array.Empty<Color>();
    }
}
