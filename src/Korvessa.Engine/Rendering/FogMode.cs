/*
 * Names the fog falloff choices; Linear is zero, hence the default.
 */
namespace Korvessa.Engine.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}
