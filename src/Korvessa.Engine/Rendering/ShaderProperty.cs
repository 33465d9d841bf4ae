using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>One named value of a material or of the shader globals.</summary>
internal struct ShaderProperty
{
    public int Id;
    public ShaderPropertyType Type;
    public Vector4 Value;
    public Texture? Texture;
}
