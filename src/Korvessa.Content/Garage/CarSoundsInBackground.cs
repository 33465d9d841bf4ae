using Korvessa.Engine;

namespace Korvessa.Content.Garage;

/// <summary>
/// Once the garage has drawn its first frames, starts synthesising every car's sounds on workers, so
/// the race that follows finds them ready; started any sooner it would hold up the garage's first frame.
/// </summary>
public sealed class CarSoundsInBackground : Behaviour
{
    public int afterFrames = 3;

    private int frames;

    protected override void OnUpdate()
    {
        if (++frames < afterFrames)
            return;
        GarageCars.PrepareAll();
        Enabled = false;
    }
}
