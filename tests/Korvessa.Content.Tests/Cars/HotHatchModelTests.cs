/*
 * Checks the geometry of the hot hatch model: triangle budget, face directions, wheel placement
 * and the view from the dashboard camera. The tests work on plain mesh data and positions, without
 * a scene or a running engine loop. They all read one shared model, so none of them may change it.
 */
using System.Numerics;
using Korvessa.Content.Cars;

namespace Korvessa.Content.Tests.Cars;

public class HotHatchModelTests
{
    /// <summary>
    /// Static, because xUnit creates a new instance of the class for each test; the model is built
    /// once for them all.
    /// </summary>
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
                // The reference point lies on the middle line at height 0.75 and at 0.8 of the
                // face's own Z. A face centred at (0.8, 0.75, 1) is thus compared with the
                // direction (0.8, 0, 0.2), mostly sideways and a little towards its end of the
                // car.
                if (Vector3.Dot(MeshChecks.FaceNormal(Car.Body, t, i), c - new Vector3(0, 0.75f, c.Z * 0.8f)) > 0f)
                    outward++;
            }

            // The face count is an integer before it is scaled, so 100 faces need at least 95
            // pointing outward.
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
        // The axle runs along X, so a vertex's distance from it is its length in the YZ plane, and
        // the farthest vertex gives the tyre's radius.
        var radius = Car.WheelRight.Vertices.Max(v => new Vector2(v.Y, v.Z).Length());
        Assert.Equal(Car.WheelRadius, radius, 2);
    }

    [Fact]
    public void The_dashboard_camera_sits_behind_the_wheel_and_sees_the_dials_and_the_road_over_the_dash()
    {
        var eye = Car.DashboardCamera;
        var wheel = Car.SteeringWheelPosition;
        Assert.Equal(wheel.X, eye.X, 1);
        Assert.InRange(eye.Y, 1.1f, 1.32f); // under the roof lining with head room
        Assert.InRange(wheel.Z - eye.Z, 0.55f, 0.9f);

        // Looking straight ahead with the game's 55° lens: the wheel's hub and the dials low in the
        // picture, the road 12 m out clear above the top of the dash.
        static float Pitch(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, to.Z - from.Z) * 180f / MathF.PI;
        // Pitch is negative below the horizon. Half of the 55° lens is 27.5°, so a limit of -27°
        // keeps a point just inside the lower edge of the picture.
        Assert.InRange(Pitch(eye, wheel), -27f, -10f);
        Assert.InRange(Pitch(eye, new Vector3(eye.X, 0.985f, 0.415f)), -27f, -5f);
        // Takes the highest body vertex in a strip 0.2 to each side of the eye, between the
        // steering wheel and Z 0.8. Max throws if the strip holds no vertex, so a dash moved out
        // of it fails the test too.
        var dashTop = Car.Body.Vertices.Where(v => MathF.Abs(v.X - eye.X) < 0.2f && v.Z > wheel.Z && v.Z < 0.8f).Max(v => v.Y);
        var road = Pitch(eye, new Vector3(eye.X, 0f, 12f));
        Assert.True(road > Pitch(eye, new Vector3(eye.X, dashTop, 0.75f)), "the dash hides the road");
        Assert.True(road > -27f);
    }

    /// <summary>
    /// Averages the X part of the rim's face normals, each triangle counting once whatever its
    /// size. A rim without triangles gives 0/0, which is NaN, and both comparisons with it then
    /// fail.
    /// </summary>
    private static float MeanNormalX(Engine.Rendering.Mesh wheel)
    {
        var t = wheel.GetTriangles(CarModel.RimSlot);
        var sum = 0f;
        for (var i = 0; i < t.Length; i += 3)
            sum += MeshChecks.FaceNormal(wheel, t, i).X;
        return sum / (t.Length / 3);
    }
}
