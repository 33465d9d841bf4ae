using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;

namespace Korvessa;

/// <summary>
/// The garage's customization panel: one page per aspect (paint, neon, rims, roof, spoiler, extras,
/// ride height) behind a row of tabs. Its choice buttons go through the garage forwarders to the car
/// on show, which changes at once; the panel marks the car's current choice on every page, names the
/// parts of the car on show, and puts everything back to stock on request. Q and E (or the pad's
/// shoulder buttons) turn the pages; moving the keyboard selection onto a tab opens its page.
/// </summary>
public sealed class Customize_Panel : Behaviour
{
    public const int PaintPage = 0, NeonPage = 1, RimsPage = 2, RoofPage = 3, SpoilerPage = 4, ItemPage = 5, HeightPage = 6;

    public CarSelect? carSelect;

    /// <summary>Part names and ride-height range per car, in the garage's car order.</summary>
    public Car_Custom_Names[] carNames = Array.Empty<Car_Custom_Names>();

    public Button?[] tabs = Array.Empty<Button?>();
    public SceneObject?[] pages = Array.Empty<SceneObject?>();

    /// <summary>Above the page: its title and a line about it.</summary>
    public Text? pageTitle;
    public string[] pageTitles = Array.Empty<string>();
    public Text? carName;

    public Custom_Choice?[] paintChoices = Array.Empty<Custom_Choice?>();

    /// <summary>The paint choices of a car coloured through the truck colour keys.</summary>
    public Custom_Choice?[] truckPaintChoices = Array.Empty<Custom_Choice?>();
    public Custom_Choice?[] neonChoices = Array.Empty<Custom_Choice?>();
    public Custom_Choice?[] rimChoices = Array.Empty<Custom_Choice?>();
    public Custom_Choice?[] roofChoices = Array.Empty<Custom_Choice?>();
    public Custom_Choice?[] spoilerChoices = Array.Empty<Custom_Choice?>();
    public Custom_Choice?[] itemChoices = Array.Empty<Custom_Choice?>();

    public Select_CarColor? paint;
    public ColorPicker? truckPaint;
    public Car_Neon? neon;
    public Car_Ring? rims;
    public Car_Roof? roof;
    public Car_Spoiler? spoiler;
    public Custume_Item? item;
    public Car_Suspension? suspension;
    public Text? heightText;

    /// <summary>Under every page; the keyboard reaches them from the last row of choices.</summary>
    public Button? resetButton;
    public Button? doneButton;

    public Color tabColor = new(0.165f, 0.196f, 0.259f);
    public Color currentTabColor = new(1f, 0.416f, 0.122f);
    public Color choiceColor = new(0.165f, 0.196f, 0.259f);
    public Color chosenColor = new(0.3f, 0.2f, 0.16f);

    private const KeyCode PadPreviousPage = KeyCode.JoystickButton4;
    private const KeyCode PadNextPage = KeyCode.JoystickButton5;

    private int page;
    private readonly List<Selectable> shownChoices = new();

    /// <summary>The page on show.</summary>
    public int Page => page;

    /// <summary>The tab of the page on show, where the keyboard starts when the panel opens.</summary>
    public Selectable? CurrentTab => (uint)page < (uint)tabs.Length ? tabs[page] : null;

    protected override void OnEnable()
    {
        Refresh();
        ShowPage(page);
    }

    protected override void OnUpdate()
    {
        if (InputManager.GetKeyDown(KeyCode.Q) || InputManager.GetKeyDown(PadPreviousPage))
            TurnPage(-1);
        else if (InputManager.GetKeyDown(KeyCode.E) || InputManager.GetKeyDown(PadNextPage))
            TurnPage(1);

        // The keyboard or the pad walking along the tabs opens each page it lands on.
        var selected = SceneObject.Scene is { } scene ? EventSystem.Of(scene).SelectedObject : null;
        if (selected == null || selected == CurrentTab?.SceneObject)
            return;
        for (var i = 0; i < tabs.Length; i++)
        {
            if (tabs[i] != null && tabs[i]!.SceneObject == selected)
            {
                ShowPage(i);
                return;
            }
        }
    }

    /// <summary>Bound to the tabs: shows page i and marks its tab.</summary>
    public void ShowPage(int i)
    {
        if (pages.Length == 0)
            return;
        page = Math.Clamp(i, 0, pages.Length - 1);
        for (var p = 0; p < pages.Length; p++)
            pages[p]?.SetActive(p == page);
        for (var t = 0; t < tabs.Length; t++)
        {
            if (tabs[t]?.TargetGraphic is { } g)
                g.Color = t == page ? currentTabColor : tabColor;
        }

        if (pageTitle != null && page < pageTitles.Length)
            pageTitle.Value = pageTitles[page];
        Link();
    }

    /// <summary>
    /// Arrow paths through the panel: along the tabs, down from the page's tab into its choices (row by
    /// row in a grid), and on to the reset and done buttons; up from the first row always comes back to
    /// the page's own tab, so moving up never opens another page.
    /// </summary>
    private void Link()
    {
        var (choices, columns) = page switch
        {
            PaintPage => (paintChoices.Length > 0 && paintChoices[0] is { SceneObject.ActiveSelf: true } ? paintChoices : truckPaintChoices, 4),
            NeonPage => (neonChoices, 4),
            RimsPage => (rimChoices, 1),
            RoofPage => (roofChoices, 1),
            SpoilerPage => (spoilerChoices, 1),
            ItemPage => (itemChoices, 1),
            _ => (Array.Empty<Custom_Choice?>(), 1),
        };
        shownChoices.Clear();
        foreach (var c in choices)
        {
            if (c?.button != null && c.SceneObject.ActiveSelf)
                shownChoices.Add(c.button);
        }

        if (page == HeightPage && suspension?.suspensionDistance is { } slider)
            shownChoices.Add(slider);
        var tab = CurrentTab;
        Selectable? below = doneButton;
        for (var t = 0; t < tabs.Length; t++)
        {
            if (tabs[t] is not { } b)
                continue;
            b.Navigation = NavigationMode.Explicit;
            b.SelectOnLeft = NextTab(t, -1);
            b.SelectOnRight = NextTab(t, 1);
            b.SelectOnUp = null;
            b.SelectOnDown = t == page && shownChoices.Count > 0 ? shownChoices[0] : below;
        }

        var count = shownChoices.Count;
        for (var k = 0; k < count; k++)
        {
            var c = shownChoices[k];
            c.Navigation = NavigationMode.Explicit;
            var column = k % columns;
            c.SelectOnLeft = column > 0 ? shownChoices[k - 1] : null;
            c.SelectOnRight = column < columns - 1 && k + 1 < count ? shownChoices[k + 1] : null;
            c.SelectOnUp = k >= columns ? shownChoices[k - columns] : tab;
            c.SelectOnDown = k + columns < count ? shownChoices[k + columns] : column < columns / 2 && resetButton != null ? resetButton : below;
        }

        var last = count > 0 ? shownChoices[count - 1] : tab;
        if (resetButton != null)
        {
            resetButton.Navigation = NavigationMode.Explicit;
            resetButton.SelectOnRight = doneButton;
            resetButton.SelectOnUp = count > 0 ? shownChoices[count - (count - 1) % columns - 1] : tab;
        }

        if (doneButton != null)
        {
            doneButton.Navigation = NavigationMode.Explicit;
            doneButton.SelectOnLeft = resetButton;
            doneButton.SelectOnUp = last;
        }
    }

    private Selectable? NextTab(int from, int step)
    {
        for (var t = from + step; t >= 0 && t < tabs.Length; t += step)
        {
            if (tabs[t] is { IsInteractable: true } b)
                return b;
        }

        return null;
    }

    private void TurnPage(int step)
    {
        var count = pages.Length;
        if (count == 0)
            return;
        // Skips pages the car on show has nothing for.
        for (var k = 1; k <= count; k++)
        {
            var next = ((page + step * k) % count + count) % count;
            if (next >= tabs.Length || tabs[next] is not { IsInteractable: false })
            {
                ShowPage(next);
                if (SceneObject.Scene is { } scene && CurrentTab != null)
                    EventSystem.Of(scene).SetSelected(CurrentTab.SceneObject, byNavigation: true);
                return;
            }
        }
    }

    /// <summary>The reset button: the stock choice of every aspect, written through the same keys as any choice.</summary>
    public void Reset_To_Stock()
    {
        if (SceneObject.FindFirst<Car_Color>() != null)
            paint?.Select_Color(0);
        else if (Custom_Variants.OnPlayerCar<ColorLoader>() != null)
            truckPaint?.SetColor(0);
        neon?.Select_Neon(0);
        rims?.Select_Ring(0);
        roof?.Select_Roof(0);
        spoiler?.Select_Spoiler(0);
        item?.Select_Item(0);
        if (suspension?.suspensionDistance is { } slider)
        {
            slider.SetValueWithoutNotify(0f);
            suspension.Set_Suspension();
        }

        Refresh();
    }

    /// <summary>Shows the choices of the car on show and marks the ones it wears; bound after every choice button.</summary>
    public void Refresh()
    {
        var store = ProfileStore.Current;
        var names = carSelect != null && (uint)carSelect.ID < (uint)carNames.Length ? carNames[carSelect.ID] : null;
        if (carName != null)
            carName.Value = names?.carName ?? "";

        // Paint: through the car's own paint loader, or the truck colour keys for a car coloured by those.
        var carColor = SceneObject.FindFirst<Car_Color>();
        var truck = carColor == null ? Custom_Variants.OnPlayerCar<ColorLoader>() : null;
        if (carColor != null)
            Swatches(paintChoices, carColor.colors, carColor.ColorID);
        else
            Hide(paintChoices);
        if (truck != null)
            Swatches(truckPaintChoices, truck.Colors, Custom_Variants.InRange(store.GetInt("TruckColor" + store.GetInt("TruckID")), truck.Colors.Length));
        else
            Hide(truckPaintChoices);
        SetTab(PaintPage, carColor != null || truck != null);

        var neonLoader = Custom_Variants.OnPlayerCar<Neon_Loader>();
        if (neonLoader != null)
            Swatches(neonChoices, neonLoader.neons, Custom_Variants.InRange(store.GetInt("Car" + neonLoader.carID + "Neon"), neonLoader.neons.Length));
        else
            Hide(neonChoices);
        SetTab(NeonPage, neonLoader != null);

        var ring = Custom_Variants.OnPlayerCar<Ring_Loader>();
        Parts(RimsPage, rimChoices, ring?.rings_1.Length ?? 0, names?.rims, ring == null ? 0 : store.GetInt("Car" + ring.carID + "Ring"));
        var roofLoader = Custom_Variants.OnPlayerCar<Roof_Loader>();
        Parts(RoofPage, roofChoices, roofLoader?.roofs.Length ?? 0, names?.roofs, roofLoader == null ? 0 : store.GetInt("Car" + roofLoader.carID + "Roof"));
        var spoilerLoader = Custom_Variants.OnPlayerCar<Spoiler_Loader>();
        Parts(SpoilerPage, spoilerChoices, spoilerLoader?.spoilers.Length ?? 0, names?.spoilers,
            spoilerLoader == null ? 0 : store.GetInt("Car" + spoilerLoader.carID + "Spoiler"));
        var itemLoader = Custom_Variants.OnPlayerCar<Custume_Item_Loader>();
        Parts(ItemPage, itemChoices, itemLoader?.items.Length ?? 0, names?.items,
            itemLoader == null ? 0 : store.GetInt("Car" + itemLoader.carID + itemLoader.itemName));

        var hasHeight = SceneObject.FindFirst<Suspension_Loader>() != null;
        SetTab(HeightPage, hasHeight);
        if (hasHeight && suspension?.suspensionDistance is { } slider)
        {
            // Parked at 0 (inside every car's range) while the range changes, so no other car's height is stored for this one.
            slider.SetValueWithoutNotify(0f);
            slider.MinValue = names?.lowest ?? -0.05f;
            slider.MaxValue = names?.highest ?? 0.12f;
            suspension.Update_Slider();
        }

        Show_Height();
        if ((uint)page < (uint)tabs.Length && tabs[page] is { IsInteractable: false })
            TurnPage(1);
    }

    /// <summary>Bound to the height slider: the height in centimetres beside it.</summary>
    public void Show_Height()
    {
        if (heightText == null || suspension?.suspensionDistance is not { } slider)
            return;
        var cm = (int)MathF.Round(slider.Value * 100f);
        heightText.Value = cm == 0 ? "Stock height" : (cm > 0 ? "+" : "\u2212") + Math.Abs(cm) + " cm";
    }

    private void SetTab(int p, bool available)
    {
        if ((uint)p < (uint)tabs.Length && tabs[p] != null)
            tabs[p]!.Interactable = available;
    }

    private void Parts(int p, Custom_Choice?[] choices, int count, string[]? names, int stored)
    {
        SetTab(p, count > 0);
        var chosen = Custom_Variants.InRange(stored, count);
        for (var i = 0; i < choices.Length; i++)
        {
            var c = choices[i];
            if (c == null)
                continue;
            c.SceneObject.SetActive(i < count);
            if (c.label != null)
                c.label.Value = names != null && i < names.Length ? names[i] : "Option " + (i + 1);
            Mark(c, i == chosen);
        }
    }

    private void Swatches(Custom_Choice?[] choices, Color32[] colors, int chosen)
    {
        var converted = new Color[colors.Length];
        for (var i = 0; i < colors.Length; i++)
            converted[i] = colors[i].ToColor();
        Swatches(choices, converted, chosen);
    }

    private void Swatches(Custom_Choice?[] choices, Color[] colors, int chosen)
    {
        for (var i = 0; i < choices.Length; i++)
        {
            var c = choices[i];
            if (c == null)
                continue;
            c.SceneObject.SetActive(i < colors.Length);
            if (i >= colors.Length)
                continue;
            var color = colors[i];
            var off = color.A <= 0f || color is { R: <= 0f, G: <= 0f, B: <= 0f };
            if (c.swatch != null)
                c.swatch.Color = off ? new Color(0.05f, 0.06f, 0.08f) : color.WithAlpha(1f);
            c.label?.SceneObject.SetActive(off);
            Mark(c, i == chosen);
        }
    }

    private void Mark(Custom_Choice c, bool chosen)
    {
        c.chosenMark?.SetActive(chosen);
        if (c.background != null)
            c.background.Color = chosen ? chosenColor : choiceColor;
    }

    private static void Hide(Custom_Choice?[] choices)
    {
        foreach (var c in choices)
            c?.SceneObject.SetActive(false);
    }
}
