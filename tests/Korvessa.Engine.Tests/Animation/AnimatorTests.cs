/*
 * Takes an Animator through rest, fade-in, looping and fade-out, reading the time and weight its
 * clip was last given.
 */
using Korvessa.Engine.Animation;

namespace Korvessa.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineFixture
{
    private sealed class Recorder : ProceduralClip
    {
        /// <summary>
        /// No weight or looped time is negative, so finding -1 later proves that Apply has not run.
        /// </summary>
        public float LastTime = -1f, LastWeight = -1f;

        public override void Apply(float time, float weight)
        {
            LastTime = time;
            LastWeight = weight;
        }
    }

    [Fact]
    public void AClipFadesInWhileItsFlagIsSetLoopsItsTimeAndFadesBackToRest()
    {
        var animator = new SceneObject("Walker").AddComponent<Animator>();
        var clip = new Recorder { Length = 0.5f };
        animator.AddClip("Run", clip);
        Host.RunSeconds(0.5f);
        Assert.Equal(-1f, clip.LastWeight);
        Assert.False(animator.GetBool("Run"));

        animator.SetBool("Run", true);
        Host.RunSeconds(0.1f);
        // Read partway through the fade, so an instant switch to full weight would fail.
        Assert.InRange(animator.GetWeight("Run"), 0.3f, 0.5f);
        Host.RunSeconds(1f);
        Assert.Equal(1f, clip.LastWeight);
        // The flag has been set for over twice the clip's length, so a time that did not loop
        // would be past 0.5.
        Assert.InRange(clip.LastTime, 0f, 0.5f);

        animator.SetBool("Run", false);
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, clip.LastWeight);
        Assert.Equal(0f, animator.GetWeight("Run"));
        Assert.False(animator.GetBool("Unknown"));
    }
}
