using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// The truck colour buttons: store the choice under "TruckColor" + the number read from "TruckID" and
/// colour the material of the car on show's colour loader. Nothing writes "TruckID", so the choice
/// always lands in "TruckColor0".
/// </summary>
public sealed class ColorPicker : Behaviour
{
    public Color[] Colors = Array.Empty<Color>();

    public void SetColor(int id)
    {
        var store = ProfileStore.Current;
        store.SetInt("TruckColor" + store.GetInt("TruckID"), id);
        var loader = Custom_Variants.OnPlayerCar<ColorLoader>();
        if (loader?.mat != null && (uint)id < (uint)Colors.Length)
            loader.mat.SetColor(Material.ColorId, Colors[id]);
    }
}
