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
