/*
 * Checks skid marks at two levels: the manager that keeps them in a ring and builds their mesh,
 * and the wheels of a sliding car that feed it. AddSkidMark returns a section's index, which the
 * caller passes back with its next section to join the two; -1 starts a new slide. The marks and
 * their count change at once, but the mesh is rebuilt when the host steps, so mesh checks follow a
 * step. The car tests also cover surface flags, the skid sound and wheel smoke.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class SkidmarkTests : GameFixture
{
    private static Skidmarks_Manager Manager(int maxMarks = 1024)
    {
        var o = new SceneObject("Skidmarks");
        // Inactive while maxMarks is set, so the manager comes to life with the wanted ring size.
        o.SetActive(false);
        o.AddComponent<MeshFilter>();
        var manager = o.AddComponent<Skidmarks_Manager>();
        manager.maxMarks = maxMarks;
        o.SetActive(true);
        return manager;
    }

    /// <summary>A straight slide along +Z, one section a metre.</summary>
    private static int Slide(Skidmarks_Manager manager, int sections, float x = 0f, float intensity = 0.5f, int last = -1)
    {
        // Each section gets the index returned for the one before, which joins them into one
        // strip. The default of -1 starts a new slide, and the returned index lets a caller carry
        // on with this one.
        for (var i = 0; i < sections; i++)
            last = manager.AddSkidMark(new Vector3(x, 0f, i), Vector3.UnitY, intensity, last);
        return last;
    }

    [Fact]
    public void TheFirstSectionDrawsNothingAndTheSecondDrawsAQuadCentredOnIt()
    {
        var manager = Manager();
        Host.Step();
        var first = manager.AddSkidMark(new Vector3(0f, 0f, 0f), Vector3.UnitY, 0.5f, -1);
        Assert.Equal(0, first);
        Host.Step();
        // A single section has nothing to join to, so there is no quad yet.
        Assert.Equal(0, manager.SegmentCount);

        var second = manager.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 0.5f, first);
        Assert.Equal(1, second);
        Host.Step();
        Assert.Equal(1, manager.SegmentCount);

        // Lifted by the ground offset, the start edge centred on the second section's centre (the left edge is −X).
        var v = manager.Mesh!.Vertices;
        var half = manager.markWidth * 0.5f;
        Assert.Equal(new Vector3(-half, 0.02f, 1f), v[0]);
        Assert.Equal(new Vector3(half, 0.02f, 1f), v[1]);
        Assert.Equal(new Vector3(-half, 0.02f, 1f), v[2]);
        Assert.Equal(new Vector3(half, 0.02f, 1f), v[3]);
        // A lone section has no direction, so the tangent in slot 0 is checked only after its
        // successor was added.
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), manager.skidmarks[0].tangent);
        // Two triangles cover the quad and share the edge between vertices 1 and 2.
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, manager.Mesh.Triangles.AsSpan(0, 6).ToArray());
        Assert.Equal(0.5f, manager.Mesh.Colors[0].A);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(0f, 0f)]
    public void IntensityIsCappedAtOne(float intensity, float stored)
    {
        var manager = Manager();
        Host.Step();
        // Even at intensity 0 the section takes a slot and returns a real index; only a negative
        // intensity is refused.
        Assert.Equal(0, manager.AddSkidMark(Vector3.Zero, Vector3.UnitY, intensity, -1));
        Assert.Equal(stored, manager.skidmarks[0].intensity);
    }

    [Fact]
    public void ANegativeIntensityAddsNothing()
    {
        var manager = Manager();
        Host.Step();
        // The refusal returns the same -1 that means no previous section, so a wheel that keeps
        // the result starts a new slide next time.
        Assert.Equal(-1, manager.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, -1));
        Assert.Equal(0, manager.numMarks);
    }

    [Fact]
    public void SectionsJoinAlongASlideAndBreakBetweenSlides()
    {
        var manager = Manager();
        Host.Step();
        Slide(manager, 5, x: 0f);
        // This slide follows the first directly in the ring, but its opening -1 keeps the two
        // apart.
        Slide(manager, 4, x: 10f);
        Host.Step();
        // Each slide draws one quad fewer than its sections; nothing bridges the gap between them.
        Assert.Equal(4 + 3, manager.SegmentCount);
        var v = manager.Mesh!.Vertices;
        for (var k = 0; k < manager.SegmentCount; k++)
        {
            // Quad k owns the four vertices from 4k on. The slides lie at x = 0 and x = 10, so a
            // quad that joined them would have vertices on both sides.
            var xs = new[] { v[4 * k].X, v[4 * k + 1].X, v[4 * k + 2].X, v[4 * k + 3].X };
            Assert.True(xs.All(x => x < 1f) || xs.All(x => x > 9f), $"quad {k} spans both slides");
        }
    }

    [Fact]
    public void TheRingWrapsAtItsSizeWithoutGrowingOrAllocating()
    {
        var manager = Manager();
        Host.Step();
        // Kept so that the test can prove later that the same array is still in use after the
        // wrap.
        var vertexArray = manager.Mesh!.Vertices;
        var last = Slide(manager, 1024);
        Host.Step();
        // A full ring no longer counts its oldest section as a quad's start.
        Assert.Equal(1022, manager.SegmentCount);

        // Section 1024 overwrites slot 0: quads whose previous section is 0 or 1 are no longer drawn.
        last = manager.AddSkidMark(new Vector3(0f, 0f, 1024f), Vector3.UnitY, 0.5f, last);
        // The index is a running number and not a slot: section 1024 lands in slot 1024 mod 1024 =
        // 0. The count likewise goes on to 1025 while the array stays at 1024.
        Assert.Equal(1024, last);
        Assert.Equal(1025, manager.numMarks);
        Host.Step();
        Assert.Equal(1022, manager.SegmentCount);
        Assert.Equal(1024, manager.skidmarks.Length);
        Assert.Same(vertexArray, manager.Mesh.Vertices);
        Assert.Equal(4 * 1024, manager.Mesh.VertexCount);

        // Warm: a full ring keeps taking sections and rebuilding without a byte of garbage.
        for (var i = 0; i < 30; i++)
        {
            last = manager.AddSkidMark(new Vector3(0f, 0f, 1025f + i), Vector3.UnitY, 0.5f, last);
            Host.Step();
        }

        // The 30 rounds before this let one-time allocations happen outside the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            last = manager.AddSkidMark(new Vector3(0f, 0f, 1055f + i), Vector3.UnitY, 0.5f, last);
            Host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1024, manager.skidmarks.Length);
    }

    [Fact]
    public void OnlyTheQuadsInUseAreDrawnAsTheMarksGrowWrapAndFade()
    {
        var manager = Manager(maxMarks: 64);
        // Marks start to fade after 2 s and are gone after 3, so the 3.5 s run at the end must
        // empty the mesh.
        manager.fadeStart = 2f;
        manager.fadeDuration = 1f;
        Host.Step();
        var mesh = manager.Mesh!;
        Assert.Equal(0, mesh.GetDrawnIndexCount(0));

        var last = Slide(manager, 10);
        Host.Step();
        Assert.Equal(9, manager.SegmentCount);
        // Six indices per quad, so 9 quads draw 54. The index array itself is always sized for the
        // whole ring, 6 x 64 = 384.
        Assert.Equal(6 * 9, mesh.GetDrawnIndexCount(0));

        // Past a full ring the drawn part stays at the ring's quads; the array keeps its size.
        for (var i = 10; i < 200; i++)
            last = manager.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 0.5f, last);
        // 200 sections have gone through 64 slots by now, so the ring has wrapped three times.
        Host.Step();
        Assert.Equal(6 * manager.SegmentCount, mesh.GetDrawnIndexCount(0));
        Assert.Equal(6 * 64, mesh.GetTriangles(0).Length);

        Host.RunSeconds(3.5f);
        Assert.Equal(0, manager.SegmentCount);
        Assert.Equal(0, mesh.GetDrawnIndexCount(0));
    }

    [Fact]
    public void TheOldEndOfAFullRingFadesOutBeforeItIsOverwritten()
    {
        var manager = Manager(maxMarks: 256);
        Host.Step();
        // The sections are all added within one frame, so they have the same age. Differences in
        // alpha can then only come from how near a section is to being overwritten.
        Slide(manager, 600);
        Host.Step();
        var colors = manager.Mesh!.Colors;
        var alphas = Enumerable.Range(0, manager.SegmentCount).Select(k => colors[4 * k].A).ToArray();
        Assert.Contains(alphas, a => a < 0.05f);
        // The newest marks must keep their full stored intensity of 0.5.
        Assert.Equal(0.5f, alphas.Max(), 3);
    }

    [Fact]
    public void MarksFadeAwayWithAge()
    {
        var manager = Manager();
        manager.fadeStart = 2f;
        manager.fadeDuration = 2f;
        Host.Step();
        Slide(manager, 10);
        Host.Step();
        Assert.Equal(9, manager.SegmentCount);
        Host.RunSeconds(3f);
        // At 3 s the marks are halfway through the fade from 2 s to 4 s, so the alpha is about 0.5
        // x 0.5 = 0.25. At 4.5 s they are gone.
        Assert.InRange(manager.Mesh!.Colors[0].A, 0.1f, 0.4f);
        Host.RunSeconds(1.5f);
        Assert.Equal(0, manager.SegmentCount);
    }

    [Fact]
    public void TheManagerSitsAtTheOriginSoMarkPositionsAreMeshPositions()
    {
        var o = new SceneObject("Skidmarks");
        // Placed away from the origin on purpose. Marks are stored in world positions, so if the
        // object stayed here its mesh would be drawn shifted by this offset.
        o.Transform.Position = new Vector3(5f, 1f, 2f);
        o.AddComponent<MeshFilter>();
        var manager = o.AddComponent<Skidmarks_Manager>();
        Host.Step();
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.NotNull(o.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(manager.Mesh, o.GetComponent<MeshFilter>()!.SharedMesh);
    }

    /// <summary>A sliding car: the test car with marks on its wheels and its skid sound.</summary>
    private (TestCar Car, WheelSkidmarks[] Wheels, AudioSource Skid) MarkingCar()
    {
        var car = new TestCar(kinematic: false);
        // Inactive while marks and sound are attached, so the car starts with all of them in
        // place.
        car.Root.SetActive(false);
        var marks = new WheelSkidmarks[car.Wheels.Length];
        for (var i = 0; i < marks.Length; i++)
            marks[i] = car.Wheels[i].SceneObject.AddComponent<WheelSkidmarks>();
        var skid = new SceneObject("Skid sound");
        skid.SetParent(car.Root, keepWorldPose: false);
        car.Audio.skidSource = skid.AddComponent<AudioSource>();
        car.Audio.skidClip = TestCar.Clip("skid", 1f);
        car.Root.SetActive(true);
        return (car, marks, car.Audio.skidSource);
    }

    [Fact]
    public void ACarSlidingSidewaysLaysMarksOnTheRoadAndGripStopsThem()
    {
        var manager = Manager();
        var (car, wheels, skid) = MarkingCar();
        // One second lets the car settle on its wheels, so that each wheel has found the road
        // before the slide.
        Host.RunSeconds(1f);
        Assert.All(wheels, w => Assert.True(w.InRoad));
        Assert.All(car.Audio.checkWheel, Assert.True);
        Assert.Equal(new[] { 0, 1, 2, 3 }, wheels.Select(w => w.wheelID));
        // A car at rest leaves no marks, so the count below belongs to the slide alone.
        Assert.Equal(0, manager.numMarks);

        // Thrown sideways at 10 m/s: every wheel slides far past the threshold.
        car.Body.Velocity = new Vector3(10f, 0f, 0.5f);
        Host.Run(6);
        // Eight sections in six frames means two per wheel on average, enough to draw a joined
        // strip.
        Assert.True(manager.numMarks >= 8, $"{manager.numMarks} sections");
        Assert.True(skid.IsPlaying);
        Assert.All(wheels, w => Assert.NotEqual(-1, w.LastSkidmark));
        Assert.Equal(WheelSkidmarks.RoadMark, manager.skidmarks[0].color);

        Host.RunSeconds(3f);
        // With grip regained each wheel forgets its last section, so a later slide would not be
        // joined to this one.
        Assert.All(wheels, w => Assert.Equal(-1, w.LastSkidmark));
        Assert.False(skid.IsPlaying);
    }

    [Fact]
    public void MarksOnEarthAreBrownAndOffTheSurfacesTheFlagsDrop()
    {
        var manager = Manager();
        var (car, wheels, _) = MarkingCar();
        // The mark colour follows the tag of the surface under the wheel.
        car.Ground!.Tag = "Ground";
        Host.RunSeconds(1f);
        car.Body.Velocity = new Vector3(10f, 0f, 0.5f);
        Host.Run(4);
        Assert.Equal(WheelSkidmarks.GroundMark, manager.skidmarks[0].color);

        // The tag changes under the moving car. The wheels must notice it and clear both their own
        // flag and the one in the car's audio.
        car.Ground.Tag = "Untagged";
        Host.Run(2);
        Assert.All(wheels, w => Assert.False(w.InRoad));
        Assert.All(car.Audio.checkWheel, Assert.False);
    }

    [Fact]
    public void WithoutAManagerWheelsNeitherMarkNorSetTheirFlags()
    {
        // No manager is created here, and a wheel without one does nothing: the slide sets no flag
        // and plays no sound.
        var (car, _, skid) = MarkingCar();
        Host.RunSeconds(1f);
        car.Body.Velocity = new Vector3(10f, 0f, 0.5f);
        Host.Run(4);
        Assert.All(car.Audio.checkWheel, Assert.False);
        Assert.False(skid.IsPlaying);
    }

    /// <summary>
    /// The slip must be above 0.4 in size, whatever its sign: 0.4 leaves nothing, 0.41 gives 0.205
    /// and -0.9 gives 0.45. Half of 2.5 is 1.25, which the manager caps at 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, 0f)]
    [InlineData(0.41f, true, 0.205f)]
    [InlineData(-0.9f, true, 0.45f)]
    [InlineData(2.5f, true, 1f)]
    public void AWheelMarksAboveItsSlipThresholdWithHalfTheSlipAsIntensity(float slip, bool marks, float intensity)
    {
        var manager = Manager();
        var (car, wheels, _) = MarkingCar();
        Host.Step();
        car.Root.GetComponent<RigidBody>()!.IsKinematic = true;
        var hit = new WheelHit { Point = new Vector3(1f, 0f, 2f), Normal = Vector3.UnitY, SidewaysSlip = slip, Collider = car.Ground!.GetComponent<BoxCollider>()! };
        // Counted from here, so that marks laid during the earlier step do not matter.
        var before = manager.numMarks;
        // Called directly, without stepping the host, so exactly one wheel reports once.
        wheels[0].Step(true, hit);
        Assert.Equal(marks ? before + 1 : before, manager.numMarks);
        if (marks)
            Assert.Equal(intensity, manager.skidmarks[before].intensity, 5);
    }

    [Fact]
    public void TheCarsOneSkidSoundFollowsTheLastWheelInOrderThatReported()
    {
        // Wheels without a manager would not report, and the sound would never start.
        Manager();
        var (car, wheels, skid) = MarkingCar();
        Host.Step();
        var ground = car.Ground!.GetComponent<BoxCollider>()!;
        // Slip 1 is above the marking threshold of 0.4 and 0.1 is below it. The calls run in wheel
        // order with no host step between them, so the sound's state comes from these calls alone.
        WheelHit Hit(float slip) => new() { Normal = Vector3.UnitY, SidewaysSlip = slip, Collider = ground };

        // Front wheels slide, rear wheels grip: the rear ones speak last and stop it.
        wheels[0].Step(true, Hit(1f));
        wheels[1].Step(true, Hit(1f));
        Assert.True(skid.IsPlaying);
        wheels[2].Step(true, Hit(0.1f));
        wheels[3].Step(true, Hit(0.1f));
        Assert.False(skid.IsPlaying);

        // A hand-brake slide: the rear ones slide and keep it playing.
        for (var i = 0; i < 4; i++)
            wheels[i].Step(true, Hit(i < 2 ? 0.1f : 1f));
        Assert.True(skid.IsPlaying);
    }

    [Theory]
    [InlineData("Player", "Road", true, 2f)]
    [InlineData("Player", "Ground", true, 2f)]
    [InlineData("Racer", "Road", true, 0.1f)]
    [InlineData("Racer", "Ground", true, 0.1f)]
    [InlineData("Player", "Untagged", false, 0f)]
    public void TheWheelsSurfaceFlagsGateTheSmokeWhoseRateFollowsTheSpeed(string tag, string surface, bool smokes, float ratePerSpeed)
    {
        // Stored before the car is built, since the controller reads the setting on creation.
        Korvessa.Engine.Storage.ProfileStore.Current.SetInt("Wheel Smoke", 1);
        Manager();
        var (car, _, _) = MarkingCar();
        car.Root.Tag = tag;
        car.Ground!.Tag = surface;
        // Here the wheels set the surface flags themselves, once the car has settled on the tagged
        // ground.
        Host.RunSeconds(1f);
        car.SetSpeed(30f);
        Host.Run(3);
        // The rate is divided by the current speed, so the check does not depend on exactly how
        // fast the freely moving car is rolling.
        foreach (var smoke in car.Controller.smoke)
        {
            Assert.Equal(smokes, smoke.Emission.Enabled);
            if (smokes)
                Assert.InRange(smoke.Emission.RateOverTime / (car.Controller.currentSpeed * ratePerSpeed), 0.97f, 1.03f);
        }
    }
}
