using System.Numerics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Drawing;

/// <summary>
/// The game's own UI shapes, drawn in code as anti-aliased white (or grey-shaded) pictures that images
/// tint: rounded panels and their outline and shadow, circles and rings, arrows, a check mark, a
/// drop-down caret, a lock and a medal. Made once, on first use, at a size that stays smooth when scaled.
/// </summary>
public static class ProceduralSprites
{
    /// <summary>Corner radius in pixels of the rounded-rectangle sprites; a sliced image's slice scale of r / this gives corners of radius r.</summary>
    public const float CornerRadius = 26f;

    private const int AtlasWidth = 1024;
    private const int Padding = 4;

    private static Texture2D? atlas;
    private static Sprite? roundedRect, roundedOutline, softShadow, circle, ring, arrow, check, caret, lockIcon, medal, star;

    /// <summary>
    /// The one texture every procedural sprite lives in, each also drawn at halved sizes (its variants)
    /// so an image shown small samples a picture near its own size: a UI that draws panels, knobs and
    /// icons in a row changes no texture between them and needs no mipmaps.
    /// </summary>
    public static Texture2D Atlas
    {
        get
        {
            Build();
            return atlas!;
        }
    }

    /// <summary>A rounded rectangle for sliced panels and buttons (border 28 px, radius 26 px).</summary>
    public static Sprite RoundedRect => Get(ref roundedRect);

    /// <summary>The inner 4 px band of <see cref="RoundedRect"/>'s outline (same outer edge), for focus rings and frames.</summary>
    public static Sprite RoundedOutline => Get(ref roundedOutline);

    /// <summary>A soft shadow around a rounded rectangle, clear inside it, to put under panels (sliced, border 44 px).</summary>
    public static Sprite SoftShadow => Get(ref softShadow);

    /// <summary>A filled disc.</summary>
    public static Sprite Circle => Get(ref circle);

    /// <summary>A ring 22 px thick on a 256 px disc: gauge tracks and dials.</summary>
    public static Sprite RingSprite => Get(ref ring);

    /// <summary>A chevron pointing right; turn the image for other directions.</summary>
    public static Sprite Arrow => Get(ref arrow);

    /// <summary>A check mark.</summary>
    public static Sprite Check => Get(ref check);

    /// <summary>A small rounded triangle pointing down (drop-downs).</summary>
    public static Sprite Caret => Get(ref caret);

    /// <summary>A padlock with a keyhole.</summary>
    public static Sprite Lock => Get(ref lockIcon);

    /// <summary>A medal on a ribbon, shaded in greys so a tint gives gold, silver or bronze.</summary>
    public static Sprite Medal => Get(ref medal);

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star => Get(ref star);

    private static readonly Vector2[] CaretPoints = { new(16f, 22f), new(48f, 22f), new(32f, 42f) };

    private static Sprite Get(ref Sprite? sprite)
    {
        Build();
        return sprite!;
    }

    /// <summary>A picture to paint: grey and alpha at a point given in its full-size pixels, drawn at scale × that size.</summary>
    private delegate (float Grey, float Alpha) Painter(Vector2 point, float scale);

    private sealed record Job(string Name, int Size, Vector4 Border, int Smallest, Painter Paint, Action<Sprite> Store)
    {
        /// <summary>Full-size pixels from the centre where the shape's empty middle ends (0: none).</summary>
        public float Hole { get; init; }
    }

    private static void Build()
    {
        if (atlas != null)
            return;
        var jobs = new List<Job>
        {
            new("Circle", 256, default, 16, Shape(p => Vector2.Distance(p, new Vector2(128f)) - 127f), v => circle = v),
            new("Ring", 256, default, 32, Shape(p => Ring(Vector2.Distance(p, new Vector2(128f)) - 116f, 11f)), v => ring = v) { Hole = 116f - 11f },
            new("Lock", 128, default, 16, Shape(LockShape), v => lockIcon = v),
            new("Medal", 128, default, 32, MedalShape(), v => medal = v),
            new("Star", 128, default, 16, Shape(StarShape()), v => star = v),
            new("SoftShadow", 96, new Vector4(44f), 96, (p, _) => ShadowShape(p), v => softShadow = v),
            new("RoundedRect", 64, new Vector4(28f), 32, Shape(p => RoundBox(p, new Vector2(32f), new Vector2(31f), CornerRadius)), v => roundedRect = v),
            new("RoundedOutline", 64, new Vector4(28f), 32, Shape(p =>
            {
                var d = RoundBox(p, new Vector2(32f), new Vector2(31f), CornerRadius);
                return MathF.Max(d, -d - 4f);
            }), v => roundedOutline = v),
            new("Arrow", 64, default, 16, Shape(p => MathF.Min(
                Segment(p, new Vector2(24f, 12f), new Vector2(44f, 32f)) - 5f,
                Segment(p, new Vector2(44f, 32f), new Vector2(24f, 52f)) - 5f)), v => arrow = v),
            new("Check", 64, default, 16, Shape(p => MathF.Min(
                Segment(p, new Vector2(13f, 34f), new Vector2(26f, 47f)) - 5.5f,
                Segment(p, new Vector2(26f, 47f), new Vector2(51f, 18f)) - 5.5f)), v => check = v),
            new("Caret", 64, default, 16, Shape(p => Polygon(p, CaretPoints) - 3f), v => caret = v),
        };

        // Shelves, largest pictures first; every picture keeps Padding clear pixels around it.
        var cells = new List<(Job Job, int Size, int X, int Y)>();
        int x = Padding, y = Padding, shelf = 0;
        foreach (var job in jobs)
        {
            for (var size = job.Size; size >= job.Smallest; size /= 2)
            {
                if (x + size + Padding > AtlasWidth)
                {
                    x = Padding;
                    y += shelf + 2 * Padding;
                    shelf = 0;
                }

                cells.Add((job, size, x, y));
                x += size + 2 * Padding;
                shelf = Math.Max(shelf, size);
            }
        }

        var height = 64;
        while (height < y + shelf + Padding)
            height *= 2;
        var texture = new Texture2D(AtlasWidth, height, mipmaps: false, "UI Sprites") { WrapMode = TextureWrapMode.Clamp };
        var pixels = texture.PixelData;
        for (var i = 0; i < pixels.Length; i += 4)
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;

        Sprite? full = null;
        var smaller = new List<Sprite>();
        for (var c = 0; c < cells.Count; c++)
        {
            var (job, size, cx, cy) = cells[c];
            var sprite = Paint(texture, job, size, cx, cy);
            if (size == job.Size)
            {
                full = sprite;
                smaller.Clear();
            }
            else
            {
                smaller.Add(sprite);
            }

            var last = c + 1 == cells.Count || cells[c + 1].Job != job;
            if (last)
            {
                full!.Variants = smaller.ToArray();
                job.Store(full);
            }
        }

        texture.Apply();
        atlas = texture;
    }

    /// <summary>A white shape from its signed distance (full-size pixels, negative inside), anti-aliased over one drawn pixel.</summary>
    private static Painter Shape(Func<Vector2, float> distance) => (p, scale) => (1f, Coverage(distance(p) * scale));

    private static Sprite Paint(Texture2D texture, Job job, int size, int x0, int y0)
    {
        var pixels = texture.PixelData;
        var scale = size / (float)job.Size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (grey, alpha) = job.Paint(new Vector2(x + 0.5f, y + 0.5f) / scale, scale);
                var i = ((y0 + y) * texture.Width + x0 + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = ToByte(alpha > 0f ? grey : 1f);
                pixels[i + 3] = ToByte(alpha);
            }
        }

        // Anti-aliasing reaches half a drawn pixel past the edge, and smooth sampling reads texels up to a
        // diagonal texel away: the hole starts two of this size's texels inside the shape's own edge.
        return new Sprite(texture, new Rect(x0, y0, size, size), job.Border * scale, size == job.Size ? job.Name : $"{job.Name} {size}")
        {
            HoleRadius = job.Hole > 0f ? MathF.Max(0f, job.Hole * scale - 2f) : 0f,
        };
    }

    private static (float, float) ShadowShape(Vector2 p)
    {
        var d = RoundBox(p, new Vector2(48f), new Vector2(30f), 18f);
        var t = GameMath.Clamp01((d + 6f) / 22f);
        // Only outside the panel that sits on it: the middle is skipped when drawn, so it must not show.
        return (0f, (1f - t * t * (3f - 2f * t)) * 0.55f * GameMath.Clamp01((d + 7f) / 4f));
    }

    private static Func<Vector2, float> StarShape()
    {
        var points = StarPoints(new Vector2(64f, 66f), 60f, 25f);
        return p => Polygon(p, points) - 1f;
    }

    private static float LockShape(Vector2 p)
    {
        var body = RoundBox(p, new Vector2(64f, 82f), new Vector2(40f, 32f), 9f);
        var keyhole = MathF.Min(Vector2.Distance(p, new Vector2(64f, 76f)) - 9f, Box(p, new Vector2(64f, 90f), new Vector2(4f, 11f)));
        body = MathF.Max(body, -keyhole);
        // The shackle: the upper half of a ring with straight legs down into the body.
        var centre = new Vector2(64f, 44f);
        var arc = p.Y <= centre.Y
            ? Ring(Vector2.Distance(p, centre) - 24f, 6f)
            : MathF.Min(Segment(p, new Vector2(40f, 44f), new Vector2(40f, 56f)), Segment(p, new Vector2(88f, 44f), new Vector2(88f, 56f))) - 6f;
        return MathF.Min(body, arc);
    }

    private static Painter MedalShape()
    {
        var starPoints = StarPoints(new Vector2(64f, 84f), 22f, 9.5f);
        var leftTail = new[] { new Vector2(30f, 4f), new Vector2(54f, 4f), new Vector2(72f, 52f), new Vector2(50f, 58f) };
        var rightTail = new[] { new Vector2(74f, 4f), new Vector2(98f, 4f), new Vector2(78f, 58f), new Vector2(56f, 52f) };
        return (p, scale) =>
        {
            // Layers painted back to front, each a grey over what is below it.
            var ribbon = MathF.Min(Polygon(p, leftTail), Polygon(p, rightTail)) - 1f;
            var disc = Vector2.Distance(p, new Vector2(64f, 84f)) - 40f;
            var inner = Ring(Vector2.Distance(p, new Vector2(64f, 84f)) - 31f, 2.5f);
            var starShape = Polygon(p, starPoints) - 0.5f;
            float grey = 0f, alpha = 0f;
            Over(ref grey, ref alpha, 0.55f, Coverage(ribbon * scale));
            Over(ref grey, ref alpha, 1f, Coverage(disc * scale));
            Over(ref grey, ref alpha, 0.7f, Coverage(MathF.Max(inner, disc) * scale));
            Over(ref grey, ref alpha, 0.78f, Coverage(MathF.Max(starShape, disc) * scale));
            return (grey, alpha);
        };
    }

    private static void Over(ref float grey, ref float alpha, float layerGrey, float layerAlpha)
    {
        var outAlpha = layerAlpha + alpha * (1f - layerAlpha);
        if (outAlpha <= 0f)
            return;
        grey = (layerGrey * layerAlpha + grey * alpha * (1f - layerAlpha)) / outAlpha;
        alpha = outAlpha;
    }

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        return points;
    }

    private static float Coverage(float distance) => GameMath.Clamp01(0.5f - distance);

    private static byte ToByte(float v) => (byte)(GameMath.Clamp01(v) * 255f + 0.5f);

    private static float Ring(float distance, float halfThickness) => MathF.Abs(distance) - halfThickness;

    private static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius) =>
        Box(p, centre, half - new Vector2(radius)) - radius;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = GameMath.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * GameMath.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }

        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }
}
