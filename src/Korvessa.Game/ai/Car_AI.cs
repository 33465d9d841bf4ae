using System.Collections;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// The computer driver: follows the track's waypoint loop at full throttle, bends its line away from
/// what its four ray sensors see, backs out when stuck and puts itself back on the track when it has
/// crawled for four seconds. It lifts while a driven wheel spins: a spinning tyre has no sideways
/// grip left, and at full throttle it would keep spinning (after a knock, or boosting at a third of
/// its weight) until the car ran into the barrier.
/// </summary>
public sealed class Car_AI : Behaviour
{
    /// <summary>km/h at or below which a car with something in its sensors starts a reversing check.</summary>
    public const float ReverseSpeed = 10f;

    /// <summary>km/h at or below which a car counts as stuck for the respawn check.</summary>
    public const float RespawnSpeed = 7f;

    /// <summary>
    /// Metres round the respawn point another car must keep clear, and seconds of its closing speed
    /// it must be away: a car put back at rest on the racing line in front of the traffic is rammed.
    /// </summary>
    public const float RespawnClearance = 10f, RespawnLeadTime = 4f;

    public float steerSensibility = 20f;
    public bool canRespawn = true;
    public float respawnYOffset = 1f;
    public string pathName = "Path_1";
    public float remainingDistance = 22f;
    public SceneObject? rayPosition;
    public float cornerSensorLength = 2f;
    public float cornerSensorAngle = 90f;
    public float centerSensorLength = 7f;
    public float centerSensorAngle = 15f;
    public int raycastLayers;

    /// <summary>Lift off while a driven wheel spins past its grip.</summary>
    public bool tractionControl = true;

    public bool raceStarted;
    public bool canReverseCheck;
    public bool brakeTrigger;
    public Waypoint_System? path;
    public List<SceneObject> waypoints = new();
    public int currentWaypoint;
    public int currentLap;
    public EasyCarController? vController;
    public float carSpeed;
    public bool cornerRight_Hit, cornerLeft_Hit, centerRight_Hit, centerLeft_Hit;
    public float steerInput_cornerRight, steerInput_cornerLeft, steerInput_centerRight, steerInput_centerLeft;
    public bool raysHit;
    public float steerInput_Temp;
    public bool followWaypoint = true;
    public float newSteer;
    public bool checkReversing;
    public bool isReversing;
    public bool respawnCheck_1, respawnCheck_2, respawnCheck_3, respawnCheck_4;
    public bool respawnCheking;

    /// <summary>A driven wheel spun past its grip in the last physics step.</summary>
    public bool wheelSpin;

    [NonCloned] private RigidBody? rigid;
    [NonCloned] private Car_Position? carPosition;
    [NonCloned] private Sequence? reversing;

    /// <summary>How many times this driver has put its car back on the track.</summary>
    public int Respawns { get; private set; }

    /// <summary>How many times this driver has started backing up.</summary>
    public int Reverses { get; private set; }

    protected override void OnStart()
    {
        path = SceneObject.Find(pathName)?.GetComponent<Waypoint_System>();
        if (path != null)
            waypoints = path.waypoints;
        else
            Log.Warning($"Car_AI on '{Name}': no path named '{pathName}'; the car will not drive itself.");

        currentLap = 0;
        carPosition = GetComponent<Car_Position>();
        if (carPosition != null)
        {
            carPosition.currentLap = 0;
            var checkpoints = SceneObject.FindFirst<Checkpoint_Manager>()?.checkpoints;
            if (checkpoints is { Count: > 0 })
                carPosition.nextCheckpoint = checkpoints[0];
            carPosition.currentCheckpoint = 0;
        }

        vController = GetComponent<EasyCarController>();
        rigid = GetComponent<RigidBody>();
    }

    /// <summary>Points the car's progress at the current waypoint instead of a checkpoint.</summary>
    public void GotoNextPoint()
    {
        if (carPosition == null || waypoints.Count == 0)
            return;
        carPosition.nextCheckpoint = waypoints[currentWaypoint < waypoints.Count ? currentWaypoint : 0];
        carPosition.currentCheckpoint = currentWaypoint;
        carPosition.currentLap = currentLap;
    }

    protected override void OnFixedUpdate()
    {
        carSpeed = rigid != null ? rigid.Velocity.Length() * 3.6f : 0f;
        Sensors();
        wheelSpin = tractionControl && !isReversing && DrivenWheelSpins();

        if (canReverseCheck && carSpeed <= ReverseSpeed && raysHit && !checkReversing)
            reversing = StartSequence(Reversing());

        if (canRespawn)
            Respawn_Check();
    }

    private void Sensors()
    {
        var forward = Transform.Forward;
        var up = Transform.Up;
        var origin = rayPosition != null ? rayPosition.Transform.Position : Transform.Position;

        cornerRight_Hit = Sense(origin, forward, up, cornerSensorAngle, cornerSensorLength, out var d);
        steerInput_cornerRight = cornerRight_Hit ? 0.5f * d - 0.5f : 0f;
        cornerLeft_Hit = Sense(origin, forward, up, -cornerSensorAngle, cornerSensorLength, out d);
        steerInput_cornerLeft = cornerLeft_Hit ? 0.5f - 0.5f * d : 0f;
        centerRight_Hit = Sense(origin, forward, up, centerSensorAngle, centerSensorLength, out d);
        steerInput_centerRight = centerRight_Hit ? d - 1f : 0f;
        centerLeft_Hit = Sense(origin, forward, up, -centerSensorAngle, centerSensorLength, out d);
        steerInput_centerLeft = centerLeft_Hit ? 1f - d : 0f;

        // A wall dead ahead: turn right, away from it.
        if (centerRight_Hit && centerLeft_Hit)
            steerInput_centerRight = 1f;

        if (!cornerRight_Hit && !cornerLeft_Hit && !centerRight_Hit && !centerLeft_Hit)
        {
            raysHit = false;
            steerInput_Temp = 0f;
            followWaypoint = true;
        }
        else
        {
            raysHit = true;
            steerInput_Temp = steerInput_cornerRight + steerInput_centerLeft + steerInput_centerRight + steerInput_cornerLeft;
            followWaypoint = MathF.Abs(steerInput_Temp) <= 0.5f;
        }
    }

    /// <summary>One sensor: whether it sees a solid collider of something else, and how far along it (0..1).</summary>
    private bool Sense(Vector3 origin, Vector3 forward, Vector3 up, float angle, float length, out float fraction)
    {
        fraction = 1f;
        if (!(length > 0f))
            return false;
        var direction = Vector3.Transform(forward, GameMath.AngleAxis(angle, up));
        if (!Physics.Raycast(origin, direction, out var hit, length, raycastLayers))
            return false;
        if (hit.Collider.IsTrigger || hit.Collider.Transform.Root == Transform.Root)
            return false;
        fraction = GameMath.Clamp01(hit.Distance / length);
        return true;
    }

    protected override void OnUpdate()
    {
        if (!raceStarted || vController == null || waypoints.Count == 0)
            return;

        if (currentWaypoint >= waypoints.Count)
            currentWaypoint = 0;
        var target = waypoints[currentWaypoint].Transform.Position;
        target.Y = Transform.Position.Y;
        var local = Transform.InverseTransformPoint(target);
        var r = local.Length();
        newSteer = followWaypoint && r > 0f ? local.X / r : 0f;

        if (r <= remainingDistance)
        {
            currentWaypoint++;
            if (currentWaypoint >= waypoints.Count)
                currentWaypoint = 0;
        }

        var wanted = GameMath.Clamp(newSteer + steerInput_Temp, -1f, 1f);
        var k = GameMath.Clamp01(Time.DeltaTime * steerSensibility);
        var current = vController.steerInput;
        var steer = current + (wanted - current) * k;
        vController.steerInput = isReversing ? -steer : steer;
        vController.throttleInput = brakeTrigger || wheelSpin ? 0f : isReversing ? -1f : 1f;
    }

    /// <summary>Whether a grounded driven wheel turns faster than its tyre can grip (past the peak of its forward friction).</summary>
    private bool DrivenWheelSpins()
    {
        var c = vController;
        if (c == null || c.Wheel_Colliders.Length < 4)
            return false;
        var front = c.driveWheels != DriveType.Rear;
        var rear = c.driveWheels != DriveType.Front;
        for (var i = 0; i < 4; i++)
        {
            if ((i < 2 ? !front : !rear) || c.Wheel_Colliders[i] is not { } wheel)
                continue;
            if (wheel.GetGroundHit(out var hit) && hit.ForwardSlip > wheel.ForwardFriction.ExtremumSlip)
                return true;
        }

        return false;
    }

    private IEnumerator Reversing()
    {
        checkReversing = true;
        yield return WaitSeconds(1f);
        if (carSpeed <= ReverseSpeed)
        {
            isReversing = true;
            Reverses++;
        }

        yield return WaitSeconds(3f);
        isReversing = false;
        yield return WaitSeconds(2f);
        checkReversing = false;
    }

    /// <summary>Starts the stuck-car check if the car is crawling and no check is running.</summary>
    public void Respawn_Check()
    {
        if (canReverseCheck && carSpeed <= RespawnSpeed && !respawnCheking)
            StartSequence(Respawning());
    }

    private IEnumerator Respawning()
    {
        respawnCheking = true;
        for (var sample = 1; sample <= 4; sample++)
        {
            yield return OneRealSecond();
            if (carSpeed > RespawnSpeed)
            {
                ClearRespawnCheck();
                yield break;
            }

            switch (sample)
            {
                case 1: respawnCheck_1 = true; break;
                case 2: respawnCheck_2 = true; break;
                case 3: respawnCheck_3 = true; break;
                default: respawnCheck_4 = true; break;
            }
        }

        if (respawnCheck_1 && respawnCheck_2 && respawnCheck_3 && respawnCheck_4)
        {
            if (HasRespawnPoint())
            {
                // Put back only where no car stands or is about to pass, waiting a second at a time; a car
                // that gets going meanwhile stays where it is.
                while (HasRespawnPoint() && !RespawnPointClear(waypoints[currentWaypoint - 1].Transform.Position))
                {
                    yield return OneRealSecond();
                    if (carSpeed > RespawnSpeed)
                    {
                        ClearRespawnCheck();
                        yield break;
                    }
                }

                if (HasRespawnPoint())
                    PlaceAt(waypoints[currentWaypoint - 1].Transform.Position, waypoints[currentWaypoint].Transform.Position);
            }

            // A reversing check still running would back the freshly placed car up; it starts over instead.
            if (reversing is { IsRunning: true })
                StopSequence(reversing);
            checkReversing = false;
            isReversing = false;
        }

        ClearRespawnCheck();
    }

    /// <summary>Whether the current waypoint has one before it to be put back at (the waypoints may change while the check waits).</summary>
    private bool HasRespawnPoint() => currentWaypoint > 0 && currentWaypoint < waypoints.Count;

    /// <summary>One second of real time: the time scale's worth of game seconds (a paused game pauses the check).</summary>
    private Wait OneRealSecond()
    {
        var scale = Time.TimeScale;
        return WaitSeconds(scale <= 0f ? 1f : scale);
    }

    /// <summary>Whether no other car is within the clearance of the point or closing on it within the lead time.</summary>
    private bool RespawnPointClear(Vector3 point)
    {
        // Every car, the player's too: all of them drive with a controller.
        foreach (var other in SceneObject.FindAll<EasyCarController>())
        {
            if (other.SceneObject == SceneObject || other.GetComponent<RigidBody>() is not { } body)
                continue;
            var offset = point - body.Position;
            var distance = offset.Length();
            if (distance < RespawnClearance)
                return false;
            var closing = Vector3.Dot(body.Velocity, offset) / distance;
            if (closing > 0f && distance - RespawnClearance < closing * RespawnLeadTime)
                return false;
        }

        return true;
    }

    /// <summary>
    /// Puts a car that has left the world (fallen off its edge, where it never slows enough for the
    /// stuck check) back at the previous waypoint, facing the current one, at rest; heading for
    /// waypoint 0 it goes back to the last one.
    /// </summary>
    public void Rescue()
    {
        if (waypoints.Count < 2)
            return;
        var next = currentWaypoint < waypoints.Count ? currentWaypoint : 0;
        var previous = next > 0 ? next - 1 : waypoints.Count - 1;
        PlaceAt(waypoints[previous].Transform.Position, waypoints[next].Transform.Position);
        if (rigid != null)
        {
            rigid.Velocity = Vector3.Zero;
            rigid.AngularVelocity = Vector3.Zero;
        }

        if (reversing is { IsRunning: true })
            StopSequence(reversing);
        checkReversing = false;
        isReversing = false;
    }

    private void PlaceAt(Vector3 previous, Vector3 next)
    {
        var position = previous + Vector3.UnitY * respawnYOffset;
        var look = new Vector3(next.X - position.X, 0f, next.Z - position.Z);
        var rotation = look.LengthSquared() > 1e-8f ? GameMath.LookRotation(look, Vector3.UnitY) : Transform.Rotation;
        Transform.SetPositionAndRotation(position, rotation);
        if (rigid != null)
        {
            rigid.Position = position;
            rigid.Rotation = rotation;
        }

        Respawns++;
    }

    private void ClearRespawnCheck()
    {
        respawnCheking = false;
        respawnCheck_1 = respawnCheck_2 = respawnCheck_3 = respawnCheck_4 = false;
    }
}
