/*
 * Selects what sampling past a texture's edge gives: repeated, clamped or mirrored.
 */
namespace Korvessa.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
