using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// Every car's tyre marks in one mesh: a ring buffer of the last <see cref="maxMarks"/> sections,
/// joined into quads along each slide and rebuilt in the frames that added one. Old marks fade with
/// age, and the oldest sections of a full ring fade out before they are overwritten.
/// </summary>
public sealed class Skidmarks_Manager : Behaviour
{
    /// <summary>Sections at the old end of the ring that fade out, so a mark never vanishes at once.</summary>
    public const int RingFadeSections = 64;

    // How often fading marks are redrawn when no new section arrives.
    private const float FadeRefreshSeconds = 0.25f;

    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public int numMarks;
    public markSection[] skidmarks = Array.Empty<markSection>();
    public bool updated;

    /// <summary>Seconds a mark stays at full strength, then over how many more seconds it fades away.</summary>
    public float fadeStart = 40f;
    public float fadeDuration = 20f;

    [NonCloned] private Mesh? mesh;
    [NonCloned] private Vector3[] vertices = Array.Empty<Vector3>();
    [NonCloned] private Vector3[] normals = Array.Empty<Vector3>();
    [NonCloned] private Vector4[] tangents = Array.Empty<Vector4>();
    [NonCloned] private Color[] colors = Array.Empty<Color>();
    [NonCloned] private Vector2[] uvs = Array.Empty<Vector2>();
    [NonCloned] private int[] triangles = Array.Empty<int>();
    [NonCloned] private int drawnSegments;
    [NonCloned] private double lastAdded = double.NegativeInfinity;
    [NonCloned] private double nextFadeRefresh;

    /// <summary>Quads in the mesh after the last rebuild.</summary>
    public int SegmentCount => drawnSegments;

    /// <summary>The mesh all marks are drawn with.</summary>
    public Mesh? Mesh => mesh;

    protected override void OnCreated()
    {
        maxMarks = Math.Max(1, maxMarks);
        skidmarks = new markSection[maxMarks];
        for (var i = 0; i < maxMarks; i++)
            skidmarks[i] = new markSection();

        var filter = GetComponent<MeshFilter>();
        if (filter != null && filter.SharedMesh == null)
            filter.SharedMesh = new Mesh("Skidmarks");
        mesh = filter?.SharedMesh ?? new Mesh("Skidmarks");

        // The mesh keeps these arrays for the scene's life; a rebuild rewrites them in place.
        vertices = new Vector3[4 * maxMarks];
        normals = new Vector3[4 * maxMarks];
        tangents = new Vector4[4 * maxMarks];
        colors = new Color[4 * maxMarks];
        uvs = new Vector2[4 * maxMarks];
        triangles = new int[6 * maxMarks];
        for (var k = 0; k < maxMarks; k++)
        {
            uvs[4 * k] = new Vector2(0f, 0f);
            uvs[4 * k + 1] = new Vector2(1f, 0f);
            uvs[4 * k + 2] = new Vector2(0f, 1f);
            uvs[4 * k + 3] = new Vector2(1f, 1f);
        }

        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.Triangles = triangles;
        mesh.Colors = colors;
        mesh.UV = uvs;
        mesh.SetDrawnIndexCount(0, 0);
        mesh.Bounds = default;
    }

    protected override void OnStart()
    {
        // Mark positions are world positions; they are mesh positions only with the manager at the origin.
        if (Transform.Position.LengthSquared() >= 1e-10f)
            Transform.Position = Vector3.Zero;
    }

    /// <summary>Adds a black section; see <see cref="AddSkidMark(Vector3, Vector3, float, int, Color)"/>.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex) =>
        AddSkidMark(pos, normal, intensity, lastIndex, Color.Black);

    /// <summary>
    /// Adds a section at a ground point with its normal, continuing section lastIndex (−1 starts a new
    /// mark); returns its section number, or −1 when nothing was added (a negative intensity).
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex, Color color)
    {
        if (intensity > 1f)
            intensity = 1f;
        else if (intensity < 0f)
            return -1;

        var s = skidmarks[numMarks % maxMarks];
        s.pos = pos + normal * groundOffset;
        s.normal = normal;
        s.intensity = intensity;
        s.lastIndex = lastIndex;
        s.color = color;
        s.time = Time.GameTime;
        s.tangent = Vector4.Zero;
        s.posl = Vector3.Zero;
        s.posr = Vector3.Zero;

        if (lastIndex != -1)
        {
            var p = skidmarks[lastIndex % maxMarks];
            var x = GameMath.NormalizeOrZero(Vector3.Cross(s.pos - p.pos, normal));
            var half = x * (markWidth * 0.5f);
            s.posl = s.pos + half;
            s.posr = s.pos - half;
            s.tangent = new Vector4(x, 1f);
            if (p.lastIndex == -1)
            {
                p.tangent = s.tangent;
                p.posl = s.pos + half;
                p.posr = s.pos - half;
            }
        }

        var number = numMarks;
        numMarks++;
        updated = true;
        lastAdded = Time.GameTime;
        return number;
    }

    protected override void OnLateUpdate()
    {
        var now = Time.GameTime;
        if (updated)
        {
            updated = false;
            Rebuild(now);
        }
        else if (drawnSegments > 0 && now >= nextFadeRefresh && now - lastAdded > fadeStart)
        {
            Rebuild(now);
        }
    }

    /// <summary>Rewrites the mesh from the ring: one quad per section whose predecessor is still held.</summary>
    internal void Rebuild(double now)
    {
        if (mesh == null)
            return;
        nextFadeRefresh = now + FadeRefreshSeconds;
        var count = Math.Min(numMarks, maxMarks);
        var oldest = numMarks - maxMarks;
        var n = 0;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < count; i++)
        {
            var c = skidmarks[i];
            if (c.lastIndex == -1 || c.lastIndex <= oldest)
                continue;
            var p = skidmarks[c.lastIndex % maxMarks];
            var fadeP = Fade(c.lastIndex, p.time, now);
            var fadeC = Fade(SectionNumber(i), c.time, now);
            if (fadeP <= 0f && fadeC <= 0f)
                continue;

            var b = 4 * n;
            vertices[b] = p.posl;
            vertices[b + 1] = p.posr;
            vertices[b + 2] = c.posl;
            vertices[b + 3] = c.posr;
            normals[b] = p.normal;
            normals[b + 1] = p.normal;
            normals[b + 2] = c.normal;
            normals[b + 3] = c.normal;
            tangents[b] = p.tangent;
            tangents[b + 1] = p.tangent;
            tangents[b + 2] = c.tangent;
            tangents[b + 3] = c.tangent;
            var colorP = p.color.WithAlpha(p.intensity * fadeP);
            var colorC = c.color.WithAlpha(c.intensity * fadeC);
            colors[b] = colorP;
            colors[b + 1] = colorP;
            colors[b + 2] = colorC;
            colors[b + 3] = colorC;

            var t = 6 * n;
            triangles[t] = b;
            triangles[t + 1] = b + 2;
            triangles[t + 2] = b + 1;
            triangles[t + 3] = b + 2;
            triangles[t + 4] = b + 3;
            triangles[t + 5] = b + 1;

            min = Vector3.Min(min, Vector3.Min(Vector3.Min(p.posl, p.posr), Vector3.Min(c.posl, c.posr)));
            max = Vector3.Max(max, Vector3.Max(Vector3.Max(p.posl, p.posr), Vector3.Max(c.posl, c.posr)));
            n++;
        }

        // Quads no longer in use collapse onto one vertex, and only the quads in use are drawn.
        if (n < drawnSegments)
            Array.Clear(triangles, 6 * n, 6 * (drawnSegments - n));
        drawnSegments = n;
        mesh.SetDrawnIndexCount(0, 6 * n);
        mesh.MarkChanged();
        mesh.Bounds = n > 0 ? Bounds.FromMinMax(min, max) : default;
    }

    // The section number held in slot i: the newest one that maps there.
    private int SectionNumber(int slot) => numMarks - 1 - ((numMarks - 1 - slot) % maxMarks);

    private float Fade(int section, double time, double now)
    {
        var fromOldEnd = section - (numMarks - maxMarks);
        var ring = numMarks > maxMarks - RingFadeSections ? GameMath.Clamp01(fromOldEnd / (float)RingFadeSections) : 1f;
        var age = (float)(now - time) - fadeStart;
        var aged = age <= 0f ? 1f : fadeDuration > 0f ? 1f - GameMath.Clamp01(age / fadeDuration) : 0f;
        return ring * aged;
    }
}
