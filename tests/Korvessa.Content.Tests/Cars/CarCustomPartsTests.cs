/*
 * Checks how CarCustomParts switches a car's rims, roof, spoiler and item, and sets its ride
 * height, paint and neon. The options of a group exist side by side under the car, and choosing
 * one makes it active and the others inactive, which AssertShown verifies for a whole group.
 * Results are read straight after each call, with no frame run in between. Where ownership
 * matters, a second car or the template behind a copy serves as the control that must stay
 * unchanged.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Cars;

/// <summary>A built car's options: the factory fit shown at first, one option per group at a time, on that car alone.</summary>
public sealed class CarCustomPartsTests : InEmptyScene
{
    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void A_new_car_shows_the_factory_option_of_every_group_and_no_neon(int id)
    {
        var car = CarCatalogue.CreateCar(id, Color.White, "Player", Vector3.Zero, Quaternion.Identity);
        var custom = CarCustomParts.Of(car)!;
        var model = CarCatalogue.Kind(id).Model;

        Assert.Equal(4, custom.Rims.Length);
        // Rims holds one array of options per wheel, so a rim choice has to reach all four arrays
        // at once.
        Assert.All(custom.Rims, wheel => AssertShown(wheel, 0, model.Rims.Length));
        AssertShown(custom.Roofs, 0, model.Roofs.Length);
        AssertShown(custom.Spoilers, 0, model.Spoilers.Length);
        AssertShown(custom.Items, 0, model.Items.Length);
        Assert.False(custom.Neon.IsActiveAndEnabled);
        Assert.Equal(Vector3.Zero, custom.Body.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(-1, 0)] // outside the group: the factory option, never a crash or a car with no roof and two spoilers
    [InlineData(3, 0)]
    [InlineData(int.MaxValue, 0)]
    public void Choosing_an_option_shows_exactly_that_one_in_its_group(int chosen, int shown)
    {
        var car = CarCatalogue.CreateCar(1, Color.White, "Player", Vector3.Zero, Quaternion.Identity);
        var custom = CarCustomParts.Of(car)!;
        // Moves the rims off the factory option first, so an out-of-range choice must switch them
        // back: for -1 they go from 2 to 0 rather than staying at 2.
        custom.ShowRim(2);
        custom.ShowRim(chosen);
        custom.ShowSpoiler(chosen);
        custom.ShowRoof(chosen);
        custom.ShowItem(chosen);

        Assert.All(custom.Rims, wheel => AssertShown(wheel, shown, 3));
        AssertShown(custom.Spoilers, shown, 3);
        AssertShown(custom.Roofs, shown, 3);
        AssertShown(custom.Items, shown, 3);
        // The coupe's third spoiler is "none": its object is shown but draws nothing.
        Assert.Equal(CarCatalogue.Kind(1).Model.Spoilers[2].Mesh == null, custom.Spoilers[2].GetComponent<MeshRenderer>() == null);
    }

    [Fact]
    public void Ride_height_is_set_from_where_the_body_was_built_not_added_up()
    {
        var car = CarCatalogue.CreateCar(0, Color.White, "Player", new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var custom = CarCustomParts.Of(car)!;
        custom.SetRideHeight(0.2f);
        // The second height replaces the first: adding up would give 0.3, but the body has to sit
        // at 0.1.
        custom.SetRideHeight(0.1f);
        Assert.Equal(0.1f, custom.Body.Transform.LocalPosition.Y, 5);
        custom.SetRideHeight(-0.05f);
        Assert.Equal(-0.05f, custom.Body.Transform.LocalPosition.Y, 5);
        Assert.Equal(new Vector3(3f, 0f, 0f), car.Transform.Position);
    }

    [Fact]
    public void Paint_and_neon_change_one_car_and_every_part_it_wears_but_not_its_neighbour()
    {
        var a = CarCatalogue.CreateCar(2, Color.White, "Player", Vector3.Zero, Quaternion.Identity);
        var b = CarCatalogue.CreateCar(2, Color.White, "Racer", new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var ca = CarCustomParts.Of(a)!;
        var cb = CarCustomParts.Of(b)!;
        var green = new Color(0.1f, 0.8f, 0.2f);
        // Painted while spoiler 1 is still hidden, so the colour must reach options not yet shown,
        // or choosing one later would bring up the old paint.
        ca.SetPaint(green);
        ca.ShowSpoiler(1);

        Assert.Equal(green, ca.Paint.SharedMaterials[CarCustomParts.PaintMaterialIndex]!.Color);
        Assert.Equal(green, ca.Spoilers[1].GetComponent<MeshRenderer>()!.SharedMaterials[CarModel.PaintSlot]!.Color);
        Assert.Equal(Color.White, cb.Paint.SharedMaterials[CarCustomParts.PaintMaterialIndex]!.Color);

        var neon = CarCatalogue.Kind(2).Model.Neons[3];
        ca.SetNeon(neon);
        Assert.True(ca.Neon.IsActiveAndEnabled);
        Assert.Equal(neon, ca.Neon.Material!.Color);
        Assert.False(cb.Neon.IsActiveAndEnabled);
        // Neon 0 is the stock choice with zero alpha, and setting it switches the neon off rather
        // than leaving an invisible glow active.
        ca.SetNeon(CarCatalogue.Kind(2).Model.Neons[0]);
        Assert.False(ca.Neon.IsActiveAndEnabled);
    }

    [Fact]
    public void A_copy_of_a_template_keeps_its_options_and_they_belong_to_the_copy()
    {
        var template = CarCatalogue.CreateTemplate(4, Color.White, "Player");
        var car = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var custom = CarCustomParts.Of(car)!;
        custom.ShowItem(1);

        Assert.True(custom.Items[1].ActiveInHierarchy);
        Assert.Same(car, custom.Items[1].Transform.Root.SceneObject);
        // ActiveSelf is read here because the template is inactive as a whole: ActiveInHierarchy
        // would be false even if the copy's choice had leaked into it.
        Assert.False(CarCustomParts.Of(template)!.Items[1].ActiveSelf);
        Assert.Null(CarCustomParts.Of(new SceneObject("Not a car")));
    }

    private static void AssertShown(SceneObject[] options, int shown, int count)
    {
        // The length comes first, so a group with a missing or extra option fails even when the
        // right one is shown.
        Assert.Equal(count, options.Length);
        for (var v = 0; v < options.Length; v++)
            Assert.Equal(v == shown, options[v].ActiveSelf);
    }
}
