using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>On a car template: shows the stored roof variant ("Car" + carID + "Roof") and switches it on request.</summary>
public sealed class Roof_Loader : Behaviour
{
    public int carID;

    /// <summary>One object per variant.</summary>
    public SceneObject?[] roofs = Array.Empty<SceneObject?>();

    protected override void OnStart() => Select_Roof(ProfileStore.Current.GetInt(Key));

    public void Select_Roof(int id) => ProfileStore.Current.SetInt(Key, Custom_Variants.Show(roofs, id));

    private string Key => "Car" + carID + "Roof";
}
