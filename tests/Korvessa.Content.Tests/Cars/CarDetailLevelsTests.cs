/*
 * Checks which of a car's models is drawn at a given distance, and that the simpler ones match the
 * detailed one. Up close the body, wheels and options are drawn separately; farther off a far body
 * takes over together with a single mesh of wheels and options, and farther still a plain shell
 * replaces that body beside the same kind of parts mesh. The visibility tests load a scene with a
 * camera, set the distance and run the headless host before reading IsVisible. The others compare
 * the meshes themselves, or follow options, ride height, paint and dents into the far models.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Cars;

/// <summary>A car far down the road is drawn with its plain body and wheels, which wear the same paint, rims and dents as up close.</summary>
public sealed class CarDetailLevelsTests : InEmptyScene
{
    /// <summary>
    /// The car and camera are created inside the scene's loader, so both are null until the scene
    /// has loaded; they are handed out only after that and two frames.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Car, Camera Camera) Scene(int id)
    {
        var host = new HeadlessHost(1f / 60f);
        SceneObject? car = null;
        Camera? camera = null;
        SceneManager.Register("Road", _ =>
        {
            camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.FieldOfView = 55f;
            camera.FarClip = 1000f;
            camera.Transform.Position = new Vector3(0f, 1f, 0f);
            // Tagged as a racer because the player's car holds on to its detailed model for
            // longer, which would upset the distances used in these tests.
            var template = CarCatalogue.CreateTemplate(id, Color.White, "Racer");
            car = SceneObject.Instantiate(template, new Vector3(0f, 0f, 8f), Quaternion.Identity);
            // Kinematic, so gravity cannot move the car while frames run: the scene has no road
            // under it, and the distance must stay as set.
            car.GetComponent<RigidBody>()!.IsKinematic = true;
        });
        SceneManager.LoadScene("Road");
        host.Run(2);
        return (host, car!, camera!);
    }

    /// <summary>
    /// Adds up only renderers that are visible now, so run a frame after moving the car, or the
    /// total may still describe its old position.
    /// </summary>
    private static int VisibleTriangles(SceneObject car)
    {
        var total = 0;
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.IsVisible)
                total += r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount;
        }

        return total;
    }

    /// <summary>
    /// Climbs from the object through its parents, so a rim counts as on a wheel however deep it
    /// hangs, and so does the wheel object itself.
    /// </summary>
    private static bool OnAWheel(Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
        {
            if (at.SceneObject.Name.StartsWith("Wheel_", StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private static MeshRenderer Renderer(SceneObject car, string path) => car.Transform.Find(path)!.SceneObject.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Looked up afresh at each call, because the filter is given another mesh when the options or
    /// the ride height change.
    /// </summary>
    private static Mesh PartsMesh(SceneObject car) => car.Transform.Find("Body/" + CarFarParts.ObjectName)!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>How far from a 55° camera the car spans the given share of the view's height.</summary>
    private static float DistanceFor(SceneObject car, float share) =>
        car.GetComponent<LodGroup>()!.Size * 0.5f / MathF.Tan(55f * MathF.PI / 360f) / share;

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void Far_away_the_car_draws_its_plain_body_and_one_mesh_of_wheels_and_options(int id)
    {
        var (host, car, _) = Scene(id);
        var body = car.Transform.Find("Body")!.SceneObject;
        var farBody = Renderer(car, "Body/" + CarBuilder.FarName);
        var parts = Renderer(car, "Body/" + CarFarParts.ObjectName);
        var wheel = car.Transform.Find(CarBuilder.WheelNames[0])!.SceneObject;
        var near = VisibleTriangles(car);
        Assert.True(body.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.True(Renderer(car, "Body/SteeringWheel").IsVisible);
        Assert.False(farBody.IsVisible);
        Assert.False(parts.IsVisible);

        // About halfway between the two switch distances, where the middle model is due. The
        // camera's half angle is 27.5°, with a tangent of about 0.52, so a car of size 4 would
        // fill a share of 0.1 at 2 / 0.52 / 0.1, about 38 m.
        car.Transform.Position = new Vector3(0f, 0f, 1f + 0.5f * (DistanceFor(car, CarBuilder.FarDetailHeight) + DistanceFor(car, CarBuilder.PlainDetailHeight)));
        host.Run(1);
        // The far body and the parts mesh are all it draws: nothing on a wheel, no option of its own.
        Assert.Equal(new[] { farBody, parts }.OrderBy(r => r.SceneObject.Name), car.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsVisible).OrderBy(r => r.SceneObject.Name));
        Assert.False(wheel.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.True(VisibleTriangles(car) < near * 3 / 4, $"{VisibleTriangles(car)} triangles far away against {near} up close");
        // The same material object, not just an equal colour: a repaint of the body then reaches
        // the far models without being copied to them.
        Assert.Same(body.GetComponent<MeshRenderer>()!.SharedMaterials[CarModel.PaintSlot], farBody.SharedMaterials[CarModel.PaintSlot]);
        Assert.Same(body.GetComponent<MeshRenderer>()!.SharedMaterials[CarModel.PaintSlot], parts.SharedMaterials[CarModel.PaintSlot]);
        Assert.Same(CarCustomParts.Of(car)!.Rims[0][0].GetComponent<MeshRenderer>()!.SharedMaterial, parts.SharedMaterials[CarFarParts.RimSlot]);
    }

    // The hot hatch is about 4 m long; a bias below 1 brings each model nearer.
    [Theory]
    [InlineData(0.9f, 1f, false)]
    [InlineData(1.5f, 1f, true)]
    [InlineData(0.9f, 0.5f, true)]
    [InlineData(0.4f, 0.5f, false)]
    public void Farther_still_the_car_is_its_plain_shell_with_the_same_parts_in_the_same_paint(float fromPlain, float bias, bool whole)
    {
        var (host, car, _) = Scene(0);
        RenderSettings.Current.LodBias = bias;
        var plain = Renderer(car, "Body/" + CarBuilder.PlainName);
        var farBody = Renderer(car, "Body/" + CarBuilder.FarName);
        var parts = Renderer(car, "Body/" + CarFarParts.ObjectName);
        // The bias scales the switch distance. At 0.5 the shell is due from half of it, so a car
        // at 0.9 already wears it and one at 0.4 does not; at a bias of 1 the same 0.9 is still
        // too near.
        car.Transform.Position = new Vector3(0f, 0f, 1f + fromPlain * DistanceFor(car, CarBuilder.PlainDetailHeight));
        host.Run(1);
        Assert.Equal(whole, plain.IsVisible);
        Assert.Equal(!whole, farBody.IsVisible);
        Assert.True(parts.IsVisible);
        Assert.Same(Renderer(car, "Body").SharedMaterials[CarModel.PaintSlot], plain.SharedMaterials[CarModel.PaintSlot]);
        // The parts mesh already holds the wheels at both distances, so a renderer still visible
        // on a wheel would draw them twice.
        Assert.DoesNotContain(car.GetComponentsInChildren<MeshRenderer>(), r => r.IsVisible && OnAWheel(r.Transform));
        if (whole)
            Assert.InRange(plain.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount, 100, 900);
    }

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void Every_cars_plain_model_keeps_its_length_width_and_height_and_its_tyres(int id)
    {
        var model = CarCatalogue.Kind(id).Model;
        var parts = CarFarParts.For(model, 0, 0, 0, 0, 0f);
        var plain = model.PlainCar.Bounds;
        // The parts mesh joins the bounds because it holds the tyres, which the ground check below
        // needs.
        plain.Encapsulate(parts.Bounds);
        // A model without a separate far body is measured by its detailed one.
        var far = (model.FarBody ?? model.Body).Bounds;
        // Within the body's lamps, bumpers and mirrors, around its collision box; the factory options may stand above the roof.
        Assert.InRange(plain.Size.Z, model.ColliderSize.Z * 0.99f, far.Size.Z + 0.1f);
        Assert.InRange(plain.Size.X, model.ColliderSize.X * 0.99f, far.Size.X + 0.1f);
        Assert.InRange(model.PlainCar.Bounds.Max.Y, far.Max.Y - 0.05f, far.Max.Y + 0.01f);
        // The tyres reach the ground, each rim's disc on its face.
        Assert.InRange(plain.Min.Y, -0.02f, 0.05f);
        // Three indices to a triangle, four wheels to a car. The trim slot may hold faces of the
        // options too, hence at least this many; the rim slot must hold the rims alone, hence the
        // exact count below.
        Assert.True(parts.GetTriangles(CarModel.TrimSlot).Length >= 3 * 4 * model.FarWheelRight.TriangleCount);
        Assert.Equal(3 * 4 * model.Rims[0].FarRight!.TriangleCount, parts.GetTriangles(CarFarParts.RimSlot).Length);
        // The lenses of both ends show on it: a car ahead still brakes in red.
        Assert.NotEmpty(model.PlainCar.GetTriangles(CarModel.BrakeLampSlot));
        Assert.NotEmpty(model.PlainCar.GetTriangles(CarModel.LampSlot));
        var farBody = (model.FarBody ?? model.Body).TriangleCount;
        Assert.True(model.PlainCar.TriangleCount < farBody * 0.6f, $"{model.PlainCar.TriangleCount} triangles against {farBody} from afar");
    }

    [Theory]
    [InlineData(2, 1, 2, 1)]
    [InlineData(1, 2, 1, 2)]
    [InlineData(0, 0, 2, 0)]
    public void The_far_parts_follow_the_options_and_the_ride_height_and_cars_with_the_same_choices_share_them(int rim, int roof, int spoiler, int item)
    {
        var (host, car, _) = Scene(1);
        // A second car of the same kind, given the same choices below, shows that the mesh is
        // shared between cars and not built for each.
        var other = SceneObject.Instantiate(CarCatalogue.CreateTemplate(1, Color.White, "Racer"), new Vector3(3f, 0f, 8f), Quaternion.Identity);
        var model = CarCatalogue.Kind(1).Model;
        // Taken before any choice is made. In the third row only the spoiler differs from the
        // factory fit, and even that must give another mesh.
        var factory = PartsMesh(car);
        foreach (var c in new[] { car, other })
        {
            var custom = CarCustomParts.Of(c)!;
            custom.ShowRim(rim);
            custom.ShowRoof(roof);
            custom.ShowSpoiler(spoiler);
            custom.ShowItem(item);
        }

        host.Run(1);
        var chosen = PartsMesh(car);
        Assert.NotSame(factory, chosen);
        Assert.Same(CarFarParts.For(model, rim, roof, spoiler, item, 0f), chosen);
        Assert.Same(chosen, PartsMesh(other));
        // Four tyres with their rims, plus the options that have a mesh. One without, such as the
        // coupe's spoiler 2, adds nothing.
        var expected = 4 * (model.FarWheelRight.TriangleCount + model.Rims[rim].FarRight!.TriangleCount)
            + (model.Roofs[roof].Mesh?.TriangleCount ?? 0) + (model.Spoilers[spoiler].Mesh?.TriangleCount ?? 0) + (model.Items[item].Mesh?.TriangleCount ?? 0);
        Assert.Equal(expected, chosen.TriangleCount);

        // Raised on its springs, the body carries the parts mesh up with it: the tyres in it sink by as much, so they stay on the road.
        CarCustomParts.Of(car)!.SetRideHeight(0.1f);
        host.Run(1);
        // The bounds are in the body's space: lifting the body by 0.1 puts the road at -0.1 there,
        // with a centimetre of leeway.
        Assert.InRange(PartsMesh(car).Bounds.Min.Y, -0.11f, -0.09f);
        // The car still at stock height keeps the old mesh, so raising one car must switch it to
        // another mesh and not alter the shared one.
        Assert.Same(chosen, PartsMesh(other));
        // Heights a slider gives within a few millimetres share one mesh: the cache stays small however it is dragged.
        var raised = PartsMesh(car);
        CarCustomParts.Of(car)!.SetRideHeight(0.102f);
        host.Run(1);
        Assert.Same(raised, PartsMesh(car));

        // A repaint reaches the parts' painted options too: they wear the body's own paint material.
        CarCustomParts.Of(car)!.SetPaint(Palette.KerbRed);
        Assert.Equal(Palette.KerbRed, Renderer(car, "Body/" + CarFarParts.ObjectName).SharedMaterials[CarModel.PaintSlot]!.Color);
    }

    // The farthest chase camera looks from about 12.5 m; the lowest far-detail choice scales every share by 0.4.
    [Theory]
    [InlineData("Player", 1f, 0)]
    [InlineData("Player", 0.4f, 0)]
    [InlineData("Racer", 1f, 0)]
    [InlineData("Racer", 0.4f, 1)]
    public void The_players_car_keeps_its_detailed_model_behind_the_farthest_chase_camera_at_any_far_detail(string tag, float bias, int level)
    {
        var host = new HeadlessHost(1f / 60f);
        SceneObject? car = null;
        SceneManager.Register("Chase", _ =>
        {
            var camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.FieldOfView = 55f;
            // 3.2 up and 12.4 back is about 12.8 m from the car's origin.
            camera.Transform.Position = new Vector3(0f, 3.2f, -12.4f);
            car = SceneObject.Instantiate(CarCatalogue.CreateTemplate(3, Color.White, tag), Vector3.Zero, Quaternion.Identity);
            car.GetComponent<RigidBody>()!.IsKinematic = true;
        });
        SceneManager.LoadScene("Chase");
        // Set before the frames run, so the level they settle on uses it. From this spot a bias of
        // 0.4 drops a racer to its far body, while the player's car keeps the detailed one.
        RenderSettings.Current.LodBias = bias;
        host.Run(2);
        Assert.Equal(level == 0, Renderer(car!, "Body").IsVisible);
        Assert.Equal(level == 1, Renderer(car!, "Body/" + CarBuilder.FarName).IsVisible);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Racer", false)]
    public void Only_the_players_car_carries_the_dash_needles(string tag, bool needles)
    {
        var car = CarCatalogue.CreateCar(0, Color.White, tag, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(needles, car.Transform.Find("Body/RevNeedle") != null);
        // The component goes with the needle, so a racer carries neither.
        Assert.Equal(needles, car.GetComponentInChildren<Dashboard_Dials>() != null);
    }

    [Fact]
    public void A_dent_shows_on_the_plain_body_too_and_a_repair_mends_both()
    {
        var (host, car, _) = Scene(0);
        var body = car.Transform.Find("Body")!.SceneObject.GetComponent<MeshFilter>()!;
        var plain = car.Transform.Find("Body/" + CarBuilder.FarName)!.SceneObject.GetComponent<MeshFilter>()!;
        // Copied, because a dent may be written into the same array, and comparing that array with
        // itself would find no change.
        var before = (Vector3[])plain.SharedMesh!.Vertices.Clone();
        var damage = car.GetComponent<CarDamage>()!;
        damage.OnMeshForce(car.Transform.Position + new Vector3(0.9f, 0.6f, 0f), 1f);
        Assert.NotEqual(before, plain.SharedMesh.Vertices);
        // The two bodies are separate meshes, so a dent has to be applied to each, or it would
        // vanish as the car drives away.
        Assert.NotSame(body.SharedMesh, plain.SharedMesh);

        damage.Repair();
        host.Run(1);
        Assert.Equal(before, plain.SharedMesh.Vertices);
    }
}
