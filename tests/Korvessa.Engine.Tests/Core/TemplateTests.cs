/*
 * Checks that instantiating a template makes a deep, independent copy of an object tree. Linker
 * holds one field for each kind of value the copier must handle, and the tests compare the fields
 * of the copy with those of the template. The template itself stays inactive and gets no
 * callbacks, so its Created count must remain 0.
 */
using System.Numerics;
using Korvessa.Engine;

namespace Korvessa.Engine.Tests.Core;

public sealed class TemplateTests : EngineFixture
{
    /// <summary>
    /// A plain object held by a component: the copy needs its own instance, with the scene
    /// reference inside it remapped too.
    /// </summary>
    [Serializable]
    public sealed class Tuning
    {
        public float Power = 1f;
        public SceneObject? Target;
    }

    private sealed class Linker : Behaviour
    {
        public Transform? Wheel;
        public SceneObject? Outside;
        public List<Transform> Parts = new();
        public float[] Ratios = { 1f, 2f };
        public Tuning Tune = new();
        public Action? Callback;
        public int Created;
        /// <summary>
        /// Left out of copying, so the copy starts with the default 0 although the template holds
        /// 7.
        /// </summary>
        [NonCloned] public int Scratch;

        /// <summary>
        /// Adds 100 so that a call through the callback can be told apart from the single count
        /// added by OnCreated.
        /// </summary>
        public void Ping() => Created += 100;

        protected override void OnCreated() => Created++;
    }

    /// <summary>
    /// References to objects inside the template's tree must point to their counterparts in the
    /// copy, also within lists, nested objects and delegates. A reference to an object outside the
    /// tree stays the same.
    /// </summary>
    [Fact]
    public void CopyRemapsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        var outside = new SceneObject("Track");
        var template = new SceneObject("Car").MakeTemplate();
        var wheel = new SceneObject("Wheel");
        wheel.SetParent(template);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var linker = template.AddComponent<Linker>();
        linker.Wheel = wheel.Transform;
        linker.Outside = outside;
        linker.Parts.Add(wheel.Transform);
        linker.Tune.Target = wheel;
        linker.Callback = linker.Ping;
        linker.Scratch = 7;

        var copy = SceneObject.Instantiate(template, new Vector3(0, 0, 10), GameMath.Euler(0, 90, 0));
        var copied = copy.GetComponent<Linker>()!;
        var copiedWheel = copy.Transform.Find("Wheel")!;

        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveSelf);
        Assert.Equal(1, copied.Created);
        Assert.Equal(0, linker.Created);
        Assert.Same(copiedWheel, copied.Wheel);
        Assert.Same(outside, copied.Outside);
        Assert.Same(copiedWheel, copied.Parts.Single());
        Assert.NotSame(linker.Parts, copied.Parts);
        Assert.NotSame(linker.Ratios, copied.Ratios);
        Assert.Equal(linker.Ratios, copied.Ratios);
        Assert.NotSame(linker.Tune, copied.Tune);
        Assert.Same(copiedWheel.SceneObject, copied.Tune.Target);
        Assert.Equal(0, copied.Scratch);
        copied.Callback!();
        // 1 from OnCreated plus 100 from Ping: the delegate now targets the copy, and the
        // template's count stays at 0.
        Assert.Equal(101, copied.Created);
        Assert.Equal(0, linker.Created);
        // A yaw of 90 turns the wheel's local (1, 0, 2) into (2, 0, -1); adding the position (0,
        // 0, 10) gives (2, 0, 9).
        Assert.True(Vector3.Distance(new Vector3(2, 0, 9), copiedWheel.Position) < 1e-4f);
    }

    [Fact]
    public void TemplatesNeverRunAndCopiesAreIndependent()
    {
        var template = new SceneObject("T").MakeTemplate();
        var linker = template.AddComponent<Linker>();
        var a = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = SceneObject.Instantiate(template, Vector3.One, Quaternion.Identity);
        // Writes into one copy's array; a shared array would show the 9 in the other copy or in
        // the template.
        a.GetComponent<Linker>()!.Ratios[0] = 9f;
        Host.Run(2);

        Assert.Equal(1f, b.GetComponent<Linker>()!.Ratios[0]);
        Assert.Equal(1f, linker.Ratios[0]);
        Assert.Equal(0, linker.Created);
    }
}
