using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Cars;

/// <summary>Every car's meshes: within the budget, closed the right way round, wheels and cabin where the controller and cameras expect them.</summary>
public class CarModelTests
{
    private static readonly CarModel[] Models = CarCatalogue.All.Select(d => d.BuildModel()).ToArray();

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void Fits_the_budget_in_every_option_with_every_material_slot_used(int id)
    {
        var car = Models[id];
        // About 1.5-3k triangles a car, so eight on a grid stay inside a frame's budget.
        Assert.InRange(car.TriangleCount, 1500, 3600);
        Assert.InRange(car.MaxTriangleCount, car.TriangleCount, 4200);
        for (var s = 0; s < car.Body.SubMeshCount; s++)
            Assert.NotEmpty(car.Body.GetTriangles(s));
        var meshes = new List<Mesh> { car.Body, car.WheelLeft, car.WheelRight, car.SteeringWheel };
        foreach (var rim in car.Rims)
            meshes.AddRange(new[] { rim.Right, rim.Left });
        foreach (var part in car.Roofs.Concat(car.Spoilers).Concat(car.Items))
        {
            if (part.Mesh != null)
                meshes.Add(part.Mesh);
        }

        foreach (var mesh in meshes)
            MeshChecks.AssertWellFormed(mesh);
    }

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void The_body_shell_faces_outward(int id)
    {
        // Painted and glass faces are the outside of the car: nearly all point away from its middle line.
        var car = Models[id];
        foreach (var slot in new[] { CarModel.PaintSlot, CarModel.GlassSlot })
        {
            var t = car.Body.GetTriangles(slot);
            var outward = 0;
            for (var i = 0; i < t.Length; i += 3)
            {
                var c = (car.Body.Vertices[t[i]] + car.Body.Vertices[t[i + 1]] + car.Body.Vertices[t[i + 2]]) / 3f;
                if (Vector3.Dot(MeshChecks.FaceNormal(car.Body, t, i), c - new Vector3(0, car.ColliderCenter.Y, c.Z * 0.8f)) > 0f)
                    outward++;
            }

            Assert.True(outward >= t.Length / 3 * 0.9, $"car {id} slot {slot}: {outward} of {t.Length / 3} faces point outward");
        }
    }

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void Wheels_follow_the_controller_order_and_sit_on_the_ground_with_rims_facing_out(int id)
    {
        var car = Models[id];
        var c = car.WheelCenters;
        Assert.Equal(4, c.Length);
        Assert.True(c[0].X > 0 && c[1].X < 0 && c[2].X > 0 && c[3].X < 0, "right, left, right, left");
        Assert.True(c[0].Z > 0 && c[1].Z > 0 && c[2].Z < 0 && c[3].Z < 0, "front pair first");
        Assert.All(c, w => Assert.Equal(car.WheelRadius, w.Y, 3));
        Assert.InRange(car.CenterOfMass.Y, 0.2f, 0.55f);
        var radius = car.WheelRight.Vertices.Max(v => new Vector2(v.Y, v.Z).Length());
        Assert.Equal(car.WheelRadius, radius, 2);

        // The body stays clear of the tyres: no body vertex inside a wheel's cylinder.
        foreach (var w in c)
        {
            var inside = car.Body.Vertices.Count(v => MathF.Abs(v.X - w.X) < car.WheelWidth * 0.4f
                && new Vector2(v.Y - w.Y, v.Z - w.Z).Length() < car.WheelRadius - 0.03f);
            Assert.True(inside == 0, $"car {id}: {inside} body vertices inside the wheel at {w}");
        }

        // Rims sit in the tyre's outer face: the right wheel's toward +X, the left one's toward −X.
        foreach (var rim in car.Rims)
        {
            Assert.True(rim.Right.Vertices.Average(v => v.X) > 0.02f, $"car {id} rim {rim.Name} right");
            Assert.True(rim.Left.Vertices.Average(v => v.X) < -0.02f, $"car {id} rim {rim.Name} left");
            Assert.True(rim.Right.Vertices.Max(v => new Vector2(v.Y, v.Z).Length()) < car.WheelRadius, $"car {id} rim {rim.Name} pokes out of the tyre");
        }
    }

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void The_dashboard_camera_sits_behind_the_wheel_under_the_roof_and_sees_the_road_over_the_dash(int id)
    {
        var car = Models[id];
        var eye = car.DashboardCamera;
        var wheel = car.SteeringWheelPosition;
        Assert.Equal(wheel.X, eye.X, 1);
        Assert.InRange(wheel.Z - eye.Z, 0.5f, 0.9f);
        Assert.InRange(HeightAbove(car.Body, eye), 0.04f, 0.4f); // head room under the lining

        // Looking straight ahead with the game's 55° lens: the wheel's hub low in the picture and
        // the road 12 m out clear above the top of the dash.
        static float Pitch(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, to.Z - from.Z) * 180f / MathF.PI;
        Assert.InRange(Pitch(eye, wheel), -27f, -8f);
        var dashTop = Solid(car.Body).Where(v => MathF.Abs(v.X - eye.X) < 0.2f && v.Z > wheel.Z && v.Z < wheel.Z + 0.45f && v.Y < eye.Y).Max(v => v.Y);
        var road = Pitch(eye, new Vector3(eye.X, 0f, 12f));
        Assert.True(road > Pitch(eye, new Vector3(eye.X, dashTop, wheel.Z + 0.45f)), $"car {id}: the dash hides the road");
        Assert.True(road > -27f);
    }

    [Theory]
    [MemberData(nameof(CarIds.All), MemberType = typeof(CarIds))]
    public void Offers_the_customization_options_a_player_expects(int id)
    {
        var car = Models[id];
        Assert.Equal(8, car.Paints.Length);
        Assert.Equal(8, car.Paints.Distinct().Count());
        Assert.Equal(0f, car.Neons[0].A); // a stock car throws no light
        Assert.True(car.Neons.Length >= 6);
        Assert.Equal(3, car.Rims.Length);
        Assert.Equal(3, car.Rims.Select(r => r.Name).Distinct().Count());
        Assert.InRange(car.Roofs.Length, 2, 3);
        Assert.Equal(3, car.Spoilers.Length);
        Assert.Single(car.Spoilers, s => s.Mesh == null);
        Assert.InRange(car.Items.Length, 2, 3);
        Assert.Equal("Item 0", car.ItemName);
        // Ride height stays within reason and the body clear of the road at its lowest.
        Assert.InRange(car.RideHeightRange.X, -0.1f, -0.01f);
        Assert.InRange(car.RideHeightRange.Y, 0.05f, 0.25f);
        Assert.True(car.Body.Vertices.Min(v => v.Y) + car.RideHeightRange.X > 0.05f, $"car {id} scrapes the road at its lowest");

        // Every option is a change a player can see: no two options of a group share a mesh or a name.
        foreach (var group in new[] { car.Roofs, car.Spoilers, car.Items })
        {
            Assert.Equal(group.Length, group.Select(p => p.Name).Distinct().Count());
            Assert.True(group.Count(p => p.Mesh == null) <= 1);
            Assert.Equal(group.Count(p => p.Mesh != null), group.Where(p => p.Mesh != null).Select(p => p.Mesh).Distinct().Count());
        }
    }

    [Fact]
    public void The_truck_is_painted_from_the_truck_colours_and_the_others_from_the_car_paints()
    {
        for (var id = 0; id < CarCatalogue.Count; id++)
        {
            var truck = CarCatalogue.Get(id).TemplateName == "PickupTruck";
            Assert.Equal(truck, CarCatalogue.Get(id).TruckColors);
            Assert.Same(truck ? Palette.TruckPaints : Palette.CarPaints, Models[id].Paints);
            Assert.Contains(CarCatalogue.Get(id).DefaultPaint, Models[id].Paints);
        }
    }

    [Fact]
    public void No_two_cars_share_a_silhouette()
    {
        // Length, height, width and ground clearance of each body; every pair differs clearly in at least one.
        var outlines = Models.Select(m =>
        {
            var v = m.Body.Vertices;
            return new Vector4(v.Max(p => p.Z) - v.Min(p => p.Z), v.Max(p => p.Y), 2f * v.Max(p => p.X), v.Min(p => p.Y));
        }).ToArray();
        for (var a = 0; a < outlines.Length; a++)
        for (var b = a + 1; b < outlines.Length; b++)
        {
            var d = Vector4.Abs(outlines[a] - outlines[b]);
            Assert.True(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) > 0.08f, $"cars {a} and {b} have the same outline {outlines[a]}");
        }
    }

    /// <summary>Vertices of everything but the glass.</summary>
    private static IEnumerable<Vector3> Solid(Mesh mesh)
    {
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (s == CarModel.GlassSlot)
                continue;
            foreach (var i in mesh.GetTriangles(s))
                yield return mesh.Vertices[i];
        }
    }

    /// <summary>How far straight up from p the first face of the mesh is; infinity when nothing is above.</summary>
    private static float HeightAbove(Mesh mesh, Vector3 p)
    {
        var v = mesh.Vertices;
        var best = float.PositiveInfinity;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i < t.Length; i += 3)
            {
                // A vertical ray meets the triangle where p's (x, z) lies inside its projection.
                Vector2 a = new(v[t[i]].X, v[t[i]].Z), b = new(v[t[i + 1]].X, v[t[i + 1]].Z), c = new(v[t[i + 2]].X, v[t[i + 2]].Z), q = new(p.X, p.Z);
                var area = Cross(b - a, c - a);
                if (MathF.Abs(area) < 1e-9f)
                    continue;
                var u = Cross(q - a, c - a) / area;
                var w = Cross(b - a, q - a) / area;
                if (u < 0 || w < 0 || u + w > 1)
                    continue;
                var y = v[t[i]].Y + u * (v[t[i + 1]].Y - v[t[i]].Y) + w * (v[t[i + 2]].Y - v[t[i]].Y);
                if (y > p.Y)
                    best = MathF.Min(best, y - p.Y);
            }
        }

        return best;

        static float Cross(Vector2 x, Vector2 y) => x.X * y.Y - x.Y * y.X;
    }
}
