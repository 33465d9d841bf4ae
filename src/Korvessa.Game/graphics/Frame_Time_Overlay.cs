/*
 * Draws a toggled panel of per-pass frame times from rows that are built once and then refilled.
 * The first Toggle builds the canvas, and each Toggle flips its visibility together with the
 * global pass measuring. While the panel is up, OnUpdate smooths the frame time and Refresh sizes
 * the bars, fills the rows and writes the two header lines. The numeric and header texts are put
 * together in one shared character buffer, so each must be handed to its label before the next is
 * begun.
 */
using System.Globalization;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// The frame-time readout: F3 shows where each frame goes, pass by pass (shadows, opaque,
/// transparent, each post effect, UI), as a small bar chart over the HUD. Times come from the GPU's
/// timer queries where the context has them, else from the CPU clock, as the source line says.
/// </summary>
public sealed class Frame_Time_Overlay : Behaviour
{
    public KeyCode toggleKey = KeyCode.F3;

    /// <summary>Milliseconds a full bar stands for (at least; a longer pass widens the scale).</summary>
    public float fullBarMs = 16.7f;

    /// <summary>
    /// Passes beyond this many get no row, though Refresh still counts them in the total and the
    /// bar scale.
    /// </summary>
    public const int MaxRows = 16;
    private const float RowHeight = 22f;
    private const float Width = 380f;
    /// <summary>
    /// Measured from the panel's edge; rows start 16 in, so Build subtracts 16. Within a row 348
    /// wide the bar spans 160 to 278, and the 60-wide value begins at 288.
    /// </summary>
    private const float BarLeft = 176f;
    private const float BarWidth = 118f;
    private const float Top = 62f;

    /// <summary>
    /// Null until the first Toggle, as are the panel and header texts; Shown is false until then,
    /// which keeps Refresh from running without them.
    /// </summary>
    [NonCloned] private SceneObject? root;
    [NonCloned] private Text? frameText;
    [NonCloned] private Text? sourceText;
    [NonCloned] private readonly Row[] rows = new Row[MaxRows];
    [NonCloned] private RectTransform? panel;
    [NonCloned] private float smoothedFrame;
    [NonCloned] private readonly char[] digits = new char[48];

    /// <summary>Whether the readout is up.</summary>
    public bool Shown => root != null && root.ActiveSelf;

    /// <summary>Rows showing a pass this frame.</summary>
    internal int RowsShown { get; private set; }

    protected override void OnUpdate()
    {
        // Handled before the Shown check, so the frame that opens the panel also fills it.
        if (InputManager.GetKeyDown(toggleKey))
            Toggle();
        if (!Shown)
            return;
        var dt = Time.UnscaledDeltaTime;
        // Toggle zeroes the average, so the first frame is taken whole; after that a 0.02 s frame
        // moves it 8% of the way.
        if (dt > 0f)
            smoothedFrame = smoothedFrame <= 0f ? dt : smoothedFrame + (dt - smoothedFrame) * GameMath.Clamp01(dt * 4f);
        Refresh();
    }

    protected override void OnDisable()
    {
        // Measuring is a global switch and would otherwise stay on after this component stops
        // reading it.
        if (Shown)
            Graphics.MeasurePasses = false;
    }

    /// <summary>Shows or hides the readout; measuring the passes costs nothing while it is hidden.</summary>
    public void Toggle()
    {
        if (root == null)
            Build();
        // Build leaves the canvas inactive, so the first call always comes out as show.
        var show = !root!.ActiveSelf;
        root.SetActive(show);
        Graphics.MeasurePasses = show;
        smoothedFrame = 0f;
    }

    private void Refresh()
    {
        var passes = Graphics.PassTimes;
        // The longest pass raises the scale when it exceeds fullBarMs: with a 25 ms pass, a 5 ms
        // one draws 118 * 5 / 25 = 23.6 wide, against about 35 at the default 16.7.
        var scale = fullBarMs;
        var total = 0.0;
        for (var i = 0; i < passes.Count; i++)
        {
            scale = MathF.Max(scale, (float)passes[i].Milliseconds);
            total += passes[i].Milliseconds;
        }

        var shown = Math.Min(passes.Count, MaxRows);
        for (var i = 0; i < MaxRows; i++)
        {
            var row = rows[i];
            if (i >= shown)
            {
                if (row.Root.ActiveSelf)
                    row.Root.SetActive(false);
                continue;
            }

            if (!row.Root.ActiveSelf)
                row.Root.SetActive(true);
            var pass = passes[i];
            // Compares the reference, not the characters, which is cheap; an equal name in another
            // string object only repeats the assignment. A new row's Name is null, so its first
            // pass always sets label and colour.
            if (!ReferenceEquals(row.Name, pass.Name))
            {
                row.Name = pass.Name;
                row.Label.SetText(pass.Name);
                row.Bar.Color = BarColor(pass.Name);
            }

            var ms = (float)pass.Milliseconds;
            // At least 2 wide, so a pass of almost no time still shows a sliver.
            row.Bar.RectTransform.SizeDelta = new Vector2(MathF.Max(2f, BarWidth * ms / scale), 10f);
            row.Value.SetText(Milliseconds(ms, " ms"));
        }

        RowsShown = shown;
        // The panel shrinks and grows with the rows: 5 passes give 62 + 5 * 22 + 14 = 186.
        panel!.SizeDelta = new Vector2(Width, Top + shown * RowHeight + 14f);

        var frameMs = smoothedFrame * 1000f;
        var n = 0;
        // Each call writes at n and returns how many characters it wrote, so n is both the next
        // position and the final length.
        n += Append("FRAME ", n);
        n += Format(frameMs, n);
        n += Append(" ms   ", n);
        // No frame time has been taken yet while the average is 0, so the rate reads 0 instead of
        // dividing by zero.
        n += Format(frameMs > 0f ? 1000f / frameMs : 0f, n, "0");
        n += Append(" FPS   scale ", n);
        n += Format(Screen.RenderScale, n, "0.00");
        frameText!.SetText(digits.AsSpan(0, n));

        n = 0;
        // An empty pass list is tested first, so no clock is named when there is nothing to time.
        n += Append(passes.Count == 0 ? "No pass times" : Graphics.PassTimesFromGpu ? "GPU timer queries, passes " : "CPU clock, passes ", n);
        if (passes.Count > 0)
        {
            n += Format((float)total, n);
            n += Append(" ms", n);
        }

        sourceText!.SetText(digits.AsSpan(0, n));
    }

    /// <summary>
    /// The returned span points into the shared buffer and holds only until the next Format or
    /// Append.
    /// </summary>
    private ReadOnlySpan<char> Milliseconds(float ms, string unit)
    {
        var n = Format(ms, 0);
        n += Append(unit, n);
        return digits.AsSpan(0, n);
    }

    /// <summary>
    /// A number that doesn't fit the rest of the buffer writes nothing and returns 0, so it drops
    /// out of the line without an exception.
    /// </summary>
    private int Format(float value, int at, string format = "0.0")
    {
        value.TryFormat(digits.AsSpan(at), out var written, format, CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>
    /// Cuts the text to the room left, so a long line ends early rather than overrunning the 48
    /// characters.
    /// </summary>
    private int Append(string text, int at)
    {
        var n = Math.Min(text.Length, digits.Length - at);
        text.AsSpan(0, n).CopyTo(digits.AsSpan(at));
        return n;
    }

    // Geometry passes in the accent, post effects in cool blue, the interface in grey.
    private static Color BarColor(string pass) => pass switch
    {
        "Shadows" => UIStyle.Default.Gold,
        "Opaque" or "Transparent" or "Deferred Lighting" or "G-Buffer" or "Sky" => UIStyle.Default.Accent,
        "UI" or "Overlays" or "Present" => UIStyle.Default.Silver,
        _ => new Color(0.35f, 0.7f, 1f),
    };

    private void Build()
    {
        var s = UIStyle.Default;
        root = UIFactory.Canvas("Frame Time Canvas", sortOrder: 90);
        panel = UIFactory.Panel(root, "Frame Time", s);
        panel.Place(new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(Width, Top), new Vector2(0f, 1f));
        var p = panel.SceneObject;
        frameText = UIFactory.Label(p, "", s.LabelSize, TextAnchor.UpperLeft, s.DisplayFont, s.Text, "Frame");
        frameText.Wrap = false;
        frameText.RectTransform.Place(Vector2.Zero, new Vector2(16f, 10f), new Vector2(Width - 32f, 26f), Vector2.Zero);
        sourceText = UIFactory.Label(p, "", s.CaptionSize, TextAnchor.UpperLeft, s.BodyFont, s.TextDim, "Source");
        sourceText.Wrap = false;
        sourceText.RectTransform.Place(Vector2.Zero, new Vector2(16f, 36f), new Vector2(Width - 32f, 20f), Vector2.Zero);

        // All 16 rows are made here and hidden; Refresh only switches, fills and resizes them,
        // creating no objects per frame.
        for (var i = 0; i < MaxRows; i++)
        {
            var row = UIFactory.Element(p, "Pass " + i);
            row.Place(Vector2.Zero, new Vector2(16f, Top + i * RowHeight), new Vector2(Width - 32f, RowHeight), Vector2.Zero);
            var label = UIFactory.Label(row.SceneObject, "", s.CaptionSize, TextAnchor.MiddleLeft, s.BodyFont, s.TextDim, "Name");
            label.Wrap = false;
            label.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(BarLeft - 20f, RowHeight), Vector2.Zero);
            var track = UIFactory.Image(row.SceneObject, "Track", null, s.Track);
            track.RaycastTarget = false;
            track.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(BarLeft - 16f, 0f), new Vector2(BarWidth, 10f), new Vector2(0f, 0.5f));
            var bar = UIFactory.Image(row.SceneObject, "Bar", null, s.Accent);
            bar.RaycastTarget = false;
            // Placed exactly over the track's left end at the minimum width; Refresh changes only
            // the size.
            bar.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(BarLeft - 16f, 0f), new Vector2(2f, 10f), new Vector2(0f, 0.5f));
            var value = UIFactory.Label(row.SceneObject, "", s.CaptionSize, TextAnchor.MiddleRight, s.BodyFont, s.Text, "Value");
            value.Wrap = false;
            value.RectTransform.Place(new Vector2(1f, 0f), Vector2.Zero, new Vector2(60f, RowHeight), new Vector2(1f, 0f));
            row.SceneObject.SetActive(false);
            rows[i] = new Row(row.SceneObject, label, bar, value);
        }

        root.SetActive(false);
    }

    /// <summary>
    /// Holds one line's objects, plus the name last written to its label, which lets Refresh skip
    /// unchanged labels and colours.
    /// </summary>
    private sealed class Row
    {
        public Row(SceneObject root, Text label, Image bar, Text value)
        {
            Root = root;
            Label = label;
            Bar = bar;
            Value = value;
        }

        public SceneObject Root { get; }
        public Text Label { get; }
        public Image Bar { get; }
        public Text Value { get; }
        public string? Name { get; set; }
    }
}
