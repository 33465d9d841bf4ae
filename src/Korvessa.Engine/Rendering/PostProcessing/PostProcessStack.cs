using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Runs one camera's post-processing for the renderer: decides before the camera draws whether anything
/// runs (a camera with nothing enabled draws straight into its target and pays nothing), gives the
/// temporal jitter, runs the effects before transparent objects on the camera's own colour and depth, then
/// temporal anti-aliasing, the stack's effects, morphological anti-aliasing and the copy into the target.
/// </summary>
internal sealed class PostProcessStack
{
    private readonly PostProcessRenderContext context = new();
    private readonly List<PostProcessLayer.EffectSlot> active = new();
    private readonly List<CameraImageEffect> activeImageEffects = new();
    private readonly SubpixelMorphologicalAntialiasing smaa = new();
    private PostProcessLayer? layer;
    private PostProcessAntialiasing antialiasing;
    private PostProcessInputs inputs;

    public PostProcessStack(PostProcessCommands commands)
    {
        context.Command = commands;
        context.PropertySheets = new PropertySheetFactory();
    }

    public PostProcessRenderContext Context => context;

    /// <summary>What the renderer must provide this frame for the camera's effects.</summary>
    public PostProcessInputs Inputs => inputs;

    public bool HasBeforeTransparent { get; private set; }

    /// <summary>The camera's fog that its surfaces' shaders draw this frame (no pass of its own), or null.</summary>
    public GlobalFog? SurfaceFog { get; private set; }

    /// <summary>
    /// Blends the camera's settings and collects what runs; false when nothing does. Fills the context's
    /// camera, size, path and matrices (jittered under temporal anti-aliasing).
    /// </summary>
    public bool Prepare(Camera camera, Scene scene, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        active.Clear();
        activeImageEffects.Clear();
        inputs = PostProcessInputs.None;
        HasBeforeTransparent = false;
        SurfaceFog = null;
        layer = camera.Layer != null && camera.Layer.IsActiveAndEnabled ? camera.Layer : null;
        antialiasing = layer?.AntialiasingMode ?? PostProcessAntialiasing.None;
        var c = context;
        c.Camera = camera;
        c.Layer = layer;
        c.Width = width;
        c.Height = height;
        c.RenderingPath = camera.ActualRenderingPath;
        c.ViewMatrix = view;
        c.NonJitteredProjectionMatrix = projection;
        c.ProjectionMatrix = projection;
        c.Jitter = Vector2.Zero;
        var vp = view * projection;
        c.PreviousViewProjectionMatrix = layer != null && layer.HasPreviousViewProjection ? layer.PreviousViewProjection : vp;
        c.FrameIndex = layer?.FrameIndex ?? 0;
        c.NormalsTexture = null;
        c.AlbedoTexture = null;
        c.SpecularTexture = null;
        c.PreviousFrame = null;
        c.MotionVectorsTexture = null;
        lightingImage = null;

        if (layer != null)
        {
            layer.UpdateSettings(scene.GetSystem<PostProcessWorld>());
            for (var i = 0; i < layer.SlotCount; i++)
            {
                var slot = layer.SlotAt(i);
                if (!slot.Settings.IsEnabledAndSupported(c))
                    continue;
                active.Add(slot);
                var renderer = slot.GetRenderer();
                inputs |= renderer.Inputs;
                if (slot.Info.InjectionPoint == PostProcessEvent.BeforeTransparent)
                    HasBeforeTransparent = true;
            }
        }

        var effects = camera.ImageEffects;
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsActiveAndEnabled || !e.IsReady(c))
                continue;
            if (SurfaceFog == null && e is GlobalFog { DrawnWithSurfaces: true } fog)
            {
                SurfaceFog = fog;
                continue;
            }

            activeImageEffects.Add(e);
            inputs |= PostProcessInputs.Depth;
            if (e.InjectionPoint == PostProcessEvent.BeforeTransparent)
                HasBeforeTransparent = true;
        }

        if (antialiasing == PostProcessAntialiasing.Temporal)
        {
            inputs |= PostProcessInputs.Depth;
            var jitter = TemporalAntialiasing.Jitter(layer!.Temporal.SampleIndex, layer.JitterSpread);
            layer.Temporal.SampleIndex = (layer.Temporal.SampleIndex + 1) % TemporalAntialiasing.SampleCount;
            c.Jitter = jitter;
            c.ProjectionMatrix = TemporalAntialiasing.JitteredProjection(projection, jitter, width, height);
        }

        if ((inputs & PostProcessInputs.PreviousFrame) != 0)
            c.PreviousFrame = PreviousImage(width, height);
        var runs = active.Count > 0 || activeImageEffects.Count > 0 || antialiasing != PostProcessAntialiasing.None;
        if (!runs && layer != null)
            Remember();
        return runs;
    }

    // Under temporal anti-aliasing its history is the last frame's image, so no copy of it is kept besides.
    private Texture? PreviousImage(int width, int height)
    {
        var l = layer!;
        var previous = antialiasing == PostProcessAntialiasing.Temporal ? (l.Temporal.HistoryValid ? l.Temporal.History : null) : l.History;
        return previous != null && previous.Width == width && previous.Height == height ? previous : null;
    }

    private RenderTexture? lightingImage;

    /// <summary>
    /// On the deferred path, once the G-buffer is drawn: the first image an effect before transparent
    /// objects gives the lighting to lay over the lit surfaces (see <see cref="PostProcessEffectRenderer.RenderBeforeLighting"/>), or null.
    /// </summary>
    public RenderTexture? RenderBeforeLighting(RenderTexture cameraColor)
    {
        context.DepthTexture = cameraColor.Depth ?? Texture2D.White;
        for (var i = 0; i < active.Count && lightingImage == null; i++)
        {
            if (active[i].Info.InjectionPoint != PostProcessEvent.BeforeTransparent)
                continue;
            context.Command.MarkPass(active[i].Info.DisplayName);
            lightingImage = active[i].GetRenderer().RenderBeforeLighting(context);
        }

        return lightingImage;
    }

    /// <summary>Whether an effect gives the lighting an image this frame (the G-buffer set, before <see cref="RenderBeforeLighting"/>).</summary>
    public bool GivesImageBeforeLighting()
    {
        for (var i = 0; i < active.Count; i++)
        {
            if (active[i].Info.InjectionPoint == PostProcessEvent.BeforeTransparent && active[i].GetRenderer().GivesImageBeforeLighting(context))
                return true;
        }

        return false;
    }

    /// <summary>Frees the image the lighting has read.</summary>
    public void ReleaseLightingImage()
    {
        if (lightingImage == null)
            return;
        context.Command.ReleaseTemporary(lightingImage);
        lightingImage = null;
    }

    /// <summary>The effects before transparent objects: each reads a copy of the camera's colour and writes it back.</summary>
    public void RunBeforeTransparent(RenderTexture cameraColor)
    {
        var cmd = context.Command;
        Bind(cameraColor);
        for (var i = 0; i < active.Count; i++)
        {
            if (active[i].Info.InjectionPoint != PostProcessEvent.BeforeTransparent)
                continue;
            cmd.MarkPass(active[i].Info.DisplayName);
            RenderInPlace(cameraColor, active[i].GetRenderer(), null);
        }

        for (var i = 0; i < activeImageEffects.Count; i++)
        {
            if (activeImageEffects[i].InjectionPoint != PostProcessEvent.BeforeTransparent)
                continue;
            cmd.MarkPass(activeImageEffects[i].PassName);
            if (activeImageEffects[i].DrawsOver)
            {
                context.Source = cameraColor;
                context.Destination = cameraColor;
                activeImageEffects[i].Render(context);
                continue;
            }

            RenderInPlace(cameraColor, null, activeImageEffects[i]);
        }

        void RenderInPlace(RenderTexture color, PostProcessEffectRenderer? renderer, CameraImageEffect? effect)
        {
            if (renderer is { DrawsOver: true })
            {
                context.Source = color;
                context.Destination = color;
                renderer.Render(context);
                return;
            }

            var copy = cmd.GetTemporary(color.Width, color.Height, color.Format);
            cmd.BlitFullscreenTriangle(color, copy);
            context.Source = copy;
            context.Destination = color;
            if (renderer != null)
                renderer.Render(context);
            else
                effect!.Render(context);
            cmd.ReleaseTemporary(copy);
        }
    }

    /// <summary>Everything after the transparent objects, ending with the image copied into destination's pixel rectangle.</summary>
    public void Finish(RenderTexture cameraColor, RenderTexture destination, Rect pixelRect)
    {
        var output = (IPostProcessOutput)context.Command;
        Bind(cameraColor);
        var current = cameraColor;

        // The last step can write the target itself when the camera fills it and nothing needs the finished image after.
        stepsLeft = CountFinishSteps();
        finalTarget = pixelRect.X == 0f && pixelRect.Y == 0f && (int)pixelRect.Width == destination.Width && (int)pixelRect.Height == destination.Height
            && destination.Width == cameraColor.Width && destination.Height == cameraColor.Height
            && !KeepsPreviousFrame && destination != cameraColor ? destination : null;
        if (antialiasing == PostProcessAntialiasing.Temporal)
        {
            context.Command.MarkPass("Temporal AA");
            var next = Begin(current);
            TemporalAntialiasing.Render(context, layer!);
            current = End(current, next);
        }

        for (var e = PostProcessEvent.BeforeStack; e <= PostProcessEvent.AfterStack; e++)
        {
            for (var i = 0; i < active.Count; i++)
            {
                if (active[i].Info.InjectionPoint != e)
                    continue;
                context.Command.MarkPass(active[i].Info.DisplayName);
                var next = Begin(current);
                active[i].GetRenderer().Render(context);
                current = End(current, next);
            }

            for (var i = 0; i < activeImageEffects.Count; i++)
            {
                if (activeImageEffects[i].InjectionPoint != e)
                    continue;
                context.Command.MarkPass(activeImageEffects[i].PassName);
                var next = Begin(current);
                activeImageEffects[i].Render(context);
                current = End(current, next);
            }
        }

        if (antialiasing == PostProcessAntialiasing.SubpixelMorphological)
        {
            context.Command.MarkPass("Morphological AA");
            var next = Begin(current);
            smaa.Render(context, layer!.SmaaQuality);
            current = End(current, next);
        }

        if (KeepsPreviousFrame && layer != null)
        {
            if (layer.History == null || layer.History.Width != current.Width || layer.History.Height != current.Height)
                layer.History = new RenderTexture(current.Width, current.Height, 0, RenderTextureFormat.ARGB32, "Previous frame");
            context.Command.BlitFullscreenTriangle(current, layer.History);
        }
        else if (layer != null)
        {
            layer.History = null;
        }

        if (current != destination)
        {
            context.Command.MarkPass("Post copy");
            output.CopyToViewport(current, destination, pixelRect);
            if (current != cameraColor)
                context.Command.ReleaseTemporary(current);
        }
        if (motionVectors != null)
        {
            context.Command.ReleaseTemporary(motionVectors);
            motionVectors = null;
            context.MotionVectorsTexture = null;
        }

        if (layer != null)
            Remember();
    }

    // Whether the finished image is copied for the next frame (temporal anti-aliasing keeps its own).
    private bool KeepsPreviousFrame => (inputs & PostProcessInputs.PreviousFrame) != 0 && antialiasing != PostProcessAntialiasing.Temporal;

    private int stepsLeft;
    private RenderTexture? finalTarget;

    private int CountFinishSteps()
    {
        var n = antialiasing != PostProcessAntialiasing.None ? 1 : 0;
        for (var i = 0; i < active.Count; i++)
        {
            if (active[i].Info.InjectionPoint != PostProcessEvent.BeforeTransparent)
                n++;
        }

        for (var i = 0; i < activeImageEffects.Count; i++)
        {
            if (activeImageEffects[i].InjectionPoint != PostProcessEvent.BeforeTransparent)
                n++;
        }

        return n;
    }

    private RenderTexture Begin(RenderTexture current)
    {
        stepsLeft--;
        var next = stepsLeft == 0 && finalTarget != null ? finalTarget : context.Command.GetTemporary(current.Width, current.Height, current.Format);
        context.Source = current;
        context.Destination = next;
        return next;
    }

    private RenderTexture End(RenderTexture previous, RenderTexture next)
    {
        if (previous != cameraColorOfFrame)
            context.Command.ReleaseTemporary(previous);
        return next;
    }

    private RenderTexture? cameraColorOfFrame;

    private void Bind(RenderTexture cameraColor)
    {
        cameraColorOfFrame = cameraColor;
        context.DepthTexture = cameraColor.Depth ?? Texture2D.White;
        if ((inputs & PostProcessInputs.MotionVectors) != 0 && motionVectors == null)
        {
            // Depth is final once the opaque objects are drawn, so one set serves both injection points.
            var cmd = context.Command;
            motionVectors = cmd.GetTemporary(cameraColor.Width, cameraColor.Height, RenderTextureFormat.RGHalf, FilterMode.Point);
            var sheet = context.PropertySheets.Get(context.Resources.MotionBlur);
            Matrix4x4.Invert(context.ViewMatrix * context.NonJitteredProjectionMatrix, out var inverse);
            sheet.SetMatrix(PostProcessIds.InverseViewProjection, inverse);
            sheet.SetMatrix(PostProcessIds.PreviousViewProjection, context.PreviousViewProjectionMatrix);
            sheet.Properties.SetTexture(PostProcessIds.DepthTex, context.DepthTexture);
            cmd.MarkPass("Motion vectors");
            cmd.BlitFullscreenTriangle(Texture2D.Black, motionVectors, sheet, 1);
            context.MotionVectorsTexture = motionVectors;
        }
    }

    private RenderTexture? motionVectors;

    /// <summary>Sets the G-buffer textures a deferred camera drew.</summary>
    public void SetGBuffer(Texture albedo, Texture normals, Texture specular)
    {
        context.AlbedoTexture = albedo;
        context.NormalsTexture = normals;
        context.SpecularTexture = specular;
    }

    private void Remember()
    {
        var l = layer!;
        l.PreviousViewProjection = context.ViewMatrix * context.NonJitteredProjectionMatrix;
        l.HasPreviousViewProjection = true;
        l.FrameIndex++;
    }
}
