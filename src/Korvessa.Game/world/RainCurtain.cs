using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// Feeds the rain round the camera what its shaders cannot see: how fast the camera moves, so the
/// streaks slant past it, and the ground under the car it rides on, where the splashes land.
/// </summary>
public sealed class RainCurtain : Behaviour
{
    public static readonly int MotionId = Shader.PropertyToID("_Motion");
    public static readonly int GroundId = Shader.PropertyToID("_Ground");

    public Material? rain;
    public Material? splashes;

    /// <summary>The layers the ground ray hits (the road and the land).</summary>
    public int groundMask = Physics.DefaultRaycastLayers;

    /// <summary>Fastest camera the streaks follow, metres a second; a camera cut is not a speed.</summary>
    public float maxSpeed = 90f;

    [NonCloned] private Vector3 lastCamera;
    [NonCloned] private bool hasLast;
    [NonCloned] private Vector3 motion;

    /// <summary>The camera's smoothed velocity the streaks are slanted by, metres a second.</summary>
    public Vector3 Motion => motion;

    protected override void OnEnable() => hasLast = false;

    protected override void OnLateUpdate()
    {
        var dt = Time.DeltaTime;
        if (Camera.Main is { } camera && dt > 0f)
        {
            var at = camera.Transform.Position;
            if (hasLast)
            {
                var v = (at - lastCamera) / dt;
                if (v.LengthSquared() > maxSpeed * maxSpeed)
                    v = Vector3.Zero;
                motion += (v - motion) * Math.Clamp(8f * dt, 0f, 1f);
            }

            lastCamera = at;
            hasLast = true;
        }

        rain?.SetVector(MotionId, new Vector4(motion, 0f));
        if (splashes != null && Physics.Raycast(Transform.Position + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 12f, groundMask))
            splashes.SetVector(GroundId, new Vector4(hit.Normal, Vector3.Dot(hit.Normal, hit.Point)));
    }
}
