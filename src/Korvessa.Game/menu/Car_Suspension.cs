using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Controls;

namespace Korvessa;

/// <summary>
/// The garage's ride-height slider: shows the stored height of the first ride-height loader in the
/// scene (the car on show) and applies the slider's value to it as it moves.
/// </summary>
public sealed class Car_Suspension : Behaviour
{
    public Slider? suspensionDistance;

    // After the first frame, when the car on show has been created.
    protected override void OnStart() => StartSequence(SliderAfterFirstFrame());

    private IEnumerator SliderAfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        Update_Slider();
    }

    /// <summary>Moves the slider to the stored height of the car on show; its value-changed event stores the same value again.</summary>
    public void Update_Slider()
    {
        var loader = SceneObject.FindFirst<Suspension_Loader>();
        if (loader == null || suspensionDistance == null)
            return;
        suspensionDistance.Value = ProfileStore.Current.GetFloat("Car" + loader.carID + "Suspension");
    }

    /// <summary>Bound to the slider's value-changed event.</summary>
    public void Set_Suspension()
    {
        if (suspensionDistance != null)
            SceneObject.FindFirst<Suspension_Loader>()?.Select_Suspension(suspensionDistance.Value);
    }
}
