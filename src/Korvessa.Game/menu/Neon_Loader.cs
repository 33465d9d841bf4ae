using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// On the car's neon light (a projector under the floor): colours it with the stored choice
/// ("Car" + carID + "Neon"). A black or clear colour switches the light off, so unlit neon costs nothing.
/// </summary>
public sealed class Neon_Loader : Behaviour
{
    public int carID;
    public Color[] neons = Array.Empty<Color>();

    private Projector? projector;

    protected override void OnStart() => Select_Neon(ProfileStore.Current.GetInt(Key));

    public void Select_Neon(int id)
    {
        id = Custom_Variants.InRange(id, neons.Length);
        projector ??= GetComponent<Projector>();
        if (projector != null && id < neons.Length)
        {
            var color = neons[id];
            projector.Material?.SetColor(Material.ColorId, color);
            projector.Enabled = color.A > 0f && (color.R > 0f || color.G > 0f || color.B > 0f);
        }

        ProfileStore.Current.SetInt(Key, id);
    }

    private string Key => "Car" + carID + "Neon";
}
