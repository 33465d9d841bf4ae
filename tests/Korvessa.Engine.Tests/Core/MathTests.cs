/*
 * Pins the numeric behaviour of GameMath and RandomSource at the places where conventions differ:
 * wrap-around, halves, range ends and opposite vectors. The tests need no engine host, so this
 * class does without the fixture. Results are compared to a few decimals where floating-point
 * error is expected.
 */
using System.Numerics;
using Korvessa.Engine;

namespace Korvessa.Engine.Tests.Core;

public sealed class MathTests
{
    /// <summary>
    /// The result lies above -180 and goes up to 180 inclusive: 0 to 180 gives +180, while 0 to 181
    /// gives -179. Whole turns drop out, so 720 to -30 is -30.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(720f, -30f, -30f)]
    public void DeltaAngleIsTheSignedShortestTurn(float current, float wanted, float expected) =>
        Assert.Equal(expected, GameMath.DeltaAngle(current, wanted), 3);

    [Fact]
    public void SmoothDampApproachesWithoutOvershootAndStopsAtTheGoal()
    {
        float value = 0f, velocity = 0f;
        var previous = 0f;
        // 600 steps of 1/60 s make 10 s, far beyond the 0.3 s smoothing time. Tiny backward steps
        // are tolerated, but passing 10 is not.
        for (var i = 0; i < 600; i++)
        {
            value = GameMath.SmoothDamp(value, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.True(value >= previous - 1e-5f && value <= 10f);
            previous = value;
        }

        Assert.Equal(10f, value, 3);
        var halfway = 0f;
        velocity = 0f;
        for (var t = 0f; t < 0.3f; t += 1f / 60f)
            halfway = GameMath.SmoothDamp(halfway, 10f, ref velocity, 0.3f, 1f / 60f);
        // After about one smoothing time the value should have covered between 50 and 75 per cent
        // of the way, which pins the meaning of that parameter.
        Assert.InRange(halfway, 5f, 7.5f);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.51f, 3)]
    public void RoundingSendsHalvesToEven(float value, int expected) => Assert.Equal(expected, GameMath.RoundToInt(value));

    /// <summary>
    /// Dividing by 0.07 makes one rise last 0.07 s: 0.105 / 0.07 = 1.5 is halfway down again, and
    /// 0.14 gives 2, back at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.035f, 0.5f)]
    [InlineData(0.07f, 1f)]
    [InlineData(0.105f, 0.5f)]
    [InlineData(0.14f, 0f)]
    public void PingPongRisesAndFalls(float time, float expected) =>
        Assert.Equal(expected, GameMath.PingPong(time / 0.07f, 1f), 3);

    [Fact]
    public void SmoothingStepAndLerps()
    {
        Assert.Equal(5f, GameMath.SmoothStep(0f, 10f, 5f, 0.1f), 4);
        // Speed times time acts as the fraction to move, capped at 1: 5 × 0.1 goes halfway, while
        // 50 × 0.1 = 5 stops at the goal.
        Assert.Equal(10f, GameMath.SmoothStep(0f, 10f, 50f, 0.1f), 4);
        Assert.Equal(15f, GameMath.LerpUnclamped(0f, 10f, 1.5f));
        Assert.Equal(10f, GameMath.Lerp(0f, 10f, 1.5f));
        Assert.Equal(1f, GameMath.Clamp01(3f));
    }

    [Fact]
    public void SlerpTurnsAlongTheArcAndInterpolatesLength()
    {
        var mid = GameMath.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, 0.5f);
        Assert.Equal(2f, mid.Length(), 4);
        Assert.Equal(45f, GameMath.Angle(Vector3.UnitX, mid), 2);
        // Opposite vectors have no single shortest arc, so only the length and the 90 degree angle
        // are checked, not the direction.
        var opposite = GameMath.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(1f, opposite.Length(), 4);
        Assert.Equal(90f, GameMath.Angle(Vector3.UnitX, opposite), 2);
    }

    [Fact]
    public void RandomSourceIsSeededAndHonoursItsRanges()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var sawMax = false;
        for (var i = 0; i < 20000; i++)
        {
            Assert.Equal(a.NextUInt(), b.NextUInt());
            var n = a.Range(3, 6);
            // Repeats the draw on b and drops the result, keeping both generators in step for the
            // next NextUInt comparison.
            b.Range(3, 6);
            Assert.InRange(n, 3, 5);
            var f = a.Range(1f, 2f);
            b.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
            sawMax |= n == 5;
        }

        // The integer upper bound is exclusive, so 5 is the largest value of Range(3, 6) and must
        // actually turn up.
        Assert.True(sawMax);
        Assert.Equal(7, a.Range(7, 7));
        Assert.Equal(1f, new RandomSource(1).Range(1f, 1f));
    }
}
