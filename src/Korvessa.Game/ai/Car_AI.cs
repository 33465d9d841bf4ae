using Korvessa.Engine;

namespace Korvessa;

/// <summary>
/// Placeholder for the computer driver until it lands: holds the flags the race sets and gives the
/// car its first checkpoint when it starts.
/// </summary>
public sealed class Car_AI : Behaviour
{
    public bool raceStarted;
    public bool canReverseCheck;

    protected override void OnStart()
    {
        var position = SceneObject.GetComponent<Car_Position>();
        var manager = SceneObject.FindFirst<Checkpoint_Manager>();
        if (position == null || manager == null || manager.checkpoints.Count == 0)
            return;
        position.currentLap = 0;
        position.currentCheckpoint = 0;
        position.nextCheckpoint = manager.checkpoints[0];
    }
}
