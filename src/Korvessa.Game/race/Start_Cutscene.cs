using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// The optional intro: scene cameras show the track one shot after another, each drifting, under a
/// banner naming the track and the driver; a skip button comes up after a delay, and the start panel
/// is requested at the end of every pass of the shots or on skip.
/// </summary>
public sealed class Start_Cutscene : Behaviour
{
    public SceneObject? banner;
    public SceneObject? skipButton;
    public Text? trackName;
    public Text? detailInfo;
    public float skipDelay = 7f;
    public Cutscene_Camera[] cutsceneCamera = Array.Empty<Cutscene_Camera>();
    public int currentCamera;
    public Camera? mainCamera;

    /// <summary>How many times the intro has asked for the start panel.</summary>
    public int StartPanelRequests { get; private set; }

    protected override void OnStart()
    {
        skipButton?.SetActive(false);
        HideShots();
        StartSequence(Shots());
        StartSequence(Intro());
    }

    private IEnumerator Intro()
    {
        yield return Wait.EndOfFrame;
        var rig = SceneObject.FindFirst<SmoothFollow2>();
        mainCamera = rig?.SceneObject.GetComponentInChildren<Camera>();
        if (mainCamera != null)
            mainCamera.Enabled = false;
        banner?.SetActive(true);
        var race = SceneObject.FindFirst<Race_Manager>();
        if (trackName != null && race != null)
            trackName.Value = race.trackName;
        if (detailInfo != null)
            detailInfo.Value = "Driver Name: " + (SceneObject.FindWithTag("Player")?.GetComponent<Car_Position>()?.RacerName ?? "");
        yield return Wait.Seconds(skipDelay);
        skipButton?.SetActive(true);
    }

    private IEnumerator Shots()
    {
        var playable = false;
        foreach (var shot in cutsceneCamera)
            playable |= shot.duration > 0f;

        while (true)
        {
            // Without a shot that lasts, the intro would spin in one frame for ever: go straight to the panel.
            if (playable)
            {
                for (var a = 0; a < cutsceneCamera.Length; a++)
                {
                    HideShots();
                    var shot = cutsceneCamera[a];
                    shot.camera?.SetActive(true);
                    var camera = shot.camera?.GetComponent<Camera>();
                    if (camera != null)
                        camera.FieldOfView = shot.fieldOfView;
                    currentCamera = a;
                    yield return Wait.Seconds(shot.duration);
                }
            }

            RequestStartPanel();
            banner?.SetActive(false);
            skipButton?.SetActive(false);
            if (!playable)
                yield break;
        }
    }

    private void RequestStartPanel()
    {
        StartPanelRequests++;
        SceneObject.FindFirst<Race_Manager>()?.Show_StartUI();
    }

    private void HideShots()
    {
        foreach (var shot in cutsceneCamera)
            shot.camera?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if ((uint)currentCamera >= (uint)cutsceneCamera.Length)
            return;
        var shot = cutsceneCamera[currentCamera];
        if (shot.camera == null)
            return;
        var t = shot.camera.Transform;
        var step = shot.intensity * Time.DeltaTime;
        var along = shot.direction switch
        {
            Move_Direction.Up => t.Up,
            Move_Direction.Side => -t.Right,
            _ => t.Forward,
        };
        t.Position += along * step;
    }

    /// <summary>The skip button: the start panel comes up; the shots keep playing behind it.</summary>
    public void Skip_Cutscene()
    {
        RequestStartPanel();
        banner?.SetActive(false);
        skipButton?.SetActive(false);
    }

    /// <summary>Ends the intro: the chase camera comes back and the intro object goes.</summary>
    public void Start_Race()
    {
        HideShots();
        if (mainCamera != null)
            mainCamera.Enabled = true;
        SceneObject.Destroy(SceneObject);
    }
}
