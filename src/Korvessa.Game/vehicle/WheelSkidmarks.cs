using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// On a wheel collider: each physics step tells the car whether this wheel stands on a drivable
/// surface, lays a skid-mark section while it slides sideways, and asks the car's skid sound to
/// play or stop.
/// </summary>
public sealed class WheelSkidmarks : Behaviour
{
    /// <summary>Mark colours: rubber on asphalt, churned earth on the verges and the grass.</summary>
    public static readonly Color RoadMark = new(0.04f, 0.04f, 0.045f), GroundMark = new(0.27f, 0.18f, 0.09f);

    public int wheelID;
    public float startSlipValue = 0.4f;
    private Skidmarks_Manager? skidmarksMananger;
    private int lastSkidmark = -1;
    private WheelCollider? wheel_col;
    private bool inRoad;
    private SceneObject? carRigid;
    private EasyCarAudio? carAudio;

    [NonCloned] private RigidBody? body;

    internal bool InRoad => inRoad;

    internal int LastSkidmark => lastSkidmark;

    protected override void OnStart()
    {
        carRigid = Transform.Root.SceneObject;
        carAudio = carRigid.GetComponent<EasyCarAudio>();
        body = carRigid.GetComponent<RigidBody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarksMananger = SceneObject.FindFirst<Skidmarks_Manager>();
    }

    protected override void OnFixedUpdate()
    {
        if (skidmarksMananger == null || wheel_col == null)
            return;

        var grounded = wheel_col.GetGroundHit(out var hit);
        Step(grounded, hit);
    }

    /// <summary>One physics step with the wheel's ground contact (none when not grounded).</summary>
    internal void Step(bool grounded, in WheelHit hit)
    {
        if (skidmarksMananger == null)
            return;
        var surface = grounded && hit.Collider != null ? hit.Collider.SceneObject.Tag : null;
        inRoad = surface == "Ground" || surface == "Road";

        // A wheel the car's flags do not cover skips its step, as any failure of the step would.
        if (carAudio != null)
        {
            if ((uint)wheelID >= (uint)carAudio.checkWheel.Length)
                return;
            carAudio.checkWheel[wheelID] = inRoad;
        }

        var slip = MathF.Abs(hit.SidewaysSlip);
        if (grounded && slip > startSlipValue)
        {
            var velocity = body?.Velocity ?? default;
            var color = surface == "Ground" ? GroundMark : RoadMark;
            lastSkidmark = skidmarksMananger.AddSkidMark(hit.Point + velocity * (2f * Time.DeltaTime), hit.Normal, slip * 0.5f, lastSkidmark, color);
            Play_Skid_Sound();
        }
        else
        {
            lastSkidmark = -1;
            Stop_Skid_Sound();
        }
    }

    public void Play_Skid_Sound()
    {
        var source = carAudio?.skidSource;
        if (source != null && !source.IsPlaying)
            source.Play();
    }

    public void Stop_Skid_Sound()
    {
        var source = carAudio?.skidSource;
        if (source != null && source.IsPlaying)
            source.Stop();
    }
}
