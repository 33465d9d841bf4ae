using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Cars;

/// <summary>A car far down the road is drawn with its plain body and wheels, which wear the same paint, rims and dents as up close.</summary>
public sealed class CarDetailLevelsTests : InEmptyScene
{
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
            var template = CarCatalogue.CreateTemplate(id, Color.White, "Racer");
            car = SceneObject.Instantiate(template, new Vector3(0f, 0f, 8f), Quaternion.Identity);
            car.GetComponent<RigidBody>()!.IsKinematic = true;
        });
        SceneManager.LoadScene("Road");
        host.Run(2);
        return (host, car!, camera!);
    }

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

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void Far_away_the_car_draws_a_plain_copy_of_each_part_it_shows_up_close(int id)
    {
        var (host, car, _) = Scene(id);
        var body = car.Transform.Find("Body")!.SceneObject;
        var plainBody = body.Transform.Find(CarBuilder.FarName)!.SceneObject.GetComponent<MeshRenderer>()!;
        var wheel = car.Transform.Find(CarBuilder.WheelNames[0])!.SceneObject;
        var plainTyre = wheel.Transform.Find(CarBuilder.FarName)!.SceneObject.GetComponent<MeshRenderer>()!;
        var near = VisibleTriangles(car);
        Assert.True(body.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.True(car.Transform.Find("Body/SteeringWheel")!.SceneObject.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(plainBody.IsVisible);
        Assert.False(plainTyre.IsVisible);

        car.Transform.Position = new Vector3(0f, 0f, 60f);
        host.Run(1);
        Assert.False(body.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(wheel.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(car.Transform.Find("Body/SteeringWheel")!.SceneObject.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.True(plainBody.IsVisible);
        Assert.True(plainTyre.IsVisible);
        // The factory rim's disc shows, the other options' stay hidden with their rims.
        var rims = CarCustomParts.Of(car)!.Rims[0];
        Assert.True(rims[0].Transform.Find(CarBuilder.FarName)!.SceneObject.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(rims[1].Transform.Find(CarBuilder.FarName)!.SceneObject.ActiveInHierarchy);
        Assert.True(VisibleTriangles(car) < near * 3 / 4, $"{VisibleTriangles(car)} triangles far away against {near} up close");
        Assert.Same(body.GetComponent<MeshRenderer>()!.SharedMaterials[CarModel.PaintSlot], plainBody.SharedMaterials[CarModel.PaintSlot]);
    }

    private static bool OnAWheel(Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
        {
            if (at.SceneObject.Name.StartsWith("Wheel_", StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    // The hot hatch is about 4 m long: its far model from 32 m, its one-mesh model from 76 m, nearer by the scene's bias.
    [Theory]
    [InlineData(60f, 1f, false)]
    [InlineData(120f, 1f, true)]
    [InlineData(60f, 0.5f, true)]
    [InlineData(30f, 0.5f, false)]
    public void Farther_still_the_whole_car_is_one_plain_mesh_in_the_same_paint(float distance, float bias, bool whole)
    {
        var (host, car, _) = Scene(0);
        RenderSettings.Current.LodBias = bias;
        var plain = car.Transform.Find("Body/" + CarBuilder.PlainName)!.SceneObject.GetComponent<MeshRenderer>()!;
        var farBody = car.Transform.Find("Body/" + CarBuilder.FarName)!.SceneObject.GetComponent<MeshRenderer>()!;
        var farTyre = car.Transform.Find(CarBuilder.WheelNames[0] + "/" + CarBuilder.FarName)!.SceneObject.GetComponent<MeshRenderer>()!;
        car.Transform.Position = new Vector3(0f, 0f, distance);
        host.Run(1);
        var far = VisibleTriangles(car);
        Assert.Equal(whole, plain.IsVisible);
        Assert.Equal(!whole, farBody.IsVisible);
        Assert.Equal(!whole, farTyre.IsVisible);
        Assert.Same(car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials[CarModel.PaintSlot], plain.SharedMaterials[CarModel.PaintSlot]);
        if (whole)
        {
            // Body and wheels in one renderer, a few hundred triangles.
            Assert.InRange(plain.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount, 100, 900);
            Assert.DoesNotContain(car.GetComponentsInChildren<MeshRenderer>(), r => r.IsVisible && OnAWheel(r.Transform));
        }
        else
        {
            Assert.True(far > plain.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount);
        }
    }

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void Every_cars_plain_model_keeps_its_length_width_and_height_and_its_tyres(int id)
    {
        var model = CarCatalogue.Kind(id).Model;
        var plain = model.PlainCar.Bounds;
        var far = (model.FarBody ?? model.Body).Bounds;
        // Within the body's lamps, bumpers and mirrors, around its collision box.
        Assert.InRange(plain.Size.Z, model.ColliderSize.Z * 0.99f, far.Size.Z);
        Assert.InRange(plain.Size.X, model.ColliderSize.X * 0.99f, far.Size.X);
        Assert.InRange(plain.Max.Y, far.Max.Y - 0.05f, far.Max.Y + 0.01f);
        // The tyres reach the ground.
        Assert.InRange(plain.Min.Y, -0.02f, 0.05f);
        Assert.True(model.PlainCar.GetTriangles(CarModel.TrimSlot).Length > 0);
        var farAll = (model.FarBody ?? model.Body).TriangleCount
            + 2 * (model.FarWheelRight.TriangleCount + model.FarWheelLeft.TriangleCount + (model.Rims[0].FarRight?.TriangleCount ?? 0) + (model.Rims[0].FarLeft?.TriangleCount ?? 0));
        Assert.True(model.PlainCar.TriangleCount < farAll * 0.6f, $"{model.PlainCar.TriangleCount} triangles against {farAll} from afar");
    }

    [Fact]
    public void A_dent_shows_on_the_plain_body_too_and_a_repair_mends_both()
    {
        var (host, car, _) = Scene(0);
        var body = car.Transform.Find("Body")!.SceneObject.GetComponent<MeshFilter>()!;
        var plain = car.Transform.Find("Body/" + CarBuilder.FarName)!.SceneObject.GetComponent<MeshFilter>()!;
        var before = (Vector3[])plain.SharedMesh!.Vertices.Clone();
        var damage = car.GetComponent<CarDamage>()!;
        damage.OnMeshForce(car.Transform.Position + new Vector3(0.9f, 0.6f, 0f), 1f);
        Assert.NotEqual(before, plain.SharedMesh.Vertices);
        Assert.NotSame(body.SharedMesh, plain.SharedMesh);

        damage.Repair();
        host.Run(1);
        Assert.Equal(before, plain.SharedMesh.Vertices);
    }
}
