/*
 * Fixes the conventions of Transform: the sense of rotation, Euler angles in degrees, parent and
 * child poses, and when a world pose is recomputed. The tests set poses on fresh scene objects and
 * compare vectors within a small distance, since rotations bring rounding error. No frames are
 * run; results must be right as soon as a property is set.
 */
using System.Numerics;
using Korvessa.Engine;

namespace Korvessa.Engine.Tests.Core;

public sealed class TransformTests : EngineFixture
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A yaw of 90 carries +Z to +X and +X to -Z. The other tests derive their expected numbers
    /// from this.
    /// </summary>
    [Fact]
    public void PositiveYawTurnsForwardTowardsTheRight()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);

        t.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(t.Forward.Y < 0, "positive pitch tilts forward downward");
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 90, 5)]
    [InlineData(45, 270, 180)]
    [InlineData(80, 359, 1)]
    [InlineData(300, 135, 250)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        foreach (var component in new[] { back.X, back.Y, back.Z })
            Assert.InRange(component, 0f, 360f);
        var again = GameMath.Euler(back);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.Rotation)) > 0.99999f, $"{back} does not give the same rotation");
        // For a pitch between 90 and 270 another triple can describe the same rotation, so the
        // angles themselves are compared only outside that span.
        if (x < 90 || x > 270)
            Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void ParentingKeepsOrResetsTheWorldPose()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(10, 0, 5);

        child.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(10, 0, 5), child.Position);
        // The world offset (0, 0, 5) becomes (-5, 0, 0) when the parent's yaw is undone, and
        // dividing by its scale of 2 gives -2.5.
        Near(new Vector3(-2.5f, 0, 0), child.LocalPosition);

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, keepWorldPose: false);
        // Without keeping the pose, the local (0, 0, 1) is scaled to 2 and turned to +X, then
        // added to the parent's x of 10.
        Near(new Vector3(12, 0, 0), other.Position);
        Near(parent.TransformPoint(new Vector3(0, 0, 1)), other.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(other.Position));
        // Directions are turned but not scaled, so the result keeps length 1 despite the parent's
        // scale of 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void LookAtRotateAndRotateAround()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(0, 10, 10), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), t.Forward);
        Assert.True(t.Up.Y > 0);

        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(Vector3.UnitX, t.Forward);
        // The local X axis now points along world -Z, so pitching by 90 sends forward straight
        // down. A turn about world X would leave it unchanged, which tells Self from World.
        t.Rotate(Vector3.UnitX, 90, Space.Self);
        Near(-Vector3.UnitY, t.Forward);

        var orbiter = new SceneObject("orbit").Transform;
        orbiter.Position = new Vector3(5, 0, 0);
        // A quarter turn about the Y axis through the origin moves the position itself, from +X to
        // -Z.
        orbiter.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -5), orbiter.Position);
    }

    [Fact]
    public void WorldPoseFollowsAParentMovedAfterItWasRead()
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        // Reads the world pose before the parent moves, so a value kept from this read would be
        // out of date afterwards.
        _ = child.Position;
        var version = child.Version;

        parent.Position = new Vector3(0, 5, 0);

        Near(new Vector3(1, 5, 0), child.Position);
        // Version must also change when only an ancestor moved, although the child's local pose is
        // the same.
        Assert.NotEqual(version, child.Version);
    }
}
