namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>Edge threshold and search length of morphological anti-aliasing.</summary>
public enum SmaaQuality
{
    Low,
    Medium,
    High,
}
