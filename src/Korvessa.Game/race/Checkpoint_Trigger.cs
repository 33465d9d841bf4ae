using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// One checkpoint volume: a car touching it makes it the car's current checkpoint and aims it at the
/// next; the halfway checkpoint arms the lap guard and the start checkpoint counts the lap.
/// </summary>
public sealed class Checkpoint_Trigger : Behaviour
{
    public string PlayerTag = "Player";
    public string RacerTag = "Racer";
    public int currentCheckpoint;

    [NonCloned] private Checkpoint_Manager? manager;

    protected override void OnStart() => manager = SceneObject.GetComponentInParent<Checkpoint_Manager>();

    protected override void OnTriggerEnter(Collider other) => Touch(CarOf(other));

    /// <summary>The car a collider belongs to: the object carrying its rigid body (the car's root).</summary>
    internal static SceneObject CarOf(Collider collider) => collider.AttachedRigidBody?.SceneObject ?? collider.SceneObject;

    internal void Touch(SceneObject car)
    {
        if (!car.CompareTag(PlayerTag) && !car.CompareTag(RacerTag))
            return;
        manager ??= SceneObject.GetComponentInParent<Checkpoint_Manager>();
        var position = car.GetComponent<Car_Position>();
        if (position == null || manager == null || manager.checkpoints.Count == 0)
            return;

        var n = manager.checkpoints.Count;
        var k = currentCheckpoint;
        position.currentCheckpoint = k;
        position.nextCheckpoint = k < n - 1 ? manager.checkpoints[k + 1] : manager.checkpoints[0];
        if (k == n / 2)
            position.canPassLap = true;
        if (k != 0)
        {
            position.Passed_Checkpoint(k, false, n);
            return;
        }

        var counted = position.canPassLap;
        if (counted)
            position.currentLap++;
        position.canPassLap = false;
        position.Passed_Checkpoint(k, counted, n);
        var race = position.race_Manager ?? SceneObject.FindFirst<Race_Manager>();
        if (car.CompareTag(PlayerTag) && race != null && position.currentLap > race.totalLaps)
            race.Finish_Race();
    }
}
