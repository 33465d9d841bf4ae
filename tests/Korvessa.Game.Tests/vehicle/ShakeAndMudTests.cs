/*
 * Checks the camera-style shake and the mud overlay, both of which change with simulated time. The
 * shake tests set flags and intensity on a Shake_Utility and compare its rotation with a sine of
 * the engine's clock. The mud tests start one or more three-second sequences on an overlay and
 * follow the MudOn flag and the image's alpha. The flag drops as soon as a sequence ends, while
 * the alpha only eases after it.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class ShakeAndMudTests : GameFixture
{
    /// <summary>
    /// Normalised because the angle is found by projecting a quaternion's vector part onto it. A
    /// plain (1, 1, 1) would make the sine part too large by the square root of 3.
    /// </summary>
    private static readonly Vector3 Axis = Vector3.Normalize(Vector3.One);

    /// <summary>Signed rotation angle about (1, 1, 1), in degrees.</summary>
    private static float AngleAboutAxis(Quaternion q) =>
        2f * MathF.Atan2(Vector3.Dot(new Vector3(q.X, q.Y, q.Z), Axis), q.W) * GameMath.Rad2Deg;

    /// <summary>
    /// A collision swings by the full intensity. Off the road the swing grows with speed, 5 x 100 /
    /// 1523 = 0.33 degrees, and runs at half the rate.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f, 5f, 20f, 5f)] // collision: +-5 degrees at 20 rad/s
    [InlineData(true, false, 0f, 5f / 6.3f, 20f, 5f / 6.3f)] // a slow hit
    [InlineData(false, true, 100f, 5f, 10f, 5f * 100f / 1523f)] // off the road at speed 100: +-0.33 degrees
    public void TheShakeSwingsAboutTheDiagonal(bool collision, bool offRoad, float speed, float intensity, float rate, float amplitude)
    {
        var shake = new SceneObject("Shake").AddComponent<Shake_Utility>();
        // The component gets one frame to start before the flags are set.
        Host.Step();
        shake.collisionShaking = collision;
        shake.offRoadShaking = offRoad;
        shake.currentSpeed = speed;
        shake.shakeIntensity = intensity;

        var largest = 0f;
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            var angle = AngleAboutAxis(shake.Transform.LocalRotation);
            Assert.Equal(amplitude * MathF.Sin(rate * Time.TimeSinceStart), angle, 3);
            largest = MathF.Max(largest, MathF.Abs(angle));
        }

        // The frames must come within 3 percent of the peak, so a shake that is too weak fails;
        // the upper bound leaves room only for rounding.
        Assert.InRange(largest, amplitude * 0.97f, amplitude * 1.0001f);
    }

    [Fact]
    public void AfterShakingTheObjectSettlesBackToItsRestingPose()
    {
        var obj = new SceneObject("Shake");
        // A resting pose other than identity, so that settling back to no rotation at all would
        // fail.
        var rest = GameMath.Euler(0f, 30f, 0f);
        obj.Transform.LocalRotation = rest;
        var shake = obj.AddComponent<Shake_Utility>();
        Host.RunSeconds(2f); // settling time accumulates while nothing shakes
        shake.collisionShaking = true;
        Host.RunSeconds(0.1f);
        // The dot product is the cosine of half the angle: below 0.9999 the object is turned by
        // more than about 1.6 degrees, and above 0.99999 by less than about 0.5.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, obj.Transform.LocalRotation)) < 0.9999f);

        shake.collisionShaking = false;
        Host.RunSeconds(3f);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, obj.Transform.LocalRotation)) > 0.99999f);
    }

    private static (Screen_Mud Mud, Image Image) MudOverlay()
    {
        var overlay = new SceneObject("Mud");
        var image = overlay.AddComponent<Image>();
        // The image starts opaque, so the first test can see the overlay clear itself to minAlpha.
        // The uneven colour shows whether a fade touches anything but alpha.
        image.Color = new Color(0.4f, 0.3f, 0.2f, 1f);
        var mud = overlay.AddComponent<Screen_Mud>();
        mud.minAlpha = 0f;
        mud.maxAlpha = 0.8f;
        return (mud, image);
    }

    [Fact]
    public void MudFadesInOnAHitAndOutThreeSecondsLater()
    {
        var (mud, image) = MudOverlay();
        Host.Run(2);
        Assert.Equal(0f, image.Color.A, 3);

        mud.Apply_Mud(0f);
        Host.RunSeconds(1f);
        Assert.Equal(0.8f, image.Color.A, 2);
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, image.Color.A), image.Color);

        // 3.1 s after the hit the flag is down. One second later, an exponential fade at rate 1
        // leaves roughly 0.8 x e^-1.1 = 0.27.
        Host.RunSeconds(2.1f);
        Assert.False(mud.MudOn);
        Host.RunSeconds(1f);
        Assert.InRange(image.Color.A, 0.2f, 0.4f); // fading out at rate 1
    }

    /// <summary>
    /// The mud can be started through Apply_Mud or by running its Mud_Duration sequence directly,
    /// and both must behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachOverlappingMudClearsTheOverlayWhenItsOwnTimeIsUp(bool asSequence)
    {
        var (mud, image) = MudOverlay();
        Host.Step();
        void Apply()
        {
            if (asSequence)
                mud.StartSequence(mud.Mud_Duration(0f));
            else
                mud.Apply_Mud(0f);
        }

        Apply();
        Host.RunSeconds(2f);
        Apply();

        Host.RunSeconds(0.9f); // 2.9 s after the first hit
        Assert.True(mud.MudOn);
        Host.RunSeconds(0.2f); // 3.1 s: the first one is over, so the fade starts, not at 5
        Assert.False(mud.MudOn);
        var fading = image.Color.A;
        // 5.2 s after the first hit the second sequence, begun at 2 s, has ended too.
        Host.RunSeconds(2.1f); // the second one ends without bringing the mud back
        Assert.False(mud.MudOn);
        Assert.True(image.Color.A < fading);
    }

    [Fact]
    public void MudAppliedEveryFrameNeitherFlickersNorAllocates()
    {
        var (mud, image) = MudOverlay();
        Host.Step();
        var lowest = 1f;
        for (var frame = 0; frame < 600; frame++)
        {
            mud.Apply_Mud(0f);
            Host.Step();
            // The first 60 frames are left out because the mud is still fading in.
            if (frame > 60)
                lowest = MathF.Min(lowest, image.Color.A);
        }

        // Past 3 s a sequence ends every frame and the next one sets the flag again: the slow fade hides it.
        Assert.True(lowest > 0.78f, $"dipped to {lowest}");
        // Measured only after 600 frames of the same work, so that one-time allocations are over.
        // From then on not a single byte may be allocated.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 120; frame++)
        {
            mud.Apply_Mud(0f);
            Host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AMudDelayAddsToTheThreeSeconds()
    {
        var (mud, _) = MudOverlay();
        Host.Step();
        mud.Apply_Mud(1f);
        // With a delay of 1 the mud lasts 4 s: still on at 3.9 s and off at 4.1 s.
        Host.RunSeconds(3.9f);
        Assert.True(mud.MudOn);
        Host.RunSeconds(0.2f);
        Assert.False(mud.MudOn);
    }
}
