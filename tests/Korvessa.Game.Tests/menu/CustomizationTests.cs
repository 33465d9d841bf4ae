/*
 * Builds a small car by hand, puts it in the scene with Show and compares what is visible with an
 * expected Look. Template, Child and Group make the car; LookOf and Shown read its state back, and
 * Stock supplies the expected value that tests vary. Profile values written before Show test what
 * the loaders read, while calls on the loaders, or on the garage buttons that look a car up, test
 * what gets shown and stored. The last two tests use a bare truck with ColorLoader and ColorPicker
 * instead.
 */
using System.Numerics;
using System.Text.Json;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;

namespace Korvessa.Game.Tests.Menu;

/// <summary>
/// The customization loaders on a small car template and the garage buttons that forward to them:
/// each aspect under its own key, the stock fit when nothing is stored, ride height from where the
/// body was built, and stored indices that the car's lists do not hold.
/// </summary>
public sealed class CustomizationTests : GameFixture
{
    /// <summary>
    /// Paints and Neons have the same length, so for each aspect 2 is the last valid index and 3
    /// the first invalid one.
    /// </summary>
    private const int Variants = 3;

    private static readonly Color32[] Paints = { new(200, 10, 10), new(10, 200, 10), new(10, 10, 200) };
    /// <summary>
    /// Entry 0 is the stock neon: Stock expects it together with a disabled projector, while the
    /// tests expect the projector on for entries 1 and 2.
    /// </summary>
    private static readonly Color[] Neons = { Color.Clear, new(0f, 1f, 1f), new(1f, 0f, 1f) };

    /// <summary>
    /// Looked up on each use, because one test swaps ProfileStore.Current for a store on disk and a
    /// kept reference would still point at the old one.
    /// </summary>
    private static ProfileStore Store => ProfileStore.Current;

    /// <summary>A car template with every loader: three variants in each group, rims on four wheels.</summary>
    private static SceneObject Template(int carID, string itemName = "Item 0", float bodyHeight = 0.4f)
    {
        var root = new SceneObject("Custom Car") { Tag = "Player" };
        var body = Child(root, "Body");
        // Ride height is measured from this position. The non-zero Z lets a test check that the
        // whole position is remembered, not just the height.
        body.Transform.LocalPosition = new Vector3(0f, bodyHeight, 0.1f);
        body.AddComponent<MeshFilter>();
        var renderer = body.AddComponent<MeshRenderer>();
        // Paint is in slot 1, matching materialIndex below and the slot LookOf reads. A loader
        // that coloured slot 0 would change Trim and be noticed.
        renderer.SharedMaterials = new[] { new Material(Shader.Unlit) { Name = "Trim" }, new Material(Shader.Unlit) { Name = "Paint", Color = Color.White } };
        var paint = body.AddComponent<Car_Color>();
        paint.carID = carID;
        paint.materialIndex = 1;
        paint.colors = Paints;
        body.AddComponent<Suspension_Loader>().carID = carID;

        var neonObject = Child(root, "Neon");
        neonObject.AddComponent<Projector>().Material = new Material(Shader.ProjectorAdditive);
        var neon = neonObject.AddComponent<Neon_Loader>();
        neon.carID = carID;
        neon.neons = Neons;

        var rings = root.AddComponent<Ring_Loader>();
        rings.carID = carID;
        // Each wheel has its own rim array, so the four can disagree; LookOf checks that they do
        // not.
        var wheels = new SceneObject[4][];
        for (var w = 0; w < 4; w++)
            wheels[w] = Group(Child(root, "Wheel " + w), "Rim");
        (rings.rings_1, rings.rings_2, rings.rings_3, rings.rings_4) = (wheels[0], wheels[1], wheels[2], wheels[3]);

        // The rim, roof, spoiler and item loaders sit on the root, whereas paint, suspension and
        // neon sit on child objects. That is why tests reach the first with GetComponent and the
        // others with GetComponentInChildren.
        var roof = root.AddComponent<Roof_Loader>();
        roof.carID = carID;
        roof.roofs = Group(body, "Roof");
        var spoiler = root.AddComponent<Spoiler_Loader>();
        spoiler.carID = carID;
        spoiler.spoilers = Group(body, "Spoiler");
        var item = root.AddComponent<Custume_Item_Loader>();
        item.carID = carID;
        // The name is part of the storage key, space included: car 3 with "Item 0" uses "Car3Item
        // 0".
        item.itemName = itemName;
        item.items = Group(body, "Item");
        return root.MakeTemplate();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    // Built the way car content is: the first variant shown, the others hidden.
    private static SceneObject[] Group(SceneObject parent, string name)
    {
        var group = new SceneObject[Variants];
        for (var v = 0; v < Variants; v++)
        {
            group[v] = Child(parent, name + " " + v);
            // Variant 0 is visible before any loader runs, so only a choice of 1 or 2 proves that
            // a loader acted.
            group[v].SetActive(v == 0);
        }

        return group;
    }

    /// <summary>
    /// The step after creation lets the components start, which paint needs because it is read
    /// then. A test that wants the state before that calls Instantiate itself.
    /// </summary>
    private SceneObject Show(SceneObject template)
    {
        var car = SceneObject.Instantiate(template);
        Host.Step();
        return car;
    }

    /// <summary>What a player sees of a car: the shown variant of each group (-1 for none, -2 for more than one), paint, neon and body height.</summary>
    public sealed record Look(int Rims, int Roof, int Spoiler, int Item, Color Paint, Color Neon, bool NeonOn, float Height);

    /// <summary>
    /// Look is a record and compares by value, so one Assert.Equal covers each aspect at once. The
    /// floats are compared exactly.
    /// </summary>
    private static Look LookOf(SceneObject car)
    {
        var rings = car.GetComponent<Ring_Loader>()!;
        // Reduces the wheels to their distinct shown rims. Four wheels on rim 2 give one value, 2;
        // three on rim 2 and one on rim 0 give two values, reported as -2.
        var rims = new[] { rings.rings_1, rings.rings_2, rings.rings_3, rings.rings_4 }.Select(Shown).Distinct().ToArray();
        var body = car.Transform.Find("Body")!.SceneObject;
        var projector = car.Transform.Find("Neon")!.SceneObject.GetComponent<Projector>()!;
        return new Look(
            rims.Length == 1 ? rims[0] : -2,
            Shown(car.GetComponent<Roof_Loader>()!.roofs),
            Shown(car.GetComponent<Spoiler_Loader>()!.spoilers),
            Shown(car.GetComponent<Custume_Item_Loader>()!.items),
            body.GetComponent<MeshRenderer>()!.SharedMaterials[1]!.Color,
            projector.Material!.Color,
            projector.Enabled,
            body.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Counts by each object's own active flag. With only the middle of three active the result is
    /// 1; an empty group gives -1. Entries must not be null.
    /// </summary>
    private static int Shown(SceneObject?[] group)
    {
        var shown = Enumerable.Range(0, group.Length).Where(i => group[i]!.ActiveSelf).ToArray();
        return shown.Length switch { 0 => -1, 1 => shown[0], _ => -2 };
    }

    /// <summary>
    /// The default height equals Template's default bodyHeight; a template built at another height
    /// needs the same value passed here.
    /// </summary>
    private static Look Stock(float height = 0.4f) => new(0, 0, 0, 0, Paints[0].ToColor(), Neons[0], false, height);

    [Fact]
    public void A_car_never_customized_shows_the_stock_fit_and_only_its_variant_keys_get_written()
    {
        var dir = Directory.CreateTempSubdirectory("korvessa-custom");
        try
        {
            var path = Path.Combine(dir.FullName, "profile.json");
            // GetInt returns 0 both for a stored zero and for a missing key, so the test saves to
            // disk and reads the file to see which keys exist.
            ProfileStore.Current = ProfileStore.Open(path);
            var car = Show(Template(carID: 3));

            Assert.Equal(Stock(), LookOf(car));
            Assert.True(Store.Save());
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var ints = json.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
            var expected = new Dictionary<string, int> { ["Car3Ring"] = 0, ["Car3Roof"] = 0, ["Car3Spoiler"] = 0, ["Car3Item 0"] = 0, ["Car3Neon"] = 0 };
            // Compares the complete set of integers, so an extra key such as "CarColor3" would
            // fail the test: loading writes the variant keys but not the paint.
            Assert.Equal(expected, ints);
            // Holds when the file has no "floats" section and also when the section lacks this
            // key.
            Assert.False(json.RootElement.TryGetProperty("floats", out var floats) && floats.TryGetProperty("Car3Suspension", out _));
        }
        finally
        {
            // The current store is shared by the tests, so it is replaced before the folder it
            // saves to is deleted, even when an assertion failed.
            ProfileStore.Current = ProfileStore.InMemory();
            dir.Delete(recursive: true);
        }
    }

    public static TheoryData<string, Look> OneKeyEach => new()
    {
        { "Car5Ring", Stock() with { Rims = 2 } },
        { "Car5Roof", Stock() with { Roof = 2 } },
        { "Car5Spoiler", Stock() with { Spoiler = 2 } },
        { "Car5Item 0", Stock() with { Item = 2 } },
        { "Car5Neon", Stock() with { Neon = Neons[2], NeonOn = true } },
        { "CarColor5", Stock() with { Paint = Paints[2].ToColor() } },
        // Keys of another car, or without the item group's space, are not this car's.
        { "Car4Roof", Stock() },
        { "Car5Item0", Stock() },
        { "CarColor50", Stock() },
    };

    [Theory]
    [MemberData(nameof(OneKeyEach))]
    public void Each_loader_reads_its_own_key_and_a_missing_key_is_variant_zero(string key, Look expected)
    {
        // Each row stores 2, the last variant, and the car is number 5. Rows whose key belongs to
        // car 5 change a single field of Stock; the near misses change none.
        Store.SetInt(key, 2);

        Assert.Equal(expected, LookOf(Show(Template(carID: 5))));
    }

    [Fact]
    public void A_renamed_item_group_keeps_its_choice_under_its_own_name()
    {
        var car = Show(Template(carID: 3, itemName: "Light Bar"));
        car.GetComponent<Custume_Item_Loader>()!.Select_Item(1);

        Assert.Equal(1, Store.GetInt("Car3Light Bar"));
        // The default name's key was not written, so the choice went only under the renamed group.
        Assert.Equal(0, Store.GetInt("Car3Item 0"));
    }

    [Fact]
    public void Choosing_shows_the_variant_at_once_and_stores_it_for_the_next_car_created()
    {
        var template = Template(carID: 2);
        var car = Show(template);
        car.GetComponent<Ring_Loader>()!.Select_Ring(1);
        car.GetComponent<Roof_Loader>()!.Select_Roof(2);
        car.GetComponent<Spoiler_Loader>()!.Select_Spoiler(2);
        car.GetComponent<Custume_Item_Loader>()!.Select_Item(1);
        car.GetComponentInChildren<Neon_Loader>()!.Select_Neon(1);
        car.GetComponentInChildren<Car_Color>()!.Change_Color(2);
        car.GetComponentInChildren<Suspension_Loader>()!.Select_Suspension(0.1f);
        // The height is 0.4 + 0.1, which rounds to exactly 0.5 in single precision; that matters
        // because Look allows no tolerance.
        var chosen = new Look(1, 2, 2, 1, Paints[2].ToColor(), Neons[1], true, 0.5f);
        Assert.Equal(chosen, LookOf(car));

        // With the first car gone, the next one can only get these choices from the store.
        SceneObject.Destroy(car);
        Host.Step();
        Assert.Equal(chosen, LookOf(Show(template)));
        // A second car of the same number wears the same choices.
        Assert.Equal(chosen, LookOf(Show(template)));
    }

    [Fact]
    public void Ride_height_is_taken_from_the_height_the_body_was_built_at_never_added_up()
    {
        var template = Template(carID: 1, bodyHeight: 0.4f);
        var car = Show(template);
        var loader = car.GetComponentInChildren<Suspension_Loader>()!;

        loader.Select_Suspension(0.2f);
        loader.Select_Suspension(0.1f);
        // Built at 0.4, so the second choice gives 0.4 + 0.1 = 0.5. Adding the two choices up
        // would give 0.7.
        Assert.Equal(0.5f, loader.Transform.LocalPosition.Y, 5);
        Assert.Equal(0.1f, Store.GetFloat("Car1Suspension"));
        loader.Select_Suspension(-0.05f);
        Assert.Equal(0.35f, loader.Transform.LocalPosition.Y, 5);
        // Three choices later the remembered position is still the built one; each height is
        // worked out from it.
        Assert.Equal(new Vector3(0f, 0.4f, 0.1f), loader.OriginalPosition);

        // A car created with a stored height stands at it from creation, before anything starts.
        var next = SceneObject.Instantiate(template);
        Assert.Equal(0.35f, next.Transform.Find("Body")!.LocalPosition.Y, 5);
        Host.Step();
        Assert.Equal(0.35f, next.Transform.Find("Body")!.LocalPosition.Y, 5);
    }

    /// <summary>
    /// The rows are one below the range, the first index past the three variants, and both integer
    /// extremes.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_stored_index_beyond_the_lists_shows_and_stores_the_stock_variant(int stored)
    {
        foreach (var key in new[] { "Car6Ring", "Car6Roof", "Car6Spoiler", "Car6Item 0", "Car6Neon", "CarColor6" })
            Store.SetInt(key, stored);

        var car = Show(Template(carID: 6));

        Assert.Equal(Stock(), LookOf(car));
        // Loading replaces the invalid variant numbers in the store with 0 as well as showing
        // variant 0.
        foreach (var key in new[] { "Car6Ring", "Car6Roof", "Car6Spoiler", "Car6Item 0", "Car6Neon" })
            Assert.Equal(0, Store.GetInt(key));
        // Paint is only read when the car starts; a choice beyond the list paints and stores the first colour.
        Assert.Equal(stored, Store.GetInt("CarColor6"));
        var paint = car.GetComponentInChildren<Car_Color>()!;
        // Moves the paint away from the first colour, so that the fall back to it in the next call
        // is a visible change.
        paint.Change_Color(1);
        paint.Change_Color(stored);
        Assert.Equal(Paints[0].ToColor(), LookOf(car).Paint);
        Assert.Equal(0, Store.GetInt("CarColor6"));
    }

    [Fact]
    public void A_wheel_whose_rim_list_is_short_shows_its_stock_rim_instead_of_none()
    {
        var car = Show(Template(carID: 0));
        var rings = car.GetComponent<Ring_Loader>()!;
        var rearLeft = rings.rings_4;
        // A range on an array makes a new array, so rearLeft still holds all three rims for the
        // check below while the loader sees only the first.
        rings.rings_4 = rearLeft[..1];

        rings.Select_Ring(2);

        Assert.Equal(2, Shown(rings.rings_1));
        Assert.Equal(2, Shown(rings.rings_3));
        Assert.Equal(0, Shown(rearLeft));
        // The choice itself is valid for the other wheels, so 2 is stored; only the short wheel
        // falls back.
        Assert.Equal(2, Store.GetInt("Car0Ring"));
    }

    [Fact]
    public void The_garage_buttons_reach_the_car_on_show_and_do_nothing_without_one()
    {
        var ui = new SceneObject("Customize");
        var neon = ui.AddComponent<Car_Neon>();
        var ring = ui.AddComponent<Car_Ring>();
        var roof = ui.AddComponent<Car_Roof>();
        var spoiler = ui.AddComponent<Car_Spoiler>();
        var item = ui.AddComponent<Custume_Item>();
        var paint = ui.AddComponent<Select_CarColor>();
        Host.Step();

        // No car on show: nothing happens, nothing is stored.
        neon.Select_Neon(1);
        ring.Select_Ring(1);
        roof.Select_Roof(1);
        spoiler.Select_Spoiler(1);
        item.Select_Item(1);
        paint.Select_Color(1);
        Assert.Equal(0, Store.GetInt("Car4Roof") + Store.GetInt("Car4Ring") + Store.GetInt("CarColor4"));

        // An opponent's car is not the car on show.
        var other = Template(carID: 9);
        // Retagged on the template, so the instance made from it carries "Racer". It is created
        // before the player's car, so a lookup that ignored the tag could pick it.
        other.Tag = "Racer";
        var racer = Show(other);
        var car = Show(Template(carID: 4));
        neon.Select_Neon(1);
        ring.Select_Ring(2);
        roof.Select_Roof(1);
        spoiler.Select_Spoiler(2);
        item.Select_Item(2);

        // Paint is still stock because Select_Color was not called again once a car was on show.
        Assert.Equal(new Look(2, 1, 2, 2, Paints[0].ToColor(), Neons[1], true, 0.4f), LookOf(car));
        Assert.Equal(Stock(), LookOf(racer));
        Assert.Equal(0, Store.GetInt("Car9Roof"));
    }

    [Fact]
    public void The_paint_buttons_and_the_ride_height_slider_use_the_first_loader_in_the_scene()
    {
        var ui = new SceneObject("Customize");
        var paint = ui.AddComponent<Select_CarColor>();
        var height = ui.AddComponent<Car_Suspension>();
        var slider = UIFactory.Slider(UIFactory.Canvas(), -0.1f, 0.3f);
        // Connects slider to loader: a changed value calls Set_Suspension, which moves the body
        // and stores the height.
        slider.OnValueChanged.Add(height.Set_Suspension);
        height.suspensionDistance = slider;
        Store.SetFloat("Car7Suspension", 0.15f);
        var car = Show(Template(carID: 7));
        Host.Step();

        // After the first frame the slider shows the stored height.
        Assert.Equal(0.15f, slider.Value, 5);
        // The change goes through that handler at once, without a step: the store gets 0.25 and
        // the body stands at 0.4 + 0.25 = 0.65.
        slider.Value = 0.25f;
        Assert.Equal(0.25f, Store.GetFloat("Car7Suspension"));
        Assert.Equal(0.65f, car.Transform.Find("Body")!.LocalPosition.Y, 5);

        paint.Select_Color(1);
        Assert.Equal(Paints[1].ToColor(), LookOf(car).Paint);
        Assert.Equal(1, Store.GetInt("CarColor7"));
    }

    [Fact]
    public void The_height_slider_without_a_car_is_left_alone()
    {
        var ui = new SceneObject("Customize");
        var height = ui.AddComponent<Car_Suspension>();
        // Starts at 0.2. With no car to read from or write to, neither the frames nor the direct
        // calls may move it or throw.
        var slider = UIFactory.Slider(UIFactory.Canvas(), -0.1f, 0.3f, 0.2f);
        height.suspensionDistance = slider;
        Host.Run(2);

        height.Update_Slider();
        height.Set_Suspension();
        Assert.Equal(0.2f, slider.Value, 5);
    }

    /// <summary>
    /// In the second column -1 means that the material keeps its white colour.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(8, -1)]
    [InlineData(-1, -1)]
    public void A_colour_loader_takes_stored_colours_0_to_7_and_leaves_anything_else(int stored, int shown)
    {
        // Nine colours, so index 8 exists in the array and is still refused: the upper limit is 7,
        // not the array's length.
        var colors = Enumerable.Range(0, 9).Select(i => new Color(i / 10f, 0.5f, 0.5f)).ToArray();
        var mat = new Material(Shader.Unlit) { Color = Color.White };
        var truck = new SceneObject("Truck") { Tag = "Player" };
        var loader = truck.AddComponent<ColorLoader>();
        loader.Colors = colors;
        loader.mat = mat;
        loader.CarID = "12";
        Store.SetInt("TruckColor12", stored);
        // A different, valid colour under another number; a loader that ignored its CarID would
        // show it.
        Store.SetInt("TruckColor0", 3);
        Host.Step();

        Assert.Equal(shown < 0 ? Color.White : colors[shown], mat.Color);
    }

    [Fact]
    public void The_truck_colour_picker_always_stores_under_truck_zero_and_colours_the_car_on_show()
    {
        var mat = new Material(Shader.Unlit) { Color = Color.White };
        var truck = new SceneObject("Truck") { Tag = "Player" };
        // The tag is on the root and the loader on a child, so the picker has to search below the
        // tagged object.
        var body = Child(truck, "Body");
        var loader = body.AddComponent<ColorLoader>();
        loader.mat = mat;
        loader.CarID = "0";
        var picker = new SceneObject("Picker").AddComponent<ColorPicker>();
        picker.Colors = new[] { Color.Red, Color.Green, Color.Blue };
        Host.Step();

        picker.SetColor(2);
        Assert.Equal(Color.Blue, mat.Color);
        Assert.Equal(2, Store.GetInt("TruckColor0"));

        // A colour the picker has no swatch for is stored, but paints nothing.
        picker.SetColor(5);
        Assert.Equal(Color.Blue, mat.Color);
        Assert.Equal(5, Store.GetInt("TruckColor0"));
    }
}
