/*
 * Checks the on-screen readouts: the rev gauge with its speed and gear texts, the frame rate
 * counter, the canvas scaling and a rotating camera. Gauge and Counter build the UI objects in
 * code and wire them to the component under test. A test then sets figures on the car or in the
 * profile, runs frames and reads the texts, fills and angles. The counter tests call
 * Application.Frame with a frame time of their own, as the figure depends on it.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Game.Tests.Camera;

public sealed class GaugeTests : GameFixture
{
    private readonly TestCar car;

    public GaugeTests() => car = new TestCar();

    /// <summary>A rev gauge wired as the HUD wires it (bar and needle on one radial image), with the car's own update off so its figures stay as set.</summary>
    private (RPM Gauge, Image Bar, RectTransform Needle, Text Speed, Text Gear) Gauge(ImageType type = ImageType.Filled)
    {
        var canvas = UIFactory.Canvas("HUD");
        var gauge = canvas.AddComponent<RPM>();
        var bar = UIFactory.Image(canvas, "Bar", null, Korvessa.Engine.Rendering.Color.White);
        bar.Type = type;
        bar.FillMethod = FillMethod.Radial360;
        var needle = UIFactory.Element(canvas, "Needle");
        var speed = UIFactory.Label(canvas, "", 20f);
        var gear = UIFactory.Label(canvas, "", 20f);
        gauge.rpmSlider = bar;
        gauge.radialImage = bar;
        gauge.targetObject = needle;
        gauge.speed = speed;
        gauge.gear = gear;
        // The gauge gets two frames to find the car, and the controller is switched off only after
        // them. From then on it no longer overwrites the figures a test sets.
        Host.Run(2);
        car.Controller.Enabled = false;
        return (gauge, bar, needle, speed, gear);
    }

    [Theory]
    [InlineData(10f, 1.7f, 0, "17 km")]
    [InlineData(16.5f, 1f, 0, "16 km")] // halves go to the even neighbour
    [InlineData(17.5f, 1f, 0, "18 km")]
    [InlineData(0f, 1.7f, 0, "0 km")]
    [InlineData(10f, 1.7f, 1, "10 mph")] // miles per hour: the car's own figure, no multiplier
    [InlineData(16.5f, 1.7f, 1, "16 mph")]
    [InlineData(62.6f, 1.7f, 1, "63 mph")]
    [InlineData(10f, 1.7f, 2, "17 km")] // an unknown unit keeps the gauge's readout
    public void TheSpeedTextReadsInTheChosenUnit(float currentSpeed, float multiplier, int unit, string expected)
    {
        // Stored before the gauge is built, so the unit is in place however early the gauge reads
        // it.
        ProfileStore.Current.SetInt("SpeedUnit", unit);
        var (gauge, _, _, speed, _) = Gauge();
        gauge.speedMultiplier = multiplier;
        car.Controller.currentSpeed = currentSpeed;
        Host.Step();
        Assert.Equal(expected, speed.Value);
    }

    [Theory]
    [InlineData(0, "1")]
    [InlineData(4, "5")]
    [InlineData(6, "7")]
    public void TheGearTextIsTheGearCountedFromOne(int currentGear, string expected)
    {
        var (_, _, _, _, gear) = Gauge();
        car.Controller.currentGear = currentGear;
        Host.Step();
        Assert.Equal(expected, gear.Value);
    }

    /// <summary>
    /// In these rows the bar shows the revs less 0.1, held between 0.07 and 0.7: 0.5 gives 0.4, 0
    /// gives 0.07 and 1 gives 0.7. The needle is the fill times 360, so 0.4 gives 144 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.07f, 30f)]
    [InlineData(0.17f, 0.07f, 30f)] // the bar's floor puts the needle at 25.2, clamped up to 30
    [InlineData(0.5f, 0.4f, 144f)]
    [InlineData(0.8f, 0.7f, 252f)]
    [InlineData(1f, 0.7f, 252f)] // the red line: the bar stops at 0.7
    public void TheBarFollowsTheSmoothedRevsWithinItsRangeAndTheNeedleFollowsTheBar(float revs, float fill, float needleAngle)
    {
        var (gauge, bar, needle, _, _) = Gauge();
        car.Controller.Revs = revs;
        // At a rate of 5 per second, four seconds leave next to nothing of the gap, so the settled
        // values can be compared to three decimals.
        Host.RunSeconds(4f);
        Assert.Equal(revs, gauge.SmoothedRevs, 3);
        Assert.Equal(fill, bar.FillAmount, 3);
        Assert.Equal(needleAngle, needle.Rotation, 1);
    }

    [Fact]
    public void TheRevsSmoothAtFivePerSecondAndTheNeedleTrailsTheBarByAFrame()
    {
        var (gauge, bar, needle, _, _) = Gauge();
        car.Controller.Revs = 0.8f;
        Host.Step();
        // One step from zero: the gap of 0.8 times the rate times the frame time.
        Assert.Equal(0.8f * 5f * FrameTime, gauge.SmoothedRevs, 4);
        Assert.Equal(30f, needle.Rotation, 3);
        // Read before the next step, because the needle's next angle comes from the fill of the
        // frame before, times 360 and held between 30 and 300.
        var fill = bar.FillAmount;
        Host.Step();
        Assert.Equal(Math.Clamp(fill * 360f, 30f, 300f), needle.Rotation, 3);
    }

    [Fact]
    public void AWronglyFilledImageIsReportedEveryFrameAndTheTextsStay()
    {
        var (_, _, _, speed, gear) = Gauge(ImageType.Simple);
        car.Controller.currentSpeed = 30f;
        // Capturing starts after the two frames run by Gauge, so the count of three covers the
        // frames below alone. The texts stay empty although the speed is 30, as the gauge gives up
        // before it writes them.
        using var log = Log.Capture();
        Host.Run(3);
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count(m => m == RPM.RadialWarning));
        Assert.Equal("", speed.Value);
        Assert.Equal("", gear.Value);
    }

    [Fact]
    public void TheGaugeWaitsForThePlayersCar()
    {
        // The tag has to go before Gauge runs its frames, or the gauge would already hold the car.
        // The bar then keeps the full fill it was created with.
        car.Root.Tag = "Untagged";
        var (_, bar, _, speed, _) = Gauge();
        car.Controller.Revs = 1f;
        Host.Run(10);
        Assert.Equal("", speed.Value);
        Assert.Equal(1f, bar.FillAmount);
    }

    /// <summary>
    /// The counter sits on the canvas and not on the panel it hides. On the panel it would stop
    /// updating as soon as it switched the panel off.
    /// </summary>
    private static (FPSCounter Counter, SceneObject Panel) Counter()
    {
        var canvas = UIFactory.Canvas("Counter");
        var counter = canvas.AddComponent<FPSCounter>();
        counter.panel = UIFactory.Element(canvas, "Panel").SceneObject;
        counter.text = UIFactory.Label(counter.panel, "", 20f);
        return (counter, counter.panel);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheCounterPanelShowsOnlyWhenDisplayFpsIsOne(int stored, bool shown)
    {
        ProfileStore.Current.SetInt("Display FPS", stored);
        var (counter, panel) = Counter();
        // Three frames of 1/32 s make 0.094 s, still within the first 0.1 s, in which the figure
        // is not smoothed.
        for (var i = 0; i < 3; i++)
            Application.Frame(1f / 32f);
        Assert.Equal(shown, panel.ActiveSelf);
        // Hidden or not, the figure keeps counting.
        Assert.Equal("32 fps", counter.text!.Value);
    }

    [Fact]
    public void TheCounterStartsUnsmoothedThenSmoothsAndTruncates()
    {
        var (counter, _) = Counter();
        Application.Frame(1f / 32f);
        Assert.Equal("32 fps", counter.text!.Value);
        Application.Frame(1f / 32f);
        Application.Frame(1f / 32f);
        Application.Frame(1f / 32f);
        Assert.True(Time.TimeSinceSceneLoad >= 0.1f);
        // Past the first 0.1 s a faster frame only moves the figure by frame time × SmoothSpeed of the gap.
        Application.Frame(1f / 128f);
        // The gap of 96 times 1/128 is 0.75, so the figure becomes 32.75. The text must read 32,
        // where rounding would give 33.
        var expected = 32f + (128f - 32f) * (1f / 128f);
        Assert.Equal(expected, counter.SmoothFps, 3);
        Assert.Equal(((int)expected).ToString() + " fps", counter.text.Value);
    }

    [Theory]
    [InlineData(1024, 768, 0f)] // 4:3 matches the width
    [InlineData(1280, 800, 0f)] // 16:10 too
    [InlineData(1280, 720, 0.5f)] // 16:9 keeps the editor's weight
    [InlineData(2560, 1080, 0.5f)]
    public void NarrowScreensScaleTheCanvasByWidth(int width, int height, float match)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        try
        {
            var canvas = UIFactory.Canvas("HUD");
            var scaler = canvas.GetComponent<CanvasScaler>()!;
            // A weight of 0.5 set beforehand tells the two outcomes apart: narrow screens
            // overwrite it with 0, wider ones leave it.
            scaler.MatchWidthOrHeight = 0.5f;
            canvas.AddComponent<CanvasScale>();
            Host.Step();
            Assert.Equal(match, scaler.MatchWidthOrHeight);
        }
        finally
        {
            // The screen size is static and outlives the test, so it is put back even when the
            // check fails.
            Application.ScreenWidth = 1280;
            Application.ScreenHeight = 720;
        }
    }

    [Fact]
    public void TheRotatorCirclesItsObjectAroundTheTarget()
    {
        var target = new SceneObject("Turntable");
        target.Transform.Position = new Vector3(5f, 0f, 5f);
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(5f, 2f, -5f);
        camera.AddComponent<CameraRotator>().target = target;
        // The offset starts at (0, 2, -10), a circle of radius 10. A quarter turn in 4.5 s means
        // 20 degrees per second.
        Host.RunSeconds(4.5f);
        var offset = camera.Transform.Position - target.Transform.Position;
        Assert.Equal(10f, new Vector2(offset.X, offset.Z).Length(), 3);
        Assert.Equal(2f, offset.Y, 4);
        // 90 degrees clockwise seen from above: from behind the target round to its left.
        Assert.Equal(-10f, offset.X, 1);
        Assert.Equal(0f, offset.Z, 1);
    }
}
