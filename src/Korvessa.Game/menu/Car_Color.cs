using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// On the car's body: paints the body's paint material with the stored colour ("CarColor" + carID).
/// The colour goes on the shared material, so every part wearing that paint takes it too.
/// </summary>
public sealed class Car_Color : Behaviour
{
    public int carID;

    /// <summary>Which of the renderer's materials is the paint.</summary>
    public int materialIndex;

    private int colorID;

    public Color32[] colors = Array.Empty<Color32>();

    /// <summary>The colour shown, as an index into <see cref="colors"/>.</summary>
    public int ColorID => colorID;

    // Reading alone: a car never painted keeps its key missing.
    protected override void OnStart() => colorID = Paint(ProfileStore.Current.GetInt(Key));

    public void Change_Color(int colorID)
    {
        this.colorID = Paint(colorID);
        ProfileStore.Current.SetInt(Key, this.colorID);
    }

    private int Paint(int id)
    {
        id = Custom_Variants.InRange(id, colors.Length);
        var materials = GetComponent<MeshRenderer>()?.SharedMaterials;
        if (id < colors.Length && materials != null && (uint)materialIndex < (uint)materials.Length)
            materials[materialIndex]?.SetColor(Material.ColorId, colors[id].ToColor());
        return id;
    }

    private string Key => "CarColor" + carID;
}
