namespace Korvessa.Engine.Rendering;

public enum CullMode
{
    /// <summary>Back faces hidden (faces are clockwise seen from the front).</summary>
    Back,
    Front,
    Off,
}
