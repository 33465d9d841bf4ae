using System.Numerics;
using Korvessa.Content.Cars;

namespace Korvessa.Content.Tests.Cars;

public class HotHatchModelTests
{
    private static readonly CarModel Car = HotHatchModel.Build();

    [Fact]
    public void Fits_the_car_budget_with_every_material_slot_used()
    {
        Assert.InRange(Car.TriangleCount, 1500, 3000);
        for (var s = 0; s < Car.Body.SubMeshCount; s++)
            Assert.NotEmpty(Car.Body.GetTriangles(s));
        Assert.NotEmpty(Car.WheelRight.GetTriangles(CarModel.TyreSlot));
        Assert.NotEmpty(Car.WheelRight.GetTriangles(CarModel.RimSlot));
        foreach (var mesh in new[] { Car.Body, Car.WheelLeft, Car.WheelRight, Car.SteeringWheel, Car.Spoiler })
            MeshChecks.AssertWellFormed(mesh);
    }

    [Fact]
    public void The_body_shell_faces_outward()
    {
        // Painted and glass faces are the outside of the car: nearly all point away from its middle line.
        foreach (var slot in new[] { CarModel.PaintSlot, CarModel.GlassSlot })
        {
            var t = Car.Body.GetTriangles(slot);
            var outward = 0;
            for (var i = 0; i < t.Length; i += 3)
            {
                var c = (Car.Body.Vertices[t[i]] + Car.Body.Vertices[t[i + 1]] + Car.Body.Vertices[t[i + 2]]) / 3f;
                if (Vector3.Dot(MeshChecks.FaceNormal(Car.Body, t, i), c - new Vector3(0, 0.75f, c.Z * 0.8f)) > 0f)
                    outward++;
            }

            Assert.True(outward >= t.Length / 3 * 0.95, $"slot {slot}: {outward} of {t.Length / 3} faces point outward");
        }
    }

    [Fact]
    public void Wheels_follow_the_controller_order_and_sit_on_the_ground_under_the_arches()
    {
        var c = Car.WheelCenters;
        Assert.Equal(4, c.Length);
        Assert.True(c[0].X > 0 && c[1].X < 0 && c[2].X > 0 && c[3].X < 0, "right, left, right, left");
        Assert.True(c[0].Z > 0 && c[1].Z > 0 && c[2].Z < 0 && c[3].Z < 0, "front pair first");
        Assert.All(c, w => Assert.Equal(Car.WheelRadius, w.Y, 3));
        Assert.InRange(Car.CenterOfMass.Y, 0.2f, 0.5f);

        // Rims face outward: the right wheel's rim toward +X, the left one's toward −X.
        Assert.True(MeanNormalX(Car.WheelRight) > 0.3f);
        Assert.True(MeanNormalX(Car.WheelLeft) < -0.3f);
        var radius = Car.WheelRight.Vertices.Max(v => new Vector2(v.Y, v.Z).Length());
        Assert.Equal(Car.WheelRadius, radius, 2);
    }

    private static float MeanNormalX(Engine.Rendering.Mesh wheel)
    {
        var t = wheel.GetTriangles(CarModel.RimSlot);
        var sum = 0f;
        for (var i = 0; i < t.Length; i += 3)
            sum += MeshChecks.FaceNormal(wheel, t, i).X;
        return sum / (t.Length / 3);
    }
}
