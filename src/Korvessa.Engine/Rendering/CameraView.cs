using System.Numerics;
using Korvessa.Engine.Particles;

namespace Korvessa.Engine.Rendering;

/// <summary>One camera's culled view for one frame: its matrices and what it can see.</summary>
internal sealed class CameraView
{
    public Camera Camera = null!;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vector3 Position;
    public Vector3 Forward;
    public Frustum Frustum;
    public Rect PixelRect;
    public int TargetWidth;
    public int TargetHeight;
    public readonly float[] LayerDistanceSquared = new float[32];

    /// <summary>Renderers drawn one by one.</summary>
    public readonly List<MeshRenderer> Visible = new(256);

    /// <summary>Static batches with at least one visible member.</summary>
    public readonly List<StaticBatch> VisibleBatches = new(64);

    public readonly List<ParticleSystemRenderer> VisibleParticles = new(32);

    public void Set(Camera camera, RenderSettings? settings = null)
    {
        Camera = camera;
        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionMatrix;
        ViewProjection = View * Projection;
        Position = camera.Transform.Position;
        Forward = camera.Transform.Forward;
        Frustum = Frustum.FromViewProjection(ViewProjection);
        PixelRect = camera.PixelRect;
        TargetWidth = camera.TargetWidth;
        TargetHeight = camera.TargetHeight;
        var far = camera.FarClip;
        var distances = camera.LayerCullDistances;
        var detailLayers = settings?.DetailLayers ?? 0;
        var detailDistance = settings is { DetailDistance: > 0f } ? settings.DetailDistance : 1f;
        for (var i = 0; i < 32; i++)
        {
            var d = distances[i] > 0f ? MathF.Min(distances[i], far) : far;
            // Small things on the detail layers go sooner at the plainer settings.
            if (distances[i] > 0f && (detailLayers & (1 << i)) != 0)
                d = MathF.Min(d * detailDistance, far);
            LayerDistanceSquared[i] = d * d;
        }

        Visible.Clear();
        VisibleBatches.Clear();
        VisibleParticles.Clear();
    }

    /// <summary>Camera mask, per-layer distance (to the nearest point of the box) and frustum.</summary>
    public bool Sees(int layer, in Bounds b)
    {
        if ((Camera.CullingMask & (1 << layer)) == 0)
            return false;
        var d = Vector3.Max(Vector3.Abs(Position - b.Center) - b.Extents, Vector3.Zero);
        if (d.LengthSquared() > LayerDistanceSquared[layer])
            return false;
        return Frustum.Intersects(b);
    }
}
