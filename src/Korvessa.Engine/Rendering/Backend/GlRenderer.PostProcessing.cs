/*
 * Runs the renderer's deferred opaque pass, its post-processing draws and copies, and compute
 * dispatches. DrawOpaqueDeferred fills a G-buffer that borrows the camera target's depth, lights
 * it in one full-screen draw and then draws the remaining opaque objects forward. Effects reach
 * the GPU through GlPostProcessCommands, whose draws bind a framebuffer, set the pass state and
 * end in DrawWith. Compute goes through Dispatch, which compiles each kernel on first use. Much of
 * this changes GL state directly, so the renderer's remembered state has to be reset or forced
 * before ordinary drawing goes on.
 */
using System.Numerics;
using Korvessa.Engine.Rendering.PostProcessing;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

public sealed unsafe partial class GlRenderer
{
    private PostProcessStack postStack = null!;
    private GlPostProcessCommands postCommands = null!;
    /// <summary>
    /// Keyed by shader and kernel index. A kernel that failed to build is stored as null, so it is
    /// neither compiled nor logged again at each dispatch.
    /// </summary>
    private readonly Dictionary<(ComputeShader, int), ComputeProgram?> computePrograms = new();
    /// <summary>
    /// One set for all cameras, made at first need and resized to whichever camera target is being
    /// drawn.
    /// </summary>
    private RenderTexture? gAlbedo, gNormals, gSpecular;
    private uint gBufferFbo;
    /// <summary>
    /// Made and deleted as a pair, so a test of copyReadFbo covers both.
    /// </summary>
    private uint copyReadFbo, copyDrawFbo;
    private uint pairFbo;
    /// <summary>
    /// Framebuffer and depth renderbuffer for BlitMarked; markWidth and markHeight hold the size
    /// the depth was last allocated for.
    /// </summary>
    private uint markFbo, markDepth;
    private int markWidth, markHeight;

    private void InitPostProcessing()
    {
        // The commands come first, since the stack is built around them.
        postCommands = new GlPostProcessCommands(this);
        postStack = new PostProcessStack(postCommands);
    }

    /// <summary>
    /// Needs the GL context still current. Names go back to zero, the value the code that makes
    /// these objects tests for.
    /// </summary>
    private void DisposePostProcessing()
    {
        foreach (var p in computePrograms.Values)
        {
            if (p != null)
                gl.DeleteProgram(p.Handle);
        }

        computePrograms.Clear();
        if (gBufferFbo != 0)
            gl.DeleteFramebuffer(gBufferFbo);
        gBufferFbo = 0;
        if (copyReadFbo != 0)
        {
            gl.DeleteFramebuffer(copyReadFbo);
            gl.DeleteFramebuffer(copyDrawFbo);
        }

        copyReadFbo = copyDrawFbo = 0;
        if (pairFbo != 0)
            gl.DeleteFramebuffer(pairFbo);
        pairFbo = 0;
        if (markFbo != 0)
        {
            gl.DeleteFramebuffer(markFbo);
            gl.DeleteRenderbuffer(markDepth);
        }

        markFbo = markDepth = 0;
    }

    /// <summary>The camera's own colour and depth target (drawn at the size of its part of the screen), made or resized as needed.</summary>
    private RenderTexture OffscreenTarget(Camera camera, int width, int height)
    {
        var t = camera.OffscreenTarget;
        if (t == null)
        {
            t = new RenderTexture(width, height, 24, RenderTextureFormat.ARGB32, camera.SceneObject.Name + " (camera colour)");
            camera.OffscreenTarget = t;
        }
        else
        {
            t.Resize(width, height);
        }

        return t;
    }

    /// <summary>Binds a G-buffer of the camera target's size whose depth is the camera target's own depth.</summary>
    private void BindGBuffer(GlRenderTarget cameraTarget)
    {
        int w = cameraTarget.Width, h = cameraTarget.Height;
        // No depth bits of their own, because the camera target's depth is attached instead. Point
        // filtering keeps neighbouring texels from blending when the G-buffer is read pixel for
        // pixel.
        gAlbedo ??= new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32, "G-buffer albedo") { FilterMode = FilterMode.Point };
        gNormals ??= new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32, "G-buffer normals") { FilterMode = FilterMode.Point };
        gSpecular ??= new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32, "G-buffer emission and specular") { FilterMode = FilterMode.Point };
        // Covers the later calls, where the textures exist but may have another camera's size.
        gAlbedo.Resize(w, h);
        gNormals.Resize(w, h);
        gSpecular.Resize(w, h);
        if (gBufferFbo == 0)
            gBufferFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, gBufferFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, GetTarget(gAlbedo).Color, 0);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment1, TextureTarget.Texture2D, GetTarget(gNormals).Color, 0);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment2, TextureTarget.Texture2D, GetTarget(gSpecular).Color, 0);
        // Sharing the depth, not copying it, lets the lighting and the forward objects test
        // against what the G-buffer pass drew. It is attached at each call because the camera, or
        // its texture after a resize, may differ.
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, cameraTarget.Depth, 0);
        // A new framebuffer writes to its first colour attachment alone until the draw buffers are
        // named.
        var buffers = stackalloc GLEnum[3] { GLEnum.ColorAttachment0, GLEnum.ColorAttachment1, GLEnum.ColorAttachment2 };
        gl.DrawBuffers(3, buffers);
    }

    /// <summary>
    /// The deferred path's opaque pass: objects whose shader can be drawn into the G-buffer are, then lit in
    /// one full-screen pass into the camera's colour; the rest of the opaque objects follow forward into the
    /// same target.
    /// </summary>
    private void DrawOpaqueDeferred(GlRenderTarget cameraTarget, int width, int height)
    {
        BindGBuffer(cameraTarget);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        // A scissor left on would limit the clear to its box.
        gl.Disable(EnableCap.ScissorTest);
        gl.ClearColor(0f, 0f, 0f, 0f);
        // Clears the three colour attachments together. The depth belongs to the camera target and
        // is left as it stands.
        gl.Clear(ClearBufferMask.ColorBufferBit);
        // The viewport, scissor and framebuffer were set straight on GL, so nothing remembered
        // from earlier draws may be relied on.
        ResetStateCache();
        for (var i = 0; i < opaqueCount; i++)
        {
            ref var item = ref opaque[i];
            // The loops further down use the exact opposite of this test, so an opaque item gets
            // its colour by one path, never both. Particle groups go forward whatever their shader
            // says.
            if (item.ParticleGroup < 0 && item.Material.Shader.Deferred)
                Draw(ref item, GBufferVariant);
            FlushAtMidPassPoints(i, opaqueCount);
        }

        var sheet = postStack.Context.PropertySheets.Get(PostProcessResources.Instance.DeferredLighting);
        // Requires camerasColor to be set, so this path is for views drawn off screen.
        sheet.Properties.SetTexture(PostProcessIds.DepthTex, camerasColor!.Depth);
        sheet.Properties.SetTexture(PostProcessIds.AlbedoTex, gAlbedo);
        sheet.Properties.SetTexture(PostProcessIds.NormalsTex, gNormals);
        sheet.Properties.SetTexture(PostProcessIds.SpecularTex, gSpecular);
        postStack.SetGBuffer(gAlbedo!, gNormals!, gSpecular!);
        RenderTexture? reflections = null;
        if (postStack.GivesImageBeforeLighting())
        {
            // What the image is worked out from sees the forward objects too: their depth goes in first
            // (their colour follows the lighting as always).
            gl.ColorMask(false, false, false, false);
            ResetStateCache();
            for (var i = 0; i < opaqueCount; i++)
            {
                ref var item = ref opaque[i];
                if (item.ParticleGroup >= 0 || !item.Material.Shader.Deferred)
                    Draw(ref item);
            }

            // Colour writes must be back on before the stack renders its image, since the mask
            // applies to clears and draws alike.
            gl.ColorMask(true, true, true, true);
            reflections = postStack.RenderBeforeLighting(camerasColor);
        }

        // Left unset when there is no image; the program chosen below is then variant 0 instead of
        // 1.
        if (reflections != null)
            sheet.Properties.SetTexture(PostProcessIds.ReflectionsTex, reflections);

        // Lit where something was drawn only (the depth test skips the sky's pixels, which the CPU
        // rasteriser would otherwise shade in full), into the camera's own target, where the rest of the
        // opaque objects follow: the depth is read, never written, while it is tested.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, cameraTarget.Fbo);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        SetBlend(BlendMode.Opaque, force: true);
        SetCull(CullMode.Off, false, force: true);
        SetDepth(true, false, force: true);
        // Passes where the stored depth is nearer than the triangle's own; a pixel still at the
        // far clear value fails and is not shaded.
        gl.DepthFunc(DepthFunction.Greater);
        var program = GetProgram(sheet.Shader, reflections != null ? 1 : 0);
        // Without a program the lighting is skipped, but the forward objects are still drawn.
        if (program != null)
            postCommands.DrawWith(program, Texture2D.Black, sheet);
        // Set directly on GL, so it must be put back by hand: with Greater left on, the forward
        // objects would show just where they lie behind others.
        gl.DepthFunc(DepthFunction.Lequal);
        // Released after the lighting draw, the last to read the reflections.
        postStack.ReleaseLightingImage();
        ResetStateCache();
        // When the depth of these objects was laid down before the lighting, they now meet their
        // own depth. Lequal lets equal depths through, where Less would reject them.
        for (var i = 0; i < opaqueCount; i++)
        {
            ref var item = ref opaque[i];
            if (item.ParticleGroup >= 0 || !item.Material.Shader.Deferred)
                Draw(ref item);
        }
    }

    /// <summary>Gives the view's frame block the camera fog its surfaces draw themselves (none when the camera has none).</summary>
    private void SetSurfaceFog()
    {
        var fog = postStack.SurfaceFog;
        if (fog == null)
        {
            // The W of the colour tells the two cases apart: 0 without fog, 1 with it. The other
            // fog terms keep their earlier values here.
            frame.CameraFogColor = default;
            return;
        }

        fog.GetTerms(out var color, out frame.CameraFogParams, out frame.CameraFogHeight);
        frame.CameraFogColor = new Vector4(color.R, color.G, color.B, 1f);
    }

    /// <summary>The commands effects use (tests reach the GPU through them).</summary>
    internal PostProcessCommands PostCommands => postCommands;

    /// <summary>The camera colour the current view draws into when it is drawn off screen.</summary>
    private RenderTexture? camerasColor;

    /// <summary>Full-screen passes, copies and compute for the post-processing stack, on this renderer's context.</summary>
    private sealed class GlPostProcessCommands(GlRenderer r) : PostProcessCommands, IPostProcessOutput
    {
        private readonly GL gl = r.gl;

        /// <summary>
        /// Draws through the colour-only framebuffer, so the pass may sample the destination's
        /// depth. The null checks come before any GL state is touched.
        /// </summary>
        public override void BlitFullscreenTriangle(Texture source, RenderTexture destination, PropertySheet sheet, int pass, bool clear = false)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(sheet);
            Draw(source, destination, sheet, pass, clear, false);
        }

        public override void BlendFullscreenTriangle(RenderTexture destination, PropertySheet sheet, int pass)
        {
            ArgumentNullException.ThrowIfNull(sheet);
            // Black fills the source because DrawWith sets a main texture on each draw.
            Draw(Texture2D.Black, destination, sheet, pass, false, true);
        }

        private void Draw(Texture source, RenderTexture destination, PropertySheet sheet, int pass, bool clear, bool over)
        {
            // Looked up before a framebuffer is bound: making or resizing a GlRenderTarget ends
            // with framebuffer 0 bound, which would send the draw to the wrong place.
            var target = r.GetTarget(destination);
            var program = r.GetProgram(sheet.Shader, pass);
            if (over)
            {
                // Into the target's own framebuffer, its depth attached but neither tested nor written (an
                // effect may read it): objects drawn there next go on in the same piece of rasteriser work.
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Fbo);
                SetPassState(target, false);
            }
            else
            {
                BeginPass(target, clear);
            }

            if (over)
            {
                // Straight alpha over the colour; the destination's alpha stays as it was.
                gl.Enable(EnableCap.Blend);
                // With a source alpha of 0.25 the colour becomes 0.25 source + 0.75 destination,
                // while the alpha factors 0 and 1 keep the destination's.
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.Zero, BlendingFactor.One);
            }

            // A missing program draws nothing, though a clear asked for has already happened.
            if (program != null)
                DrawWith(program, source, sheet);
            // Forced, because blending was switched on without SetBlend, which could otherwise
            // take it for opaque already.
            if (over)
                r.SetBlend(BlendMode.Opaque, force: true);
        }

        /// <summary>
        /// One pass with two colour outputs. The viewport follows the first target, and GL draws
        /// just the area common to both attachments, so the two should be of one size.
        /// </summary>
        public override void BlitFullscreenTriangle(Texture source, RenderTexture destination, RenderTexture second, PropertySheet sheet, int pass)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(sheet);
            var target = r.GetTarget(destination);
            var other = r.GetTarget(second);
            var program = r.GetProgram(sheet.Shader, pass);
            if (r.pairFbo == 0)
                r.pairFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, r.pairFbo);
            // Attached at each call, since one framebuffer serves whatever pair is asked for.
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, target.Color, 0);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment1, TextureTarget.Texture2D, other.Color, 0);
            var buffers = stackalloc GLEnum[2] { GLEnum.ColorAttachment0, GLEnum.ColorAttachment1 };
            gl.DrawBuffers(2, buffers);
            SetPassState(target, false);
            if (program != null)
                DrawWith(program, source, sheet);
        }

        /// <summary>
        /// Shades selected pixels in two draws: the mark pass writes a depth per pixel, then the
        /// depth test lets the second pass through where that depth allows. The costly pass thus
        /// runs on marked pixels instead of the whole target.
        /// </summary>
        public override void BlitMarked(Texture source, RenderTexture destination, PropertySheet sheet, int markPass, int pass)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(sheet);
            var mark = r.GetProgram(sheet.Shader, markPass);
            var program = r.GetProgram(sheet.Shader, pass);
            // If just the mark is missing, the pass shades the whole target; if the pass itself is
            // missing, the call below draws nothing.
            if (mark == null || program == null)
            {
                BlitFullscreenTriangle(source, destination, sheet, pass);
                return;
            }

            var target = r.GetTarget(destination);
            BindMarkTarget(target);
            SetPassState(target, false);
            // GL writes depth only while the depth test is enabled, so the test is on with a
            // function that passes everything. Each fragment of the mark overwrites what an
            // earlier marked draw left, which is why the buffer is not cleared.
            r.SetDepth(true, true, force: true);
            gl.DepthFunc(DepthFunction.Always);
            DrawWith(mark, source, sheet);

            // The full-screen triangle lies at depth 0.5: it passes where the mark wrote 1. It neither
            // discards nor writes depth, so the depth is tested before it shades.
            r.SetDepth(true, false, force: true);
            // 0.5 < 1 passes on a marked pixel; a stored depth of 0.5 or less fails.
            gl.DepthFunc(DepthFunction.Less);
            DrawWith(program, source, sheet);
            // SetDepth does not take the comparison, so it is restored separately to the one the
            // rest of the renderer draws with.
            gl.DepthFunc(DepthFunction.Lequal);
            r.SetDepth(false, false, force: true);
        }

        // The target's colour with a depth buffer of its size, kept for the next marked draw.
        private void BindMarkTarget(GlRenderTarget target)
        {
            if (r.markFbo == 0)
            {
                r.markFbo = gl.GenFramebuffer();
                r.markDepth = gl.GenRenderbuffer();
            }

            gl.BindFramebuffer(FramebufferTarget.Framebuffer, r.markFbo);
            // Both sizes start at 0, so the first call allocates and attaches the depth. New
            // storage keeps the renderbuffer's name, but targets of alternating sizes reallocate
            // it at each change.
            if (r.markWidth != target.Width || r.markHeight != target.Height)
            {
                r.markWidth = target.Width;
                r.markHeight = target.Height;
                gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, r.markDepth);
                gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent24, (uint)target.Width, (uint)target.Height);
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, r.markDepth);
            }

            // Attached at each call, as the destination may be another target or have a new
            // texture since a resize.
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, target.Color, 0);
        }

        /// <summary>
        /// Expects the framebuffer, viewport, blend and depth state to be set already. It stores
        /// the source in the sheet's own properties, replacing any main texture set there before.
        /// </summary>
        internal void DrawWith(GlProgram program, Texture source, PropertySheet sheet)
        {
            gl.UseProgram(program.Handle);
            r.currentProgram = program;
            var m = sheet.Properties;
            m.SetTexture(PostProcessIds.MainTex, source);
            r.ApplyMaterial(program, m);
            // Matrices are kept apart from the other properties and go to the program in use, so
            // this follows UseProgram.
            for (var i = 0; i < sheet.MatrixCount; i++)
            {
                var (id, value) = sheet.MatrixAt(i);
                program.SetMatrixById(id, value);
            }

            // Core GL needs a vertex array bound even for a draw without vertex buffers; the
            // vertex shader has to place the three corners itself.
            gl.BindVertexArray(r.emptyVao);
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            r.drawCalls++;
            // Bound without BindVao, so the renderer's record of the bound array is updated by
            // hand.
            r.currentVao = r.emptyVao;
        }

        /// <summary>
        /// Takes the cheapest route that fits: a raw copy for render textures of equal size and
        /// format, a blit when either differs, and a shader draw for any other texture, which has
        /// no framebuffer to blit from.
        /// </summary>
        public override void BlitFullscreenTriangle(Texture source, RenderTexture destination)
        {
            ArgumentNullException.ThrowIfNull(source);
            if (source is RenderTexture rt)
            {
                var from = r.GetTarget(rt);
                var to = r.GetTarget(destination);

                // A copy between targets of one size and format is a plain memory copy, several times cheaper
                // on a CPU rasteriser than a blit, which draws.
                if (from.Width == to.Width && from.Height == to.Height && from.Format == to.Format)
                {
                    gl.CopyImageSubData(from.Color, CopyImageSubDataTarget.Texture2D, 0, 0, 0, 0, to.Color, CopyImageSubDataTarget.Texture2D, 0, 0, 0, 0, (uint)to.Width, (uint)to.Height, 1);
                    return;
                }

                Blit(from, to, 0, 0, to.Width, to.Height);
                return;
            }

            BlitFullscreenTriangle(source, destination, Sheet(PostProcessResources.Instance.Copy), 0);
        }

        public void CopyToViewport(RenderTexture source, RenderTexture destination, Rect pixelRect)
        {
            var to = r.GetTarget(destination);
            var w = Math.Max(1, (int)pixelRect.Width);
            var h = Math.Max(1, (int)pixelRect.Height);
            // The rectangle counts Y from the top and GL from the bottom: with a target 720 high,
            // Y 100 and height 200 start at 720 - 100 - 200 = 420. A rectangle under one pixel is
            // widened to one.
            Blit(r.GetTarget(source), to, (int)pixelRect.X, to.Height - (int)pixelRect.Y - h, w, h);
        }

        /// <summary>The pixels under a camera's rectangle of its target into the camera's own target.</summary>
        public void CopyFromViewport(RenderTexture source, Rect pixelRect, RenderTexture destination)
        {
            var from = r.GetTarget(source);
            var to = r.GetTarget(destination);
            var w = Math.Max(1, (int)pixelRect.Width);
            var h = Math.Max(1, (int)pixelRect.Height);
            var x = (int)pixelRect.X;
            // The same flip from top-down to bottom-up as in CopyToViewport, taken against the
            // source's height.
            var y = from.Height - (int)pixelRect.Y - h;
            gl.Disable(EnableCap.ScissorTest);
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, from.ColorOnlyFbo);
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to.ColorOnlyFbo);
            // Fills the whole destination, so a destination of another size than the rectangle
            // gets a nearest-texel scaling.
            gl.BlitFramebuffer(x, y, x + w, y + h, 0, 0, to.Width, to.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        }

        private void Blit(GlRenderTarget from, GlRenderTarget to, int x, int y, int w, int h)
        {
            // The scissor box would clip the blit as it clips draws.
            gl.Disable(EnableCap.ScissorTest);
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, from.ColorOnlyFbo);
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to.ColorOnlyFbo);
            // Nearest copies texels exactly when the sizes match; Linear smooths when the image is
            // scaled.
            var filter = from.Width == w && from.Height == h ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear;
            gl.BlitFramebuffer(0, 0, from.Width, from.Height, x, y, x + w, y + h, ClearBufferMask.ColorBufferBit, filter);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        }

        /// <summary>
        /// The region is the source level's size (level 2 of 1280 x 720 is 320 x 180), and nothing
        /// is scaled, so the destination level should be as large.
        /// </summary>
        public override void CopyTexture(RenderTexture source, int sourceMip, RenderTexture destination, int destinationMip)
        {
            var from = r.GetTarget(source);
            var to = r.GetTarget(destination);
            var w = Math.Max(1, from.Width >> sourceMip);
            var h = Math.Max(1, from.Height >> sourceMip);
            if (from.Format == to.Format)
            {
                gl.CopyImageSubData(from.Color, CopyImageSubDataTarget.Texture2D, sourceMip, 0, 0, 0, to.Color, CopyImageSubDataTarget.Texture2D, destinationMip, 0, 0, 0, (uint)w, (uint)h, 1);
                return;
            }

            // A raw copy would reinterpret the bits of another format; a blit between the two levels converts.
            if (r.copyReadFbo == 0)
            {
                // Framebuffers of their own are needed because those of a GlRenderTarget are
                // attached to level 0.
                r.copyReadFbo = gl.GenFramebuffer();
                r.copyDrawFbo = gl.GenFramebuffer();
            }

            gl.Disable(EnableCap.ScissorTest);
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, r.copyReadFbo);
            gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, from.Color, sourceMip);
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, r.copyDrawFbo);
            gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, to.Color, destinationMip);
            gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        }

        public override void GenerateMips(RenderTexture texture)
        {
            var t = r.GetTarget(texture);
            // A target made without mips has a single level, so the call is refused instead of
            // leaving the caller to sample levels that do not exist.
            if (!t.Mips)
                throw new ArgumentException($"'{texture.Name}' was made without mips.", nameof(texture));
            gl.BindTexture(TextureTarget.Texture2D, t.Color);
            gl.GenerateMipmap(TextureTarget.Texture2D);
        }

        internal override void MarkPass(string name) => r.passTimer.Mark(name);

        public override void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) => r.Dispatch(shader, kernel, groupsX, groupsY, groupsZ);

        private PropertySheet Sheet(Shader shader) => r.postStack.Context.PropertySheets.Get(shader);

        private void BeginPass(GlRenderTarget target, bool clear)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.ColorOnlyFbo);
            SetPassState(target, clear);
        }

        /// <summary>
        /// Sets all the fixed state a full-screen pass relies on, without assuming what ran before:
        /// no scissor, blending, depth or culling. The framebuffer must be bound first, because the
        /// clear acts on it.
        /// </summary>
        private void SetPassState(GlRenderTarget target, bool clear)
        {
            gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
            gl.Disable(EnableCap.ScissorTest);
            r.SetBlend(BlendMode.Opaque, force: true);
            r.SetDepth(false, false, force: true);
            r.SetCull(CullMode.Off, false, force: true);
            if (clear)
            {
                gl.ClearColor(0f, 0f, 0f, 0f);
                gl.Clear(ClearBufferMask.ColorBufferBit);
            }
        }
    }

    /// <summary>One compiled kernel of a compute shader, with its uniform locations by property id.</summary>
    private sealed class ComputeProgram(uint handle, HashSet<int> images)
    {
        public readonly uint Handle = handle;
        /// <summary>
        /// Holds -1 too, for names the kernel does not use, so GL is asked once per id.
        /// </summary>
        public readonly Dictionary<int, int> Locations = new();
        public int Version = -1;

        /// <summary>Whether the kernel declares the property as an image (written or loaded) rather than a sampler.</summary>
        public bool IsImage(int id) => images.Contains(id);
    }

    /// <summary>
    /// Runs one kernel: finds or compiles its program, sets the values, binds images and samplers,
    /// dispatches and waits on a barrier. Throws where compute is unsupported, but a kernel that
    /// failed to build is passed over silently after its first logged error.
    /// </summary>
    private void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (!Graphics.SupportsComputeShaders)
            throw new InvalidOperationException("This device has no compute shaders; check Graphics.SupportsComputeShaders first.");
        var key = (shader, kernel);
        if (!computePrograms.TryGetValue(key, out var program))
        {
            program = CompileCompute(shader, kernel);
            computePrograms[key] = program;
        }

        if (program == null)
            return;
        gl.UseProgram(program.Handle);
        // The program was switched behind the renderer's back; null keeps a later draw from
        // believing its own is still in use.
        currentProgram = null;
        for (var i = 0; i < shader.ValueCount; i++)
        {
            var (id, v, columns) = shader.ValueAt(i);
            // Values belong to the whole shader, not to a kernel, so one this kernel does not use
            // gives a negative location and is skipped.
            var location = ComputeLocation(program, id);
            if (location < 0)
                continue;
            // The column count doubles as the type: -1 for an integer carried in M11, 1 for a
            // float, 4 for a vector in the first row, anything else for a matrix. The matrix goes
            // up in memory order without a transpose, so its rows become GLSL columns.
            switch (columns)
            {
                case -1:
                    gl.Uniform1(location, (int)v.M11);
                    break;
                case 1:
                    gl.Uniform1(location, v.M11);
                    break;
                case 4:
                    gl.Uniform4(location, v.M11, v.M12, v.M13, v.M14);
                    break;
                default:
                    gl.UniformMatrix4(location, 1, false, (float*)&v);
                    break;
            }
        }

        // Images first, then every sampled texture made or uploaded, then the samplers bound: making or
        // uploading a texture binds it, which must not land on a unit a sampler already holds. Whether a
        // texture goes in as an image or a sampler is the kernel's declaration, so a random-write target
        // written by one dispatch can be sampled by the next.
        int imageUnit = 0, textureUnit = 0;
        for (var i = 0; i < shader.TextureCount; i++)
        {
            var (k, id, texture, _) = shader.TextureAt(i);
            // Called for its effect; the handle is fetched again when the sampler is bound.
            if (k == kernel && !program.IsImage(id))
                GetTexture(texture);
        }

        // Pass 0 binds the images and pass 1 the samplers. Units are counted separately, since
        // image unit 0 and texture unit 0 are different slots in GL.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < shader.TextureCount; i++)
            {
                var (k, id, texture, mip) = shader.TextureAt(i);
                if (k != kernel)
                    continue;
                var image = program.IsImage(id);
                if (image != (pass == 0))
                    continue;
                var location = ComputeLocation(program, id);
                if (location < 0)
                    continue;
                if (image)
                {
                    // A wrong texture is logged and left unbound without using up a unit; the
                    // dispatch still runs with the remaining bindings.
                    if (texture is not RenderTexture { RandomWrite: true } rt)
                    {
                        Log.Error($"Compute shader '{shader.Name}' kernel '{shader.KernelName(kernel)}' writes '{Shader.PropertyName(id)}', which is given '{texture.Name}', not a random-write render texture.");
                        continue;
                    }

                    var t = GetTarget(rt);
                    // The same lookup GlRenderTarget.Create uses, so the image is bound with the
                    // format the texture was made in.
                    var (internalFormat, _, _) = GlTargets.ColorFormat(rt.Format);
                    gl.BindImageTexture((uint)imageUnit, t.Color, mip, false, 0, BufferAccessARB.ReadWrite, internalFormat);
                    gl.Uniform1(location, imageUnit);
                    imageUnit++;
                }
                else
                {
                    var handle = GetTexture(texture);
                    // The unit is chosen before the bind, because BindTexture acts on the active
                    // unit.
                    gl.ActiveTexture(TextureUnit.Texture0 + textureUnit);
                    gl.BindTexture(TextureTarget.Texture2D, handle);
                    gl.Uniform1(location, textureUnit);
                    textureUnit++;
                }
            }
        }

        // Counts below one are raised to one: GL would accept 0 groups and do nothing.
        gl.DispatchCompute((uint)Math.Max(1, groupsX), (uint)Math.Max(1, groupsY), (uint)Math.Max(1, groupsZ));
        // Image writes are not ordered with later reads by themselves; the barrier makes them
        // visible to the samplers, copies and dispatches that follow.
        gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
        gl.UseProgram(0);
    }

    private int ComputeLocation(ComputeProgram program, int id)
    {
        if (!program.Locations.TryGetValue(id, out var location))
        {
            location = gl.GetUniformLocation(program.Handle, Shader.PropertyName(id));
            program.Locations[id] = location;
        }

        return location;
    }

    private ComputeProgram? CompileCompute(ComputeShader shader, int kernel)
    {
        var (x, y, z) = shader.GetKernelThreadGroupSizes(kernel);
        // GLSL wants the version line first, so the source must not carry its own. A kernel named
        // Blur of 8 x 8 x 1 gets KERNEL_Blur defined and that local size, which lets one source
        // hold several kernels. The closing line directive makes compile errors count from the
        // source's own first line.
        var source = "#version 430 core\n#define KERNEL_" + shader.KernelName(kernel) + "\nlayout(local_size_x = " + x + ", local_size_y = " + y + ", local_size_z = " + z + ") in;\n#line 1\n" + shader.Source;
        var s = gl.CreateShader(ShaderType.ComputeShader);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out var ok);
        if (ok == 0)
        {
            // The info log is read before the shader is deleted, as it goes with it.
            Log.Error($"Compute shader '{shader.Name}' kernel '{shader.KernelName(kernel)}' failed to compile.\n{gl.GetShaderInfoLog(s)}");
            gl.DeleteShader(s);
            return null;
        }

        var handle = gl.CreateProgram();
        gl.AttachShader(handle, s);
        gl.LinkProgram(handle);
        // Still attached, so GL merely flags the shader and frees it along with the program.
        gl.DeleteShader(s);
        gl.GetProgram(handle, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0)
        {
            Log.Error($"Compute shader '{shader.Name}' kernel '{shader.KernelName(kernel)}' failed to link.\n{gl.GetProgramInfoLog(handle)}");
            gl.DeleteProgram(handle);
            return null;
        }

        var images = new HashSet<int>();
        // Lists the uniforms left after linking. An image the kernel never uses is missing here
        // and so counts as a sampler, but its location is negative and Dispatch does not bind it.
        gl.GetProgram(handle, ProgramPropertyARB.ActiveUniforms, out var count);
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(handle, i, out _, out UniformType type);
            // Recognises two-dimensional images of float, signed and unsigned texels; a uniform of
            // any other type is handled as a sampler.
            if ((GLEnum)type is GLEnum.Image2D or GLEnum.IntImage2D or GLEnum.UnsignedIntImage2D)
                images.Add(Shader.PropertyToID(name));
        }

        return new ComputeProgram(handle, images);
    }
}
