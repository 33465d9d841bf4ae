using Korvessa.Engine;
using Korvessa.Engine.Audio;

namespace Korvessa.Content.Garage;

/// <summary>
/// Starts a looping music source once its clip, synthesised on a worker so the scene need not wait
/// for it, is ready.
/// </summary>
public sealed class MusicWhenReady : Behaviour
{
    public AudioSource? source;

    [NonCloned]
    public Task<AudioClip>? clip;

    protected override void OnUpdate()
    {
        if (clip == null || !clip.IsCompleted)
            return;
        if (source != null && clip.Status == TaskStatus.RanToCompletion)
        {
            source.Clip = clip.Result;
            source.Play();
        }

        clip = null;
        Enabled = false;
    }
}
