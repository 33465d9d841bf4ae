using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>On a car template: one named group of optional items (roof rack, light bar, ...), stored under "Car" + carID + itemName.</summary>
public sealed class Custume_Item_Loader : Behaviour
{
    public int carID;

    /// <summary>The group's name, the end of its key (the space is part of it: "Car3Item 0").</summary>
    public string itemName = "Item 0";

    /// <summary>One object per variant.</summary>
    public SceneObject?[] items = Array.Empty<SceneObject?>();

    protected override void OnStart() => Select_Item(ProfileStore.Current.GetInt(Key));

    public void Select_Item(int id) => ProfileStore.Current.SetInt(Key, Custom_Variants.Show(items, id));

    private string Key => "Car" + carID + itemName;
}
