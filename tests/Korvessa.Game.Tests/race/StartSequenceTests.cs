/*
 * Checks the two things that happen before the cars go: the countdown, and the optional camera
 * intro that leads to the start panel. Countdown tests start the counter directly and follow it
 * second by second. Intro tests build a scene with startCutscene on, add shots through the Intro
 * helper before the first frame, and then compare the active shot with the time that has passed.
 * Because the checks depend on elapsed time, changing one wait shifts the checks after it.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Game.Tests.Race;

public sealed class StartSequenceTests : GameFixture
{
    [Fact]
    public void TheCountdownShowsEachNumberInTurnRecoloursTheLampsAndWakesTheMoversOnTheLast()
    {
        var race = new RaceScene(racers: 2);
        var lamp = new Material(Shader.Lit);
        // The lamp is attached before the first frame so that the counter's start-up can reset it;
        // both colours are then white until counting begins.
        race.Counter.lightMaterials = new[] { lamp };
        Host.Run(2);
        Assert.Equal(Color.White, lamp.GetColor("_Color"));
        Assert.Equal(Color.White, lamp.GetColor("_EmissionColor"));

        race.Counter.StartCounter();
        for (var a = 0; a < 4; a++)
        {
            // One step plus 0.98 seconds makes about a second per pass, so each pass begins just
            // as the next number is due and the step brings it up.
            Host.Step();
            Assert.Equal(a, race.Counter.currentCount);
            Assert.Equal(new[] { a }, ShownNumbers(race));
            var c = race.Counter.colors[a];
            Assert.Equal(c, lamp.GetColor("_Color"));
            // The intensity of 2 scales all four channels, alpha included, so a channel at 1
            // reaches the emission colour as 2.
            Assert.Equal(new Color(c.R * 2f, c.G * 2f, c.B * 2f, c.A * 2f), lamp.GetColor("_EmissionColor"));
            // The movers wake when the last number appears, not when the countdown has finished.
            Assert.Equal(a == 3 ? 1 : 0, race.Counter.MoversActivated);
            Host.RunSeconds(0.98f);
        }

        // The four passes take just under four seconds; this extra tenth carries the counter past
        // the end of the last number, which must then be hidden as well.
        Host.RunSeconds(0.1f);
        Assert.Empty(ShownNumbers(race));
    }

    [Fact]
    public void EachNumberBeepsWithItsOwnClipTheGoLongerThanTheRest()
    {
        var race = new RaceScene(racers: 2);
        var source = race.Counter.SceneObject.AddComponent<Engine.Audio.AudioSource>();
        // Without this the source could be playing on its own account, and IsPlaying would prove
        // nothing about the counter.
        source.PlayOnAwake = false;
        // At 48,000 samples a second, 4,800 samples last 0.1 seconds and 28,800 last 0.6. Playback
        // is therefore checked one step after a number appears, as the short beep is over long
        // before the next one.
        var beep = Engine.Audio.AudioClip.Create("Beep", new float[4800], 1, 48_000);
        var go = Engine.Audio.AudioClip.Create("Go", new float[28_800], 1, 48_000);
        race.Counter.counterClips = new Engine.Audio.AudioClip?[] { beep, beep, beep, go };
        Host.Run(2);
        race.Counter.StartCounter();
        for (var a = 0; a < 4; a++)
        {
            Host.Step();
            Assert.Same(a == 3 ? go : beep, source.Clip);
            Assert.True(source.IsPlaying);
            Host.RunSeconds(0.98f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterTheCountdownPlaceMarkersFollowTheRaceSetting(bool show)
    {
        var race = new RaceScene(racers: 2);
        race.Manager.showLocalPosition = show;
        Host.Run(2);
        race.Counter.StartCounter();
        // At 3.5 seconds the last number is still showing, so the markers stay off whatever the
        // setting. A second later the countdown is over and the setting has been passed to both
        // cars.
        Host.RunSeconds(3.5f);
        Assert.False(race.Car(1).displayPosition);
        Host.RunSeconds(1f);
        Assert.Equal(show, race.Car(1).displayPosition);
        Assert.Equal(show, race.Player.displayPosition);
    }

    [Fact]
    public void ANumberShrinksWhileShownAndStopsAtZero()
    {
        var race = new RaceScene(racers: 2);
        // At 3 units a second, a number starting at scale 1 is at about 1 - 0.6 = 0.4 after 0.2
        // seconds.
        race.Counter.fadeSpeed = 3f;
        Host.Run(2);
        race.Counter.StartCounter();
        var number = race.Counter.counters[0].GetComponent<Engine.UI.Layout.RectTransform>()!;
        Host.RunSeconds(0.2f);
        Assert.InRange(number.Scale.X, 0.3f, 0.5f);
        Host.RunSeconds(0.6f);
        // Shrinking stops on the first frame at or below zero. The small negative allowance covers
        // the overshoot of that frame, for example 3 / 60 = 0.05 at sixty frames a second.
        Assert.InRange(number.Scale.X, -0.06f, 0f);
        var stopped = number.Scale.X;
        // Only 0.8 seconds have gone by, so the number is still on show and an unchanged scale
        // means that the shrinking itself has stopped.
        Host.Step();
        Assert.Equal(stopped, number.Scale.X);
    }

    [Fact]
    public void IntroShotsPlayInOrderDriftAndLoopBackRequestingTheStartPanelEachPass()
    {
        var race = new RaceScene(racers: 2, startCutscene: true);
        // The shots last 1, 2 and 1 seconds, so the changes fall at 1 and 3 seconds and a pass
        // ends at 4. The checks below come at about 0.5, 1.5, 2, 3.5, 4 and 4.6 seconds.
        var intro = Intro(race, (Move_Direction.Forward, 1f, 30f), (Move_Direction.Up, 2f, 50f), (Move_Direction.Side, 1f, 70f));
        Host.Run(2);
        Assert.Equal(new[] { true, false, false }, ShotsShown(intro));
        Assert.Equal(30f, Shot(intro, 0).FieldOfView);
        // With an intro the start panel stays hidden until the first pass ends or the intro is
        // skipped.
        Assert.False(race.StartUI.ActiveSelf);
        Assert.Equal("Coast", intro.trackName!.Value);
        Assert.Equal("Driver Name: You", intro.detailInfo!.Value);
        Assert.True(intro.banner!.ActiveSelf);

        var start = Shot(intro, 0).Transform.Position;
        Host.RunSeconds(0.5f);
        // Each shot drifts along its own axis at its intensity (4 units a second here).
        Assert.Equal(start.Z + 2f, Shot(intro, 0).Transform.Position.Z, 1);

        Host.RunSeconds(1f);
        Assert.Equal(1, intro.currentCamera);
        Assert.Equal(new[] { false, true, false }, ShotsShown(intro));
        Assert.Equal(50f, Shot(intro, 1).FieldOfView);
        var up = Shot(intro, 1).Transform.Position.Y;
        Host.RunSeconds(0.5f);
        Assert.True(Shot(intro, 1).Transform.Position.Y > up + 1.5f);

        Host.RunSeconds(1.5f);
        Assert.Equal(2, intro.currentCamera);
        var side = Shot(intro, 2).Transform.Position.X;
        Host.RunSeconds(0.5f);
        // A Side shot moves towards negative X. The margin of 1.5 is below the 2 units expected in
        // half a second, which leaves room for frame timing.
        Assert.True(Shot(intro, 2).Transform.Position.X < side - 1.5f);

        // End of the first pass: the panel is asked for, the banner goes, the shots start over.
        Host.RunSeconds(0.6f);
        Assert.Equal(1, intro.StartPanelRequests);
        Assert.True(race.StartUI.ActiveSelf);
        Assert.False(intro.banner.ActiveSelf);
        Assert.Equal(0, intro.currentCamera);
        // This reaches about 8.6 seconds, past the end of the second pass at 8, so the panel has
        // been requested a second time.
        Host.RunSeconds(4f);
        Assert.Equal(2, intro.StartPanelRequests);
        Assert.True(race.Manager.canStart);
    }

    [Fact]
    public void SkippingInTheFirstShotBringsUpThePanelAtOnceWhileTheShotsPlayOn()
    {
        var race = new RaceScene(racers: 2, startCutscene: true);
        var intro = Intro(race, (Move_Direction.Forward, 2f, 40f), (Move_Direction.Forward, 2f, 40f));
        intro.skipDelay = 0.5f;
        Host.Run(2);
        // The helper leaves the button active, so finding it hidden shows that the intro hid it
        // until skipDelay has passed.
        Assert.False(intro.skipButton!.ActiveSelf);
        Host.RunSeconds(0.6f);
        Assert.True(intro.skipButton.ActiveSelf);

        intro.Skip_Cutscene();
        // Banner and button go within the call itself, while the start panel needs frames to
        // appear.
        Assert.False(intro.banner!.ActiveSelf);
        Assert.False(intro.skipButton.ActiveSelf);
        Host.Run(2);
        Assert.True(race.StartUI.ActiveSelf);
        Assert.True(race.Manager.canStart);
        Assert.Equal(0, intro.currentCamera);
        // About 2.1 seconds in all, just past the first shot's 2 seconds: skipping did not stop
        // the sequence or restart its clock.
        Host.RunSeconds(1.5f);
        Assert.Equal(1, intro.currentCamera);
    }

    [Fact]
    public void TheStartButtonEndsTheIntroAndGivesBackTheChaseCamera()
    {
        var race = new RaceScene(racers: 2, startCutscene: true);
        var intro = Intro(race, (Move_Direction.Forward, 2f, 40f));
        var rig = new SceneObject("Chase").AddComponent<SmoothFollow2>();
        var chase = new SceneObject("Main Camera");
        // The main camera hangs below the follow rig, as a child. The intro has to find it there
        // to switch it off and to give it back later.
        chase.SetParent(rig.SceneObject, keepWorldPose: false);
        var mainCamera = chase.AddComponent<Engine.Rendering.Camera>();
        Host.Run(2);
        Assert.False(mainCamera.Enabled);

        // Skipping brings up the start panel without waiting for the two-second shot to end.
        intro.Skip_Cutscene();
        Host.Run(2);
        race.Manager.StartRace_Button();
        Host.Step();
        Assert.True(mainCamera.Enabled);
        Assert.False(intro.SceneObject.IsAlive);
        // The shot cameras are separate objects, not children of the intro, so destroying the
        // intro does not remove them; they have to be switched off themselves.
        Assert.False(intro.cutsceneCamera[0].camera!.ActiveSelf);
    }

    [Fact]
    public void AnIntroWithoutALastingShotGoesStraightToTheStartPanel()
    {
        var race = new RaceScene(racers: 2, startCutscene: true);
        // A single shot of zero length leaves nothing to play. One request after five frames shows
        // that the intro gives up instead of looping and asking again each frame.
        var intro = Intro(race, (Move_Direction.Forward, 0f, 40f));
        Host.Run(5);
        Assert.Equal(1, intro.StartPanelRequests);
        Assert.True(race.StartUI.ActiveSelf);
    }

    /// <summary>
    /// Sets up an intro from direction, duration and field of view per shot. It must be called
    /// before the host first runs, because the intro picks up its shots and the track name when it
    /// starts.
    /// </summary>
    private static Start_Cutscene Intro(RaceScene race, params (Move_Direction Direction, float Duration, float Fov)[] shots)
    {
        race.Manager.trackName = "Coast";
        var intro = new SceneObject("Intro").AddComponent<Start_Cutscene>();
        var canvas = Engine.UI.UIFactory.Canvas("Intro Canvas");
        intro.banner = Engine.UI.UIFactory.Element(canvas, "Banner").SceneObject;
        // Hidden here so that an active banner can only come from the intro itself.
        intro.banner.SetActive(false);
        intro.skipButton = Engine.UI.UIFactory.Element(canvas, "Skip").SceneObject;
        intro.trackName = Engine.UI.UIFactory.Label(intro.banner, "", 30f);
        intro.detailInfo = Engine.UI.UIFactory.Label(intro.banner, "", 20f);
        intro.cutsceneCamera = new Cutscene_Camera[shots.Length];
        for (var i = 0; i < shots.Length; i++)
        {
            var camera = new SceneObject("Shot " + i);
            // Shots stand 10 units apart along X, and the tests compare positions with the shot's
            // own earlier value, not with the origin.
            camera.Transform.Position = new Vector3(10f * i, 5f, 0f);
            camera.AddComponent<Engine.Rendering.Camera>();
            intro.cutsceneCamera[i] = new Cutscene_Camera
            {
                camera = camera, direction = shots[i].Direction, duration = shots[i].Duration, fieldOfView = shots[i].Fov, intensity = 4f,
            };
        }

        return intro;
    }

    private static Engine.Rendering.Camera Shot(Start_Cutscene intro, int i) => intro.cutsceneCamera[i].camera!.GetComponent<Engine.Rendering.Camera>()!;

    private static bool[] ShotsShown(Start_Cutscene intro) => Array.ConvertAll(intro.cutsceneCamera, s => s.camera!.ActiveSelf);

    /// <summary>
    /// Returns the indexes of all active labels, so a number left on screen beside the current one
    /// shows up as an extra entry and fails the comparison.
    /// </summary>
    private static int[] ShownNumbers(RaceScene race) =>
        Enumerable.Range(0, race.Counter.counters.Length).Where(i => race.Counter.counters[i].ActiveSelf).ToArray();
}
