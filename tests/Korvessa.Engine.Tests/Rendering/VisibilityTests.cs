/*
 * Checks which renderers a camera counts as visible, and which messages an object gets when that
 * changes. Each test builds a camera and some cubes with the two factory helpers, runs frames on
 * the fixture's host, and only then reads IsVisible or the recorded events. The cases cover view
 * direction, disabling, per-layer distances and the culling mask.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

public sealed class VisibilityTests : EngineFixture
{
    /// <summary>
    /// Keeps the messages in arrival order, so comparing the whole list catches a repeated or
    /// misplaced one as well as a missing one.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Events = new();

        protected internal override void OnBecameVisible() => Events.Add("visible");

        protected internal override void OnBecameInvisible() => Events.Add("invisible");
    }

    private static Camera MakeCamera()
    {
        var o = new SceneObject("Camera") { Tag = "MainCamera" };
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The layer is an index such as 8, not a bit mask. The watcher sits on the renderer's own
    /// object, which is how it hears of that renderer's changes.
    /// </summary>
    private static (MeshRenderer Renderer, Watcher Watcher) MakeProp(Vector3 position, int layer = 0)
    {
        var o = new SceneObject("Prop") { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Lit);
        return (r, o.AddComponent<Watcher>());
    }

    [Fact]
    public void RenderersInFrontAreVisibleAndRaiseEachTransitionOnce()
    {
        var camera = MakeCamera();
        var (front, frontEvents) = MakeProp(new Vector3(0, 0, 10));
        var (behind, behindEvents) = MakeProp(new Vector3(0, 0, -10));
        // Three frames rather than one: a message repeated on each frame would add further entries
        // and fail the list comparison below.
        Host.Run(3);
        Assert.True(front.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.Equal(new[] { "visible" }, frontEvents.Events);
        Assert.Empty(behindEvents.Events);

        // Half a turn about Y swaps the two props, so one must lose visibility and the other gain
        // it.
        camera.Transform.Rotation = GameMath.Euler(new Vector3(0, 180, 0));
        Host.Run(2);
        Assert.Equal(new[] { "visible", "invisible" }, frontEvents.Events);
        Assert.Equal(new[] { "visible" }, behindEvents.Events);
    }

    [Fact]
    public void DisablingAVisibleRendererMakesItInvisible()
    {
        MakeCamera();
        var (prop, events) = MakeProp(new Vector3(0, 0, 10));
        Host.Run(1);
        prop.Enabled = false;
        Host.Run(1);
        Assert.False(prop.IsVisible);
        Assert.Equal(new[] { "visible", "invisible" }, events.Events);
    }

    [Theory]
    [InlineData(0f, 40f, true)]    // 0 means the far clip
    [InlineData(50f, 40f, true)]
    [InlineData(30f, 40f, false)]
    public void LayerCullDistancesHideFarObjectsOfThatLayer(float layerDistance, float objectDistance, bool visible)
    {
        var camera = MakeCamera();
        camera.LayerCullDistances[8] = layerDistance;
        var (prop, _) = MakeProp(new Vector3(0, 0, objectDistance), layer: 8);
        // Same distance but on layer 0, whose limit is untouched, so hiding must depend on the
        // layer.
        var (other, _) = MakeProp(new Vector3(1, 0, objectDistance), layer: 0);
        Host.Run(1);
        Assert.Equal(visible, prop.IsVisible);
        Assert.True(other.IsVisible);
    }

    /// <summary>
    /// The props stand at 40. On a detail layer 50 * 0.7 = 35 hides them and 50 * 0.9 = 45 does
    /// not, while 30 * 2 = 60 brings them into range.
    /// </summary>
    [Theory]
    [InlineData(50f, true, 0.7f, false)]
    [InlineData(50f, true, 0.9f, true)]
    [InlineData(50f, false, 0.5f, true)]  // not a detail layer
    [InlineData(0f, true, 0.5f, true)]    // the far clip is never shortened
    [InlineData(30f, true, 2f, true)]
    public void TheScenesDetailDistanceScalesOnlyTheDetailLayersDistances(float layerDistance, bool detailLayer, float scale, bool visible)
    {
        var camera = MakeCamera();
        camera.LayerCullDistances[8] = layerDistance;
        camera.LayerCullDistances[0] = layerDistance;
        var settings = RenderSettings.Current;
        // The mask has one bit per layer; bit 3 belongs to neither prop, so layer 8 is then left
        // unscaled.
        settings.DetailLayers = detailLayer ? 1 << 8 : 1 << 3;
        settings.DetailDistance = scale;
        var (prop, _) = MakeProp(new Vector3(0, 0, 40f), layer: 8);
        var (other, _) = MakeProp(new Vector3(1, 0, 40f), layer: 0);
        Host.Run(1);
        Assert.Equal(visible, prop.IsVisible);
        // Layer 0 is in neither mask, so its raw distance decides: 30 hides this prop even when
        // the scale is 2.
        Assert.Equal(layerDistance is 0f or >= 40f, other.IsVisible);
    }

    [Fact]
    public void CullingMaskLeavesOutLayersTheCameraDoesNotDraw()
    {
        var camera = MakeCamera();
        // Every bit except bit 5, so just that layer is left out.
        camera.CullingMask = ~(1 << 5);
        var (hidden, _) = MakeProp(new Vector3(0, 0, 10), layer: 5);
        Host.Run(1);
        Assert.False(hidden.IsVisible);
    }
}
