namespace Korvessa.Engine.Audio;

/// <summary>
/// The ears of the scene: 3D sources fade with their distance from the listener and pan to its
/// sides. The most recently enabled live listener hears. <see cref="Volume"/> is the game's global volume.
/// </summary>
public sealed class AudioListener : Component
{
    private bool enabled = true;

    /// <summary>
    /// Global volume 0..1 over every sound (the pause menu sets 0). It outlives scene loads; an engine
    /// reset puts it back to 1. Sounds keep their time while it is 0.
    /// </summary>
    public static float Volume
    {
        get => AudioMixer.ListenerVolume;
        set => AudioMixer.ListenerVolume = value;
    }

    /// <summary>
    /// Volume 0..1 of every sound but music (the player's sound-effects setting). It outlives scene
    /// loads; an engine reset puts it back to 1.
    /// </summary>
    public static float EffectsVolume
    {
        get => AudioMixer.EffectsVolume;
        set => AudioMixer.EffectsVolume = value;
    }

    /// <summary>The listener that hears, or null (then 3D sources play as 2D).</summary>
    public static AudioListener? Current => AudioMixer.CurrentListener;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (IsAlive)
                SceneObject.Scene?.RefreshLive(this);
        }
    }

    internal override bool EnabledSelf => enabled;

    internal override void InvokeEnabled() => AudioMixer.AddListener(this);

    internal override void InvokeDisabled() => AudioMixer.RemoveListener(this);

    internal override void InvokeDestroyed() => AudioMixer.RemoveListener(this);
}
