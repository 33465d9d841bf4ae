using Korvessa.Engine;

namespace Korvessa;

/// <summary>On a car template: shows the car's rain effect only on the rain track, and there sets its wheel effects.</summary>
public sealed class Rain_Effect : Behaviour
{
    public string rainScene = "Race_Track_2";
    public SceneObject? rainEffect;
    public bool enableWheelEffects;

    protected override void OnStart()
    {
        // An exact, case-sensitive match: "Race_Track_21" is not the rain track.
        if (string.Equals(SceneManager.ActiveSceneName, rainScene, StringComparison.Ordinal))
        {
            rainEffect?.SetActive(true);
            if (GetComponent<EasyCarController>() is { } car)
                car.enableWheelEffects = enableWheelEffects;
        }
        else
        {
            rainEffect?.SetActive(false);
        }
    }
}
