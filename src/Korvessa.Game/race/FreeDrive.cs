using Korvessa.Engine;

namespace Korvessa;

/// <summary>
/// Stands in for the race start on a track without a race: once the cars have started it gives the
/// engines their voice back and lets the player drive at once (no clutch, no countdown).
/// </summary>
public sealed class FreeDrive : Behaviour
{
    protected override void OnStart() => StartSequence(Release());

    private System.Collections.IEnumerator Release()
    {
        yield return Wait.EndOfFrame;
        foreach (var audio in SceneObject.FindAll<EasyCarAudio>())
        {
            audio.engineVolume = audio.engineStartVolume;
            if (audio.engineSource != null)
                audio.engineSource.Volume = audio.engineStartVolume;
        }

        foreach (var car in SceneObject.FindAll<EasyCarController>())
            car.Clutch = false;
        var input = SceneObject.FindFirst<InputSystem>();
        if (input != null)
            input.canControl = true;
    }
}
