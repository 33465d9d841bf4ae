using System.Collections;
using Korvessa.Engine.Physics;

namespace Korvessa.Engine;

/// <summary>
/// A component with an enabled flag and lifecycle callbacks. Override only what you need: the engine
/// calls a frame callback only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    [NonCloned] internal bool started;
    [NonCloned] internal BehaviourHooks hooks;
    [NonCloned] internal int updateSlot = -1;
    [NonCloned] internal int fixedSlot = -1;
    [NonCloned] internal int lateSlot = -1;
    [NonCloned] internal int startSlot = -1;
    [NonCloned] internal List<Sequence>? sequences;
    private bool enabled = true;

    protected Behaviour() => hooks = BehaviourHookCache.Get(GetType());

    /// <summary>
    /// Switches the behaviour's callbacks on or off. Disabling keeps its timed sequences running;
    /// deactivating its object stops them.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            SceneOrNull?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject.ActiveInHierarchy;

    internal override bool EnabledSelf => enabled;

    /// <summary>Runs once when the object first becomes active, before enable and start. Runs even if disabled.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Runs each time the behaviour goes live (enabled on an active object).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Runs each time the behaviour stops being live, and before it is destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Runs once, before the first fixed step or frame update after the behaviour first goes live.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs once per rendered frame.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Runs once per fixed step, before physics.</summary>
    protected virtual void OnFixedUpdate() { }

    /// <summary>Runs once per frame after every frame update and resumed sequence.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>Runs when the behaviour or its object is destroyed, if it was created.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A collider entered a trigger on this object (or carried by this object's body).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A collider stays inside a trigger; raised every fixed step.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>A collider left a trigger.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A renderer on this object became visible to some camera.</summary>
    protected internal virtual void OnBecameVisible() { }

    /// <summary>A renderer on this object is no longer seen by any camera.</summary>
    protected internal virtual void OnBecameInvisible() { }

    internal override void InvokeCreated() => OnCreated();

    internal override void InvokeEnabled() => OnEnable();

    internal override void InvokeDisabled() => OnDisable();

    internal override void InvokeDestroyed() => OnDestroy();

    internal void InvokeStart() => OnStart();

    internal void InvokeUpdate() => OnUpdate();

    internal void InvokeFixedUpdate() => OnFixedUpdate();

    internal void InvokeLateUpdate() => OnLateUpdate();

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. It runs at once up to its first wait. It ends
    /// when it returns, when stopped, or when this behaviour is destroyed or its object deactivated.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(this, routine);
        var scene = SceneObject.Scene;
        if (scene == null || !SceneObject.ActiveInHierarchy || destroyed)
        {
            Log.Warning($"Sequence not started: '{Name}' is inactive ({GetType().Name}).");
            sequence.MarkStopped();
            return sequence;
        }

        (sequences ??= new List<Sequence>()).Add(sequence);
        scene.Sequences.Start(sequence);
        return sequence;
    }

    /// <summary>
    /// A wait of seconds of game time for a routine. Called while a sequence runs, it is that sequence's
    /// own wait, set anew on each call so waiting allocates nothing: yield it at once rather than keeping
    /// it. Called outside any sequence it is a fresh wait that can be kept.
    /// </summary>
    public Wait WaitSeconds(float seconds) => OwnWait(seconds, realTime: false);

    /// <summary>As <see cref="WaitSeconds"/>, in real seconds whatever the time scale.</summary>
    public Wait WaitRealSeconds(float seconds) => OwnWait(seconds, realTime: true);

    private Wait OwnWait(float seconds, bool realTime) =>
        Sequence.Stepping is { } running
            ? running.OwnWait(seconds, realTime)
            : realTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);

    /// <summary>Stops one sequence of this behaviour.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence of this behaviour.</summary>
    public void StopAllSequences()
    {
        if (sequences == null)
            return;
        for (var i = sequences.Count - 1; i >= 0; i--)
            sequences[i].Stop();
        sequences.Clear();
    }

    internal void ForgetSequence(Sequence sequence) => sequences?.Remove(sequence);
}
