using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>The triangles of images: plain, nine-sliced, and filled along an axis or around the centre.</summary>
internal static class UIGeometry
{
    /// <summary>A point of the rectangle given as fractions (0..1, origin top-left), with its texture coordinate.</summary>
    private static UIVertex At(in Matrix3x2 world, Rect rect, Rect uv, Vector2 f, Color color) => new(
        Vector2.Transform(rect.Position + f * rect.Size, world),
        uv.Position + f * uv.Size,
        color);

    public static void AddRect(UIDrawList list, in Matrix3x2 world, Rect rect, Rect uv, Color color, Texture? texture) =>
        AddPart(list, world, rect, uv, color, texture, Vector2.Zero, Vector2.One);

    /// <summary>The part of the rectangle between fractions min and max, with matching texture coordinates.</summary>
    private static void AddPart(UIDrawList list, in Matrix3x2 world, Rect rect, Rect uv, Color color, Texture? texture, Vector2 min, Vector2 max)
    {
        if (max.X <= min.X || max.Y <= min.Y)
            return;
        list.AddQuad(
            At(world, rect, uv, min, color),
            At(world, rect, uv, new Vector2(max.X, min.Y), color),
            At(world, rect, uv, max, color),
            At(world, rect, uv, new Vector2(min.X, max.Y), color),
            texture);
    }

    /// <summary>
    /// Nine-slice: borders (left, top, right, bottom, in sprite pixels) drawn at border × scale canvas
    /// units, shrunk together when the rectangle is smaller than both borders.
    /// </summary>
    public static void AddSliced(UIDrawList list, in Matrix3x2 world, Rect rect, Sprite sprite, float scale, bool fillCenter, Color color)
    {
        var b = sprite.Border;
        var uv = sprite.UvRect;
        var pixel = sprite.PixelRect;
        float left = b.X * scale, top = b.Y * scale, right = b.Z * scale, bottom = b.W * scale;
        if (left + right > rect.Width && left + right > 0f)
        {
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (top + bottom > rect.Height && top + bottom > 0f)
        {
            var k = rect.Height / (top + bottom);
            top *= k;
            bottom *= k;
        }

        Span<float> xs = stackalloc float[] { rect.X, rect.X + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + top, rect.YMax - bottom, rect.YMax };
        Span<float> us = stackalloc float[] { uv.X, uv.X + uv.Width * b.X / pixel.Width, uv.XMax - uv.Width * b.Z / pixel.Width, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + uv.Height * b.Y / pixel.Height, uv.YMax - uv.Height * b.W / pixel.Height, uv.YMax };
        var texture = sprite.Texture;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                    continue;
                float x0 = xs[col], x1 = xs[col + 1], y0 = ys[row], y1 = ys[row + 1];
                if (x1 <= x0 || y1 <= y0)
                    continue;
                list.AddQuad(
                    new UIVertex(Vector2.Transform(new Vector2(x0, y0), world), new Vector2(us[col], vs[row]), color),
                    new UIVertex(Vector2.Transform(new Vector2(x1, y0), world), new Vector2(us[col + 1], vs[row]), color),
                    new UIVertex(Vector2.Transform(new Vector2(x1, y1), world), new Vector2(us[col + 1], vs[row + 1]), color),
                    new UIVertex(Vector2.Transform(new Vector2(x0, y1), world), new Vector2(us[col], vs[row + 1]), color),
                    texture);
            }
        }
    }

    /// <summary>Fills amount (0..1) of the rectangle from one edge.</summary>
    public static void AddLinearFill(UIDrawList list, in Matrix3x2 world, Rect rect, Rect uv, Color color, Texture? texture,
        FillMethod method, FillOrigin origin, float amount)
    {
        amount = GameMath.Clamp01(amount);
        if (amount <= 0f)
            return;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (method == FillMethod.Horizontal)
        {
            if (origin == FillOrigin.Right)
                min.X = 1f - amount;
            else
                max.X = amount;
        }
        else
        {
            if (origin == FillOrigin.Bottom)
                min.Y = 1f - amount;
            else
                max.Y = amount;
        }

        AddPart(list, world, rect, uv, color, texture, min, max);
    }

    /// <summary>Angle on screen (degrees, 0 = right, growing clockwise) where a radial fill from origin starts.</summary>
    public static float RadialStartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Bottom => 90f,
        FillOrigin.Left => 180f,
        _ => 270f,
    };

    /// <summary>
    /// A sweep of amount × 360° about the rectangle's centre from the origin side, clockwise or not, as a
    /// fan of triangles from the centre out to the rectangle's edge. Angles are measured on the unit square,
    /// so a wide rectangle's sweep stretches with it.
    /// </summary>
    public static void AddRadialFill(UIDrawList list, in Matrix3x2 world, Rect rect, Rect uv, Color color, Texture? texture,
        FillOrigin origin, bool clockwise, float amount)
    {
        amount = GameMath.Clamp01(amount);
        if (amount <= 0f)
            return;
        if (amount >= 1f)
        {
            AddRect(list, world, rect, uv, color, texture);
            return;
        }

        var start = RadialStartAngle(origin);
        var sweep = amount * 360f;
        var sign = clockwise ? 1f : -1f;

        // The square's corners lie at 315° (top-right), 45°, 135° and 225°; those strictly inside the sweep are on the outline.
        Span<float> cornerOffsets = stackalloc float[4];
        var count = 0;
        for (var k = 0; k < 4; k++)
        {
            var corner = 45f + 90f * k;
            var offset = Wrap360((corner - start) * sign);
            if (offset > 0f && offset < sweep)
            {
                var at = count++;
                while (at > 0 && cornerOffsets[at - 1] > offset)
                {
                    cornerOffsets[at] = cornerOffsets[at - 1];
                    at--;
                }

                cornerOffsets[at] = offset;
            }
        }

        var centre = At(world, rect, uv, new Vector2(0.5f), color);
        var previous = At(world, rect, uv, EdgePoint(start), color);
        for (var k = 0; k < count; k++)
        {
            var next = At(world, rect, uv, EdgePoint(start + cornerOffsets[k] * sign), color);
            list.AddTriangle(centre, previous, next, texture);
            previous = next;
        }

        var last = At(world, rect, uv, EdgePoint(start + sweep * sign), color);
        list.AddTriangle(centre, previous, last, texture);
    }

    /// <summary>The ellipse inside the rectangle as a fan of segments triangles, the texture cut to the same ellipse.</summary>
    public static void AddEllipse(UIDrawList list, in Matrix3x2 world, Rect rect, Rect uv, Color color, Texture? texture, int segments)
    {
        var centre = At(world, rect, uv, new Vector2(0.5f), color);
        var previous = At(world, rect, uv, new Vector2(1f, 0.5f), color);
        for (var k = 1; k <= segments; k++)
        {
            var a = k * (2f * MathF.PI / segments);
            var next = At(world, rect, uv, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)), color);
            list.AddTriangle(centre, previous, next, texture);
            previous = next;
        }
    }

    /// <summary>
    /// The rectangle without the ellipse of radii hole (fractions of its size) around its centre: a band of
    /// quads from a polygon inside that ellipse out to the edge, whose corners are polygon directions.
    /// </summary>
    public static void AddHollowRect(UIDrawList list, in Matrix3x2 world, Rect rect, Rect uv, Color color, Texture? texture, Vector2 hole)
    {
        const int segments = 32;
        var centre = new Vector2(0.5f);
        UIVertex innerPrevious = default, outerPrevious = default;
        for (var k = 0; k <= segments; k++)
        {
            // From a corner (45 degrees), so the four corners are among the outer points.
            var degrees = 45f + k * (360f / segments);
            var radians = degrees * (MathF.PI / 180f);
            var inner = At(world, rect, uv, centre + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * hole, color);
            var outer = At(world, rect, uv, EdgePoint(degrees), color);
            if (k > 0)
                list.AddQuad(innerPrevious, outerPrevious, outer, inner, texture);
            innerPrevious = inner;
            outerPrevious = outer;
        }
    }

    private static float Wrap360(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    /// <summary>Where the ray from the unit square's centre at that angle leaves the square, as fractions.</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f) + d * t;
    }
}
