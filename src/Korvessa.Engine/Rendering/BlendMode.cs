namespace Korvessa.Engine.Rendering;

/// <summary>How a shader's output combines with what is already drawn.</summary>
public enum BlendMode
{
    Opaque,
    /// <summary>Classic transparency by source alpha.</summary>
    Alpha,
    /// <summary>Adds light scaled by alpha (glows, flames, sparks).</summary>
    Additive,
    /// <summary>Colour already multiplied by alpha.</summary>
    Premultiplied,
}
