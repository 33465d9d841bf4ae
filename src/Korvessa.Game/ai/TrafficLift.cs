using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// Keeps a boosting computer-driven car off the back of the car ahead: while it runs past its own
/// top speed and one straight ahead is closer than the gap the closing speed covers in
/// <see cref="reactionTime"/>, the driver lifts off (its brake trigger) and the drag above the top
/// speed sheds the difference at once. At its top speed it drives on, and the sensors steer it
/// round a slower car.
/// </summary>
public sealed class TrafficLift : Behaviour
{
    /// <summary>Metres ahead of the sensor origin the look-ahead ray reaches.</summary>
    public float lookAhead = 30f;

    /// <summary>Seconds of closing speed at which the gap counts as too small.</summary>
    public float reactionTime = 1.2f;

    /// <summary>Metres from the sensor origin to the car's nose, where the gap is measured from.</summary>
    public float noseOffset = 2f;

    /// <summary>Closing speeds (m/s) below this never lift: the car is only keeping pace.</summary>
    public float leastClosing = 2f;

    /// <summary>Whether the car ahead was too close in the last physics step.</summary>
    public bool Lifting { get; private set; }

    [NonCloned] private Car_AI? driver;
    [NonCloned] private RigidBody? body;
    [NonCloned] private EasyCarController? controller;

    protected override void OnStart()
    {
        driver = GetComponent<Car_AI>();
        body = GetComponent<RigidBody>();
        controller = GetComponent<EasyCarController>();
    }

    protected override void OnFixedUpdate()
    {
        var was = Lifting;
        Lifting = driver is { Enabled: true, raceStarted: true } && body != null && controller != null &&
                  controller.currentSpeed > controller.maxSpeed && Closing(driver, body);
        // Only a lift this check began is ended here; over a zone the zone decides every step.
        if (driver != null && (Lifting || was))
            driver.brakeTrigger = Lifting;
    }

    private bool Closing(Car_AI ai, RigidBody own)
    {
        var forward = Transform.Forward;
        var origin = ai.rayPosition != null ? ai.rayPosition.Transform.Position : Transform.Position;
        if (!Physics.Raycast(origin, forward, out var hit, lookAhead, ai.raycastLayers))
            return false;
        if (hit.Collider.IsTrigger || hit.Collider.Transform.Root == Transform.Root)
            return false;
        var other = hit.Collider.AttachedRigidBody;
        var closing = System.Numerics.Vector3.Dot(own.Velocity - (other?.Velocity ?? default), forward);
        return closing > leastClosing && hit.Distance - noseOffset < closing * reactionTime;
    }
}
