/*
 * Checks CarFigures, Track_Info, Loading_Bar, Slide_In and Garage_Camera. Plain calculations are
 * called directly with numbers, while components go on fresh objects, run for some frames through
 * Host and are then read back. The constructor installs a VirtualInput, which the camera test uses
 * to move pointer and stick, and loads an empty Garage scene, whose name the loading test watches
 * to see when the track takes over.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Game.Tests.Menu;

/// <summary>The garage's own pieces: the car figures and bars, the track line, the loading bar, sliding panels and the showroom camera.</summary>
public sealed class GarageComponentTests : GameFixture
{
    private readonly VirtualInput input = new();

    public GarageComponentTests()
    {
        InputManager.Source = input;
        SceneManager.Register("Garage", _ => { });
        SceneManager.LoadScene("Garage");
    }

    /// <summary>
    /// Gives all wheels the same grip through the last value of each friction curve. The default
    /// front drive leaves two wheels driven.
    /// </summary>
    private static SceneObject Car(float mass, float power, float maxSpeed, float sideGrip, float forwardGrip = 2f, DriveType drive = DriveType.Front)
    {
        var car = new TestCar(withGround: false);
        car.Body.Mass = mass;
        car.Controller.enginePower = power;
        car.Controller.maxSpeed = maxSpeed;
        car.Controller.driveWheels = drive;
        foreach (var w in car.Wheels)
        {
            w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.8f, forwardGrip);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.8f, sideGrip);
        }

        return car.Root.MakeTemplate();
    }

    [Fact]
    public void FiguresComeFromTheTuningAndTheDriveWheelsGripCapsThePull()
    {
        // The other four cars each change one argument of this one, so a difference in a figure
        // has a single cause.
        var baseline = CarFigures.Of(Car(1200f, 1000f, 74f, 1.9f));
        var faster = CarFigures.Of(Car(1200f, 1000f, 120f, 1.9f));
        var stronger = CarFigures.Of(Car(1200f, 1500f, 74f, 1.9f));
        var heavier = CarFigures.Of(Car(1800f, 1000f, 74f, 1.9f));
        var grippier = CarFigures.Of(Car(1200f, 1000f, 74f, 2.6f));

        Assert.Equal(74f, baseline.TopSpeed);
        Assert.Equal(120f, faster.TopSpeed);
        Assert.True(stronger.Acceleration > baseline.Acceleration);
        Assert.True(heavier.Acceleration < baseline.Acceleration);
        Assert.True(heavier.Handling < baseline.Handling);
        Assert.True(grippier.Handling > baseline.Handling);

        // Past what two slippery driven wheels can put down, more power adds nothing; four wheels can use it.
        var slippery = CarFigures.Of(Car(1200f, 20000f, 74f, 1.9f, forwardGrip: 0.5f));
        var slipperier = CarFigures.Of(Car(1200f, 40000f, 74f, 1.9f, forwardGrip: 0.5f));
        var allWheels = CarFigures.Of(Car(1200f, 40000f, 74f, 1.9f, forwardGrip: 0.5f, drive: DriveType.AllWheels));
        // Doubling the power from 20000 to 40000 changes nothing here, so grip and not the engine
        // sets the figure.
        Assert.Equal(slippery.Acceleration, slipperier.Acceleration, 3);
        // Four driven wheels instead of two can put down about twice the pull; 1.9 leaves some
        // margin.
        Assert.True(allWheels.Acceleration > slipperier.Acceleration * 1.9f);
    }

    [Fact]
    public void BarsRunFromShortForTheWeakestToFullForTheStrongest()
    {
        // The first index of the result is the car, the second the figure in constructor order.
        // Bars run linearly from 0.2 to 1: 105 lies half way between 70 and 140, so 0.2 + 0.8 ×
        // 0.5 = 0.6.
        var bars = CarFigures.Bars(new[] { new CarFigures(70f, 3f, 10f), new CarFigures(140f, 6f, 10f), new CarFigures(105f, 4.5f, 10f) });
        Assert.Equal(0.2f, bars[0, 0], 4);
        Assert.Equal(1f, bars[1, 0], 4);
        Assert.Equal(0.6f, bars[2, 0], 4);
        Assert.Equal(1f, bars[1, 1], 4);
        // All alike: every bar half way, none empty.
        Assert.All(new[] { bars[0, 2], bars[1, 2], bars[2, 2] }, b => Assert.Equal(0.6f, b, 4));
        // A lone car is both weakest and strongest, a range of zero, and gets the same middle
        // value.
        Assert.Equal(0.6f, CarFigures.Bars(new[] { new CarFigures(70f, 3f, 10f) })[0, 1], 4);
    }

    /// <summary>
    /// Length is in metres and lap time in seconds. A zero length, zero laps, or a best lap of zero
    /// or NaN drops its part of the line. Rounding comes before the split into minutes, so 59.996
    /// reads 1:00.00 and not 0:60.00.
    /// </summary>
    [Theory]
    [InlineData(2140f, 3, 0f, "2.1 km  ·  3 laps")]
    [InlineData(2140f, 1, 72.4f, "2.1 km  ·  1 lap  ·  best 1:12.40")]
    [InlineData(0f, 3, 59.996f, "3 laps  ·  best 1:00.00")]
    [InlineData(0f, 0, float.NaN, "")]
    [InlineData(980f, 2, 605.25f, "1.0 km  ·  2 laps  ·  best 10:05.25")]
    public void TheTrackLineShowsLengthLapsAndABestLapOnlyOnceThereIsOne(float length, int laps, float best, string shown)
    {
        Assert.Equal(shown, Track_Info.Describe(length, laps, best));
    }

    [Fact]
    public void TheTrackLineReadsTheBestLapOfItsOwnTrack()
    {
        ProfileStore.Current.SetFloat("BestLap_Level_1", 83.5f);
        var line = new SceneObject("Line").AddComponent<Text>();
        var info = new SceneObject("Info").AddComponent<Track_Info>();
        // Selects the key "BestLap_Level_1"; the stored 83.5 seconds read 1:23.50.
        info.levelIndex = 1;
        info.laps = 3;
        info.infoText = line;
        Host.Step();
        Assert.Equal("3 laps  ·  best 1:23.50", line.Value);
    }

    [Fact]
    public void TheLoadingBarFollowsTheLoadAndNeverMovesBack()
    {
        SceneManager.Register("Track", Steps);
        var bar = new SceneObject("Loading").AddComponent<Loading_Bar>();
        bar.fill = new SceneObject("Fill").AddComponent<Image>();
        bar.percent = new SceneObject("Percent").AddComponent<Text>();
        Host.Step();
        Assert.Equal(0f, bar.fill.FillAmount);

        SceneManager.LoadSceneAsync("Track");
        var seen = new List<float>();
        while (SceneManager.ActiveSceneName == "Garage")
        {
            Host.Step();
            // Skips the step in which the track takes over. That is why the list ends at 0.5
            // although the bar reached 75% in that step, as the text shows.
            if (bar.SceneObject.IsAlive && SceneManager.ActiveSceneName == "Garage")
                seen.Add(bar.fill.FillAmount);
        }

        // Each frame shows what the builds before it reached; the last frame of the garage shows 75%.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f }, seen);
        Assert.Equal("75%", bar.percent.Value);
    }

    /// <summary>
    /// The last value is 0.75, so the load completes because the builder ends, not because it
    /// reports 1.
    /// </summary>
    private static IEnumerable<float> Steps(Scene scene)
    {
        yield return 0.25f;
        yield return 0.5f;
        yield return 0.75f;
    }

    [Fact]
    public void APanelSlidesInAndSettlesAtItsPlaceEvenWhileTheGameIsPaused()
    {
        var canvas = UIFactory.Canvas();
        var panel = UIFactory.Element(canvas, "Panel");
        panel.AnchoredPosition = new Vector2(40f, 10f);
        var slide = panel.SceneObject.AddComponent<Slide_In>();
        slide.offset = new Vector2(-400f, 0f);
        panel.SceneObject.SetActive(false);
        // With game time stopped, the slide can only advance on unscaled time.
        Time.TimeScale = 0f;

        panel.SceneObject.SetActive(true);
        // Checked before any frame runs: enabling alone must put the panel at 40 - 400 = -360, or
        // it would flash at its resting place.
        Assert.Equal(new Vector2(-360f, 10f), panel.AnchoredPosition);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Host.Run(4);
        // After four frames the panel must be on its way, neither at the start nor at the end.
        Assert.InRange(panel.AnchoredPosition.X, -359f, 39f);
        Host.Run(30);
        Assert.Equal(new Vector2(40f, 10f), panel.AnchoredPosition);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);

        // Shown again, it slides from the same place to the same place.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(-360f, 10f), panel.AnchoredPosition);
    }

    [Fact]
    public void TheShowroomCameraOrbitsTurnsWithDragAndStickButNotThroughAPanel()
    {
        var camera = new SceneObject("Camera").AddComponent<Garage_Camera>();
        camera.resumeDelay = 1f;
        Host.Run(2);
        var yaw = camera.yaw;
        Host.Run(60);
        Assert.True(camera.yaw > yaw, "the camera circles on its own");
        // Whatever the yaw, the camera stays on a sphere around its target.
        Assert.Equal(camera.distance, Vector3.Distance(camera.Transform.Position, camera.target), 3);

        // A drag on empty screen turns it at once and stops the orbit while held.
        input.PointerPosition = new Vector2(600f, 400f);
        input.SetPointerButton(0, true);
        // This frame only registers the press, so the next one measures the full 100 pixels from
        // 600 to 700.
        Host.Step();
        yaw = camera.yaw;
        input.PointerPosition = new Vector2(700f, 400f);
        Host.Step();
        Assert.Equal(yaw + 100f * camera.dragSensitivity, camera.yaw, 2);
        yaw = camera.yaw;
        // The button is still down and the pointer still, so neither the drag nor the orbit may
        // change the yaw.
        Host.Run(30);
        Assert.Equal(yaw, camera.yaw, 2);
        input.SetPointerButton(0, false);

        // A press that starts on a panel belongs to the panel.
        var canvas = UIFactory.Canvas();
        var panel = UIFactory.Panel(canvas, "Panel");
        panel.Place(Vector2.Zero, Vector2.Zero, new Vector2(400f, 720f), Vector2.Zero);
        input.PointerPosition = new Vector2(100f, 300f);
        // A frame with the button up ends the earlier drag and brings the pointer over the panel
        // before the new press. Both pointer positions used here lie within the panel's 400 by 720
        // area.
        Host.Step();
        input.SetPointerButton(0, true);
        Host.Step();
        yaw = camera.yaw;
        input.PointerPosition = new Vector2(300f, 300f);
        Host.Step();
        Assert.False(camera.IsDragging);
        input.SetPointerButton(0, false);

        // The right stick turns it, and the tilt stays within its limits.
        input.PadLook = new Vector2(1f, -1f);
        yaw = camera.yaw;
        Host.Run(120);
        input.PadLook = Vector2.Zero;
        // The second condition accepts a yaw that has come round to a smaller number during the
        // long turn.
        Assert.True(GameMath.DeltaAngle(yaw, camera.yaw) > 60f || camera.yaw < yaw);
        // Two seconds or more of downward stick would carry the tilt past its limit; it has to
        // stop exactly there.
        Assert.Equal(camera.maxPitch, camera.pitch, 3);
    }
}
