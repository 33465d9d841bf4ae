/*
 * Runs an endless sequence that draws a top speed between speedMin and speedMax, writes it to the
 * car's controller if there is one, and waits delayInterval before the next draw.
 */
using System.Collections;
using Korvessa.Engine;

namespace Korvessa;

/// <summary>Gives an opponent a fresh random top speed every few seconds for the whole race.</summary>
public sealed class Random_Car_Speed : Behaviour
{
    public float delayInterval = 5f;
    public float speedMin = 40f;
    public float speedMax = 110f;

    protected override void OnStart() => StartSequence(Draw());

    private IEnumerator Draw()
    {
        while (true)
        {
            var controller = GetComponent<EasyCarController>();
            if (controller != null)
            {
                var speed = RandomSource.Shared.Range(speedMin, speedMax);
                controller.maxSpeed = speed;
                // Speed_Limiter caps against this value and restores it on exit, so the draw must
                // set it too to outlast a zone.
                controller.originalMaxSpeed = speed;
            }

            yield return WaitSeconds(delayInterval);
        }
    }
}
