using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>
/// Draws scenes with OpenGL on the context the window host's raylib window made. Every GPU object is
/// made lazily from the engine's plain assets (meshes by version, textures, render textures, shaders)
/// and swept when its asset is gone. One frame: static batches brought up to date, the sun's shadow
/// map, then each camera in depth order (opaque, sky, projectors, transparent and particles), then the
/// post-processing stage, then <see cref="Present"/> scales the result into the window and draws the overlays.
/// </summary>
public sealed unsafe partial class GlRenderer : IFrameRenderer, IDisposable
{
    private readonly GL gl;
    private readonly uint frameUbo;
    private readonly uint emptyVao;
    private FrameBlock frame;
    private RenderTexture? screen;
    private GlRenderTarget? sceneTarget;
    private readonly List<GlMesh> meshes = new();
    private readonly List<GlTexture> textures = new();
    private readonly List<GlRenderTarget> renderTargets = new();
    private readonly Mesh unitCube;
    private readonly HashSet<Shader> reportedFailures = new();
    private int sweepCursor;
    private int frameNumber;
    private int drawCalls;
    private int triangles;
    private int shadowTriangles;
    private Scene? lastScene;
    private GlPassTimer passTimer = null!;

    public GlRenderer()
    {
        gl = GlLoader.Create();
        var version = gl.GetStringS(StringName.Version) ?? "?";
        Graphics.DeviceName = (gl.GetStringS(StringName.Renderer) ?? "OpenGL") + " / " + version;
        gl.GetInteger(GetPName.MajorVersion, out var major);
        gl.GetInteger(GetPName.MinorVersion, out var minor);
        Graphics.SupportsComputeShaders = major > 4 || (major == 4 && minor >= 3);
        Graphics.SupportsMultipleRenderTargets = major >= 3;
        Graphics.SupportsDeferred = Graphics.SupportsMultipleRenderTargets;
        Graphics.SupportsMotionVectors = Graphics.SupportsMultipleRenderTargets;
        Graphics.SupportsTextureCopy = Graphics.SupportsComputeShaders;
        GlVersion = major * 10 + minor;

        frameUbo = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.UniformBuffer, frameUbo);
        gl.BufferData(BufferTargetARB.UniformBuffer, (nuint)sizeof(FrameBlock), null, BufferUsageARB.DynamicDraw);
        gl.BindBuffer(BufferTargetARB.UniformBuffer, 0);
        emptyVao = gl.GenVertexArray();
        unitCube = Primitives.Box(new Vector3(2f));
        shadowCaster = new Shader("Korvessa/ShadowCaster", Shader.ReadBuiltinSource("ShadowCaster"));
        InitShadows();
        InitParticles();
        InitPostProcessing();
        passTimer = new GlPassTimer(gl, GlVersion);
        Canvas = new RaylibCanvas2D();
        RestoreStateForRaylib(0, 0);
    }

    /// <summary>The GL binding on the window's context, for passes raylib does not offer (MRT, float targets, compute).</summary>
    internal GL Gl => gl;

    /// <summary>Context version × 10 (45 for 4.5).</summary>
    internal int GlVersion { get; }

    /// <summary>The overlay canvas of the window.</summary>
    public Canvas2D Canvas { get; }

    /// <summary>The colour texture the screen cameras drew into this frame (internal render size).</summary>
    internal uint SceneColorTexture => sceneTarget?.Color ?? 0;

    internal int SceneWidth => sceneTarget?.Width ?? 0;

    internal int SceneHeight => sceneTarget?.Height ?? 0;

    public void Render(Scene scene)
    {
        // What another scene compiled ahead and never drew is not waited for.
        if (scene != lastScene)
            unwarmed.Clear();
        lastScene = scene;
        frameNumber++;
        drawCalls = 0;
        triangles = 0;
        shadowTriangles = 0;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        passTimer.BeginFrame();
        CollectFarMeshes();

        var width = Math.Max(1, Application.ScreenWidth);
        var height = Math.Max(1, Application.ScreenHeight);
        screen ??= new RenderTexture(width, height, 24, RenderTextureFormat.ARGB32, "Screen");
        screen.Resize(width, height);
        sceneTarget = GetTarget(screen);

        var world = scene.GetSystem<RenderWorld>();
        gl.BindBufferBase(BufferTargetARB.UniformBuffer, 0, frameUbo);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.FrontFace(FrontFaceDirection.CW);

        if (world == null || world.ViewCount == 0)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, sceneTarget.Fbo);
            gl.Viewport(0, 0, (uint)width, (uint)height);
            gl.ClearColor(0f, 0f, 0f, 1f);
            gl.DepthMask(true);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        }
        else
        {
            // Upload rebuilt batches at once rather than when a camera first turns to them (no hitch mid-race).
            if (world.Batcher.Update())
            {
                var batches = world.Batcher.Batches;
                for (var i = 0; i < batches.Count; i++)
                    GetMesh(batches[i].Mesh);
            }
            var settings = RenderSettings.Of(scene);
            var sun = FindSun(world, settings);
            BuildParticleVertices(world);
            passTimer.Mark("Shadows");
            RenderShadows(world, settings, sun);
            for (var v = 0; v < world.ViewCount; v++)
                RenderView(scene, world, world.GetView(v), settings, sun);
        }

        // The frame's last draws go to the rasteriser now rather than when the window's scene first needs
        // them, so it works while the CPU ends the frame and prepares the overlays.
        if (FlushAtEnd)
            gl.Flush();
        SweepOne();
        Graphics.DrawCalls = drawCalls;
        Graphics.Triangles = triangles;
        Graphics.ShadowTriangles = shadowTriangles;
        RestoreStateForRaylib(0, 0);
    }

    /// <summary>
    /// Scales the frame into the window (letterboxed when the aspect differs, the bars cleared black) and
    /// draws the scene's overlays over it. Call between raylib's BeginDrawing and EndDrawing.
    /// </summary>
    public void Present(int windowWidth, int windowHeight)
    {
        if (sceneTarget == null)
        {
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        // Marked before the overlays' preparation too, so the readout lists the passes in the frame's order.
        passTimer.Mark("Present");
        var map = ScreenMapping.Fit(sceneTarget.Width, sceneTarget.Height, windowWidth, windowHeight);
        PrepareOverlays(map);
        passTimer.Mark("Present");
        var x0 = (int)map.OffsetX;
        var y0 = (int)map.OffsetY;
        var x1 = x0 + (int)MathF.Round(sceneTarget.Width * map.Scale);
        var y1 = y0 + (int)MathF.Round(sceneTarget.Height * map.Scale);
        if (x0 > 0 || y0 > 0 || x1 < windowWidth || y1 < windowHeight)
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);

        if (!PresentWithBlit)
        {
            // A textured quad in raylib's batch: the frame and the overlays over it are one piece of work for the CPU rasteriser.
            var smooth = PresentFilter && (x1 - x0 != sceneTarget.Width || y1 - y0 != sceneTarget.Height);
            if (smooth != presentSmooth || sceneTarget.Color != presentTexture)
            {
                presentSmooth = smooth;
                presentTexture = sceneTarget.Color;
                gl.BindTexture(TextureTarget.Texture2D, sceneTarget.Color);
                GlTargets.ApplySampler(gl, smooth ? FilterMode.Bilinear : FilterMode.Point, TextureWrapMode.Clamp, false);
            }

            // Unblended: the frame replaces what the window held, whatever its alpha says (and blending would read every pixel back).
            var tex = new Raylib_cs.Texture2D { Id = sceneTarget.Color, Width = sceneTarget.Width, Height = sceneTarget.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.DisableColorBlend();
            Raylib_cs.Raylib.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, sceneTarget.Width, -sceneTarget.Height),
                new Raylib_cs.Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.EnableColorBlend();
            DrawOverlays(map);
            passTimer.EndFrame();
            return;
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, sceneTarget.ColorOnlyFbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        var filter = !PresentFilter || (x1 - x0 == sceneTarget.Width && y1 - y0 == sceneTarget.Height) ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear;
        gl.BlitFramebuffer(0, 0, sceneTarget.Width, sceneTarget.Height, x0, windowHeight - y1, x1, windowHeight - y0, ClearBufferMask.ColorBufferBit, filter);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        DrawOverlays(map);
        passTimer.EndFrame();
    }

    private bool presentSmooth = true;
    private uint presentTexture;

    /// <summary>How the frame reaches the window: a textured quad drawn by raylib, or a framebuffer blit (measured against each other: the quad is cheaper).</summary>
    internal bool PresentWithBlit { get; set; }

    /// <summary>Whether a frame drawn smaller than the window is scaled up smoothly (measured against nearest).</summary>
    internal bool PresentFilter { get; set; } = true;

    /// <summary>Whether the frame is handed to the rasteriser as soon as it is submitted (measured against not).</summary>
    internal bool FlushAtEnd { get; set; } = true;

    /// <summary>Leaves the overlays out (benchmarks measuring what they cost).</summary>
    internal bool OverlaysOff { get; set; }

    /// <summary>
    /// The overlays' work that does not draw, done before the frame is put in the window: that step waits for the
    /// rasteriser to finish the 3D passes, and the CPU does this meanwhile instead of after.
    /// </summary>
    private void PrepareOverlays(ScreenMapping map)
    {
        passTimer.Mark("UI");
        if (lastScene == null || OverlaysOff || !PrepareOverlaysFirst)
            return;
        var canvas = (RaylibCanvas2D)Canvas;
        canvas.Begin(this, map, sceneTarget!.Width, sceneTarget.Height);
        Overlays.Prepare(lastScene, canvas);
    }

    /// <summary>Whether the overlays are prepared before the frame is put in the window (measured against after).</summary>
    internal bool PrepareOverlaysFirst { get; set; } = true;

    private void DrawOverlays(ScreenMapping map)
    {
        passTimer.Mark("UI");
        if (lastScene == null || OverlaysOff)
            return;
        var canvas = (RaylibCanvas2D)Canvas;
        canvas.Begin(this, map, sceneTarget!.Width, sceneTarget.Height);
        Overlays.Draw(lastScene, canvas);
        canvas.End();
    }

    // ---- resources ----

    /// <summary>A shader's normal program for the current view's features.</summary>
    internal GlProgram? GetProgram(Shader shader) => GetProgram(shader, NormalVariant);

    private const int NormalVariant = -1;
    private const int GBufferVariant = -2;

    /// <summary>
    /// A shader's normal program, its G-buffer program (<see cref="GBufferVariant"/>) or one of its full-screen
    /// passes (index 0 and up), for the current view's features and lights.
    /// </summary>
    internal GlProgram? GetProgram(Shader shader, int variant) =>
        GetProgram(shader, variant, ShaderKeywords.For(shader, null, viewKeywords | (viewLightCount > 0 ? ShaderKeywords.Lights : 0)));

    /// <summary>A program by variant and keyword mask (<see cref="ShaderKeywords.Full"/>: every feature, as the frame's values say).</summary>
    internal GlProgram? GetProgram(Shader shader, int variant, int keywords)
    {
        if (!ShaderKeywordsOn)
            keywords = ShaderKeywords.Full;
        else if (keywords != ShaderKeywords.Full)
            keywords &= ~KeywordsLeftOut;
        if (shader.Programs is not ProgramSet set || set.Owner != this)
        {
            set = new ProgramSet(this);
            shader.Programs = set;
            programSets.Add(set);
        }

        var key = ProgramKey(variant, keywords);
        if (set.TryGet(key, out var program))
            return program;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        program = Compile(shader, variant, keywords);
        set.Add(key, program);

        // A car's lamps or a flash of lightning reach a surface mid-race: its program for the other lights
        // state is compiled now, with the scene's first frames, rather than then.
        if (keywords != ShaderKeywords.Full && (shader.KeywordGroups & ShaderKeywords.Lights) != 0 && variant != GBufferVariant)
            Precompile(set, shader, variant, keywords ^ ShaderKeywords.Lights);

        CompileMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return program;
    }

    /// <summary>A program's key in its shader's set: the pass variant (from −2) above the keyword mask.</summary>
    private static int ProgramKey(int variant, int keywords) => ((variant + 2) << 16) | keywords;

    private void Precompile(ProgramSet set, Shader shader, int variant, int keywords)
    {
        var key = ProgramKey(variant, keywords);
        if (set.TryGet(key, out _))
            return;
        var program = Compile(shader, variant, keywords);
        set.Add(key, program);
        if (program != null && variant == NormalVariant)
            unwarmed.Add(program);
    }

    /// <summary>Time spent compiling and linking programs so far (benchmarks weigh a scene's load and a change of preset).</summary>
    internal double CompileMilliseconds { get; private set; }

    /// <summary>Whether surfaces draw with programs compiled for the features in force (off: every feature in every program, as benchmarks compare).</summary>
    internal bool ShaderKeywordsOn { get; set; } = true;

    /// <summary>Features left out of every program whatever is in force (benchmarks weigh what each costs; the picture changes).</summary>
    internal int KeywordsLeftOut { get; set; }

    /// <summary>Programs compiled so far, all shaders and variants (benchmarks weigh a scene's load).</summary>
    internal int ProgramCount { get; private set; }

    /// <summary>The view's part of the keyword mask, from the frame block last uploaded.</summary>
    private int viewKeywords;

    private readonly List<ProgramSet> programSets = new();

    /// <summary>One shader's programs by variant and keyword mask: a few per shader, found by a short scan from the last hit.</summary>
    private sealed class ProgramSet(GlRenderer owner)
    {
        public readonly GlRenderer Owner = owner;
        private int[] keys = new int[4];
        private GlProgram?[] programs = new GlProgram?[4];
        private int count;
        private int last;

        public int Count => count;

        public GlProgram? this[int index] => programs[index];

        public bool TryGet(int key, out GlProgram? program)
        {
            if (last < count && keys[last] == key)
            {
                program = programs[last];
                return true;
            }

            for (var i = 0; i < count; i++)
            {
                if (keys[i] == key)
                {
                    last = i;
                    program = programs[i];
                    return true;
                }
            }

            program = null;
            return false;
        }

        public void Add(int key, GlProgram? program)
        {
            if (count == keys.Length)
            {
                Array.Resize(ref keys, count * 2);
                Array.Resize(ref programs, count * 2);
            }

            keys[count] = key;
            programs[count] = program;
            last = count++;
        }
    }

    private GlProgram? Compile(Shader shader, int variant, int keywords)
    {
        var common = commonSource ??= Shader.ReadBuiltinSource("Common");
        var defines = ShaderKeywords.Defines(shader, keywords);
        for (var i = 0; i < shader.Defines.Count; i++)
            defines += "#define " + shader.Defines[i] + "\n";
        if (variant == GBufferVariant)
            defines += "#define KORV_GBUFFER\n";
        var body = shader.Source;
        if (variant >= 0)
        {
            defines += "#define PASS_" + shader.Passes[variant] + "\n";
            body = (postCommonSource ??= Shader.ReadBuiltinSource("PostCommon")) + "\n#line 1\n" + body;
        }

        var vs = CompileStage(shader, ShaderType.VertexShader, "#version 330 core\n#define VERTEX\n" + defines + common + "\n#line 1\n" + body);
        var fs = CompileStage(shader, ShaderType.FragmentShader, "#version 330 core\n#define FRAGMENT\n" + defines + common + "\n#line 1\n" + body);
        if (vs == 0 || fs == 0)
            return null;
        var handle = gl.CreateProgram();
        gl.AttachShader(handle, vs);
        gl.AttachShader(handle, fs);
        gl.BindAttribLocation(handle, 0, "a_Position");
        gl.LinkProgram(handle);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(handle, ProgramPropertyARB.LinkStatus, out var ok);
        if (ok == 0)
        {
            ReportFailure(shader, "link", gl.GetProgramInfoLog(handle));
            gl.DeleteProgram(handle);
            return null;
        }

        ProgramCount++;
        return new GlProgram(gl, handle, shader);
    }

    private static string? postCommonSource;
    private static string? commonSource;

    private uint CompileStage(Shader shader, ShaderType type, string source)
    {
        var s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out var ok);
        if (ok != 0)
            return s;
        ReportFailure(shader, type == ShaderType.VertexShader ? "vertex" : "fragment", gl.GetShaderInfoLog(s));
        gl.DeleteShader(s);
        return 0;
    }

    private void ReportFailure(Shader shader, string stage, string log)
    {
        if (reportedFailures.Add(shader))
            Log.Error($"Shader '{shader.Name}' failed to compile ({stage}); its objects are drawn with the lit shader.\n{log}");
    }

    private GlMesh GetMesh(Mesh mesh)
    {
        if (mesh.Gpu is not GlMesh gm || gm.Owner != this)
        {
            gm = new GlMesh(gl, mesh) { Owner = this };
            mesh.Gpu = gm;
            meshes.Add(gm);
        }

        if (gm.Version != mesh.Version)
            gm.Upload(mesh);
        return gm;
    }

    /// <summary>The GL texture name for a texture, uploading or creating it when needed.</summary>
    internal uint GetTexture(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2:
            {
                if (t2.Gpu is not GlTexture gt || gt.Owner != this)
                {
                    gt = new GlTexture(gl, t2) { Owner = this };
                    t2.Gpu = gt;
                    textures.Add(gt);
                }

                gt.Update(t2);
                return gt.Handle;
            }

            case RenderTexture rt:
            {
                var target = GetTarget(rt);
                if (target.SamplerVersion != rt.SamplerVersion)
                {
                    target.SamplerVersion = rt.SamplerVersion;
                    gl.BindTexture(TextureTarget.Texture2D, target.Color);
                    GlTargets.ApplySampler(gl, rt.FilterMode, rt.WrapMode, target.Mips);
                }

                return target.Color;
            }

            case RenderTexture.DepthView depth:
                return GetTarget(depth.Owner).Depth;

            default:
                return GetTexture(Texture2D.White);
        }
    }

    internal GlRenderTarget GetTarget(RenderTexture rt)
    {
        if (rt.Gpu is not GlRenderTarget target || target.Owner != this)
        {
            target = new GlRenderTarget(gl, rt.Width, rt.Height, rt.Format, rt.DepthBits, rt.UseMipMap) { Source = new WeakReference<RenderTexture>(rt), SizeVersion = rt.SizeVersion, Owner = this };
            rt.Gpu = target;
            renderTargets.Add(target);
        }
        else if (target.SizeVersion != rt.SizeVersion)
        {
            target.SizeVersion = rt.SizeVersion;
            target.Resize(rt.Width, rt.Height);
        }

        return target;
    }

    /// <summary>Frees, a few per frame, the GPU objects whose assets were collected.</summary>
    private void SweepOne()
    {
        sweepCursor++;
        if (meshes.Count > 0)
        {
            var i = sweepCursor % meshes.Count;
            if (!meshes[i].Source.TryGetTarget(out _))
            {
                meshes[i].Delete();
                meshes[i] = meshes[^1];
                meshes.RemoveAt(meshes.Count - 1);
            }
        }

        if (textures.Count > 0)
        {
            var i = sweepCursor % textures.Count;
            if (!textures[i].Source.TryGetTarget(out _))
            {
                textures[i].Delete();
                textures[i] = textures[^1];
                textures.RemoveAt(textures.Count - 1);
            }
        }

        if (renderTargets.Count > 0)
        {
            var i = sweepCursor % renderTargets.Count;
            if (renderTargets[i].Source != null && !renderTargets[i].Source!.TryGetTarget(out _))
            {
                renderTargets[i].Delete();
                renderTargets[i] = renderTargets[^1];
                renderTargets.RemoveAt(renderTargets.Count - 1);
            }
        }
    }

    /// <summary>Puts GL back the way raylib's own drawing expects it.</summary>
    internal void RestoreStateForRaylib(int windowWidth, int windowHeight)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.BindVertexArray(0);
        gl.UseProgram(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthClamp);
        gl.Disable(EnableCap.PolygonOffsetFill);
        gl.DepthMask(true);
        gl.ColorMask(true, true, true, true);
        gl.Enable(EnableCap.Blend);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        gl.FrontFace(FrontFaceDirection.Ccw);
        gl.ActiveTexture(TextureUnit.Texture0);
        if (windowWidth <= 0)
        {
            windowWidth = Raylib_cs.Raylib.GetRenderWidth();
            windowHeight = Raylib_cs.Raylib.GetRenderHeight();
        }

        gl.Viewport(0, 0, (uint)Math.Max(1, windowWidth), (uint)Math.Max(1, windowHeight));
    }

    /// <summary>Reads the RGBA8 pixels of a render texture, or of the frame when null; rows top to bottom.</summary>
    public byte[] ReadPixels(RenderTexture? texture = null)
    {
        uint fbo;
        int w, h;
        if (texture == null)
        {
            if (sceneTarget == null)
                return Array.Empty<byte>();
            fbo = sceneTarget.Fbo;
            w = sceneTarget.Width;
            h = sceneTarget.Height;
        }
        else
        {
            var t = GetTarget(texture);
            fbo = t.Fbo;
            w = t.Width;
            h = t.Height;
        }

        var raw = new byte[w * h * 4];
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = raw)
            gl.ReadPixels(0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        var rows = new byte[raw.Length];
        var row = w * 4;
        for (var y = 0; y < h; y++)
            Array.Copy(raw, (h - 1 - y) * row, rows, y * row, row);
        return rows;
    }

    /// <summary>Waits until the GPU has done everything asked of it (benchmarks timing one piece of work).</summary>
    public void Finish() => gl.Finish();

    /// <summary>The RGBA floats of one level of a render texture (missing channels read 0, alpha 1); rows bottom to top.</summary>
    public float[] ReadPixelsFloat(RenderTexture texture, int mip = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var t = GetTarget(texture);
        var w = Math.Max(1, t.Width >> mip);
        var h = Math.Max(1, t.Height >> mip);
        var data = new float[w * h * 4];
        gl.BindTexture(TextureTarget.Texture2D, t.Color);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        fixed (float* p = data)
            gl.GetTexImage(TextureTarget.Texture2D, mip, PixelFormat.Rgba, PixelType.Float, p);
        return data;
    }

    public void Dispose()
    {
        foreach (var set in programSets)
        {
            for (var i = 0; i < set.Count; i++)
            {
                if (set[i] is { } p)
                    gl.DeleteProgram(p.Handle);
            }
        }

        programSets.Clear();
        foreach (var m in meshes)
            m.Delete();
        foreach (var t in textures)
            t.Delete();
        foreach (var t in renderTargets)
            t.Delete();
        meshes.Clear();
        textures.Clear();
        renderTargets.Clear();
        sceneTarget = null;
        DisposePostProcessing();
        passTimer.Dispose();
        gl.DeleteBuffer(frameUbo);
        gl.DeleteVertexArray(emptyVao);
        DisposeShadows();
        DisposeParticles();
        ((RaylibCanvas2D)Canvas).Dispose();
    }
}
