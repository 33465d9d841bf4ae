using System.Collections;
using System.Globalization;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>
/// A car's place in the race: its lap, the checkpoint it touched last and the one it heads for, and
/// the progress key it reports to the race manager every <see cref="updateInterval"/> seconds.
/// </summary>
public sealed class Car_Position : Behaviour
{
    public int RacerID;
    public string RacerName = "";
    public int currentPosition;
    public int currentLap;
    public int currentCheckpoint;
    public SceneObject? nextCheckpoint;
    public float nextCheckpointDistance;
    public bool canPassLap = true;
    public Race_Manager? race_Manager;
    public bool displayPosition;
    public SceneObject[] localPositions = Array.Empty<SceneObject>();
    public float updateInterval = 0.1f;

    // The key is kept as characters so a report makes no string; totalPoints makes one on request.
    [NonCloned] private readonly char[] key = new char[32];
    [NonCloned] private int keyLength;
    [NonCloned] private string? keyText;
    [NonCloned] private Lap_Timer? lapTimer;

    /// <summary>The last progress key sent (empty before the first report).</summary>
    public string totalPoints => keyText ??= new string(key, 0, keyLength);

    /// <summary>This car's lap and split times, if it keeps them.</summary>
    public Lap_Timer? LapTimer => lapTimer;

    protected override void OnStart()
    {
        race_Manager = SceneObject.FindFirst<Race_Manager>();
        lapTimer = SceneObject.GetComponent<Lap_Timer>();
        Update_Position(currentPosition);
        StartSequence(Check_Distance());
    }

    /// <summary>Shows the place marker for a 0-based place, if markers are on; hides the others.</summary>
    public void Update_Position(int position)
    {
        for (var i = 0; i < localPositions.Length; i++)
            localPositions[i]?.SetActive(false);
        if (displayPosition && (uint)position < (uint)localPositions.Length)
            localPositions[position]?.SetActive(true);
    }

    /// <summary>The reporting sequence: a progress key every updateInterval seconds, for the car's life.</summary>
    public IEnumerator Check_Distance()
    {
        while (true)
        {
            yield return WaitSeconds(updateInterval);
            // Until its driver has given it a checkpoint there is nothing to measure.
            if (nextCheckpoint == null || !nextCheckpoint.IsAlive)
                continue;
            nextCheckpointDistance = System.Numerics.Vector3.Distance(Transform.Position, nextCheckpoint.Transform.Position);
            keyLength = FormatKey(key, currentLap, currentCheckpoint, nextCheckpointDistance);
            keyText = null;
            race_Manager?.Update_Position(RacerID, key.AsSpan(0, keyLength));
        }
    }

    /// <summary>Starts the lap guard's delay: 20 seconds later the next start-line touch counts a lap.</summary>
    public void CanPass_Lap() => StartSequence(CanPassLap_Delay());

    public IEnumerator CanPassLap_Delay()
    {
        yield return Wait.Seconds(20f);
        canPassLap = true;
    }

    /// <summary>
    /// Writes the progress key: the lap ("00"), the checkpoint ("000"), then 100000 minus the distance
    /// to the next checkpoint. The last part is held to five digits before the point, so a car standing
    /// on its checkpoint does not read ten times further ahead than everyone else.
    /// </summary>
    public static int FormatKey(Span<char> destination, int lap, int checkpoint, float distance)
    {
        var c = CultureInfo.InvariantCulture;
        lap.TryFormat(destination, out var a, "00", c);
        checkpoint.TryFormat(destination[a..], out var b, "000", c);
        var rest = Math.Clamp(100000f - distance, 10000f, 99999.99f);
        rest.TryFormat(destination[(a + b)..], out var d, "G7", c);
        return a + b + d;
    }

    public static string FormatKey(int lap, int checkpoint, float distance)
    {
        Span<char> buffer = stackalloc char[32];
        return new string(buffer[..FormatKey(buffer, lap, checkpoint, distance)]);
    }

    /// <summary>Called by a checkpoint after it has updated this car's lap and checkpoint.</summary>
    internal void Passed_Checkpoint(int checkpoint, bool lapCounted, int checkpointCount)
    {
        lapTimer?.Checkpoint_Passed(checkpoint, lapCounted, checkpointCount);
    }
}
