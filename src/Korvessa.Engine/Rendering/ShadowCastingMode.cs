namespace Korvessa.Engine.Rendering;

public enum ShadowCastingMode
{
    Off,
    On,
    /// <summary>Casts a shadow but is not drawn itself.</summary>
    ShadowsOnly,
}
