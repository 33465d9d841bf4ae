using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Input;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// Runs a race on a track: builds the field on the grid, holds it until the countdown ends, keeps the
/// standings from the cars' progress keys, writes the race HUD and ends the race when the player
/// completes the last lap (the award for the player's place is stored).
/// </summary>
public sealed class Race_Manager : Behaviour
{
    public const string PositionWarning = "Please add -Position Info- text object in the -Race Manager- component";
    public const string LapWarning = "Please add -Lap Info- text object in the -Race Manager- component";

    public int levelID;
    public string trackName = "Level 1";
    public bool startCutscene;
    public bool showLocalPosition;
    public float timeScale = 1f;
    public int totalLaps = 3;
    public SceneObject? playerArrow;
    public SceneObject? racerArrow;
    public float yOffset = 10f;
    public float scale = 10f;
    public SceneObject? startUI;
    public SceneObject? raceUI;
    public SceneObject? raceFinishUI;
    public SceneObject? positionUI;
    public SceneObject? mobileControls;
    public KeyCode startKey = KeyCode.F;
    public Text? playerInfo;
    public Text? lapInfo;
    public Text?[] racerInfo = Array.Empty<Text?>();
    public SceneObject[] playerPrefabs = Array.Empty<SceneObject>();
    public SceneObject[] racerPrefabs = Array.Empty<SceneObject>();
    public SceneObject[] spawnPositions = Array.Empty<SceneObject>();

    private const int counterNumbers = 3;

    [NonCloned] public SceneObject[] totalRacerPrefabs = Array.Empty<SceneObject>();
    [NonCloned] public string[] racerNames = Array.Empty<string>();
    [NonCloned] public Car_Position[] carPositions = Array.Empty<Car_Position>();
    [NonCloned] public Car_Position? playerPosition;
    [NonCloned] public string playerName = "Player";
    [NonCloned] public List<Racer_Position> positions = new();
    [NonCloned] public List<Racer_Position> sortedPositions = new();
    [NonCloned] public bool canStart;
    [NonCloned] public bool dontGetKey;

    [NonCloned] private readonly char[] line = new char[96];
    [NonCloned] private EasyCarController? playerController;
    [NonCloned] private InputSystem? input;
    [NonCloned] private Start_Counter? counter;
    [NonCloned] private bool finished;
    [NonCloned] private Racer_Position[] finishOrder = Array.Empty<Racer_Position>();

    /// <summary>Scaled game time at which the field was released; negative until then.</summary>
    public double RaceStartTime { get; private set; } = -1;

    /// <summary>The field has been released (the countdown is over).</summary>
    public bool RaceStarted => RaceStartTime >= 0;

    /// <summary>The player has completed the last lap.</summary>
    public bool RaceFinished => finished;

    /// <summary>The player's award place at the finish (0 first .. 3 no award); -1 before it.</summary>
    public int PlayerPlace { get; private set; } = -1;

    /// <summary>The standings as they stood when the player finished; empty before.</summary>
    public IReadOnlyList<Racer_Position> FinishOrder => finishOrder;

    /// <summary>Raised once when the player finishes, after the award has been stored.</summary>
    public event Action? RaceFinishedEvent;

    protected override void OnStart()
    {
        AudioListener.Volume = 1f;
        Time.TimeScale = timeScale;
        var fps = ProfileStore.Current.GetInt("Target FPS");
        if (fps > 25)
            Time.TargetFrameRate = fps;
        startUI?.SetActive(false);
        raceUI?.SetActive(false);
        mobileControls?.SetActive(false);

        counter = SceneObject.FindFirst<Start_Counter>(includeInactive: true);
        if (counter != null)
            counter.timeScale = timeScale;

        SpawnField();

        var player = SceneObject.FindWithTag("Player");
        playerPosition = player?.GetComponent<Car_Position>();
        if (playerPosition != null)
            playerName = playerPosition.RacerName;
        playerController = player?.GetComponent<EasyCarController>();
        if (playerController != null)
            playerController.Clutch = true;

        input = SceneObject.GetComponentInChildren<InputSystem>() ?? SceneObject.FindFirst<InputSystem>();
        if (input != null)
            input.canControl = false;

        if (!startCutscene)
            Show_StartUI();
    }

    private void SpawnField()
    {
        var carId = ProfileStore.Current.GetInt("CarID");
        if ((uint)carId >= (uint)playerPrefabs.Length)
        {
            // An unknown car (a store from a newer game, a car sold back) races the first car instead.
            Log.Warning("Race_Manager: no player car " + carId + "; racing car 0");
            carId = 0;
        }

        var field = new List<SceneObject>();
        if (playerPrefabs.Length > 0)
            field.Add(playerPrefabs[carId]);
        field.AddRange(racerPrefabs);
        // A racer without a grid slot stays in the pits.
        var count = Math.Min(field.Count, spawnPositions.Length);
        if (count < field.Count)
            Log.Warning("Race_Manager: " + field.Count + " racers but " + spawnPositions.Length + " grid slots");

        totalRacerPrefabs = field.GetRange(0, count).ToArray();
        racerNames = new string[count];
        carPositions = new Car_Position[count];
        positions.Clear();
        sortedPositions.Clear();
        for (var i = 0; i < count; i++)
        {
            var slot = spawnPositions[i].Transform;
            var car = SceneObject.Instantiate(totalRacerPrefabs[i], slot.Position, slot.Rotation);
            var arrowTemplate = i == 0 ? playerArrow : racerArrow;
            if (arrowTemplate != null)
            {
                var arrow = SceneObject.Instantiate(arrowTemplate, car.Transform.Position + Vector3.UnitY * yOffset, Quaternion.Identity);
                arrow.SetParent(car, keepWorldPose: true);
                arrow.Transform.LocalScale = new Vector3(scale);
                arrow.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(1f, 0f, 0f, 1f));
                arrow.Name = i == 0 ? "Player Minimap Arrow" : "Racer Minimap Arrow";
            }

            var position = car.GetComponent<Car_Position>() ?? car.AddComponent<Car_Position>();
            if (car.GetComponent<Lap_Timer>() == null)
                car.AddComponent<Lap_Timer>();
            position.displayPosition = false;
            var ai = car.GetComponent<Car_AI>();
            if (ai != null)
                ai.raceStarted = false;
            position.RacerID = i;
            carPositions[i] = position;
            racerNames[i] = totalRacerPrefabs[i].GetComponent<Car_Position>()?.RacerName ?? position.RacerName;
            var row = new Racer_Position(racerNames[i], 0f);
            positions.Add(row);
            sortedPositions.Add(row);
        }
    }

    /// <summary>Brings up the start panel (after a short delay); the intro calls this when it ends or is skipped.</summary>
    public void Show_StartUI() => StartSequence(StartPanel());

    private IEnumerator StartPanel()
    {
        yield return Wait.Seconds(startCutscene ? 0.001f : timeScale);
        startUI?.SetActive(true);
        canStart = true;
        Update_Positions_Display();
    }

    /// <summary>The start button: engines to their start volume, the intro ended, then the start sequence.</summary>
    public void StartRace_Button()
    {
        if (dontGetKey)
            return;
        foreach (var car in carPositions)
        {
            var audio = car != null ? car.SceneObject.GetComponent<EasyCarAudio>() : null;
            if (audio == null)
                continue;
            audio.engineVolume = audio.engineStartVolume;
            if (audio.engineSource != null)
                audio.engineSource.Volume = audio.engineStartVolume;
        }

        SceneObject.FindFirst<Start_Cutscene>()?.Start_Race();
        StartRace();
        dontGetKey = true;
    }

    /// <summary>Runs the race-start sequence directly.</summary>
    public void StartRace() => StartSequence(RaceStart());

    private IEnumerator RaceStart()
    {
        if (input != null)
            input.canControl = true;
        startUI?.SetActive(false);
        raceUI?.SetActive(true);
        mobileControls?.SetActive(input != null && input.controlType == InputType.Mobile);
        positionUI?.SetActive(ProfileStore.Current.GetInt("ShowPositionUI") == 3);
        yield return Wait.Seconds(1f);

        counter?.StartCounter();
        yield return Wait.Seconds(timeScale * counterNumbers);

        foreach (var ai in SceneObject.FindAll<Car_AI>())
        {
            ai.raceStarted = true;
            var car = ai.SceneObject.GetComponent<EasyCarController>();
            if (car != null)
                car.Clutch = false;
        }

        var playerAudio = playerController?.SceneObject.GetComponent<EasyCarAudio>();
        if (playerController != null)
            playerController.Clutch = false;
        if (playerAudio != null)
        {
            playerAudio.stopRandom = true;
            if (playerController!.throttleInput > 0.6f)
                playerAudio.Play_StartSkid_Sound();
        }

        foreach (var racer in SceneObject.FindAllWithTag("Racer"))
            racer.GetComponent<EasyCarAudio>()?.Play_StartSkid_Sound();
        RaceStartTime = Time.GameTime;
        SetRaceIsStarted();
        var startDuration = playerController?.startDuration ?? 0f;
        yield return Wait.Seconds(startDuration);

        if (playerController != null)
            playerController.shaking = false;
        yield return Wait.Seconds(1f);

        foreach (var ai in SceneObject.FindAll<Car_AI>())
            ai.canReverseCheck = true;
        yield return Wait.Seconds(startDuration);

        SetRacerNitroStarted();
    }

    private static void SetRaceIsStarted()
    {
        var pause = SceneObject.FindFirst<Pause_Menu>(includeInactive: true);
        if (pause != null)
            pause.raceIsStarted = true;
        var tank = SceneObject.FindWithTag("Player")?.GetComponent<Nitro_Feature>();
        if (tank != null)
            tank.raceIsStarted = true;
    }

    // Opponents may boost from here on.
    private static void SetRacerNitroStarted()
    {
        foreach (var nitro in SceneObject.FindAll<Racer_Nitro>())
            nitro.raceIsStarted = true;
    }

    protected override void OnUpdate()
    {
        if (!dontGetKey && canStart && InputManager.GetKeyDown(startKey))
        {
            // The key starts the race the way the button does: engines up, intro over.
            StartRace_Button();
            dontGetKey = true;
        }

        WriteHud();
    }

    private void WriteHud()
    {
        var cars = carPositions.Length;
        var place = playerPosition?.currentPosition ?? 0;
        var lap = playerPosition?.currentLap ?? 0;
        var c = CultureInfo.InvariantCulture;
        if (playerInfo != null)
        {
            var n = Put(line, 0, "Pos : ");
            (place + 1).TryFormat(line.AsSpan(n), out var w, default, c);
            n = Put(line, n + w, " / ");
            cars.TryFormat(line.AsSpan(n), out w, default, c);
            playerInfo.SetText(line.AsSpan(0, n + w));
        }
        else
        {
            Log.Warning(PositionWarning);
        }

        if (lapInfo != null)
        {
            var n = Put(line, 0, "Lap : ");
            (lap <= 0 ? 1 : lap).TryFormat(line.AsSpan(n), out var w, default, c);
            n = Put(line, n + w, " / ");
            totalLaps.TryFormat(line.AsSpan(n), out w, default, c);
            lapInfo.SetText(line.AsSpan(0, n + w));
        }
        else
        {
            Log.Warning(LapWarning);
        }

        for (var k = 0; k < racerInfo.Length; k++)
        {
            var text = racerInfo[k];
            if (text == null || k >= sortedPositions.Count)
                continue;
            var n = Put(line, 0, "   ");
            (k + 1).TryFormat(line.AsSpan(n), out var w, default, c);
            n = Put(line, n + w, "   |   ");
            var name = sortedPositions[k].Name;
            var fit = Math.Min(name.Length, line.Length - n);
            name.AsSpan(0, fit).CopyTo(line.AsSpan(n));
            text.SetText(line.AsSpan(0, n + fit));
        }
    }

    private static int Put(char[] buffer, int at, string text)
    {
        text.AsSpan().CopyTo(buffer.AsSpan(at));
        return at + text.Length;
    }

    /// <summary>Takes a car's progress key and re-sorts the standings.</summary>
    public void Update_Position(int racerID, string totalPoints) => Update_Position(racerID, totalPoints.AsSpan());

    /// <summary>Takes a car's progress key as characters (a report makes no string) and re-sorts the standings.</summary>
    public void Update_Position(int racerID, ReadOnlySpan<char> totalPoints)
    {
        if ((uint)racerID >= (uint)positions.Count)
            return;
        if (!float.TryParse(totalPoints, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            return;
        positions[racerID].Position = value;

        // Stable ascending, then reversed: equal keys end up in reverse racer order.
        sortedPositions.Clear();
        sortedPositions.AddRange(positions);
        for (var i = 1; i < sortedPositions.Count; i++)
        {
            var row = sortedPositions[i];
            var j = i - 1;
            while (j >= 0 && sortedPositions[j].Position > row.Position)
            {
                sortedPositions[j + 1] = sortedPositions[j];
                j--;
            }

            sortedPositions[j + 1] = row;
        }

        sortedPositions.Reverse();

        if (playerPosition != null)
        {
            for (var i = 0; i < sortedPositions.Count; i++)
            {
                if (sortedPositions[i].Name == playerPosition.RacerName)
                    playerPosition.currentPosition = i;
            }
        }

        var cars = carPositions.Length;
        for (var c = 0; c < cars; c++)
        {
            var car = carPositions[c];
            if (car == null)
                continue;
            for (var i = 0; i < cars && i < sortedPositions.Count; i++)
            {
                if (sortedPositions[i].Name == car.RacerName)
                    car.Update_Position(i);
            }
        }
    }

    /// <summary>Writes the standings names into the result panel and the player's coins into the start panel.</summary>
    public void Update_Positions_Display()
    {
        var ui = FinishUI();
        if (ui != null)
        {
            for (var k = 0; k < ui.positions.Length; k++)
            {
                try
                {
                    ui.driversName[k]!.Value = sortedPositions[k].Name;
                }
                catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or NullReferenceException)
                {
                    // More place labels than racers or names: that line stays as it was.
                }
            }
        }

        WriteTotalCoins();
    }

    private void WriteTotalCoins()
    {
        var text = StartPanelUI()?.totalScores;
        if (text != null)
            text.Value = "Total Coins : " + ProfileStore.Current.GetInt("TotalScores").ToString(CultureInfo.InvariantCulture);
    }

    private Start_Finish_UI? StartPanelUI() => startUI?.GetComponent<Start_Finish_UI>() ?? SceneObject.FindFirst<Start_Finish_UI>(includeInactive: true);

    private Start_Finish_UI? FinishUI() => SceneObject.FindFirst<Start_Finish_UI>() ?? StartPanelUI();

    /// <summary>Ends the race for the player: the AI drives on, the result panel shows the award. Runs once.</summary>
    public void Finish_Race()
    {
        // Only the first finish counts: the player's car keeps lapping under its AI afterwards.
        if (finished)
            return;
        finished = true;

        var player = SceneObject.FindWithTag("Player");
        var ai = player?.GetComponent<Car_AI>();
        if (ai != null)
            ai.Enabled = true;
        if (input != null)
            input.canControl = false;

        raceFinishUI?.SetActive(true);
        var ui = FinishUI();
        if (ui != null)
        {
            ui.finishRaceMenu?.SetActive(true);
            ui.startButton?.SetActive(false);
            ui.raceUI?.SetActive(false);
        }

        mobileControls?.SetActive(false);
        Update_Positions_Display();

        var place = 3;
        for (var k = 0; k < 3; k++)
        {
            if (k < sortedPositions.Count && sortedPositions[k].Name == playerName)
            {
                place = k;
                break;
            }
        }

        PlayerPlace = place;
        finishOrder = sortedPositions.ToArray();
        ui?.Update_Award(place, levelID);
        WriteTotalCoins();
        RaceFinishedEvent?.Invoke();
    }

    /// <summary>
    /// The results table: the standings at the player's finish, each with its total time once it has
    /// crossed the line after its last lap, or how many laps it is down. Empty before the finish.
    /// </summary>
    public void GetResults(List<Race_Result> results)
    {
        results.Clear();
        for (var k = 0; k < finishOrder.Length; k++)
        {
            var row = finishOrder[k];
            var car = CarOf(row);
            var timer = car?.LapTimer;
            var finishedRace = timer is { Finished: true };
            var lapsDown = car == null || finishedRace ? 0 : Math.Max(0, totalLaps - car.currentLap);
            results.Add(new Race_Result(k + 1, row.Name, car != null && car == playerPosition, finishedRace,
                timer?.TotalTime ?? 0f, timer?.BestLap ?? 0f, lapsDown));
        }
    }

    /// <summary>The car of a standings row (rows are matched to cars by name).</summary>
    public Car_Position? CarOf(Racer_Position row)
    {
        foreach (var car in carPositions)
        {
            if (car != null && car.RacerName == row.Name)
                return car;
        }

        return null;
    }
}
