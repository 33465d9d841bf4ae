using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// A picture in a rectangle: a sprite (from a texture or <see cref="ProceduralSprites"/>), or a bare
/// texture such as the minimap's render texture, tinted by its colour. Simple, sliced or filled.
/// With neither sprite nor texture it is a plain coloured rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Image()
        : base(raycastTarget: true)
    {
    }

    public Sprite? Sprite { get; set; }

    /// <summary>A texture shown when there is no sprite (render textures).</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of <see cref="Texture"/> shown, in texture coordinates.</summary>
    public Rect UvRect { get; set; } = Rect.Unit;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Bottom;

    /// <summary>Radial fills sweep clockwise on screen when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of a filled image shows, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = GameMath.Clamp01(value);
    }

    /// <summary>Sliced images: canvas units per sprite border pixel.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Sliced images: whether the middle is drawn (false leaves a frame).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>
    /// Simple images draw only the ellipse inside their rectangle, cut from the picture (a round minimap
    /// from its camera's square texture); 0 draws the whole rectangle. The number is the outline's segments.
    /// </summary>
    public int RoundSegments { get; set; }

    /// <summary>Simple and filled images keep the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Populate(UIDrawList list, in Matrix3x2 world, Rect rect)
    {
        var color = ColorIn(list);
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
            return;
        var sprite = Sprite;
        var pixelScale = MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
        if (Type == ImageType.Sliced && sprite is { HasBorder: true })
        {
            var variant = sprite.ForScale(SliceScale * pixelScale);
            UIGeometry.AddSliced(list, world, rect, variant, SliceScale * sprite.PixelRect.Width / variant.PixelRect.Width, FillCenter, color);
            return;
        }

        var texture = sprite?.Texture ?? Texture;
        var uv = sprite?.UvRect ?? UvRect;
        if (PreserveAspect)
        {
            var aspect = sprite?.Aspect ?? (texture != null ? texture.Width * uv.Width / MathF.Max(1e-6f, texture.Height * uv.Height) : 0f);
            if (aspect > 0f)
                rect = Fit(rect, aspect);
        }

        if (sprite != null)
        {
            sprite = sprite.ForScale(MathF.Max(rect.Width / sprite.PixelRect.Width, rect.Height / sprite.PixelRect.Height) * pixelScale);
            uv = sprite.UvRect;
        }

        if (Type == ImageType.Simple && RoundSegments >= 3)
            UIGeometry.AddEllipse(list, world, rect, uv, color, texture, RoundSegments);
        else if (Type == ImageType.Simple && sprite is { HoleRadius: > 0f })
            UIGeometry.AddHollowRect(list, world, rect, uv, color, texture, new Vector2(sprite.HoleRadius / sprite.PixelRect.Width, sprite.HoleRadius / sprite.PixelRect.Height));
        else if (Type != ImageType.Filled)
            UIGeometry.AddRect(list, world, rect, uv, color, texture);
        else if (FillMethod == FillMethod.Radial360)
            UIGeometry.AddRadialFill(list, world, rect, uv, color, texture, FillOrigin, FillClockwise, fillAmount);
        else
            UIGeometry.AddLinearFill(list, world, rect, uv, color, texture, FillMethod, FillOrigin, fillAmount);
    }

    private static Rect Fit(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }
}
