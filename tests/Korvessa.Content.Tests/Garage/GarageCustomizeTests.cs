/*
 * Drives the customization panel in the real garage scene and checks each choice in up to three
 * places: the stored key, the parts on the car and the mark in the panel. A test first calls
 * OpenGarage, which sets the car and walks to the car panel, and then opens the customization from
 * there. Choices are made by key taps, by pointer clicks or by a direct call to a panel or menu
 * method. Later steps rely on the page and selection left by earlier ones, so their order matters.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Garage;
using Korvessa.Engine;
using Korvessa.Engine.Input;

namespace Korvessa.Content.Tests.Garage;

/// <summary>The garage's customization panel in the real garage, driven from the keyboard, the pad and the pointer.</summary>
public sealed class GarageCustomizeTests : KeyDrivenScene
{
    public GarageCustomizeTests()
    {
        // The screen size is set before the garage is loaded, because Click takes its pointer
        // positions from the layout's screen rectangles.
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        GameScenes.RegisterAll();
    }

    private static Garage_Menu Menu => SceneObject.FindFirst<Garage_Menu>()!;

    private static Customize_Panel Panel => SceneObject.FindFirst<Customize_Panel>()!;

    /// <summary>
    /// Looked up on each use, so after a change of car it gives the parts of the car now tagged
    /// Player.
    /// </summary>
    private static CarCustomParts Car => CarCustomParts.Of(SceneObject.FindWithTag("Player")!)!;

    /// <summary>
    /// The car number has to be stored before the scene loads. The two presses of Return then lead
    /// from the main menu through the tracks to the cars.
    /// </summary>
    private void OpenGarage(int carId)
    {
        Store.SetInt("CarID", carId);
        SceneManager.LoadScene(GameScenes.Garage);
        Host.Run(3);
        Tap(KeyCode.Return);
        Tap(KeyCode.Return);
        Assert.Equal(GaragePanel.Cars, Menu.Front);
    }

    /// <summary>
    /// Needs the car panel in front with its initial selection, from which one step down reaches
    /// the Customize button.
    /// </summary>
    private void OpenCustomize()
    {
        Tap(KeyCode.DownArrow);
        Assert.Equal("Customize Button", Selected());
        Tap(KeyCode.Return);
        Assert.Equal(GaragePanel.Customize, Menu.Front);
        Host.Run(30);
    }

    /// <summary>
    /// Gives the index of the one active variant, or -1 if none or several are active.
    /// </summary>
    private static int Shown(SceneObject[] group) => group.Count(o => o.ActiveSelf) == 1 ? Array.FindIndex(group, o => o.ActiveSelf) : -1;

    [Fact]
    public void From_the_keyboard_every_page_changes_the_car_at_once_and_reset_puts_back_the_stock_fit()
    {
        OpenGarage(carId: 1);
        OpenCustomize();
        Assert.Equal("Paint Tab", Selected());
        var paints = CarLoaders.PaintOptions(GarageCars.Kind(1));

        // Paint: down into the swatches, one to the right, press.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.RightArrow);
        Assert.Equal("Paint 1", Selected());
        Tap(KeyCode.Return);
        Assert.Equal(paints[1], Car.Paint.SharedMaterials[0]!.Color);
        Assert.Equal(1, Store.GetInt("CarColor1"));
        Assert.True(Panel.paintChoices[1]!.chosenMark!.ActiveSelf);
        Assert.False(Panel.paintChoices[0]!.chosenMark!.ActiveSelf);

        // E turns the page and puts the keyboard on its tab.
        Tap(KeyCode.E);
        Assert.Equal(Customize_Panel.NeonPage, Panel.Page);
        Assert.Equal("Neon Tab", Selected());
        // Down lands on choice 0 and two steps right on choice 2, which is the number stored.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.Return);
        Assert.Equal(2, Store.GetInt("Car1Neon"));
        Assert.True(Car.Neon.IsActiveAndEnabled);

        // The order of the pairs is the order in which E turns the pages. On these pages the
        // choices are reached downwards: the first Down goes from the tab to choice 0, the second
        // to choice 1, so each key ends up as 1.
        foreach (var (page, key) in new[] { (Customize_Panel.RimsPage, "Car1Ring"), (Customize_Panel.RoofPage, "Car1Roof"), (Customize_Panel.SpoilerPage, "Car1Spoiler"), (Customize_Panel.ItemPage, "Car1Item 0") })
        {
            Tap(KeyCode.E);
            Assert.Equal(page, Panel.Page);
            Tap(KeyCode.DownArrow);
            Tap(KeyCode.DownArrow);
            Tap(KeyCode.Return);
            Assert.Equal(1, Store.GetInt(key));
        }

        var c = Car;
        // Four entries, one per wheel: a single choice of rims has to reach all the wheels.
        Assert.Equal(new[] { 1, 1, 1, 1 }, c.Rims.Select(Shown));
        Assert.Equal((1, 1, 1), (Shown(c.Roofs), Shown(c.Spoilers), Shown(c.Items)));

        // Ride height: the slider moves in steps of a centimetre from the keyboard.
        Tap(KeyCode.E);
        Assert.Equal(Customize_Panel.HeightPage, Panel.Page);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Height Slider", Selected());
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.RightArrow);
        // Two steps of 0.01 from a height of 0 give 0.02, which must appear alike in the profile,
        // in the body's local height and, as centimetres, in the text.
        Assert.Equal(0.02f, Store.GetFloat("Car1Suspension"), 4);
        Assert.Equal(0.02f, Car.Body.Transform.LocalPosition.Y, 4);
        Assert.Equal("+2 cm", Panel.heightText!.Value);

        // Q walks back round the pages; the pad's shoulder buttons do the same.
        Tap(KeyCode.Q);
        Assert.Equal(Customize_Panel.ItemPage, Panel.Page);
        // Two presses forward from the item page pass the height page and wrap round to paint, the
        // first page.
        Tap(KeyCode.JoystickButton5);
        Tap(KeyCode.JoystickButton5);
        Assert.Equal(Customize_Panel.PaintPage, Panel.Page);

        // Called directly and not through a button, so this covers the effect of the reset but not
        // the way to it.
        Panel.Reset_To_Stock();
        Host.Step();
        foreach (var key in new[] { "CarColor1", "Car1Neon", "Car1Ring", "Car1Roof", "Car1Spoiler", "Car1Item 0" })
            Assert.Equal(0, Store.GetInt(key));
        Assert.Equal(0f, Store.GetFloat("Car1Suspension"));
        c = Car;
        Assert.Equal(paints[0], c.Paint.SharedMaterials[0]!.Color);
        Assert.False(c.Neon.IsActiveAndEnabled);
        Assert.Equal((0, 0, 0, 0), (Shown(c.Rims[0]), Shown(c.Roofs), Shown(c.Spoilers), Shown(c.Items)));
        Assert.Equal(Vector3.Zero, c.Body.Transform.LocalPosition);

        // Back (Escape) returns to the car panel; the choices stay with the car when it is shown again.
        Tap(KeyCode.Escape);
        Assert.Equal(GaragePanel.Cars, Menu.Front);
    }

    [Fact]
    public void The_panel_follows_the_car_on_show_its_part_names_truck_colours_and_height_range()
    {
        // Stored before the garage opens, so the panel has to show these values on opening. The
        // heights of the two cars differ, which tells a slider that kept the previous car's value
        // from one that was refreshed.
        Store.SetFloat("Car5Suspension", 0.05f);
        Store.SetFloat("Car4Suspension", 0.2f);
        Store.SetInt("TruckColor0", 3);
        OpenGarage(carId: 4);
        OpenCustomize();

        // The truck paints through the truck colour Keys.
        var truckPaints = CarLoaders.PaintOptions(GarageCars.Kind(4));
        // The panel holds two sets of swatches and shows only the one that suits the car: here the
        // truck's, and the ordinary ones again for car 5 below.
        Assert.All(Panel.paintChoices, choice => Assert.False(choice!.SceneObject.ActiveSelf));
        Assert.True(Panel.truckPaintChoices[3]!.chosenMark!.ActiveSelf);
        // Down goes to the first swatch and not to the marked one, so Return changes the stored
        // colour from 3 to 0.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.Return);
        Assert.Equal(0, Store.GetInt("TruckColor0"));
        Assert.Equal(truckPaints[0], Car.Paint.SharedMaterials[0]!.Color);

        var model = GarageCars.Kind(4).Model;
        Assert.Equal(model.Roofs.Select(r => r.Name), Panel.roofChoices.Select(r => r!.label!.Value));
        var slider = Panel.suspension!.suspensionDistance!;
        Assert.Equal((model.RideHeightRange.X, model.RideHeightRange.Y, 0.2f), (slider.MinValue, slider.MaxValue, slider.Value));

        // Another car: its own range and height, and the truck's height left as it was.
        Tap(KeyCode.Escape);
        // Moves on from car 4 to car 5 while the customization is closed; the panel must pick up
        // the new car when it is opened again.
        SceneObject.FindFirst<CarSelect>()!.NextCar();
        Host.Run(2);
        Menu.OpenCustomize();
        Host.Run(3);
        var supercar = GarageCars.Kind(5).Model;
        Assert.Equal((supercar.RideHeightRange.X, supercar.RideHeightRange.Y, 0.05f), (slider.MinValue, slider.MaxValue, slider.Value));
        // Giving the slider another range and value must not write a height back to either car, so
        // both keys are read again.
        Assert.Equal(0.2f, Store.GetFloat("Car4Suspension"));
        Assert.Equal(0.05f, Store.GetFloat("Car5Suspension"));
        Assert.Equal(supercar.Spoilers.Select(r => r.Name), Panel.spoilerChoices.Select(r => r!.label!.Value));
        Assert.True(Panel.paintChoices[0]!.SceneObject.ActiveSelf);
        Assert.All(Panel.truckPaintChoices, choice => Assert.False(choice!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Moves, presses and releases in separate frames, so that the UI sees the pointer over the
    /// target before the button goes down, and sees the button down before it goes up. The target
    /// needs a RectTransform.
    /// </summary>
    private void Click(SceneObject target)
    {
        Keys.PointerPosition = target.GetComponent<Engine.UI.Layout.RectTransform>()!.ScreenRect.Center;
        Host.Step();
        Keys.SetPointerButton(0, true);
        Host.Step();
        Keys.SetPointerButton(0, false);
        Host.Run(2);
    }

    [Fact]
    public void The_pointer_opens_the_panel_picks_a_page_and_a_choice_and_goes_back()
    {
        OpenGarage(carId: 0);
        Click(SceneObject.Find("Customize Button")!);
        Assert.Equal(GaragePanel.Customize, Menu.Front);
        Host.Run(30);

        Click(Panel.tabs[Customize_Panel.SpoilerPage]!.SceneObject);
        Assert.Equal(Customize_Panel.SpoilerPage, Panel.Page);
        Click(Panel.spoilerChoices[2]!.SceneObject);
        Assert.Equal(2, Store.GetInt("Car0Spoiler"));
        // FindIndex stops at the first active spoiler, so this alone would not notice a second one
        // left on.
        Assert.Equal(2, Array.FindIndex(Car.Spoilers, s => s.ActiveSelf));
        Assert.True(Panel.spoilerChoices[2]!.chosenMark!.ActiveSelf);

        Click(Panel.doneButton!.SceneObject);
        Assert.Equal(GaragePanel.Cars, Menu.Front);
    }
}
