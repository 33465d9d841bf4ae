/*
 * Checks which renderers a LodGroup leaves visible as distance, scene bias, projection and its own
 * enabled state change. The tests build the same three-part object through Car, place it along the
 * z axis in front of a camera at the origin and read IsVisible. Those flags come from the last
 * frame, so each change needs a Host.Run(1) before it can be asserted.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.Tests.Rendering;

public sealed class LodGroupTests : EngineFixture
{
    /// <summary>
    /// The name matters beyond display: the template test finds the parts of each copy by it.
    /// </summary>
    private static MeshRenderer Part(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Lit);
        return r;
    }

    /// <summary>A 2 m group: detailed while it spans a tenth of the view, plain down to a fiftieth, then gone; and a part in no level.</summary>
    private static (SceneObject Root, MeshRenderer Detailed, MeshRenderer Plain, MeshRenderer Always, LodGroup Group) Car(SceneObject? root = null)
    {
        // A caller may pass its own root, as the template test does to fill a template; otherwise
        // a new object is made.
        root ??= new SceneObject("Car");
        var detailed = Part(root, "Detailed");
        var plain = Part(root, "Plain");
        var always = Part(root, "Always");
        var group = root.AddComponent<LodGroup>();
        group.Size = 2f;
        // A level's place in the list is its index, from most to least detailed with falling
        // thresholds: detailed is 0, plain 1. Each number is the smallest share of the view height
        // at which that level still draws. At 40 m the share is 1.732 / 40 = 0.043, below 0.1 but
        // above 0.02, so plain is drawn.
        group.SetLevels(new LodLevel(0.1f, detailed), new LodLevel(0.02f, plain));
        return (root, detailed, plain, always, group);
    }

    // At 60 degrees a 2 m group spans 1.732 / d of the view: a tenth at 17.3 m, a fiftieth at 86.6 m.
    [Theory]
    [InlineData(10f, true, false)]
    [InlineData(40f, false, true)]
    [InlineData(200f, false, false)]
    public void EachCameraDistanceDrawsOneLevelAndPartsInNoLevelAlways(float distance, bool detailed, bool plain)
    {
        // The far plane lies well beyond the 200 m case, so a hidden part there was hidden by its
        // group and not by clipping.
        new SceneObject("Camera").AddComponent<Camera>().FarClip = 1000f;
        var car = Car();
        car.Root.Transform.Position = new Vector3(0f, 0f, distance);
        Host.Run(1);
        Assert.Equal(detailed, car.Detailed.IsVisible);
        Assert.Equal(plain, car.Plain.IsVisible);
        Assert.True(car.Always.IsVisible);
    }

    // The scene's bias scales the measured share: at 0.5 the levels end at 8.7 m and 43.3 m, at 2 at 34.6 m and 173 m.
    [Theory]
    [InlineData(10f, 1f, 0)]
    [InlineData(10f, 0.5f, 1)]
    [InlineData(40f, 0.5f, 1)]
    [InlineData(60f, 0.5f, 2)]
    [InlineData(60f, 1f, 1)]
    [InlineData(30f, 2f, 0)]
    [InlineData(150f, 2f, 1)]
    [InlineData(150f, 1f, 2)]
    public void TheScenesBiasMovesEveryLevelNearerOrFarther(float distance, float bias, int level)
    {
        new SceneObject("Camera").AddComponent<Camera>().FarClip = 1000f;
        RenderSettings.Current.LodBias = bias;
        var car = Car();
        car.Root.Transform.Position = new Vector3(0f, 0f, distance);
        Host.Run(1);
        // Level 2 stands for past the last level: it matches neither line, so both parts must be
        // hidden. At 60 m the share is 0.029, which a bias of 0.5 halves to 0.014, under the 0.02
        // limit.
        Assert.Equal(level == 0, car.Detailed.IsVisible);
        Assert.Equal(level == 1, car.Plain.IsVisible);
        Assert.True(car.Always.IsVisible);
    }

    [Fact]
    public void ALevelCountsAsVisibleWhenAnyCameraDrawsItAndAnOrthographicViewIgnoresDistance()
    {
        var near = new SceneObject("Near").AddComponent<Camera>();
        near.FarClip = 1000f;
        var car = Car();
        car.Root.Transform.Position = new Vector3(0f, 0f, 40f);
        Host.Run(1);
        Assert.False(car.Detailed.IsVisible);

        // A map camera 20 m across sees the 2 m group at a tenth of its height however high it hangs.
        var map = new SceneObject("Map").AddComponent<Camera>();
        map.Orthographic = true;
        // This is half the view's height, so the share is 2 / (2 * 10) = 0.1. That only equals the
        // detailed level's threshold, so the comparison has to include equality.
        map.OrthographicSize = 10f;
        map.FarClip = 1000f;
        map.Transform.Position = new Vector3(0f, 500f, 40f);
        map.Transform.Rotation = GameMath.Euler(90f, 0f, 0f);
        Host.Run(1);
        Assert.True(car.Detailed.IsVisible);
        // The perspective camera still draws plain at 40 m while the map camera draws detailed, so
        // both flags are set in one frame.
        Assert.True(car.Plain.IsVisible);
    }

    [Fact]
    public void CopiesOfATemplateSwitchTheirOwnPartsAndADisabledGroupDrawsEveryPart()
    {
        new SceneObject("Camera").AddComponent<Camera>().FarClip = 1000f;
        var template = new SceneObject("Car").MakeTemplate();
        // The returned tuple is dropped because it refers to the template's own parts, not to
        // those of the copies.
        Car(template);
        var close = SceneObject.Instantiate(template, new Vector3(0f, 0f, 10f), Quaternion.Identity);
        var far = SceneObject.Instantiate(template, new Vector3(0f, 0f, 40f), Quaternion.Identity);
        Host.Run(1);
        MeshRenderer Of(SceneObject car, string name) => car.Transform.Find(name)!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(Of(close, "Detailed").IsVisible);
        Assert.False(Of(close, "Plain").IsVisible);
        Assert.False(Of(far, "Detailed").IsVisible);
        Assert.True(Of(far, "Plain").IsVisible);
        // Each copy's group must point at its own renderers. Had the levels kept the template's
        // references, far's own part would not be found; -1 is the answer for a renderer in none
        // of the group's levels.
        Assert.Equal(1, far.GetComponent<LodGroup>()!.LevelOf(Of(far, "Plain")));
        Assert.Equal(-1, far.GetComponent<LodGroup>()!.LevelOf(Of(close, "Plain")));

        far.GetComponent<LodGroup>()!.Enabled = false;
        Host.Run(1);
        Assert.True(Of(far, "Detailed").IsVisible);
        Assert.True(Of(far, "Plain").IsVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // built while its scene loads, as a track is
    public void StaticPartsOfAGroupAreSwitchedLikeTheOthers(bool builtWithTheScene)
    {
        (SceneObject Root, MeshRenderer Detailed, MeshRenderer Plain, MeshRenderer Always, LodGroup Group)? built = null;
        SceneManager.Register("Track", _ =>
        {
            new SceneObject("Camera").AddComponent<Camera>().FarClip = 1000f;
            if (builtWithTheScene)
                built = Car();
        });
        SceneManager.LoadScene("Track");
        Host.Run(1);
        // When the scene callback built nothing, the car is made here, after the scene has loaded
        // and run a frame.
        var car = built ?? Car();
        car.Detailed.IsStatic = true;
        car.Plain.IsStatic = true;
        car.Root.Transform.Position = new Vector3(0f, 0f, 40f);
        Host.Run(1);
        Assert.False(car.Detailed.IsVisible);
        Assert.True(car.Plain.IsVisible);

        // Detailed was hidden a frame ago and must come back once its group no longer governs it.
        // Plain's own renderer is turned off as well, so only Detailed is checked.
        car.Group.Enabled = false;
        car.Plain.Enabled = false;
        Host.Run(1);
        Assert.True(car.Detailed.IsVisible);
    }
}
