/*
 * Reads the wheel's ground contact each frame and turns its sideways slip on the road into a slide
 * that starts above onSlip and ends at or below offSlip. The first sliding frame creates the trail
 * and the road effect as children of this object; later frames above onSlip unparent them and
 * carry them along by position. Once the slide ends they are no longer moved, and the next slide
 * creates new ones.
 */
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// The simpler kind of tyre trail: while its wheel slides on the road it drops a trail object from a
/// template under the wheel, and leaves it where the slide ended.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    /// <summary>The name a trail object gets.</summary>
    public const string TrailName = "skid";

    public WheelCollider? CorrespondingCollider;
    public SceneObject? skidMarkPrefab;
    public float onSlip = 0.07f;
    public float offSlip = 0.01f;
    public AudioSource? skidSource;
    public bool debug;
    private bool inRoad;
    private EasyCarController? carController;
    private bool skiding;
    private SceneObject? skid;
    private SceneObject? road;
    public SceneObject? roadFX;

    internal bool Skiding => skiding;

    internal SceneObject? Trail => skid;

    protected override void OnStart() => carController = GetComponentInParent<EasyCarController>();

    protected override void OnUpdate()
    {
        if (CorrespondingCollider == null || !CorrespondingCollider.GetGroundHit(out var hit) || hit.Collider == null)
            return;
        inRoad = hit.Collider.SceneObject.CompareTag("Road");
        if (!inRoad)
            return;
        var slip = MathF.Abs(hit.SidewaysSlip);
        if (debug)
            Log.Info("Sideways slip: " + slip);

        // Between the two thresholds nothing changes: with the defaults, a slip of 0.05 neither
        // starts a slide nor ends one, so slip hovering near one limit doesn't keep spawning
        // trails.
        if (slip > onSlip)
        {
            if (skidSource != null && !skidSource.IsPlaying)
                skidSource.Play();
            if (!skiding)
            {
                if (skidMarkPrefab != null)
                {
                    skid = SceneObject.Instantiate(skidMarkPrefab, Transform.Position, Transform.Rotation, Transform);
                    skid.Name = TrailName;
                }

                if (roadFX != null)
                    road = SceneObject.Instantiate(roadFX, Transform.Position, Transform.Rotation, Transform);
                skiding = true;
            }
            else
            {
                Detach(skid);
                Detach(road);
            }
        }
        else if (slip <= offSlip && skiding)
        {
            skiding = false;
            if (skidSource != null && skidSource.IsPlaying)
                skidSource.Stop();
        }
    }

    /// <summary>
    /// Called on each later frame above onSlip, so after the first call only the position changes,
    /// and the wheel's turning no longer rotates the trail. A null or destroyed trail is skipped.
    /// </summary>
    private void Detach(SceneObject? trail)
    {
        if (trail == null || !trail.IsAlive)
            return;
        trail.SetParent(null, keepWorldPose: true);
        trail.Transform.Position = Transform.Position;
    }
}
