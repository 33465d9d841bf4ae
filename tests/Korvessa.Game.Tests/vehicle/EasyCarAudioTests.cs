/*
 * Checks the engine sound and the feedback a collision gives: thump, sparks, camera shake and
 * screen mud. Most collision tests pass a chosen speed and point straight to CollisionEntered,
 * CollisionStayed and CollisionEnded, so no contact has to be simulated. PlayerCarWithFeedback
 * adds the shake and mud objects before the car and runs two frames, so that they have all started
 * when the first hit is reported.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Vehicle;

public sealed class EasyCarAudioTests : GameFixture
{
    private TestCar PlayerCarWithFeedback(out Shake_Utility shake, out Screen_Mud mud)
    {
        shake = new SceneObject("Camera shake").AddComponent<Shake_Utility>();
        var overlay = new SceneObject("Mud");
        overlay.AddComponent<Image>();
        mud = overlay.AddComponent<Screen_Mud>();
        var car = new TestCar();
        // The length matters: hits that arrive while these two seconds are playing count as
        // overlapping.
        car.Audio.collisionClip = TestCar.Clip("thump", 2f);
        Host.Run(2);
        return car;
    }

    /// <summary>
    /// Pitch rises in a straight line from 0.43 at zero revs to 1.2 at full revs, so half revs give
    /// 0.43 + 0.5 * 0.77 = 0.815. Revs of 1.5 are held at 1.2 and only then doubled to 2.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.43f)]
    [InlineData(0.5f, 1f, 0.815f)]
    [InlineData(1f, 1f, 1.2f)]
    [InlineData(1.5f, 1f, 1.2f)] // capped at PitchMax
    [InlineData(1.5f, 2f, 2.4f)] // the multiplier applies after the cap
    public void TheEnginePitchFollowsTheRevsUpToTheCap(float revs, float multiplier, float expected)
    {
        var car = new TestCar();
        car.Audio.pitchMultiplier = multiplier;
        Host.Run(2);
        // Switched off so that the controller does not overwrite the revs set on the next line.
        car.Controller.Enabled = false;
        car.Controller.Revs = revs;
        // Gives the pitch time to settle at its target before it is compared.
        Host.RunSeconds(3f);
        Assert.Equal(expected, car.Audio.engineSource!.Pitch, 3);
    }

    [Fact]
    public void TheEngineRunsSilentlyFromTheStart()
    {
        var car = new TestCar();
        Host.Run(2);
        Assert.True(car.Audio.engineSource!.IsPlaying);
        Assert.True(car.Audio.engineSource.Loop);
        // The source already plays at zero volume, while engineStartVolume keeps the level of 1.
        Assert.Equal(0f, car.Audio.engineSource.Volume);
        Assert.Equal(1f, car.Audio.engineStartVolume);
        Assert.Equal(4, car.Audio.checkWheel.Length);
    }

    /// <summary>
    /// Both limits are exclusive: 5 exactly gives nothing, and sparks need more than 5 + 3 = 8.
    /// </summary>
    [Theory]
    [InlineData(5f, false, false)]
    [InlineData(5.1f, true, false)]
    [InlineData(8.1f, true, true)]
    public void ACollisionCountsAboveItsThresholdAndSparksAboveThreeMore(float speed, bool sound, bool sparks)
    {
        var car = PlayerCarWithFeedback(out var shake, out var mud);
        var point = new Vector3(1f, 0.5f, 2f);
        car.Audio.CollisionEntered(speed, point);

        Assert.Equal(sound, car.Audio.collisionSource!.IsPlaying);
        Assert.Equal(sound, shake.collisionShaking);
        Assert.Equal(sound, mud.MudOn);
        Assert.Equal(sparks, car.SparkOn);
        if (sound)
            Assert.Equal(point, car.Audio.collisionSource.Transform.Position);
    }

    [Fact]
    public void OverlappingCollisionsGiveOneSoundAndOneMudApplication()
    {
        var car = PlayerCarWithFeedback(out _, out var mud);
        car.Audio.CollisionEntered(10f, Vector3.Zero);
        Host.RunSeconds(1f);
        Assert.True(car.Audio.collisionSource!.IsPlaying);
        car.Audio.CollisionEntered(10f, Vector3.Zero); // the 2 s thump is still playing

        // One application: the mud goes 3 s after the first hit, not 3 s after the second.
        Host.RunSeconds(2.1f);
        // The hits came at 0 s and 1 s and it is now 3.1 s; had the second restarted the mud, it
        // would have stayed until 4 s.
        Assert.False(mud.MudOn);
        Assert.False(car.Audio.collisionSource.IsPlaying);

        car.Audio.CollisionEntered(10f, Vector3.Zero);
        // Once the clip has ended, a new hit counts in full again.
        Assert.True(car.Audio.collisionSource.IsPlaying);
        Assert.True(mud.MudOn);
    }

    /// <summary>
    /// The step lies just above 70: up to and including that speed the intensity of 5 is divided by
    /// 6.3, giving about 0.79.
    /// </summary>
    [Theory]
    [InlineData(70f, 5f / 6.3f)]
    [InlineData(70.5f, 5f)]
    public void ASlowHitShakesTheViewLess(float speed, float intensity)
    {
        var car = PlayerCarWithFeedback(out var shake, out _);
        // No frame runs between this and the hit, so the controller cannot replace the speed.
        car.Controller.currentSpeed = speed;
        car.Audio.CollisionEntered(10f, Vector3.Zero);
        Assert.Equal(intensity, shake.shakeIntensity, 4);
    }

    [Fact]
    public void AComputerCarsHitNeitherShakesNorMudsThePlayersView()
    {
        var shake = new SceneObject("Camera shake").AddComponent<Shake_Utility>();
        var overlay = new SceneObject("Mud");
        overlay.AddComponent<Image>();
        var mud = overlay.AddComponent<Screen_Mud>();
        var car = new TestCar("Racer");
        Host.Run(2);
        car.Audio.CollisionEntered(10f, Vector3.Zero);
        // The thump belongs to the car and still plays; only the effects on the player's screen
        // are held back.
        Assert.True(car.Audio.collisionSource!.IsPlaying);
        Assert.False(shake.collisionShaking);
        Assert.False(mud.MudOn);
    }

    [Fact]
    public void TheShakeAndSparksStopWhenTheContactEndsOrEases()
    {
        var car = PlayerCarWithFeedback(out var shake, out _);
        car.Audio.CollisionEntered(10f, Vector3.Zero);
        // 9 is above the spark limit of 8, so a lasting contact keeps both effects going, while
        // 7.9 below ends them although the cars still touch.
        car.Audio.CollisionStayed(9f);
        Assert.True(shake.collisionShaking);
        Assert.True(car.SparkOn);
        car.Audio.CollisionStayed(7.9f);
        Assert.False(shake.collisionShaking);
        Assert.False(car.SparkOn);

        car.Audio.CollisionEntered(10f, Vector3.Zero);
        car.Audio.CollisionEnded();
        Assert.False(shake.collisionShaking);
        Assert.False(car.SparkOn);

        // Without a spark object the shake still ends with the contact.
        car.Audio.collisionSpark = null;
        car.Audio.CollisionEntered(10f, Vector3.Zero);
        // No frame has passed since the first hit, so its thump is still playing, yet the shake
        // starts again: an overlapping hit is held back for sound and mud but not for the shake.
        Assert.True(shake.collisionShaking);
        car.Audio.CollisionEnded();
        Assert.False(shake.collisionShaking);
    }

    [Fact]
    public void AnExtraColliderOfTheCarGivesTheSameSoundAndSparksButNoShake()
    {
        var car = PlayerCarWithFeedback(out var shake, out var mud);
        var bumper = new SceneObject("Bumper");
        bumper.SetParent(car.Root, keepWorldPose: false);
        // The component sits on a child object and has to reach the audio and sparks of the car
        // above it.
        var effects = bumper.AddComponent<CollisionEffects>();
        Host.Run(2);

        // The threshold is the car's own, so exactly 5 stays silent here too.
        effects.CollisionEntered(5f, Vector3.One);
        Assert.False(car.Audio.collisionSource!.IsPlaying);
        effects.CollisionEntered(9f, Vector3.One);
        Assert.True(car.Audio.collisionSource.IsPlaying);
        Assert.True(car.SparkOn);
        Assert.False(shake.collisionShaking);
        Assert.False(mud.MudOn);
        effects.CollisionEnded();
        Assert.False(car.SparkOn);
    }

    [Fact]
    public void TheLaunchSkidLightensTheCarForItsDuration()
    {
        var car = new TestCar();
        Host.Run(2);
        car.Audio.Play_StartSkid_Sound();
        Host.Step();
        // The mass is halved from 1200 while the skid lasts and must return to the full figure, or
        // the car would go on driving too light.
        Assert.Equal(600f, car.Body.Mass);
        Host.RunSeconds(2.4f);
        Assert.Equal(1200f, car.Body.Mass);
    }

    [Fact]
    public void InTheGarageTheCarIsSilent()
    {
        TestCar? car = null;
        // The car is built inside the scene's callback, so it starts up with Garage as the loaded
        // scene; the variable stays null until that callback has run.
        SceneManager.Register("Garage", _ => car = new TestCar());
        SceneManager.LoadScene("Garage");
        Host.Run(3);
        Assert.False(car!.Audio.Enabled);
        Assert.False(car.Audio.engineSource!.IsPlaying);
    }
}
