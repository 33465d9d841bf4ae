using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;

namespace Korvessa;

/// <summary>
/// The "WRONG WAY" banner: shown once the player's car has driven against the course for
/// <see cref="warningDelay"/> seconds, hidden again when it heads along the course.
/// </summary>
public sealed class WrongWay_Warning : Behaviour
{
    public SceneObject? banner;
    public float warningDelay = 2f;

    /// <summary>Metres per second against the course that count as driving the wrong way.</summary>
    public float againstSpeed = 2f;

    [NonCloned] private Race_Manager? race;
    [NonCloned] private Checkpoint_Manager? course;
    [NonCloned] private RigidBody? body;
    [NonCloned] private float against;

    /// <summary>Seconds the player has been driving against the course without turning round.</summary>
    public float WrongWayTime => against;

    public bool Showing => banner != null && banner.ActiveSelf;

    protected override void OnStart()
    {
        race = SceneObject.FindFirst<Race_Manager>();
        course = SceneObject.FindFirst<Checkpoint_Manager>();
        banner?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (race == null || course == null || !race.RaceStarted || race.RaceFinished)
        {
            against = 0f;
            Show(false);
            return;
        }

        if (body == null || !body.SceneObject.IsAlive)
            body = SceneObject.FindWithTag("Player")?.GetComponent<RigidBody>();
        if (body == null)
            return;

        var position = body.Transform.Position;
        var direction = course.CourseDirection(position);
        var along = Vector3.Dot(body.Velocity, direction);
        var heading = Vector3.Dot(body.Transform.Forward, direction);
        if (along < -againstSpeed)
            against += Time.DeltaTime;
        else if (along > againstSpeed || (heading > 0.5f && along >= 0f))
            against = 0f;
        Show(against > warningDelay);
    }

    private void Show(bool on)
    {
        if (banner != null && banner.ActiveSelf != on)
            banner.SetActive(on);
    }
}
