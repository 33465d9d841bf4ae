using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>On a car template: shows the stored spoiler variant ("Car" + carID + "Spoiler") and switches it on request.</summary>
public sealed class Spoiler_Loader : Behaviour
{
    public int carID;

    /// <summary>One object per variant; which one stands for no spoiler is up to the car.</summary>
    public SceneObject?[] spoilers = Array.Empty<SceneObject?>();

    protected override void OnStart() => Select_Spoiler(ProfileStore.Current.GetInt(Key));

    public void Select_Spoiler(int id) => ProfileStore.Current.SetInt(Key, Custom_Variants.Show(spoilers, id));

    private string Key => "Car" + carID + "Spoiler";
}
