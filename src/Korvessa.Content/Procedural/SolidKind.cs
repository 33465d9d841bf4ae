namespace Korvessa.Content.Procedural;

/// <summary>The simple collision shapes scenery is given.</summary>
public enum SolidKind
{
    Box,

    /// <summary>Upright along its own Y axis: a trunk, a pole.</summary>
    Capsule,
}
