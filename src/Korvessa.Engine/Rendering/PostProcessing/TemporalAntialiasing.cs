using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Temporal anti-aliasing: each frame is drawn with the projection shifted by a sub-pixel Halton offset;
/// the history is reprojected by depth and last frame's view-projection, clamped to the colours around
/// the pixel this frame (so moving edges do not ghost), and blended with the new frame.
/// </summary>
internal static class TemporalAntialiasing
{
    /// <summary>Length of the jitter cycle.</summary>
    public const int SampleCount = 8;

    /// <summary>Radical inverse of index in a base: 1 → 1/2, 2 → 1/4, 3 → 3/4 in base 2.</summary>
    public static float Halton(int index, int radix) => HaltonSequence.Value(index, radix);

    /// <summary>The jitter of a frame of the cycle in pixels (−spread/2..spread/2).</summary>
    public static Vector2 Jitter(int sampleIndex, float spread)
    {
        var i = sampleIndex % SampleCount + 1;
        return new Vector2(Halton(i, 2) - 0.5f, Halton(i, 3) - 0.5f) * spread;
    }

    /// <summary>The projection moved by a jitter in pixels on a target of width × height.</summary>
    public static Matrix4x4 JitteredProjection(Matrix4x4 projection, Vector2 jitterPixels, int width, int height)
    {
        var ox = 2f * jitterPixels.X / Math.Max(1, width);
        var oy = 2f * jitterPixels.Y / Math.Max(1, height);
        if (projection.M44 == 1f)
        {
            // Orthographic: clip w is 1, move by a constant.
            projection.M41 += ox;
            projection.M42 += oy;
        }
        else
        {
            // Perspective: clip w is −z, so the shift goes in the z row.
            projection.M31 -= ox;
            projection.M32 -= oy;
        }

        return projection;
    }

    public static void Render(PostProcessRenderContext context, PostProcessLayer layer)
    {
        var state = layer.Temporal;
        var cmd = context.Command;
        if (state.History == null || state.History.Width != context.Width || state.History.Height != context.Height)
        {
            state.History = new RenderTexture(context.Width, context.Height, 0, RenderTextureFormat.ARGB32, "Temporal history");
            state.NextHistory = new RenderTexture(context.Width, context.Height, 0, RenderTextureFormat.ARGB32, "Temporal history");
            state.HistoryValid = false;
        }

        if (!state.HistoryValid)
        {
            cmd.BlitFullscreenTriangle(context.Source, context.Destination);
            cmd.BlitFullscreenTriangle(context.Source, state.History);
            state.HistoryValid = true;
            return;
        }

        var sheet = context.PropertySheets.Get(context.Resources.Temporal);
        var p = sheet.Properties;
        Matrix4x4.Invert(context.ViewMatrix * context.NonJitteredProjectionMatrix, out var inverse);
        sheet.SetMatrix(PostProcessIds.ToPreviousClip, inverse * context.PreviousViewProjectionMatrix);
        p.SetTexture(PostProcessIds.DepthTex, context.DepthTexture);
        p.SetTexture(PostProcessIds.HistoryTex, state.History);
        var j = context.Jitter;
        p.SetVector(PostProcessIds.Params, new Vector4(j.X / context.Width, j.Y / context.Height, Math.Clamp(layer.StationaryBlending, 0f, 0.99f), Math.Clamp(layer.MotionBlending, 0f, 0.99f)));
        // The draw writes this frame's history beside the image, and the two histories trade places.
        cmd.BlitFullscreenTriangle(context.Source, context.Destination, state.NextHistory!, sheet, 0);
        (state.History, state.NextHistory) = (state.NextHistory, state.History);
    }
}
