using System.Collections;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// The countdown: shows the numbers one after another, each shrinking, recolours the start lamps and
/// beeps for every number, wakes the scenery movers on the last one, then turns the place markers on
/// as the race manager's setting says.
/// </summary>
public sealed class Start_Counter : Behaviour
{
    private static readonly int EmissionColor = Shader.PropertyToID("_EmissionColor");
    private static readonly int MainColor = Shader.PropertyToID("_Color");

    public float fadeSpeed = 0.5f;
    public Color[] colors = Array.Empty<Color>();
    public Material[] lightMaterials = Array.Empty<Material>();
    public float[] emissionIntensity = Array.Empty<float>();
    public SceneObject[] counters = Array.Empty<SceneObject>();
    public int currentCount;
    public bool startCounter;
    public AudioSource? counterAudio;
    public float timeScale;

    /// <summary>Optional beep per number (the last one longer and higher); without them the source's own clip plays.</summary>
    public AudioClip?[] counterClips = Array.Empty<AudioClip?>();

    protected override void OnStart()
    {
        foreach (var m in lightMaterials)
        {
            m.SetColor(EmissionColor, Color.White);
            m.SetColor(MainColor, Color.White);
        }
    }

    /// <summary>Begins the countdown sequence.</summary>
    public void StartCounter() => StartSequence(Count());

    private IEnumerator Count()
    {
        startCounter = true;
        counterAudio = SceneObject.GetComponent<AudioSource>();
        HideAll();
        for (var a = 0; a < counters.Length; a++)
        {
            currentCount = a;
            HideAll();
            counters[a].SetActive(true);
            foreach (var m in lightMaterials)
            {
                var k = emissionIntensity[a];
                var c = colors[a];
                m.SetColor(EmissionColor, new Color(c.R * k, c.G * k, c.B * k, c.A * k));
                m.SetColor(MainColor, c);
            }

            if (counterAudio != null)
            {
                if (a < counterClips.Length && counterClips[a] != null)
                    counterAudio.Clip = counterClips[a];
                counterAudio.Play();
            }

            if (a == counters.Length - 1)
                ActivateMovers();
            yield return Wait.Seconds(timeScale);
        }

        HideAll();
        var race = SceneObject.FindFirst<Race_Manager>();
        var show = race != null && race.showLocalPosition;
        foreach (var car in SceneObject.FindAll<Car_Position>())
            car.displayPosition = show;

        var audio = SceneObject.FindFirst<EasyCarAudio>();
        yield return Wait.Seconds(audio?.startSkidDuration ?? 0f);
        SceneObject.SetActive(false);
    }

    // The scenery movers (spectators and the like) start walking on the last number.
    private void ActivateMovers()
    {
        foreach (var mover in SceneObject.FindAll<NavMover>())
            mover.ActivateMover();
        MoversActivated++;
    }

    /// <summary>How many times the movers were woken (once per countdown).</summary>
    public int MoversActivated { get; private set; }

    private void HideAll()
    {
        foreach (var c in counters)
            c.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!startCounter || (uint)currentCount >= (uint)counters.Length)
            return;
        var shrink = Time.DeltaTime * fadeSpeed;
        var shown = counters[currentCount];
        var rect = shown.GetComponent<RectTransform>();
        if (rect != null)
        {
            if (rect.Scale.X > 0f)
                rect.Scale -= new Vector2(shrink);
        }
        else if (shown.Transform.LocalScale.X > 0f)
        {
            shown.Transform.LocalScale -= new Vector3(shrink);
        }
    }
}
