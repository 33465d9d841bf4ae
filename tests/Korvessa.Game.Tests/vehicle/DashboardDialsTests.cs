using System.Numerics;
using Korvessa.Engine;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class DashboardDialsTests : GameFixture
{
    [Theory]
    [InlineData(0f, 0f, -125f, -125f)]
    [InlineData(0.5f, 46.25f, 0f, 0f)]
    [InlineData(1f, 92.5f, 125f, 125f)]
    [InlineData(1.3f, 200f, 125f, 125f)] // past the end stop
    public void TheNeedlesFollowTheRevsAndTheSpeedUpToTheirEndStops(float revs, float speed, float revAngle, float speedAngle)
    {
        var car = new TestCar();
        car.Controller.maxSpeed = 74f;
        var body = new SceneObject("Body");
        body.SetParent(car.Root, keepWorldPose: false);
        var rev = new SceneObject("Rev needle");
        rev.SetParent(body, keepWorldPose: false);
        var speedo = new SceneObject("Speed needle");
        speedo.SetParent(body, keepWorldPose: false);
        var dials = body.AddComponent<Dashboard_Dials>();
        dials.revNeedle = rev.Transform;
        dials.speedNeedle = speedo.Transform;
        Host.Step();
        Assert.Equal(74f * 1.25f, dials.fullScaleSpeed);

        // The controller stands still so the figures stay as set.
        car.Controller.Enabled = false;
        car.Controller.Revs = revs;
        car.Controller.currentSpeed = speed;
        Host.Step();

        // Read back where each needle points on the dial (0 straight up, clockwise for the driver looking along +Z).
        static float Pointing(Transform needle)
        {
            var tip = Vector3.Transform(Vector3.UnitY, needle.LocalRotation);
            return MathF.Atan2(tip.X, tip.Y) * 180f / MathF.PI;
        }

        Assert.Equal(revAngle, Pointing(rev.Transform), 0);
        Assert.Equal(speedAngle, Pointing(speedo.Transform), 0);
    }
}
