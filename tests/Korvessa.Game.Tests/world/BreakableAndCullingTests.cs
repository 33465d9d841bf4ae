/*
 * Checks props that break or expire, and the culling of camera layers and distant objects, by
 * stepping simulated time in the fixture's Host and reading the state of the objects. The breakage
 * tests build a fence with Prop and a car with Car, then move the car into the fence's trigger,
 * mostly through DriveIn. The culling tests set fields on a component, step the host and read the
 * camera's distances or the target's active flag. Because components act only while the host runs,
 * fields are set first and results are read after a step.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.World;

/// <summary>Props that break when driven into, objects that expire, and what is not drawn far away.</summary>
public sealed class BreakableAndCullingTests : GameFixture
{
    /// <summary>
    /// Sixty units from the fence in Z, so a waiting car is clear of the trigger; AtProp is at the
    /// trigger's own X and Z.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 0.6f, -40f);
    private static readonly Vector3 AtProp = new(0f, 0.6f, 20f);

    /// <summary>
    /// The trigger spans X -3 to 3, Y 0 to 2 and Z 19 to 21. The planks sit at Y 4 and Z 23,
    /// outside it, and their 1.2 spacing leaves 0.2 between planks 1 wide, so neither the car at
    /// AtProp nor a neighbour overlaps them. Bodies start kinematic, so a plank that is no longer
    /// kinematic was released by the component under test.
    /// </summary>
    private static (SceneObject Prop, SceneObject[] Pieces) Prop(int pieces, bool withBodies)
    {
        var prop = new SceneObject("Fence") { Layer = Physics.IgnoreRaycastLayer };
        prop.Transform.Position = new Vector3(0f, 1f, 20f);
        var trigger = prop.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(6f, 2f, 2f);
        trigger.IsTrigger = true;
        var parts = new SceneObject[pieces];
        for (var i = 0; i < pieces; i++)
        {
            parts[i] = new SceneObject("Plank " + i);
            parts[i].SetParent(prop, keepWorldPose: false);
            parts[i].Transform.LocalPosition = new Vector3(i * 1.2f - 1f, 3f, 3f);
            parts[i].AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 0.1f);
            if (withBodies)
                parts[i].AddComponent<RigidBody>().IsKinematic = true;
        }

        return (prop, parts);
    }

    private TestCar Car(string tag, Vector3 at)
    {
        var car = new TestCar(tag, kinematic: true, withGround: false);
        car.Root.Transform.Position = at;
        return car;
    }

    /// <summary>
    /// Moves the kinematic car by position, so it never travels through the space between. The
    /// speed is set again after the jump so that the touch happens at the requested value. The
    /// whole call takes 0.25 s of simulated time, about 0.2 s of it after the touch, which counts
    /// toward any destroy delay.
    /// </summary>
    private void DriveIn(TestCar car, float speed)
    {
        car.SetSpeed(speed);
        Host.RunSeconds(0.05f);
        car.Root.Transform.Position = AtProp;
        car.SetSpeed(speed);
        Host.RunSeconds(0.1f);
        car.SetSpeed(0f);
        car.Root.Transform.Position = Away;
        Host.RunSeconds(0.1f);
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Outcome
    {
        Intact,
        Debris,
        Removed,
    }

    /// <summary>
    /// The rows at 50 and 49.9 pin the limit as inclusive at CrackItem's default target speed,
    /// which is not set here. The untagged car at 80 shows that speed alone does not break the
    /// prop.
    /// </summary>
    [Theory]
    [InlineData("Player", 50f, false, Outcome.Debris)]
    [InlineData("Player", 49.9f, false, Outcome.Intact)]
    [InlineData("Racer", 80f, true, Outcome.Removed)]
    [InlineData("Racer", 49.9f, true, Outcome.Intact)]
    [InlineData("Untagged", 80f, true, Outcome.Intact)]
    public void A_crack_item_breaks_from_its_target_speed_up_and_after_the_delay_is_removed_or_left_as_still_debris(
        string tag, float speed, bool destroy, Outcome outcome)
    {
        var (prop, pieces) = Prop(3, withBodies: true);
        var crack = prop.AddComponent<CrackItem>();
        crack.destroy = destroy;
        crack.destroyDelay = 1f;
        var car = Car(tag, Away);
        Host.RunSeconds(0.1f);
        // The test never fills this list, so a count of 3 shows that the component collected the
        // planks' bodies itself.
        Assert.Equal(3, crack.rigids.Count);

        DriveIn(car, speed);
        // True only if each plank has a body and it is no longer kinematic; a missing body counts
        // as not loose. About 0.2 s of the 1 s delay has passed here, so the bodies have not been
        // removed yet.
        var loose = pieces.All(p => p.GetComponent<RigidBody>() is { IsKinematic: false });
        Assert.Equal(outcome != Outcome.Intact, loose);

        // Brings the time since the touch to about 1.2 s, past the 1 s delay.
        Host.RunSeconds(1f);
        switch (outcome)
        {
            case Outcome.Intact:
                Assert.All(pieces, p => Assert.True(p.GetComponent<RigidBody>()!.IsKinematic));
                Assert.True(prop.IsAlive);
                break;
            case Outcome.Debris:
                Assert.True(prop.IsAlive);
                // Debris keeps its objects in the scene but loses both body and collider, so it
                // can neither move nor be hit.
                Assert.All(pieces, p =>
                {
                    Assert.True(p.IsAlive);
                    Assert.Null(p.GetComponent<RigidBody>());
                    Assert.Null(p.GetComponent<BoxCollider>());
                });
                break;
            case Outcome.Removed:
                Assert.False(prop.IsAlive);
                Assert.All(pieces, p => Assert.False(p.IsAlive));
                break;
        }
    }

    // The removal runs once per rigid body, so a prop with none has nothing to remove it.
    [Fact]
    public void A_crack_item_with_no_rigid_bodies_is_never_removed()
    {
        var (prop, _) = Prop(2, withBodies: false);
        var crack = prop.AddComponent<CrackItem>();
        crack.destroy = true;
        crack.destroyDelay = 0.5f;
        var car = Car("Player", Away);
        Host.RunSeconds(0.1f);
        DriveIn(car, 90f);
        // Four times the 0.5 s delay, so a removal that was merely late would still show.
        Host.RunSeconds(2f);
        Assert.True(prop.IsAlive);
    }

    [Fact]
    public void A_crack_trigger_gives_its_pieces_physics_on_any_touch_and_goes_the_delay_after_the_first_car()
    {
        // The planks start without bodies, so the bodies found after the touch were added by the
        // trigger.
        var (prop, pieces) = Prop(3, withBodies: false);
        prop.AddComponent<Engine.Audio.AudioSource>().Clip = TestCar.Clip("crash", 0.5f);
        var crack = prop.AddComponent<Crack_Trigger>();
        crack.destroyDelay = 2f;
        crack.crackRigids = pieces.ToList();
        var first = Car("Player", Away);
        // Waits 10 units to the side so the two parked cars do not overlap.
        var second = Car("Racer", Away + new Vector3(10f, 0f, 0f));
        Host.RunSeconds(0.1f);

        // No speed is set before this move, so the touch alone has to be enough.
        first.Root.Transform.Position = AtProp;
        Assert.True(Host.RunUntil(() => crack.StartDestroy, 60));
        var firstTouch = Time.GameTime;
        first.Root.Transform.Position = Away;
        Assert.All(pieces, p => Assert.NotNull(p.GetComponent<RigidBody>()));

        // A later car adds no second countdown.
        Host.RunSeconds(0.8f);
        // The second touch comes about 0.85 s after the first. A restarted countdown would end
        // near 2.85 s, well outside the 1.95 to 2.05 s accepted below.
        DriveIn(second, 5f);
        Assert.True(Host.RunUntil(() => !prop.IsAlive, 600));
        Assert.InRange(Time.GameTime - firstTouch, 2f - 0.05f, 2f + 0.05f);
    }

    [Fact]
    public void A_timed_destroyer_removes_its_object_after_its_time()
    {
        var o = new SceneObject("Debris");
        o.AddComponent<TimedObjectDetroyer>().destroyTime = 1.5f;
        Host.RunSeconds(1.4f);
        Assert.True(o.IsAlive);
        Host.RunSeconds(0.2f);
        Assert.False(o.IsAlive);
    }

    /// <summary>
    /// Each row holds the four layer numbers, their four distances, the layer to read and the
    /// distance expected there. In the third row layer 9 is named twice, by 300 and then 250, and
    /// ends at 250. A layer that no pair names gets 1000, equal to the camera's far clip.
    /// </summary>
    public static TheoryData<int[], float[], int, float> CullingCases => new()
    {
        // Every layer number left at 0: the last pair wins on layer 0.
        { new[] { 0, 0, 0, 0 }, new[] { 300f, 250f, 200f, 150f }, 0, 150f },
        { new[] { 0, 0, 0, 0 }, new[] { 300f, 250f, 200f, 150f }, 9, 1000f },
        { new[] { 9, 9, 0, 0 }, new[] { 300f, 250f, 200f, 150f }, 9, 250f },
        { new[] { 9, 10, 11, 12 }, new[] { 300f, 250f, 200f, 150f }, 12, 150f },
        { new[] { 9, 10, 11, 12 }, new[] { 300f, 250f, 200f, 150f }, 31, 1000f },
    };

    [Theory]
    [MemberData(nameof(CullingCases))]
    public void Camera_culling_gives_each_layer_its_distance_with_later_pairs_winning(int[] layers, float[] distances, int layer, float expected)
    {
        var o = new SceneObject("Camera");
        var camera = o.AddComponent<Engine.Rendering.Camera>();
        var culling = o.AddComponent<CameraCulling>();
        (culling.LayerID1, culling.LayerID2, culling.LayerID3, culling.LayerID4) = (layers[0], layers[1], layers[2], layers[3]);
        (culling.LayerDistance1, culling.LayerDistance2, culling.LayerDistance3, culling.LayerDistance4) = (distances[0], distances[1], distances[2], distances[3]);
        Host.Step();
        Assert.Equal(1000f, camera.FarClip);
        Assert.Equal(32, camera.LayerCullDistances.Length);
        Assert.Equal(expected, camera.LayerCullDistances[layer]);
    }

    [Fact]
    public void A_culling_layer_outside_the_range_is_ignored_with_a_warning()
    {
        var o = new SceneObject("Camera");
        var camera = o.AddComponent<Engine.Rendering.Camera>();
        var culling = o.AddComponent<CameraCulling>();
        // The camera has 32 distances, at indexes 0 to 31, so 32 is the first number out of range.
        // Layers 5 and 0 must still get their distances, which come from the component's defaults.
        culling.LayerID1 = 32;
        culling.LayerID2 = 5;
        Host.Step();
        Assert.Equal(300f, camera.LayerCullDistances[5]);
        Assert.Equal(300f, camera.LayerCullDistances[0]);
    }

    [Fact]
    public void A_distance_culled_object_stays_on_at_exactly_the_distance_and_comes_back_when_the_car_returns()
    {
        var car = Car("Player", new Vector3(0f, 0f, 0f));
        var watcher = new SceneObject("Town block");
        watcher.Transform.Position = new Vector3(0f, 0f, 100f);
        var target = new SceneObject("Block mesh");
        // The component sits on the watcher and switches a separate object, so turning the target
        // off leaves the component running to turn it back on.
        var culling = watcher.AddComponent<ObjectDistanceCulling>();
        culling.targetObject = target;
        culling.updateDelay = 1f;
        Host.RunSeconds(0.1f);
        Assert.Equal(100f, culling.currentDistance, 3);
        Assert.True(target.ActiveSelf);

        // Measured once a second: moving away shows only at the next measurement.
        car.Root.Transform.Position = new Vector3(0f, 0f, -0.5f);
        Host.RunSeconds(0.5f);
        Assert.True(target.ActiveSelf);
        // Makes 1.2 s in all, past the measurement due at 1 s. The distance is then 100.5, just
        // over the limit that 100 exactly did not exceed.
        Host.RunSeconds(0.6f);
        Assert.False(target.ActiveSelf);

        car.Root.Transform.Position = new Vector3(0f, 0f, 50f);
        // Slightly longer than one interval, so it contains a measurement wherever the last one
        // fell.
        Host.RunSeconds(1.05f);
        Assert.True(target.ActiveSelf);
    }
}
