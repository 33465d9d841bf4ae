using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// A picture for images: a rectangle of a texture (pixels, origin top-left) and, for sliced images, the
/// border widths in pixels (left, top, right, bottom) that keep their size while the middle stretches.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, Rect pixelRect, Vector4 border = default, string name = "Sprite")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelRect.Width <= 0f || pixelRect.Height <= 0f)
            throw new ArgumentOutOfRangeException(nameof(pixelRect), pixelRect, "A sprite's rectangle needs a positive size.");
        if (border.X < 0f || border.Y < 0f || border.Z < 0f || border.W < 0f)
            throw new ArgumentOutOfRangeException(nameof(border), border, "Borders are not negative.");
        Texture = texture;
        PixelRect = pixelRect;
        Border = border;
        Name = name;
    }

    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite FromTexture(Texture texture, Vector4 border = default, string name = "Sprite") =>
        new(texture, new Rect(0f, 0f, texture.Width, texture.Height), border, name);

    public Texture Texture { get; }

    public Rect PixelRect { get; }

    /// <summary>Left, top, right and bottom border widths in pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>
    /// A ring's empty middle: the radius in the sprite's pixels around its centre inside which the picture,
    /// smoothly sampled, is fully transparent. Simple images leave that part out instead of blending nothing
    /// over it; 0 for pictures without one.
    /// </summary>
    public float HoleRadius { get; init; }

    /// <summary>
    /// The same picture at smaller sizes (halving, largest first), or empty. Images shown small draw the
    /// smallest variant that is still at least as large as drawn, so scaled-down sprites stay smooth
    /// without mipmaps.
    /// </summary>
    public Sprite[] Variants { get; set; } = Array.Empty<Sprite>();

    /// <summary>The variant to draw when the sprite is drawn at scale × its own size.</summary>
    public Sprite ForScale(float scale)
    {
        var variants = Variants;
        for (var i = variants.Length - 1; i >= 0; i--)
        {
            if (variants[i].PixelRect.Width >= PixelRect.Width * scale)
                return variants[i];
        }

        return this;
    }

    /// <summary>Width / height of the sprite's rectangle.</summary>
    public float Aspect => PixelRect.Width / PixelRect.Height;

    /// <summary>The rectangle in texture coordinates (0..1, origin top-left).</summary>
    public Rect UvRect
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return new Rect(PixelRect.X / w, PixelRect.Y / h, PixelRect.Width / w, PixelRect.Height / h);
        }
    }
}
