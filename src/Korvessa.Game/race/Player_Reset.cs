using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// The player's way out of a ditch or off its roof: the reset key puts the car back on the road at
/// the last checkpoint it passed, facing along the course and at rest. Only while racing, and at most
/// once every <see cref="resetInterval"/> seconds.
/// </summary>
public sealed class Player_Reset : Behaviour
{
    public KeyCode resetKey = KeyCode.Backspace;
    public KeyCode resetButton = KeyCode.JoystickButton6;
    public float resetInterval = 2f;

    /// <summary>Metres past the checkpoint the car is put down, so it sits clear of the checkpoint's line.</summary>
    public float aheadOfCheckpoint = 4f;

    /// <summary>Height above the road at which the car is put down.</summary>
    public float heightAboveRoad = 0.6f;

    /// <summary>Layers searched for the road under the reset point.</summary>
    public int groundLayers = Physics.DefaultRaycastLayers;

    [NonCloned] private readonly List<RaycastHit> hits = new();
    [NonCloned] private Race_Manager? race;
    [NonCloned] private Checkpoint_Manager? course;
    [NonCloned] private double lastReset = double.NegativeInfinity;

    /// <summary>How many times the player's car has been put back.</summary>
    public int Resets { get; private set; }

    protected override void OnStart()
    {
        race = SceneObject.FindFirst<Race_Manager>();
        course = SceneObject.FindFirst<Checkpoint_Manager>();
        Update_Bindings();
    }

    /// <summary>Takes the player's stored reset key; with none stored this component's key holds.</summary>
    public void Update_Bindings() => resetKey = Key_Bindings.Stored(Key_Bindings.Reset) ?? resetKey;

    protected override void OnUpdate()
    {
        if (InputManager.GetKeyDown(resetKey) || InputManager.GetKeyDown(resetButton))
            Reset_Car();
    }

    /// <summary>Puts the player's car back at its last checkpoint; false when a reset is not allowed now.</summary>
    public bool Reset_Car()
    {
        if (race == null || course == null || course.checkpoints.Count == 0 || !race.RaceStarted || race.RaceFinished)
            return false;
        if (Time.GameTime - lastReset < resetInterval)
            return false;
        var player = race.playerPosition;
        if (player == null || !player.SceneObject.IsAlive)
            return false;

        var k = Math.Clamp(player.currentCheckpoint, 0, course.checkpoints.Count - 1);
        var forward = course.LegDirection(k);
        if (forward == Vector3.Zero)
            forward = Vector3.Normalize(new Vector3(player.Transform.Forward.X, 0f, player.Transform.Forward.Z));
        var spot = course.checkpoints[k].Transform.Position + forward * aheadOfCheckpoint;
        spot.Y = GroundHeight(spot, player.SceneObject) + heightAboveRoad;

        var rotation = GameMath.LookRotation(forward, Vector3.UnitY);
        player.Transform.SetPositionAndRotation(spot, rotation);
        var body = player.SceneObject.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = spot;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }

        lastReset = Time.GameTime;
        Resets++;
        return true;
    }

    // The road just under the spot: the first road or ground below a point a little over it, so a
    // bridge overhead is not taken for the road.
    private float GroundHeight(Vector3 spot, SceneObject car)
    {
        var from = spot + Vector3.UnitY * 3f;
        Physics.RaycastAll(from, -Vector3.UnitY, hits, 80f, groundLayers);
        var best = float.MaxValue;
        var y = spot.Y;
        foreach (var hit in hits)
        {
            if (hit.Collider.IsTrigger || hit.RigidBody?.SceneObject == car)
                continue;
            if (!hit.SceneObject.CompareTag("Road") && !hit.SceneObject.CompareTag("Ground"))
                continue;
            if (hit.Distance < best)
            {
                best = hit.Distance;
                y = hit.Point.Y;
            }
        }

        hits.Clear();
        return y;
    }
}
