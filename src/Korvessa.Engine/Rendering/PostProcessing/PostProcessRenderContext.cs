using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// What an effect renderer sees for one camera and one frame: the camera, the image to read and the target
/// to write, the buffers it asked for and the matrices to reproject with. Made once per renderer and refilled.
/// </summary>
public sealed class PostProcessRenderContext
{
    public Camera Camera { get; internal set; } = null!;

    /// <summary>The camera's layer, or null for a camera with image effects only.</summary>
    public PostProcessLayer? Layer { get; internal set; }

    public PostProcessCommands Command { get; internal set; } = null!;

    public PropertySheetFactory PropertySheets { get; internal set; } = null!;

    /// <summary>The image so far; never the same texture as <see cref="Destination"/>.</summary>
    public RenderTexture Source { get; internal set; } = null!;

    public RenderTexture Destination { get; internal set; } = null!;

    public RenderTextureFormat SourceFormat => Source.Format;

    /// <summary>Output size in pixels.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>Always false: the game has no editor view.</summary>
    public bool IsSceneView => false;

    public RenderingPath RenderingPath { get; internal set; }

    /// <summary>The camera's depth buffer (sample with texelFetch; 0 near, 1 far).</summary>
    public Texture DepthTexture { get; internal set; } = null!;

    /// <summary>World-space normals in rgb (−1..1), smoothness in a; only when an effect asked for normals.</summary>
    public Texture? NormalsTexture { get; internal set; }

    /// <summary>G-buffer albedo (rgb) on the deferred path; null on forward.</summary>
    public Texture? AlbedoTexture { get; internal set; }

    /// <summary>G-buffer emission (rgb) and specular (a) on the deferred path; null on forward.</summary>
    public Texture? SpecularTexture { get; internal set; }

    /// <summary>Camera motion vectors (two half floats: this frame's texture position minus last frame's); only when an effect asked for them.</summary>
    public Texture? MotionVectorsTexture { get; internal set; }

    /// <summary>
    /// The camera's image of the previous frame (under temporal anti-aliasing, its history); only when an
    /// effect asked for it, and null on the first frame or after a resize.
    /// </summary>
    public Texture? PreviousFrame { get; internal set; }

    public Matrix4x4 ViewMatrix { get; internal set; }

    /// <summary>The projection the frame was drawn with (jittered under temporal anti-aliasing).</summary>
    public Matrix4x4 ProjectionMatrix { get; internal set; }

    public Matrix4x4 NonJitteredProjectionMatrix { get; internal set; }

    /// <summary>Last frame's unjittered view × projection; this frame's on a camera's first frame.</summary>
    public Matrix4x4 PreviousViewProjectionMatrix { get; internal set; }

    /// <summary>This frame's sub-pixel jitter in pixels (0 without temporal anti-aliasing).</summary>
    public Vector2 Jitter { get; internal set; }

    /// <summary>Frames this camera has drawn with post-processing (0 on the first).</summary>
    public int FrameIndex { get; internal set; }

    /// <summary>Shaders and compute shaders the engine's effects share.</summary>
    public PostProcessResources Resources => PostProcessResources.Instance;
}
