/*
 * Tags a shader property's value as a float, vector, colour or texture.
 */
namespace Korvessa.Engine.Rendering;

public enum ShaderPropertyType
{
    Float,
    Vector,
    Color,
    Texture,
}
