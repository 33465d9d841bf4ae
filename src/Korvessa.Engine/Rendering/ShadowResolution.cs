namespace Korvessa.Engine.Rendering;

/// <summary>Shadow map size: Low 512, Medium 1024, High 2048, VeryHigh 4096 texels square.</summary>
public enum ShadowResolution
{
    Low,
    Medium,
    High,
    VeryHigh,
}
