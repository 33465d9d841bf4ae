using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// Draws the scene from its object's pose. Matrices follow System.Numerics (row vectors: p' = p × M).
/// <see cref="WorldToCameraMatrix"/> is in the OpenGL convention: the camera looks down −Z in camera space
/// (our world's Z is mirrored there). Screen points have their origin at the top-left, y down.
/// </summary>
public sealed class Camera : Behaviour
{
    private float fieldOfView = 60f;
    private float nearClip = 0.3f;
    private float farClip = 1000f;
    private float[] layerCullDistances = new float[32];

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClip
    {
        get => nearClip;
        set => nearClip = MathF.Max(1e-4f, value);
    }

    public float FarClip
    {
        get => farClip;
        set => farClip = MathF.Max(nearClip + 1e-3f, value);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in metres when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Normalised part of the target this camera fills (origin top-left).</summary>
    public Rect Viewport { get; set; } = Rect.Unit;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Layer bits this camera draws (bit n = layer n).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Per-layer maximum drawing distance in metres; 0 means the far clip.</summary>
    public float[] LayerCullDistances
    {
        get => layerCullDistances;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 32)
                throw new ArgumentException($"Layer cull distances need 32 entries, not {value.Length}.", nameof(value));
            layerCullDistances = value;
        }
    }

    public RenderingPath RenderingPath { get; set; } = RenderingPath.Forward;

    /// <summary>
    /// Whether this camera's view shows the sun's shadows. A view without them never reads the shadow map,
    /// so it can be drawn while the rasteriser is still drawing that map instead of waiting for it.
    /// </summary>
    public bool DrawShadows { get; set; } = true;

    /// <summary>The path the renderer really uses: forward where the device cannot draw a G-buffer.</summary>
    public RenderingPath ActualRenderingPath => RenderingPath == RenderingPath.Deferred && Graphics.SupportsDeferred ? RenderingPath.Deferred : RenderingPath.Forward;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The enabled camera on the first active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var world = SceneManager.ActiveScene.GetSystem<RenderWorld>();
            if (world == null)
                return null;
            var cameras = world.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == "MainCamera")
                    return cameras[i];
            }

            return null;
        }
    }

    /// <summary>Size in pixels of what the camera draws into (its texture or the screen).</summary>
    public int TargetWidth => TargetTexture?.Width ?? Application.ScreenWidth;

    public int TargetHeight => TargetTexture?.Height ?? Application.ScreenHeight;

    /// <summary>The part of the target in pixels (origin top-left).</summary>
    public Rect PixelRect
    {
        get
        {
            var v = Viewport;
            float w = TargetWidth, h = TargetHeight;
            var x0 = Math.Clamp(v.X, 0f, 1f) * w;
            var y0 = Math.Clamp(v.Y, 0f, 1f) * h;
            var x1 = Math.Clamp(v.XMax, 0f, 1f) * w;
            var y1 = Math.Clamp(v.YMax, 0f, 1f) * h;
            return new Rect(MathF.Round(x0), MathF.Round(y0), MathF.Max(1f, MathF.Round(x1 - x0)), MathF.Max(1f, MathF.Round(y1 - y0)));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / MathF.Max(1f, r.Height);
        }
    }

    /// <summary>World to camera space, OpenGL convention (looking down −Z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var m);
            return m;
        }
    }

    /// <summary>Camera space (OpenGL convention) to world.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return MirrorZ * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>OpenGL projection: clip depth −1 at the near plane to +1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicMatrix(OrthographicSize, Aspect, nearClip, farClip)
        : PerspectiveMatrix(fieldOfView, Aspect, nearClip, farClip);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    internal static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    internal static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    internal static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// A world point in screen pixels of this camera's target (origin top-left, y down); z is the distance
    /// in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + (1f - v.Y) * r.Height, v.Z);
    }

    /// <summary>A world point in viewport units: x, y 0..1 across the view (y up), z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var vx = (screen.X - r.X) / r.Width;
        var vy = 1f - (screen.Y - r.Y) / r.Height;
        return ViewportPointToRay(new Vector2(vx, vy));
    }

    /// <summary>The ray through a viewport point (0..1, y up).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Matrix4x4.Invert(ViewProjectionMatrix, out var inverse);
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>A screen pixel (origin top-left) at z metres in front of the camera, in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        var start = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.GetPoint(along > 1e-6f ? (screen.Z - start) / along : 0f);
    }

    /// <summary>The post-processing layer on this camera's object, set by the layer itself.</summary>
    [NonCloned]
    internal PostProcessing.PostProcessLayer? Layer;

    /// <summary>Image effects on this camera's object, in injection order.</summary>
    [NonCloned]
    internal readonly List<PostProcessing.CameraImageEffect> ImageEffects = new();

    /// <summary>The renderer's own colour and depth for this camera while it post-processes or draws deferred.</summary>
    [NonCloned]
    internal RenderTexture? OffscreenTarget;

    protected override void OnEnable() => RenderWorld.Of(SceneObject).Add(this);

    protected override void OnDisable() => SceneObject.Scene?.GetSystem<RenderWorld>()?.Remove(this);
}
