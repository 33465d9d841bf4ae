using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// A car's race times: each lap, its best, the time at every checkpoint of the lap under way, and its
/// total once it crosses the line after its last lap. The player's car also keeps the track record
/// ("BestLap_Level_" + track) and its checkpoint times, against which the splits are shown.
/// </summary>
public sealed class Lap_Timer : Behaviour
{
    [NonCloned] private readonly List<float> lapTimes = new();
    [NonCloned] private float[] splits = Array.Empty<float>();
    [NonCloned] private float[] recordSplits = Array.Empty<float>();
    [NonCloned] private double lapStart = -1;
    [NonCloned] private Race_Manager? race;
    [NonCloned] private Car_Position? position;

    public IReadOnlyList<float> LapTimes => lapTimes;

    /// <summary>Best lap of this race in seconds; 0 before the first lap is done.</summary>
    public float BestLap { get; private set; }

    /// <summary>Crossed the line after the last lap.</summary>
    public bool Finished { get; private set; }

    /// <summary>Seconds from the release to the finish; 0 until finished.</summary>
    public float TotalTime { get; private set; }

    /// <summary>The track record was beaten in this race by the player.</summary>
    public bool NewRecord { get; private set; }

    /// <summary>The track record before this race (0 = none).</summary>
    public float PreviousRecord { get; private set; }

    /// <summary>Seconds ahead (negative) or behind (positive) the record lap at the last checkpoint.</summary>
    public float LastSplit { get; private set; }

    /// <summary>Scaled game time of the last split; negative when there has been none.</summary>
    public double LastSplitTime { get; private set; } = -1;

    /// <summary>Seconds into the lap under way (0 before the release).</summary>
    public float CurrentLapTime => race is { RaceStarted: true } && !Finished ? (float)(Time.GameTime - LapStart) : 0f;

    private double LapStart => lapStart >= 0 ? lapStart : race?.RaceStartTime ?? Time.GameTime;

    public static string RecordKey(int levelID) => "BestLap_Level_" + levelID;

    public static string SplitKey(int levelID, int checkpoint) => "BestSplit_Level_" + levelID + "_" + checkpoint;

    private bool IsPlayer => SceneObject.CompareTag("Player");

    protected override void OnStart()
    {
        race = SceneObject.FindFirst<Race_Manager>();
        position = SceneObject.GetComponent<Car_Position>();
        if (race != null && IsPlayer)
            PreviousRecord = ProfileStore.Current.GetFloat(RecordKey(race.levelID));
    }

    /// <summary>Called by the car's checkpoints after the lap count has been updated.</summary>
    public void Checkpoint_Passed(int checkpoint, bool lapCounted, int checkpointCount)
    {
        race ??= SceneObject.FindFirst<Race_Manager>();
        position ??= SceneObject.GetComponent<Car_Position>();
        if (race == null || position == null || !race.RaceStarted || Finished)
            return;
        if (splits.Length != checkpointCount)
            splits = new float[checkpointCount];

        var now = Time.GameTime;
        var inLap = (float)(now - LapStart);
        if (checkpoint != 0)
        {
            splits[checkpoint] = inLap;
            ShowSplit(checkpoint, inLap, now);
            return;
        }

        if (!lapCounted)
            return;
        // The crossing that makes lap 1 is the start of the first lap's last stretch, not a lap end:
        // the first lap runs from the release.
        if (position.currentLap >= 2)
        {
            lapTimes.Add(inLap);
            if (BestLap == 0f || inLap < BestLap)
                BestLap = inLap;
            splits[0] = inLap;
            ShowSplit(0, inLap, now);
            if (IsPlayer && !race.RaceFinished)
                KeepRecord(inLap);
            lapStart = now;
            Array.Clear(splits);
        }

        if (position.currentLap > race.totalLaps)
        {
            Finished = true;
            TotalTime = (float)(now - race.RaceStartTime);
        }
    }

    private void ShowSplit(int checkpoint, float inLap, double now)
    {
        if (!IsPlayer || race == null || race.RaceFinished)
            return;
        if (recordSplits.Length != splits.Length)
            LoadRecordSplits();
        var reference = recordSplits[checkpoint];
        if (reference <= 0f)
            return;
        LastSplit = inLap - reference;
        LastSplitTime = now;
    }

    private void LoadRecordSplits()
    {
        recordSplits = new float[splits.Length];
        var store = ProfileStore.Current;
        // Only a record with its checkpoint times is worth comparing against; the lap itself is split 0.
        var record = store.GetFloat(RecordKey(race!.levelID));
        for (var k = 1; k < recordSplits.Length; k++)
            recordSplits[k] = record > 0f ? store.GetFloat(SplitKey(race.levelID, k)) : 0f;
        recordSplits[0] = record;
    }

    private void KeepRecord(float lap)
    {
        var store = ProfileStore.Current;
        var key = RecordKey(race!.levelID);
        var record = store.GetFloat(key);
        if (record > 0f && lap >= record)
            return;
        store.SetFloat(key, lap);
        for (var k = 1; k < splits.Length; k++)
            store.SetFloat(SplitKey(race.levelID, k), splits[k]);
        NewRecord = true;
        // Later laps of this race are split against the new record.
        LoadRecordSplits();
    }

    /// <summary>Writes a time as "m:ss.ff" (minutes grow past one digit as needed).</summary>
    public static int FormatTime(Span<char> destination, float seconds)
    {
        var hundredths = (long)Math.Round(Math.Max(0f, seconds) * 100.0);
        var c = CultureInfo.InvariantCulture;
        (hundredths / 6000).TryFormat(destination, out var n, default, c);
        destination[n++] = ':';
        (hundredths / 100 % 60).TryFormat(destination[n..], out var w, "00", c);
        n += w;
        destination[n++] = '.';
        (hundredths % 100).TryFormat(destination[n..], out w, "00", c);
        return n + w;
    }

    public static string FormatTime(float seconds)
    {
        Span<char> b = stackalloc char[24];
        return new string(b[..FormatTime(b, seconds)]);
    }

    /// <summary>Writes a split as "+s.ff" behind or "-s.ff" ahead.</summary>
    public static int FormatSplit(Span<char> destination, float split)
    {
        destination[0] = split < 0f ? '-' : '+';
        var hundredths = (long)Math.Round(Math.Abs(split) * 100.0);
        var c = CultureInfo.InvariantCulture;
        (hundredths / 100).TryFormat(destination[1..], out var n, default, c);
        n++;
        destination[n++] = '.';
        (hundredths % 100).TryFormat(destination[n..], out var w, "00", c);
        return n + w;
    }
}
