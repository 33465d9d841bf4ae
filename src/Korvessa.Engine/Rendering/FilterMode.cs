namespace Korvessa.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    /// <summary>Bilinear with mip levels (built when the texture is uploaded).</summary>
    Trilinear,
}
