using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// On the car's body: lifts or drops it by the stored ride height ("Car" + carID + "Suspension", in
/// metres) from where it was built. The offset is always taken from that first position, never added up.
/// </summary>
public sealed class Suspension_Loader : Behaviour
{
    public int carID;

    private Vector3 originalPosition;

    /// <summary>The body's local position when it was created.</summary>
    public Vector3 OriginalPosition => originalPosition;

    // On creation rather than start: the body stands at its height before anything else looks at it.
    protected override void OnCreated()
    {
        originalPosition = Transform.LocalPosition;
        Transform.LocalPosition = originalPosition + new Vector3(0f, ProfileStore.Current.GetFloat(Key), 0f);
    }

    public void Select_Suspension(float value)
    {
        ProfileStore.Current.SetFloat(Key, value);
        Transform.LocalPosition = originalPosition + new Vector3(0f, value, 0f);
    }

    /// <summary>The key the ride height of this car is stored under.</summary>
    public string Key => "Car" + carID + "Suspension";
}
