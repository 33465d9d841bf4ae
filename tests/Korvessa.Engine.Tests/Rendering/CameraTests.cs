/*
 * Checks the camera's projection, its inverse, the choice of the main camera, and the pixel
 * rectangle and rendering path. MakeCamera builds a camera on its own scene object, and the tests
 * compare what it computes with hand-worked values or with a round trip back to world space. Some
 * of the state is static, such as Camera.Main and Graphics.SupportsDeferred, so tags and flags
 * matter beyond the camera at hand.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

public sealed class CameraTests : EngineFixture
{
    /// <summary>
    /// The position is set before LookAt because the facing direction is worked out from it.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, string tag = "MainCamera")
    {
        var o = new SceneObject("Camera") { Tag = tag };
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(3f, 0f, true, false)]   // +X: right half
    [InlineData(-3f, 0f, false, false)] // -X: left half
    [InlineData(0f, 2f, false, true)]   // +Y: top half
    public void WorldPointsLandOnTheMatchingSideOfTheScreen(float x, float y, bool right, bool top)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var p = camera.WorldToScreenPoint(new Vector3(x, y, 10f));
        // A coordinate of 0 projects to the centre line, which is on neither side, so that axis is
        // skipped.
        if (x != 0f)
            Assert.Equal(right, p.X > Application.ScreenWidth / 2f);
        // Screen y grows downwards, so the top half has the smaller values.
        if (y != 0f)
            Assert.Equal(top, p.Y < Application.ScreenHeight / 2f);
        // Z holds the distance along the view direction, not a normalised depth.
        Assert.Equal(10f, p.Z, 3);
    }

    [Fact]
    public void ScreenPointToRayPassesBackThroughTheProjectedPoint()
    {
        var camera = MakeCamera(new Vector3(2f, 5f, -8f), new Vector3(0f, 1f, 3f));
        camera.FieldOfView = 50f;
        var world = new Vector3(1.5f, 0.5f, 4f);
        var screen = camera.WorldToScreenPoint(world);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        // The ray needed only x and y; going back to one point also needs the depth kept in
        // screen.Z.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back} != {world}");
    }

    [Fact]
    public void ProjectionMapsTheClipPlanesToMinusOneAndOne()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        camera.NearClip = 0.5f;
        camera.FarClip = 200f;
        float Depth(float z)
        {
            // Depth is −1 to 1 only after dividing by W.
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), camera.ViewProjectionMatrix);
            return clip.Z / clip.W;
        }

        Assert.Equal(-1f, Depth(0.5f), 3);
        Assert.Equal(1f, Depth(200f), 3);
        // Camera space is the OpenGL one: in front of the camera is −Z.
        Assert.True(Vector3.Transform(new Vector3(0, 0, 5), camera.WorldToCameraMatrix).Z < 0f);
    }

    [Fact]
    public void MainIsTheEnabledCameraOnAnObjectTaggedMainCamera()
    {
        // Stays enabled throughout, so the null results below show that the tag is required.
        var other = MakeCamera(Vector3.Zero, Vector3.UnitZ, "Untagged");
        var main = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        // The component is enabled again first, so only the inactive object can hide it here.
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }

    [Fact]
    public void ViewportAndTargetTextureSetThePixelRect()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        camera.Viewport = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // Half of a 1280 × 720 screen.
        Assert.Equal(new Rect(640, 0, 640, 360), camera.PixelRect);
        camera.TargetTexture = new RenderTexture(256, 128);
        // The same fractions now apply to the 256 × 128 target instead of the screen.
        Assert.Equal(new Rect(128, 0, 128, 64), camera.PixelRect);
        Assert.Equal(RenderingPath.Forward, camera.ActualRenderingPath);
        camera.RenderingPath = RenderingPath.Deferred;

        // Deferred where the device can draw a G-buffer, forward where it cannot.
        var supported = Graphics.SupportsDeferred;
        try
        {
            Graphics.SupportsDeferred = false;
            Assert.Equal(RenderingPath.Forward, camera.ActualRenderingPath);
            Graphics.SupportsDeferred = true;
            Assert.Equal(RenderingPath.Deferred, camera.ActualRenderingPath);
        }
        finally
        {
            // The flag is static, so a failed assert must not leave it changed for other tests.
            Graphics.SupportsDeferred = supported;
        }
    }
}
