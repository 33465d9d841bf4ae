using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>
    /// The race itself: the race manager with the field and the grid, its HUD and start/result
    /// panel, the countdown on the gantry's lamps, the intro, the reset key, and the minimap arrows
    /// (left out of every race camera).
    /// </summary>
    public static void AddRaceControl(RaceRigContext rig)
    {
        var options = rig.Options;
        var race = new SceneObject("Race Manager").AddComponent<Race_Manager>();
        race.levelID = rig.Track.LevelId;
        race.trackName = rig.Track.Title;
        race.totalLaps = options.TotalLaps;
        race.startCutscene = options.Intro && rig.Track.IntroShots.Length > 0;
        race.playerPrefabs = PlayerPrefabs(rig);
        race.racerPrefabs = rig.Cars.GetRange(1, rig.Cars.Count - 1).ToArray();
        race.spawnPositions = rig.GridSlots.ToArray();
        race.playerArrow = rig.Markers!.ArrowTemplate("Player Arrow", UIStyle.Default.Accent);
        race.racerArrow = rig.Markers.ArrowTemplate("Racer Arrow", new Color(0.85f, 0.9f, 1f));
        rig.RaceManager = race;

        AddRaceHud(rig, race);
        AddRacePanel(rig, race);
        AddCountdown(rig);
        if (race.startCutscene)
            AddIntro(rig);

        var reset = race.SceneObject.AddComponent<Player_Reset>();
        reset.groundLayers = Layers.Mask(Layers.Track);
        if (rig.MainCamera != null)
            rig.MainCamera.CullingMask &= ~Layers.Mask(Layers.Minimap);
    }

    /// <summary>
    /// Every car of the garage in its order, as the race manager picks the player's by "CarID"; the
    /// chosen car (already built, in the player's paint) stands at its own place, and also where the
    /// manager will look when this run races another car than the stored one (--car).
    /// </summary>
    public static SceneObject[] PlayerPrefabs(RaceRigContext rig)
    {
        var chosen = PlayerCarId(rig.Options);
        var prefabs = new SceneObject[Cars.CarCatalogue.Count];
        for (var id = 0; id < prefabs.Length; id++)
        {
            var car = Cars.CarCatalogue.Get(id);
            prefabs[id] = id == chosen ? rig.Cars[0] : Cars.CarCatalogue.CreateTemplate(id, car.DefaultPaint, "Player");
        }

        var stored = ProfileStore.Current.GetInt("CarID");
        prefabs[Cars.CarCatalogue.TryGet(stored, out _) ? stored : 0] = rig.Cars[0];
        return prefabs;
    }

    /// <summary>
    /// The countdown: 3, 2, 1 and GO in the middle of the screen, each shrinking, the gantry's lamps
    /// lit red for the numbers and green for the go, a short beep for each number and a long one for the go.
    /// </summary>
    public static void AddCountdown(RaceRigContext rig)
    {
        var s = UIStyle.Default;
        var canvas = UIFactory.Canvas("Countdown", sortOrder: 20);
        var counter = canvas.AddComponent<Start_Counter>();
        string[] numbers = ["3", "2", "1", "GO!"];
        var red = new Color(1f, 0.12f, 0.08f);
        var green = new Color(0.2f, 1f, 0.35f);
        counter.counters = new SceneObject[numbers.Length];
        counter.colors = new Color[numbers.Length];
        counter.emissionIntensity = new float[numbers.Length];
        counter.counterClips = new AudioClip?[numbers.Length];
        var beep = CountdownBeeps.Number();
        for (var a = 0; a < numbers.Length; a++)
        {
            var go = a == numbers.Length - 1;
            var label = UIFactory.Label(canvas, numbers[a], s.HugeSize * 2f, TextAnchor.MiddleCenter, s.DisplayFont, go ? green : s.Text, "Count " + numbers[a]);
            label.RectTransform.Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(600f, 260f));
            label.OutlineWidth = 4f;
            label.SceneObject.SetActive(false);
            counter.counters[a] = label.SceneObject;
            counter.colors[a] = go ? green : red;
            counter.emissionIntensity[a] = go ? 3f : 1.5f + 0.5f * a;
            counter.counterClips[a] = go ? CountdownBeeps.Go() : beep;
        }

        var source = canvas.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.Volume = 0.8f;
        counter.counterAudio = source;

        // The gantry's lamps get a material of their own, so lighting them leaves the other lamps alone.
        var lamps = rig.Scene.FindByName(StartLampsName, includeInactive: true)?.GetComponent<MeshRenderer>();
        if (lamps != null)
        {
            lamps.IsStatic = false;
            var material = MaterialLibrary.Emissive("Start Lamps", Color.White, Color.White);
            lamps.SharedMaterial = material;
            counter.lightMaterials = [material];

            // The same five lamps over the countdown's numbers, for a grid the camera sees from behind.
            var housing = UIFactory.RoundedRect(canvas, "Start Lamps", Palette.Black.WithAlpha(0.85f), 16f);
            housing.RectTransform.Place(new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(330f, 76f));
            var display = canvas.AddComponent<StartLamps_UI>();
            display.lampMaterial = material;
            display.counter = counter;
            display.housing = housing.SceneObject;
            housing.SceneObject.SetActive(false);
            display.lamps = new Image?[5];
            for (var i = 0; i < 5; i++)
            {
                var lamp = UIFactory.Icon(housing.SceneObject, ProceduralSprites.Circle, Color.White, "Lamp " + (i + 1));
                lamp.RectTransform.Place(new Vector2(0.5f), new Vector2((i - 2) * 62f, 0f), new Vector2(50f, 50f));
                display.lamps[i] = lamp;
            }
        }
    }

    /// <summary>
    /// The intro: the track's shots, each a camera that drifts, under a banner naming the track and
    /// the driver, with a skip button that comes up after a few seconds.
    /// </summary>
    public static void AddIntro(RaceRigContext rig)
    {
        var s = UIStyle.Default;
        var intro = new SceneObject("Intro").AddComponent<Start_Cutscene>();
        var shots = rig.Track.IntroShots;
        intro.cutsceneCamera = new Cutscene_Camera[shots.Length];
        for (var i = 0; i < shots.Length; i++)
        {
            var shot = shots[i];
            var o = new SceneObject("Intro Shot " + (i + 1));
            o.Transform.SetPositionAndRotation(shot.Position, GameMath.LookRotation(shot.LookAt - shot.Position, Vector3.UnitY));
            o.SetActive(false);
            var camera = o.AddComponent<Camera>();
            camera.NearClip = 0.3f;
            camera.FarClip = FarClip;
            camera.LayerCullDistances = LayerCullDistances();
            camera.CullingMask = ~Layers.Mask(Layers.Minimap);
            intro.cutsceneCamera[i] = new Cutscene_Camera
            {
                camera = o, direction = shot.Direction, duration = shot.Seconds, fieldOfView = shot.FieldOfView, intensity = shot.Drift,
            };
        }

        var canvas = UIFactory.Canvas("Intro Banner", sortOrder: 15);
        var banner = UIFactory.Element(canvas, "Banner");
        banner.Stretch();
        // Letterbox bars frame the shots as a film.
        Bar(banner.SceneObject, "Bar Top", 0f);
        Bar(banner.SceneObject, "Bar Bottom", 1f);
        var plate = UIFactory.Panel(banner.SceneObject, "Title Plate").Place(new Vector2(0f, 1f), new Vector2(40f, -100f), new Vector2(560f, 118f));
        var strip = UIFactory.RoundedRect(plate.SceneObject, "Accent", s.Accent, 4f);
        strip.RectTransform.Place(TopLeft, new Vector2(22f, 20f), new Vector2(8f, 78f));
        intro.trackName = UIFactory.Label(plate.SceneObject, "", s.TitleSize, TextAnchor.MiddleLeft, s.DisplayFont, name: "Track Name");
        intro.trackName.RectTransform.Place(TopLeft, new Vector2(46f, 14f), new Vector2(500f, 52f));
        intro.detailInfo = UIFactory.Label(plate.SceneObject, "", s.LabelSize, TextAnchor.MiddleLeft, s.BodyFont, s.TextDim, "Driver");
        intro.detailInfo.RectTransform.Place(TopLeft, new Vector2(46f, 66f), new Vector2(500f, 36f));
        banner.SceneObject.SetActive(false);
        intro.banner = banner.SceneObject;

        var skip = UIFactory.Button(canvas, "SKIP INTRO", primary: false, name: "Skip Button");
        skip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-40f, -96f), new Vector2(200f, 52f));
        skip.OnClick.Add(intro.Skip_Cutscene);
        intro.skipButton = skip.SceneObject;
        var focus = skip.SceneObject.AddComponent<Panel_Focus>();
        focus.controls = new Selectable?[] { skip };
    }

    // A black band across the whole width at the top (y 0) or bottom (y 1) of the screen.
    private static void Bar(SceneObject parent, string name, float y)
    {
        var bar = UIFactory.Image(parent, name, null, Palette.Black).RectTransform;
        bar.AnchorMin = new Vector2(0f, y);
        bar.AnchorMax = new Vector2(1f, y);
        bar.Pivot = new Vector2(0.5f, y);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = new Vector2(0f, 64f);
    }
}
