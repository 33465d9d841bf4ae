namespace Korvessa.Engine.Rendering;

public enum LightType
{
    /// <summary>The sun: parallel rays along the light's forward axis; position and range do not matter.</summary>
    Directional,
    Point,
    Spot,
}
