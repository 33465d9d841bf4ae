namespace Korvessa.Engine.Animation;

/// <summary>
/// Plays procedural clips from named boolean parameters: each clip fades in while its parameter is
/// true and back to rest while it is false. Limit: boolean parameters only, one clip per parameter,
/// linear fades, no state machine or transitions between clips; clips pose the transforms they were made
/// for, so an animated object is built in place rather than copied from a template.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<Binding> bindings = new();

    /// <summary>Seconds a clip takes to fade fully in or out.</summary>
    public float FadeTime { get; set; } = 0.25f;

    /// <summary>Multiplies the clips' time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays clip while parameter is true. Parameters without a clip can still be set and read.</summary>
    public void AddClip(string parameter, ProceduralClip clip)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentNullException.ThrowIfNull(clip);
        var b = Find(parameter) ?? Add(parameter);
        b.Clip = clip;
    }

    public void SetBool(string parameter, bool value)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        (Find(parameter) ?? Add(parameter)).Value = value;
    }

    /// <summary>The parameter's value; false for one never set.</summary>
    public bool GetBool(string parameter) => Find(parameter)?.Value ?? false;

    /// <summary>How far a parameter's clip is faded in, 0..1.</summary>
    public float GetWeight(string parameter) => Find(parameter)?.Weight ?? 0f;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        var fade = FadeTime > 0f ? dt / FadeTime : 1f;
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var target = b.Value ? 1f : 0f;
            var wasResting = b.Weight == 0f && target == 0f;
            b.Weight = GameMath.MoveTowards(b.Weight, target, fade);
            if (b.Clip == null || wasResting)
                continue;
            b.Time = GameMath.Repeat(b.Time + dt * Speed, b.Clip.Length > 0f ? b.Clip.Length : 1f);
            b.Clip.Apply(b.Time, b.Weight);
        }
    }

    private Binding? Find(string parameter)
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            if (bindings[i].Parameter == parameter)
                return bindings[i];
        }

        return null;
    }

    private Binding Add(string parameter)
    {
        var b = new Binding(parameter);
        bindings.Add(b);
        return b;
    }

    private sealed class Binding
    {
        public Binding(string parameter) => Parameter = parameter;

        public string Parameter { get; }

        public ProceduralClip? Clip;
        public bool Value;
        public float Weight;
        public float Time;
    }
}
