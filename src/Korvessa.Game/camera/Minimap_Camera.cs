using System.Collections;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// The minimap's camera: it trails the player's car on the chase camera's orbit (smoothed pitch and
/// yaw, a pivot above the car, a ray back from it) with the yaw the car's own, and always draws on
/// the forward path.
/// </summary>
public sealed class Minimap_Camera : Behaviour
{
    /// <summary>The name the graphics settings find this camera's object by.</summary>
    public const string ObjectName = "Minimap_Camera";

    public Transform? target;
    public float smooth = 0.33f;
    public float distance = 4.56f;
    public float height = 0.5f;
    public float Angle = 6.39f;
    public int lineOfSightMask;
    private float yVelocity;
    private float xVelocity;
    private bool started;

    internal bool Started => started;

    protected override void OnStart() => StartSequence(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.EndOfFrame;
        var camera = GetComponent<Camera>();
        if (camera != null)
            camera.RenderingPath = RenderingPath.Forward;
        var player = SceneObject.FindWithTag("Player");
        if (player == null)
            yield break;
        target = player.Transform;
        Transform.Position = target.Position + new Vector3(0f, 300f, 0f);
        var look = player.GetComponent<Car_AI>()?.rayPosition;
        Transform.LookAt(look != null ? look.Transform.Position : target.Position);
        started = true;
    }

    protected override void OnUpdate()
    {
        if (!started || target == null)
            return;
        var rotation = Orbit.Turn(Transform, target, Angle, 0f, smooth, ref xVelocity, ref yVelocity, Time.DeltaTime);
        Orbit.Place(Transform, target, rotation, height, distance, lineOfSightMask);
    }
}
