namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>Buffers an effect reads besides the colour.</summary>
[Flags]
public enum PostProcessInputs
{
    None = 0,
    Depth = 1,

    /// <summary>World-space normals (from the G-buffer, or rebuilt from depth on the forward path).</summary>
    Normals = 2,

    /// <summary>The camera's finished image of the previous frame.</summary>
    PreviousFrame = 4,

    /// <summary>Each pixel's movement on screen since the last frame from the camera's own motion (rg, texture units, this frame minus last).</summary>
    MotionVectors = 8,
}
