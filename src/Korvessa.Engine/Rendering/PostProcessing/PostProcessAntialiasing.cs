namespace Korvessa.Engine.Rendering.PostProcessing;

public enum PostProcessAntialiasing
{
    None,

    /// <summary>Edge detection, blend weights along the edges, neighbourhood blending.</summary>
    SubpixelMorphological,

    /// <summary>Jittered projection accumulated over frames against a reprojected history.</summary>
    Temporal,
}
