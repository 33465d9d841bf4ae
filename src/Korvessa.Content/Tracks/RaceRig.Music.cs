using Korvessa.Content.Garage;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    // Each style's loop is made once per run on a worker, the first time a track of it loads.
    private static readonly Dictionary<MusicStyle, Lazy<Task<AudioClip>>> MusicClips = new();

    /// <summary>The track's music loop under the engines, at the stored music volume.</summary>
    public static void AddMusic(RaceRigContext rig)
    {
        Lazy<Task<AudioClip>> clip;
        lock (MusicClips)
        {
            var style = rig.Track.Music;
            if (!MusicClips.TryGetValue(style, out clip!))
                MusicClips[style] = clip = new Lazy<Task<AudioClip>>(() => Task.Run(() => RaceMusic.Build(style)));
        }

        var music = new SceneObject("Race Music").AddComponent<AudioSource>();
        music.Music = true;
        music.Loop = true;
        music.SpatialBlend = 0f;
        music.PlayOnAwake = false;
        // The loop's own level sits it under the engines, so the source plays at the stored volume itself.
        music.Volume = ProfileStore.Current.GetInt("FirstRun") == 3 ? ProfileStore.Current.GetFloat("Music") : 0.5f;
        rig.Music = music;
        var starter = music.SceneObject.AddComponent<MusicWhenReady>();
        starter.source = music;
        starter.clip = clip.Value;
    }
}
