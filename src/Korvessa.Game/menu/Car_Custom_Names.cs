namespace Korvessa;

/// <summary>What the customization panel shows for one car of the garage: the names of its part variants and its ride-height range.</summary>
[Serializable]
public sealed class Car_Custom_Names
{
    public string carName = "";
    public string[] rims = Array.Empty<string>();
    public string[] roofs = Array.Empty<string>();
    public string[] spoilers = Array.Empty<string>();
    public string[] items = Array.Empty<string>();

    /// <summary>How far the ride height may drop (negative) and lift the body, in metres.</summary>
    public float lowest = -0.05f;
    public float highest = 0.12f;
}
