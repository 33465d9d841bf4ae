/*
 * Checks the geometry, text and allocations of the UI drawing by examining the UIDrawList it
 * produces. Tests set up an image, label or panel, call Host.Step to run a frame, and read the
 * vertices, glyphs and commands from the list. Shapes are judged by asking whether sample points
 * fall inside any drawn triangle, which leaves the code free to change how it splits a shape. A
 * few tests do rely on vertex order, and the allocation tests on replaying identical frames.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Engine.Tests.UI;

public sealed class DrawTests : UIFixture
{
    /// <summary>
    /// Places a 200 by 200 image with its corner at (100, 100), so it is centred on (200, 200). The
    /// fill tests calculate their expected positions from these numbers.
    /// </summary>
    private Image Filled(FillMethod method, FillOrigin origin, bool clockwise, float amount)
    {
        var image = Box(Canvas, "Gauge", 100f, 100f, 200f, 200f).GetComponent<Image>()!;
        image.Sprite = ProceduralSprites.Circle;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        return image;
    }

    /// <summary>
    /// Reads the vertices as separate triangles, three in a row each, and tests them one after
    /// another. An empty list covers nothing.
    /// </summary>
    private static bool Covered(UIDrawList list, Vector2 p)
    {
        var v = list.Vertices;
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            if (InTriangle(p, v[i].Position, v[i + 1].Position, v[i + 2].Position))
                return true;
        }

        return false;
    }

    /// <summary>
    /// The point is inside when it lies on the same side of all three edges. Either winding is
    /// accepted, and a point exactly on an edge gives a zero, which counts as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Positive when w lies on one side of the line from o to u, negative on the other, zero on
        // it.
        static float Cross(Vector2 o, Vector2 u, Vector2 w) => (u.X - o.X) * (w.Y - o.Y) - (u.Y - o.Y) * (w.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    /// <summary>
    /// The last two rows are the extremes: amount 1 must cover every tested angle and amount 0
    /// none.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Top, true, 0.25f)]
    [InlineData(FillOrigin.Top, true, 0.6f)]
    [InlineData(FillOrigin.Top, false, 0.25f)]
    [InlineData(FillOrigin.Bottom, true, 0.5f)]
    [InlineData(FillOrigin.Right, false, 0.9f)]
    [InlineData(FillOrigin.Left, true, 0.125f)]
    [InlineData(FillOrigin.Top, true, 1f)]
    [InlineData(FillOrigin.Top, true, 0f)]
    public void RadialFillCoversExactlyTheSweptAngles(FillOrigin origin, bool clockwise, float amount)
    {
        Filled(FillMethod.Radial360, origin, clockwise, amount);
        Host.Step();
        var list = Draw();

        // Screen angles: 0 = right, growing clockwise (y is down).
        var start = origin switch { FillOrigin.Right => 0f, FillOrigin.Bottom => 90f, FillOrigin.Left => 180f, _ => 270f };
        var sweep = amount * 360f;
        var centre = new Vector2(200f, 200f);
        for (var a = 0; a < 360; a += 3)
        {
            // Degrees travelled from the start edge in the fill direction. C# keeps the sign in %,
            // hence the added 360 and second %: clockwise from the top (270), a = 300 gives 30,
            // while a = 3 gives -267 and then 93. With amount 0.25 the sweep is 90, so the first
            // is covered and the second is not.
            var offset = ((clockwise ? a - start : start - a) % 360f + 360f) % 360f;
            // Right on an edge, float rounding decides whether a point is covered, so those angles
            // are skipped. Starts and sweeps in the rows are multiples of 3 like the angles, so
            // this drops the edges themselves and keeps their neighbours 3 degrees away.
            if (MathF.Abs(offset) < 1.5f || MathF.Abs(offset - sweep) < 1.5f || MathF.Abs(offset - 360f) < 1.5f)
                continue;
            var inside = offset < sweep;
            // The radii test near the centre, halfway and close to the rim, all within the 100
            // that the image reaches from its centre.
            foreach (var radius in new[] { 20f, 60f, 95f })
            {
                var p = centre + new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * radius;
                Assert.True(Covered(list, p) == inside, $"angle {a} at radius {radius}: expected {(inside ? "covered" : "empty")}");
            }
        }

        // Texture coordinates follow positions (the corner of the rect is the corner of the sprite).
        var uv = ProceduralSprites.Circle.UvRect;
        foreach (var v in list.Vertices)
        {
            // A position's fraction of the 200 wide box must be the same fraction of the sprite's
            // uv rectangle: x = 200 is halfway, so u is uv.X plus half its width. A partial fill
            // thus cuts the picture and does not squeeze it.
            Assert.Equal(uv.X + (v.Position.X - 100f) / 200f * uv.Width, v.Uv.X, 4);
            Assert.Equal(uv.Y + (v.Position.Y - 100f) / 200f * uv.Height, v.Uv.Y, 4);
        }
    }

    /// <summary>
    /// The last four numbers are the expected rectangle. A quarter filled from the right is 50 wide
    /// and ends at 300, so it starts at x = 250; half from the bottom starts at y = 200.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100f, 100f, 50f, 200f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250f, 100f, 50f, 200f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 100f, 200f, 200f, 100f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 1f, 100f, 100f, 200f, 200f)]
    public void LinearFillsGrowFromTheirOrigin(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        Filled(method, origin, true, amount);
        Host.Step();
        var v = Draw().Vertices;
        // One rectangle is two triangles, six vertices. The checks rely on the first being the
        // top-left corner and the third the bottom-right one.
        Assert.Equal(6, v.Length);
        Assert.Equal(new Vector2(x, y), v[0].Position);
        Assert.Equal(new Vector2(x + w, y + h), v[2].Position);
    }

    [Fact]
    public void SlicedPanelsKeepTheirCornersAndShrinkThemInSmallRects()
    {
        var image = Box(Canvas, "Panel", 0f, 0f, 400f, 100f).GetComponent<Image>()!;
        image.Sprite = ProceduralSprites.RoundedRect;
        image.Type = ImageType.Sliced;
        image.SliceScale = 0.5f;
        Host.Step();
        var v = Draw().Vertices;
        // Three columns by three rows of pieces, each of two triangles.
        Assert.Equal(9 * 6, v.Length);
        // The top-left corner piece is the 28 px border at half scale, sampling the corner of the half-size variant.
        Assert.Equal(new Vector2(14f, 14f), v[2].Position);
        // The uv check needs the variant that was drawn at this scale, since its place in the
        // texture and its size differ from the full-size sprite.
        var sprite = ProceduralSprites.RoundedRect.ForScale(0.5f);
        Assert.Equal(32f, sprite.PixelRect.Width);
        Assert.Equal((sprite.PixelRect.X + 14f) / sprite.Texture.Width, v[2].Uv.X, 4);

        // Two corners of 14 need 28, but the panel is now 20 wide, so each is cut to half the
        // width, 10.
        image.RectTransform.SizeDelta = new Vector2(20f, 100f);
        Host.Step();
        var small = Draw().Vertices;
        Assert.Equal(10f, small[2].Position.X, 4);
    }

    [Fact]
    public void TextIsMeasuredWrappedAndAlignedWithTheFontsOwnMetrics()
    {
        var font = UIFont.Body;
        Assert.True(font.Advance('W', 20f) > font.Advance('i', 20f));
        // A text's width is the plain sum of its advances, with no kerning between the letters.
        Assert.Equal(font.Advance('H', 20f) + font.Advance('i', 20f), font.Measure("Hi", 20f).X, 4);
        // A character that the font lacks takes the width of the question mark.
        Assert.Equal(font.Advance('?', 20f), font.Advance('\u4E00', 20f));
        // Digits share one width, so a speed readout does not jitter.
        Assert.Equal(font.Advance('1', 64f), font.Advance('8', 64f));

        var label = UIFactory.Label(Canvas, "Buy this car for 1400 coins now", 20f, TextAnchor.UpperRight);
        label.RectTransform.Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(110f, 200f));
        label.ShadowOffset = new Vector2(2f, 2f);
        Host.Step();
        var list = Draw();

        var glyphs = list.Glyphs;
        // Spaces move the pen but produce no glyph, so the expected count comes from the text
        // without them.
        Assert.Equal("Buythiscarfor1400coinsnow".Length, glyphs.Length);
        // Glyphs on a line share one y, so the set of distinct values has one entry per line,
        // sorted from the top.
        var baselines = new SortedSet<float>();
        foreach (var g in glyphs)
            baselines.Add(g.Position.Y);
        Assert.True(baselines.Count >= 3, "the text wraps onto several lines");
        // The first baseline lies one ascent below the top of the box at y = 100, and the next is
        // one line height further down.
        Assert.Equal(100f + font.AscentAt(20f), baselines.Min, 3);
        Assert.Equal(font.LineHeight(20f), baselines.ElementAt(1) - baselines.Min, 3);
        // Right-aligned: every line's last glyph ends at the right edge.
        for (var i = 0; i < glyphs.Length; i++)
        {
            // A line ends where the next glyph has a different baseline, or at the last glyph of
            // all. Its right edge must be at 100 + 110 = 210.
            var lastOnLine = i == glyphs.Length - 1 || glyphs[i + 1].Position.Y != glyphs[i].Position.Y;
            if (lastOnLine)
                Assert.Equal(210f, glyphs[i].Position.X + font.Advance(glyphs[i].Codepoint, 20f), 3);
            Assert.True(glyphs[i].Position.X >= 100f);
        }

        // The shadow draws first, offset, with the same glyphs.
        var commands = list.Commands;
        Assert.Equal(2, commands.Length);
        Assert.Equal(new Vector2(2f, 2f), commands[0].Offset);
        // An equal start means that both commands refer to the same run of glyphs: the shadow
        // costs a command, not a second copy of the text.
        Assert.Equal(commands[1].Start, commands[0].Start);
        Assert.Equal(Color.White, commands[1].Color);
    }

    /// <summary>A panel of controls and a script of frames over it: a changing number, a filling gauge, the pointer sweeping across.</summary>
    private Action<int> PanelScript()
    {
        var panel = UIFactory.Panel(Canvas);
        panel.Place(Vector2.Zero, new Vector2(50f, 50f), new Vector2(500f, 400f));
        var speed = UIFactory.Label(panel.SceneObject, "0", 64f, TextAnchor.MiddleCenter, UIFont.Display);
        UIFactory.Slider(panel.SceneObject, 0f, 1f, 0.5f);
        UIFactory.Dropdown(panel.SceneObject, new[] { "Off", "On" });
        var gauge = UIFactory.Image(panel.SceneObject, "Gauge", ProceduralSprites.RingSprite, Color.White);
        gauge.Type = ImageType.Filled;
        // The returned action holds on to the label and the gauge, and its effect depends on i
        // alone, so replaying the same numbers repeats the same frames. The pointer moves along y
        // = 200, within the panel.
        return i =>
        {
            speed.SetNumber(100 + i);
            gauge.FillAmount = i / 50f;
            Input.PointerPosition = new Vector2(100f + i, 200f);
        };
    }

    // Each test warms up on the very frames it measures: every number, fill and hover has been seen once,
    // so first-use work (lists growing, code compiled and types set up on first call) is behind it.
    private const int ScriptFrames = 50;

    [Fact]
    public void BuildingAFrameAllocatesNothingOnceWarm()
    {
        var script = PanelScript();
        // One list serves every frame, so the capacity it gained while warming up is still there
        // when measuring starts.
        var list = new UIDrawList();
        for (var i = 0; i < ScriptFrames; i++)
        {
            script(i);
            Host.Step();
            UIRenderer.Build(SceneManager.ActiveScene, list);
        }

        // Only the build is measured; the frame around it has a test of its own.
        var allocated = 0L;
        for (var i = 0; i < ScriptFrames; i++)
        {
            script(i);
            Host.Step();
            // The counter belongs to the current thread, so work on other threads does not disturb
            // it. Reading it after Host.Step leaves the frame's own allocations out of the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            UIRenderer.Build(SceneManager.ActiveScene, list);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void FramesWithThePointerOverControlsAllocateNothingOnceWarm()
    {
        var script = PanelScript();
        for (var i = 0; i < ScriptFrames; i++)
        {
            script(i);
            Host.Step();
        }

        var allocated = 0L;
        for (var i = 0; i < ScriptFrames; i++)
        {
            script(i);
            // Read after the script has run, so the cost of setting the number, fill and pointer
            // is not counted, only the frame's.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The sum runs over all the measured frames, so a single allocation in any of them fails
        // the test.
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(256f)]
    [InlineData(204f)]
    [InlineData(100f)]
    [InlineData(40f)]
    public void ARingLeavesOutOnlyItsEmptyMiddleAtEverySize(float size)
    {
        var image = Box(Canvas, "Ring", 20f, 20f, size, size).GetComponent<Image>()!;
        image.Sprite = ProceduralSprites.RingSprite;
        Host.Step();
        var list = Draw();

        // Every point whose smoothly sampled picture shows anything is still drawn; the middle is not.
        var atlas = ProceduralSprites.Atlas;
        // The ring's mesh need not have a vertex in the corner of the square, so the uv of that
        // corner is worked out from the first vertex: its distance from the corner as a fraction
        // of the size, times the uv span, is subtracted from its own uv.
        var uvStart = list.Vertices[0].Uv - (list.Vertices[0].Position - new Vector2(20f)) / size * UvSize(list);
        var shown = 0;
        // Samples the middle of every pixel, hence the start at 0.5.
        for (var y = 0.5f; y < size; y += 1f)
        {
            for (var x = 0.5f; x < size; x += 1f)
            {
                var uv = uvStart + new Vector2(x, y) / size * UvSize(list);
                // The check goes one way: a transparent point may be drawn or not, but a visible
                // one has to be.
                if (BilinearAlpha(atlas, uv) <= 0f)
                    continue;
                shown++;
                Assert.True(Covered(list, new Vector2(20f + x, 20f + y)), $"({x}, {y}) of a {size} ring shows but is not drawn");
            }
        }

        // Without this, a blank picture would skip every point and pass.
        Assert.True(shown > 0);
        Assert.False(Covered(list, new Vector2(20f + size / 2f, 20f + size / 2f)));
        var area = 0f;
        var v = list.Vertices;
        // Half the absolute cross product of two sides is a triangle's area. A plain square would
        // reach size * size, so staying under 65 percent shows that the hole is really left out.
        for (var i = 0; i + 2 < v.Length; i += 3)
            area += MathF.Abs((v[i + 1].Position.X - v[i].Position.X) * (v[i + 2].Position.Y - v[i].Position.Y) - (v[i + 1].Position.Y - v[i].Position.Y) * (v[i + 2].Position.X - v[i].Position.X)) / 2f;
        Assert.True(area < 0.65f * size * size, $"a {size} ring draws {area / (size * size):P0} of its square");
    }

    // The uv span of the drawn square, read from its vertices.
    private static Vector2 UvSize(UIDrawList list)
    {
        // Starting from the opposite extremes lets the first vertex set both ends. The result is
        // the span of the whole square provided that the mesh touches all four of its sides.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in list.Vertices)
        {
            min = Vector2.Min(min, v.Uv);
            max = Vector2.Max(max, v.Uv);
        }

        return max - min;
    }

    /// <summary>
    /// Returns the largest alpha among the texels that take part in bilinear sampling, not their
    /// blend. It is above zero exactly when the blend would be, which is what the ring test asks.
    /// </summary>
    private static float BilinearAlpha(Texture2D texture, Vector2 uv)
    {
        // Texel centres lie at half positions, so half a texel is taken off: at 10.5 texels x is
        // 10, giving texel 10 the full weight and texel 11 none.
        var x = uv.X * texture.Width - 0.5f;
        var y = uv.Y * texture.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        var alpha = 0f;
        for (var dy = 0; dy <= 1; dy++)
        {
            for (var dx = 0; dx <= 1; dx++)
            {
                var w = (dx == 0 ? 1f - (x - x0) : x - x0) * (dy == 0 ? 1f - (y - y0) : y - y0);
                // At the border the missing neighbour is replaced by the edge texel, which keeps
                // the index inside the pixel data.
                var px = Math.Clamp(x0 + dx, 0, texture.Width - 1);
                var py = Math.Clamp(y0 + dy, 0, texture.Height - 1);
                // A texel of zero weight adds nothing to the sample, so an opaque one there must
                // not count. Alpha is the last of the four values stored for each pixel.
                if (w > 0f)
                    alpha = MathF.Max(alpha, texture.PixelData[(py * texture.Width + px) * 4 + 3]);
            }
        }

        return alpha;
    }

    [Fact]
    public void ARoundImageCoversItsEllipseOnlyAndCutsTheTextureToIt()
    {
        var image = Box(Canvas, "Minimap", 100f, 100f, 200f, 100f).GetComponent<Image>()!;
        image.Texture = new Texture2D(4, 4);
        image.RoundSegments = 48;
        Host.Step();
        var list = Draw();

        // The ellipse reaches 100 sideways and 50 up and down from here. The samples at 95 and 47
        // lie just within it, with room for the flat sides of a 48-sided outline.
        var centre = new Vector2(200f, 150f);
        Assert.True(Covered(list, centre));
        Assert.True(Covered(list, centre + new Vector2(95f, 0f)));
        Assert.True(Covered(list, centre + new Vector2(0f, -47f)));
        // The rectangle's corners lie outside the ellipse.
        Assert.False(Covered(list, new Vector2(103f, 103f)));
        // From the centre this point is 0.97 of the half width and 0.94 of the half height away;
        // the squares sum to about 1.82, well above the 1 of the outline.
        Assert.False(Covered(list, new Vector2(297f, 197f)));
        foreach (var v in list.Vertices)
        {
            // Scaled to the unit square, the ellipse becomes a circle of radius 0.5 round the
            // middle, so a plain distance will do. The extra 0.0001 allows for rounding.
            var f = (v.Position - new Vector2(100f, 100f)) / new Vector2(200f, 100f);
            Assert.True(Vector2.Distance(f, new Vector2(0.5f)) <= 0.5001f);
            // The uv equals the position's fraction of the box, so the texture keeps its scale and
            // is trimmed at the outline, not bent to fit it.
            Assert.Equal(f.X, v.Uv.X, 3);
            Assert.Equal(f.Y, v.Uv.Y, 3);
        }
    }
}
