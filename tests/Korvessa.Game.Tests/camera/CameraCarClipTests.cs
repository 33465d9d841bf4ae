using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.Camera;

public sealed class CameraCarClipTests : GameFixture
{
    [Fact]
    public void An_opponent_the_camera_ends_up_inside_is_not_drawn_until_the_camera_is_clear_of_it_and_keeps_its_shadow()
    {
        // A 4 x 1.4 x 2 m body turned 90° and a glass part that casts no shadow.
        var car = new SceneObject("Opponent") { Tag = "Racer" };
        car.Transform.Position = new Vector3(10f, 0f, 0f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var body = new SceneObject("Body");
        body.SetParent(car, keepWorldPose: false);
        body.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(2f, 1.4f, 4f));
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        var glass = new SceneObject("Glass");
        glass.SetParent(car, keepWorldPose: false);
        glass.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(1.6f, 0.5f, 1f));
        var glassRenderer = glass.AddComponent<MeshRenderer>();
        glassRenderer.ShadowCasting = ShadowCastingMode.Off;

        var eye = new SceneObject("Main Camera");
        eye.AddComponent<CameraCarClip>();

        // (where the camera is, whether the car is drawn): the long side lies along world x after the turn.
        var steps = new (Vector3 At, bool Drawn)[]
        {
            (new Vector3(0f, 0.5f, 0f), true),
            (new Vector3(11.9f, 0.5f, 0f), false),
            // Between the two margins the car stays as it was: no flicker at the edge.
            (new Vector3(12f + (CameraCarClip.HideMargin + CameraCarClip.ShowMargin) / 2f, 0.5f, 0f), false),
            (new Vector3(12f + CameraCarClip.ShowMargin + 0.1f, 0.5f, 0f), true),
            (new Vector3(12f + (CameraCarClip.HideMargin + CameraCarClip.ShowMargin) / 2f, 0.5f, 0f), true),
            (new Vector3(10f, 0.5f, 1.1f), false),
            (new Vector3(10f, 0.5f, 1.8f), true),
        };
        foreach (var (at, drawn) in steps)
        {
            eye.Transform.Position = at;
            Host.Step();
            Assert.Equal(drawn ? ShadowCastingMode.On : ShadowCastingMode.ShadowsOnly, bodyRenderer.ShadowCasting);
            Assert.True(bodyRenderer.Enabled);
            Assert.Equal(drawn, glassRenderer.Enabled);
            Assert.Equal(ShadowCastingMode.Off, glassRenderer.ShadowCasting);
        }
    }
}
