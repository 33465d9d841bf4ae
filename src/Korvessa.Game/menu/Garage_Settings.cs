using Korvessa.Engine;

namespace Korvessa;

/// <summary>
/// On every car template: a car created in the garage becomes a still showroom model (no lap
/// counting, no AI, silent, held by the clutch, no wheel smoke); anywhere else it does nothing.
/// </summary>
public sealed class Garage_Settings : Behaviour
{
    protected override void OnCreated()
    {
        // The car's own scene: a track being built while the garage is still on screen is not the garage.
        var sceneName = SceneObject.Scene?.Name ?? SceneManager.ActiveSceneName;
        if (!sceneName.Contains("Garage", StringComparison.Ordinal))
            return;

        var position = GetComponent<Car_Position>();
        if (position != null)
            position.Enabled = false;
        var ai = GetComponent<Car_AI>();
        if (ai != null)
            ai.Enabled = false;

        var audio = GetComponent<EasyCarAudio>();
        if (audio != null)
        {
            audio.Stop_Effects();
            audio.Enabled = false;
        }

        var randomSpeed = GetComponent<Random_Car_Speed>();
        if (randomSpeed != null)
            randomSpeed.Enabled = false;

        var controller = GetComponent<EasyCarController>();
        if (controller != null)
        {
            controller.Clutch = true;
            controller.enableWheelEffects = false;
        }
    }
}
