using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// Colours a material with the colour stored under "TruckColor" + CarID (0 to 7); any other stored
/// value leaves the material as it is.
/// </summary>
public sealed class ColorLoader : Behaviour
{
    public Color[] Colors = Array.Empty<Color>();
    public Material? mat;

    /// <summary>The key's suffix, as text.</summary>
    public string CarID = "0";

    protected override void OnStart()
    {
        var id = ProfileStore.Current.GetInt("TruckColor" + CarID);
        if (id is >= 0 and <= 7 && id < Colors.Length && mat != null)
            mat.SetColor(Material.ColorId, Colors[id]);
    }
}
