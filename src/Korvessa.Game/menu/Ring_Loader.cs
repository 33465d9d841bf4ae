using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// On a car template: the wheel rims. The four lists run in parallel, one per wheel, element i of each
/// being rim variant i on that wheel; the stored choice is "Car" + carID + "Ring".
/// </summary>
public sealed class Ring_Loader : Behaviour
{
    public int carID;
    public SceneObject?[] rings_1 = Array.Empty<SceneObject?>();
    public SceneObject?[] rings_2 = Array.Empty<SceneObject?>();
    public SceneObject?[] rings_3 = Array.Empty<SceneObject?>();
    public SceneObject?[] rings_4 = Array.Empty<SceneObject?>();

    protected override void OnStart() => Select_Ring(ProfileStore.Current.GetInt(Key));

    public void Select_Ring(int id)
    {
        id = Custom_Variants.InRange(id, rings_1.Length);
        for (var i = 0; i < rings_1.Length; i++)
        {
            Set(rings_1, i, false);
            Set(rings_2, i, false);
            Set(rings_3, i, false);
            Set(rings_4, i, false);
        }

        Show(rings_1, id);
        Show(rings_2, id);
        Show(rings_3, id);
        Show(rings_4, id);
        ProfileStore.Current.SetInt(Key, id);
    }

    private static void Set(SceneObject?[] rings, int i, bool active)
    {
        if ((uint)i < (uint)rings.Length)
            rings[i]?.SetActive(active);
    }

    // A wheel list shorter than the first is a content slip: that wheel shows its stock rim rather than none or an error.
    private static void Show(SceneObject?[] rings, int id) => Set(rings, Custom_Variants.InRange(id, rings.Length), true);

    private string Key => "Car" + carID + "Ring";
}
