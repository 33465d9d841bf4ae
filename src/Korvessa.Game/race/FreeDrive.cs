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

        // The opponents go with the player: drivers, boosts and the spectators' walk now, and the
        // stuck-car checks once the launch is over.
        var drivers = SceneObject.FindAll<Car_AI>();
        foreach (var ai in drivers)
            ai.raceStarted = true;
        foreach (var nitro in SceneObject.FindAll<Racer_Nitro>())
            nitro.raceIsStarted = true;
        foreach (var tank in SceneObject.FindAll<Nitro_Feature>())
            tank.raceIsStarted = true;
        foreach (var mover in SceneObject.FindAll<NavMover>())
            mover.ActivateMover();

        var launch = SceneObject.FindWithTag("Player")?.GetComponent<EasyCarController>()?.startDuration ?? 0f;
        yield return Wait.Seconds(launch + 1f);
        foreach (var ai in drivers)
        {
            if (ai != null)
                ai.canReverseCheck = true;
        }
    }
}
