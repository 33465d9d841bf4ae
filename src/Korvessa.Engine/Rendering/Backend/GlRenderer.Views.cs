/*
 * Draws one camera's view. RenderView chooses the target and viewport, clears, fills and uploads
 * the uniform block, sorts visible things into opaque and transparent lists, then draws opaque
 * items, sky, projectors and transparent items in that order. With post-processing or deferred
 * shading this goes to the camera's offscreen target, which is brought into place at the end. Draw
 * and its helpers skip GL calls that would repeat the cached state, so code that calls GL directly
 * must update the cache or be followed by ResetStateCache. The sun's shadow map has to be ready
 * beforehand, as its matrix and texture are read here.
 */
using System.Numerics;
using Korvessa.Engine.Particles;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

public sealed unsafe partial class GlRenderer
{
    /// <summary>
    /// Each list has a parallel array of sort keys, and only the first opaqueCount or
    /// transparentCount entries belong to the current view. The arrays keep their size between
    /// views, so the limits of a loop must come from the counts, not the lengths.
    /// </summary>
    private DrawItem[] opaque = new DrawItem[512];
    private ulong[] opaqueKeys = new ulong[512];
    private int opaqueCount;
    private DrawItem[] transparent = new DrawItem[128];
    private float[] transparentKeys = new float[128];
    private int transparentCount;
    private readonly Light?[] pickedLights = new Light?[FrameBlock.MaxLights];
    private readonly float[] pickedScores = new float[FrameBlock.MaxLights];
    /// <summary>
    /// Position and range of the picked lights, in the same slots as in the frame block, so the
    /// indices DrawLightsFor packs refer to the block's lights too.
    /// </summary>
    private readonly Vector4[] viewLights = new Vector4[FrameBlock.MaxLights];
    private int viewLightCount;

    // Whether the view being drawn reads the sun's shadow map.
    private bool viewShadows;

    // Render state last set, so draws only change what differs.
    private GlProgram? currentProgram;
    private BlendMode currentBlend;
    private bool currentZWrite;
    private bool currentZTest;
    private CullMode currentCull;
    private bool currentFlip;
    private uint currentVao;

    /// <summary>
    /// The sun named in the settings wins if it is live and directional. Otherwise a shadow-casting
    /// directional light beats one without shadows, and intensity decides between equals: a caster
    /// of intensity 1 is chosen over a non-caster of intensity 3. Full ties keep the first one
    /// found, and null comes back when there is no directional light.
    /// </summary>
    private static Light? FindSun(RenderWorld world, RenderSettings settings)
    {
        var sun = settings.Sun;
        if (sun != null && sun.IsLive && sun.Type == LightType.Directional)
            return sun;
        Light? best = null;
        for (var i = 0; i < world.Lights.Count; i++)
        {
            var l = world.Lights[i];
            if (l.Type != LightType.Directional)
                continue;
            if (best == null || (l.Shadows != LightShadows.None && best.Shadows == LightShadows.None) ||
                ((l.Shadows != LightShadows.None) == (best.Shadows != LightShadows.None) && l.Intensity > best.Intensity))
                best = l;
        }

        return best;
    }

    private void RenderView(Scene scene, RenderWorld world, CameraView view, RenderSettings settings, Light? sun)
    {
        var camera = view.Camera;
        RenderTexture finalTexture;
        if (camera.TargetTexture != null)
        {
            finalTexture = camera.TargetTexture;
            camera.TargetTexture.LastRenderedFrame = Time.FrameCount;
        }
        else
        {
            finalTexture = screen!;
        }

        var finalTarget = GetTarget(finalTexture);

        // Culling used the screen size of the frame; a target resized since is drawn at its real size.
        var r = view.PixelRect;
        var vx = (int)r.X;
        var vw = Math.Max(1, (int)r.Width);
        var vh = Math.Max(1, (int)r.Height);
        // PixelRect counts rows from the top, GL from the bottom. On a target 1080 high, a top
        // half with Y = 0 and height 540 gets vy = 540.
        var vy = finalTarget.Height - (int)r.Y - vh;

        // Post-processing and the deferred path draw into the camera's own target, copied into place at the end.
        var post = postStack.Prepare(camera, scene, view.View, view.Projection, vw, vh);
        var deferred = camera.ActualRenderingPath == RenderingPath.Deferred;
        var target = finalTarget;
        camerasColor = null;
        if (post || deferred)
        {
            camerasColor = OffscreenTarget(camera, vw, vh);
            target = GetTarget(camerasColor);
            vx = 0;
            vy = 0;
        }
        else if (camera.OffscreenTarget != null)
        {
            camera.OffscreenTarget = null;
        }

        passTimer.Mark("Opaque");
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Fbo);
        gl.Viewport(vx, vy, (uint)vw, (uint)vh);
        // A clear ignores the viewport, so the scissor box is what keeps it from wiping other
        // cameras' parts of a shared target. The depth mask must be on as well, or the depth clear
        // does nothing.
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(vx, vy, (uint)vw, (uint)vh);
        gl.DepthMask(true);
        currentZWrite = true;
        var bg = camera.BackgroundColor;
        switch (camera.ClearFlags)
        {
            // The skybox case clears to the background colour too, which is what shows if the
            // settings hold no skybox.
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                gl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
                break;
            case CameraClearFlags.DepthOnly:
                gl.Clear(ClearBufferMask.DepthBufferBit);
                break;
        }

        // A camera drawn over what earlier cameras left starts its own target from that image.
        if (camerasColor != null && camera.ClearFlags is CameraClearFlags.DepthOnly or CameraClearFlags.Nothing)
        {
            postCommands.CopyFromViewport(finalTexture, r, camerasColor);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Fbo);
            gl.Enable(EnableCap.ScissorTest);
        }

        // Set before FillFrameBlock, which derives ShadowParams from it, and read again by
        // ApplyMaterial when it chooses the shadow texture.
        viewShadows = shadowActive && camera.DrawShadows;
        FillFrameBlock(world, view, settings, sun, target, vx, vy, vw, vh);
        SetSurfaceFog();
        // The post-processing context carries its own projection, so the matrices that depend on
        // it are recomputed before the upload. FillFrameBlock has to run earlier, or it would put
        // the view's own projection back.
        if (post)
        {
            var c = postStack.Context;
            frame.Proj = c.ProjectionMatrix;
            frame.ViewProj = view.View * c.ProjectionMatrix;
            Matrix4x4.Invert(frame.ViewProj, out frame.InvViewProj);
        }

        UploadFrameBlock();
        BuildLists(view);
        ResetStateCache();

        if (deferred)
        {
            DrawOpaqueDeferred(target, vw, vh);
        }
        else
        {
            for (var i = 0; i < opaqueCount; i++)
            {
                Draw(ref opaque[i]);
                FlushAtMidPassPoints(i, opaqueCount);
            }
        }

        // Drawn after the opaque items so that pixels they cover can fail the depth test and skip
        // sky shading.
        if (camera.ClearFlags == CameraClearFlags.Skybox && settings.Skybox != null)
            DrawSky(settings.Skybox);

        // Projectors sample the target's depth, so they run once the opaque items have written it
        // and are skipped for a target that has none.
        if (world.Projectors.Count > 0 && target.Depth != 0)
            DrawProjectors(world, view, target);

        if (post && postStack.HasBeforeTransparent)
        {
            postStack.RunBeforeTransparent(camerasColor!);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Fbo);
            gl.Viewport(vx, vy, (uint)vw, (uint)vh);
            gl.Enable(EnableCap.ScissorTest);
            ResetStateCache();
        }

        passTimer.Mark("Transparent");
        for (var i = 0; i < transparentCount; i++)
            Draw(ref transparent[i]);

        gl.Disable(EnableCap.ScissorTest);
        // Unbinding keeps later index buffer bindings from being recorded in the last mesh's
        // vertex array.
        gl.BindVertexArray(0);
        currentVao = 0;
        if (post)
            postStack.Finish(camerasColor!, finalTexture, r);
        else if (deferred)
            postCommands.CopyToViewport(camerasColor!, finalTexture, r);
        camerasColor = null;
    }

    private void FillFrameBlock(RenderWorld world, CameraView view, RenderSettings settings, Light? sun, GlRenderTarget target, int vx, int vy, int vw, int vh)
    {
        frame.View = view.View;
        frame.Proj = view.Projection;
        frame.ViewProj = view.ViewProjection;
        Matrix4x4.Invert(view.ViewProjection, out frame.InvViewProj);
        frame.CameraPos = new Vector4(view.Position, (float)Time.GameTime);
        if (sun != null && sun.Intensity > 0f)
        {
            frame.SunDir = new Vector4(Vector3.Normalize(sun.Transform.Forward), 1f);
            var c = sun.Color * sun.Intensity;
            frame.SunColor = new Vector4(c.R, c.G, c.B, 1f);
        }
        else
        {
            frame.SunDir = new Vector4(0, -1, 0, 0);
            frame.SunColor = default;
        }

        var k = settings.AmbientIntensity;
        frame.AmbientSky = (settings.AmbientSkyColor * k).ToVector4();
        frame.AmbientEquator = (settings.AmbientEquatorColor * k).ToVector4();
        frame.AmbientGround = (settings.AmbientGroundColor * k).ToVector4();
        var fog = settings.FogColor;
        frame.FogColor = new Vector4(fog.R, fog.G, fog.B, settings.Fog ? 1f : 0f);
        frame.FogParams = new Vector4(settings.FogDensity, settings.FogStartDistance, settings.FogEndDistance, (float)settings.FogMode);
        frame.ShadowMatrix = shadowMatrix;
        // The sun is not null when viewShadows is set, because RenderShadows returns before
        // raising shadowActive without one; both must be given the same sun. The parts are the
        // texel size in 0..1, the strength, a soft flag and the texel width in metres, and all are
        // zero without shadows.
        frame.ShadowParams = viewShadows ? new Vector4(1f / shadowSize, sun!.ShadowStrength, sun.Shadows == LightShadows.Soft ? 1f : 0f, shadowTexelMetres) : default;
        frame.ScreenSize = new Vector4(target.Width, target.Height, 1f / target.Width, 1f / target.Height);
        frame.Viewport = new Vector4(vx, vy, vw, vh);
        PickLights(world, view);
    }

    /// <summary>The point and spot lights nearest the camera whose range reaches into the view, at most 16.</summary>
    private void PickLights(RenderWorld world, CameraView view)
    {
        var count = 0;
        var lights = world.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f)
                continue;
            if ((l.CullingMask & view.Camera.CullingMask) == 0)
                continue;
            var p = l.Transform.Position;
            var sphere = new Bounds { Center = p, Extents = new Vector3(l.Range) };
            if (!view.Frustum.Intersects(sphere))
                continue;
            // Distance to the edge of the light's sphere, negative when the camera is inside it. A
            // light of range 30 at 25 m scores -5 and beats one of range 10 at 12 m, which scores
            // 2.
            var score = Vector3.Distance(p, view.Position) - l.Range;
            if (count < FrameBlock.MaxLights)
            {
                pickedLights[count] = l;
                pickedScores[count] = score;
                count++;
                continue;
            }

            var worst = 0;
            for (var j = 1; j < count; j++)
            {
                if (pickedScores[j] > pickedScores[worst])
                    worst = j;
            }

            if (score < pickedScores[worst])
            {
                pickedLights[worst] = l;
                pickedScores[worst] = score;
            }
        }

        for (var i = 0; i < count; i++)
        {
            var l = pickedLights[i]!;
            var c = l.Color * l.Intensity;
            var spot = l.Type == LightType.Spot;
            var dir = spot ? Vector3.Normalize(l.Transform.Forward) : Vector3.UnitZ;
            // SpotAngle is the full cone in degrees, so 60 gives cos 30 = 0.866. Other lights get
            // -1, the cosine of 180 degrees, a cone that takes in every direction.
            var cosHalf = spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -1f;
            frame.SetLight(i, new Vector4(l.Transform.Position, l.Range), new Vector4(c.R, c.G, c.B, spot ? 1f : 0f), new Vector4(dir, cosHalf));
            viewLights[i] = new Vector4(l.Transform.Position, l.Range);
            // Clears the scratch slot so the array does not keep a removed light alive.
            pickedLights[i] = null;
        }

        frame.LightCount = new Vector4(count, 0, 0, 0);
        viewLightCount = count;
    }

    /// <summary>
    /// Sends the whole block, so changes to frame have no effect on the GPU until this is called.
    /// It also picks the view's shader keywords from the same values, which keeps the program
    /// choice in line with the uploaded data.
    /// </summary>
    private void UploadFrameBlock()
    {
        gl.BindBuffer(BufferTargetARB.UniformBuffer, frameUbo);
        fixed (FrameBlock* p = &frame)
            gl.BufferSubData(BufferTargetARB.UniformBuffer, 0, (nuint)sizeof(FrameBlock), p);
        gl.BindBuffer(BufferTargetARB.UniformBuffer, 0);
        viewKeywords = ShaderKeywords.ForFrame(frame.SunDir, frame.ShadowParams, frame.FogColor, frame.FogParams,
            frame.CameraFogColor, frame.CameraFogParams, frame.CameraFogHeight);
    }

    private void BuildLists(CameraView view)
    {
        opaqueCount = 0;
        transparentCount = 0;
        var visible = view.Visible;
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            var m = r.Transform.LocalToWorld;
            var mesh = FarMeshFor(r.Mesh!, m, r.worldBounds, view);
            var flip = m.GetDeterminant() < 0f;
            var distance = Vector3.DistanceSquared(r.worldBounds.Center, view.Position);
            var subs = mesh.SubMeshCount;
            for (var s = 0; s < subs; s++)
            {
                var material = r.MaterialForSubMesh(s);
                if (material == null)
                    continue;
                // ParticleGroup has to be set to -1 for meshes: the default of 0 counts as a
                // group, and Draw would treat the item as particles.
                Add(new DrawItem { Mesh = mesh, SubMesh = s, Material = material, Model = m, ReceiveShadows = r.ReceiveShadows, Flip = flip, ParticleGroup = -1, Bounds = r.worldBounds }, distance);
            }
        }

        var batches = view.VisibleBatches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Mesh.VertexCount == 0)
                continue;
            var distance = Vector3.DistanceSquared(b.Bounds.Center, view.Position);
            var mesh = FarBatches ? FarMeshFor(b.Mesh, Matrix4x4.Identity, b.Bounds, view) : b.Mesh;
            Add(new DrawItem { Mesh = mesh, SubMesh = 0, Material = b.Material, Model = Matrix4x4.Identity, Identity = true, ReceiveShadows = b.ReceiveShadows, ParticleGroup = -1, Bounds = b.Bounds }, distance);
        }

        var particles = view.VisibleParticles;
        for (var i = 0; i < particles.Count; i++)
        {
            var group = ParticleGroupOf(particles[i]);
            if (group < 0)
                continue;
            var distance = Vector3.DistanceSquared(particles[i].worldBounds.Center, view.Position);
            Add(new DrawItem { Material = particles[i].SharedMaterial, ParticleGroup = group, Model = Matrix4x4.Identity, Identity = true }, distance);
        }

        // Sorts keys and items together over the used part. Array.Sort is not stable, so items
        // with equal keys come out in no defined order.
        if (opaqueCount > 1)
            Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        if (transparentCount > 1)
            Array.Sort(transparentKeys, transparent, 0, transparentCount);
    }

    /// <summary>
    /// Queues of 2500 and above go to the transparent list, the rest to the opaque one. Both arrays
    /// of a pair double together when full, as the sort needs keys and items of matching index.
    /// </summary>
    private void Add(in DrawItem item, float distanceSquared)
    {
        var queue = item.Material.RenderQueue;
        if (queue >= 2500)
        {
            if (transparentCount == transparent.Length)
            {
                Array.Resize(ref transparent, transparent.Length * 2);
                Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
            }

            transparent[transparentCount] = item;
            // Queue first, then far to near.
            transparentKeys[transparentCount] = queue * 1e7f - MathF.Min(MathF.Sqrt(distanceSquared), 9.9e6f);
            transparentCount++;
            return;
        }

        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
            Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
        }

        opaque[opaqueCount] = item;
        // Queue, then shader, then near to far (hidden pixels fail the depth test before shading,
        // which saves more here than grouping by material), then material.
        var shaderKey = (ulong)(RuntimeHelpersHash(item.Material.Shader) & 0xFFF);
        // Identity hashes cut to a few bits can collide, which only weakens the grouping, since
        // the draw reads the real shader and material from the item.
        var materialKey = (ulong)(RuntimeHelpersHash(item.Material) & 0xFFFF);
        var depth = (ulong)Math.Min(65535f, MathF.Sqrt(distanceSquared) * 16f);
        // Bits from the top: 12 for queue, 12 for shader, 16 for depth, 16 for material, the
        // lowest 8 left at zero. Depth counts sixteenths of a metre, so 10 m is 160, and
        // everything past about 4096 m shares the value 65535.
        opaqueKeys[opaqueCount] = ((ulong)Math.Clamp(queue, 0, 4095) << 52) | (shaderKey << 40) | (depth << 24) | (materialKey << 8);
        opaqueCount++;
    }

    /// <summary>
    /// The view's point and spot lights that reach a box, at most 8, as a count and 4-bit indices, so
    /// pixels loop over those alone. When more reach, the nearest to the box are kept.
    /// </summary>
    private (int Count, int Packed) DrawLightsFor(in Bounds b)
    {
        var count = 0;
        Span<int> index = stackalloc int[MaxDrawLights];
        Span<float> reach = stackalloc float[MaxDrawLights];
        for (var i = 0; i < viewLightCount; i++)
        {
            var l = viewLights[i];
            // Squared distance from the light to the nearest point of the box, zero inside it. For
            // a box of extents 1 at the origin and a light at (4, 0, 0) it is 9; a range of 3 just
            // fails to reach, 4 does.
            var d = Vector3.Max(Vector3.Abs(new Vector3(l.X, l.Y, l.Z) - b.Center) - b.Extents, Vector3.Zero).LengthSquared();
            if (d >= l.W * l.W)
                continue;
            if (count < MaxDrawLights)
            {
                index[count] = i;
                reach[count] = d;
                count++;
                continue;
            }

            var worst = 0;
            for (var j = 1; j < count; j++)
            {
                if (reach[j] > reach[worst])
                    worst = j;
            }

            if (d < reach[worst])
            {
                index[worst] = i;
                reach[worst] = d;
            }
        }

        // Slot j takes bits 4j to 4j + 3, so lights 3 and 5 pack to 3 + 5 * 16 = 83. Eight slots
        // fill the 32 bits exactly and indices up to 15 fit, so raising either limit breaks the
        // format. The eighth slot can make the number negative without losing bits.
        var packed = 0;
        for (var j = 0; j < count; j++)
            packed |= index[j] << (4 * j);
        return (count, packed);
    }

    private const int MaxDrawLights = 8;

    private static int RuntimeHelpersHash(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    /// <summary>
    /// Forces the blend, depth and cull state out to GL, so that cache and driver agree again. The
    /// program and vertex array are only forgotten, which makes the next UseProgram and BindVao
    /// bind theirs for certain.
    /// </summary>
    private void ResetStateCache()
    {
        currentProgram = null;
        currentVao = uint.MaxValue;
        SetBlend(BlendMode.Opaque, force: true);
        SetDepth(true, true, force: true);
        SetCull(CullMode.Back, false, force: true);
    }

    private void Draw(ref DrawItem item, int variant = NormalVariant)
    {
        var material = item.Material;
        var keywords = DrawKeywords(ref item, out var lightCount, out var packed);
        var program = UseProgram(material.Shader, variant, material, keywords);
        if (program == null)
            return;
        // UseProgram may have fallen back to Shader.Lit, so render state comes from the program's
        // shader and not the material's.
        var shader = program.Shader;
        SetBlend(shader.Blend);
        SetDepth(shader.ZTest, shader.ZWrite);
        SetCull(shader.Cull, item.Flip);
        ApplyMaterial(program, material);
        program.SetMatrix(program.Model, item.Model);
        if (program.NormalMatrix >= 0)
        {
            if (item.Identity)
            {
                program.SetMatrix(program.NormalMatrix, Matrix4x4.Identity);
            }
            else
            {
                // Normals need the inverse transpose: with non-uniform scale the model matrix
                // would tilt them off the surface.
                Matrix4x4.Invert(item.Model, out var inv);
                program.SetMatrix(program.NormalMatrix, Matrix4x4.Transpose(inv));
            }
        }

        if (program.ReceiveShadows >= 0)
            gl.Uniform1(program.ReceiveShadows, item.ReceiveShadows ? 1f : 0f);
        if (program.DrawLights >= 0)
            gl.Uniform2(program.DrawLights, lightCount, packed);

        if (item.ParticleGroup >= 0)
        {
            DrawParticleGroup(item.ParticleGroup);
            return;
        }

        var gm = GetMesh(item.Mesh!);
        // The unsigned cast rejects negative indices and those past the end in one comparison.
        if ((uint)item.SubMesh >= (uint)gm.Ranges.Length)
            return;
        var (first, count) = gm.Ranges[item.SubMesh];
        if (count == 0)
            return;
        if (unwarmed.Count > 0)
            WarmUp(program, material, gm.Vao, first);
        BindVao(gm.Vao);
        gl.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)(first * 4));
        drawCalls++;
        triangles += count / 3;
    }

    /// <summary>
    /// Whether a long pass is handed to the rasteriser at its halfway draw. The CPU rasteriser only starts on
    /// a batch of draws once it is flushed, so the pass's first half is drawn while its second is submitted
    /// (measured at 0.87x of the whole race frame; flushing more often costs more than it saves).
    /// </summary>
    internal bool FlushMidPass { get; set; } = true;

    /// <summary>Where in a long pass it is handed over, as fractions of its draws (benchmarks try others).</summary>
    internal float[] MidPassFlushPoints { get; set; } = { 0.5f };

    /// <summary>
    /// The first argument is the index of the draw just submitted, so with 100 draws and a point of
    /// 0.5 the flush follows index 50, the 51st draw.
    /// </summary>
    private void FlushAtMidPassPoints(int drawn, int count)
    {
        if (!FlushMidPass || count < MidPassFlushMinDraws)
            return;
        var points = MidPassFlushPoints;
        for (var i = 0; i < points.Length; i++)
        {
            if (drawn == (int)(count * points[i]))
            {
                gl.Flush();
                return;
            }
        }
    }

    /// <summary>Passes shorter than this are not worth splitting.</summary>
    private const int MidPassFlushMinDraws = 32;

    private GlProgram? UseProgram(Shader shader, int variant, Material? material, int keywords)
    {
        // The G-buffer holds surfaces unlit and unfogged: only the material's own keywords tell its programs apart.
        if (variant == GBufferVariant)
            keywords = 0;
        // Falls back to Shader.Lit in the same variant when the shader yields no program; if that
        // fails too, the caller gets null and must skip the draw.
        var program = GetProgram(shader, variant, ShaderKeywords.For(shader, material, keywords))
            ?? GetProgram(Shader.Lit, variant, ShaderKeywords.For(Shader.Lit, material, keywords));
        if (program == null)
            return null;
        if (program != currentProgram)
        {
            gl.UseProgram(program.Handle);
            currentProgram = program;
            program.LastMaterial = null;
        }

        // Globals are sent to a program lazily, when it is next used after a change. They may
        // overwrite a uniform the material also sets, so LastMaterial is dropped to have the
        // material's values sent again on top.
        if (program.GlobalsVersion != Shader.GlobalsVersion)
        {
            program.GlobalsVersion = Shader.GlobalsVersion;
            for (var g = 0; g < Shader.GlobalCount; g++)
            {
                ref var p = ref Shader.GlobalAt(g);
                if (p.Type != ShaderPropertyType.Texture)
                    program.SetValue(p.Id, p.Value);
            }

            program.LastMaterial = null;
        }

        return program;
    }

    /// <summary>
    /// The program must already be in use, since uniforms go to the current one. Values are resent
    /// only if the material or its version differs from what this program was last given.
    /// </summary>
    private void ApplyMaterial(GlProgram program, Material material)
    {
        if (program.LastMaterial != material || program.LastMaterialVersion != material.Version)
        {
            program.LastMaterial = material;
            program.LastMaterialVersion = material.Version;
            program.BeginMaterial();
            for (var i = 0; i < material.PropertyCount; i++)
            {
                ref var p = ref material.PropertyAt(i);
                if (p.Type != ShaderPropertyType.Texture)
                    program.SendMaterialValue(p.Id, p.Value);
            }

            program.EndMaterial();
        }

        // Textures are bound on every draw: other programs share the units.
        var samplers = program.Samplers;
        for (var s = 0; s < samplers.Length; s++)
        {
            var (id, unit, _) = samplers[s];
            var texture = material.GetTexture(id) ?? Shader.GetGlobalTexture(id);
            gl.ActiveTexture(TextureUnit.Texture0 + unit);
            gl.BindTexture(TextureTarget.Texture2D, GetTexture(texture));
        }

        gl.ActiveTexture(TextureUnit.Texture0 + GlProgram.ShadowUnit);
        // The unit is filled even without shadows, as a shader's shadow sampler needs a depth
        // texture in comparison mode.
        gl.BindTexture(TextureTarget.Texture2D, viewShadows ? shadowTexture : dummyShadowTexture);
    }

    private void BindVao(uint vao)
    {
        if (vao == currentVao)
            return;
        gl.BindVertexArray(vao);
        currentVao = vao;
    }

    private void SetBlend(BlendMode mode, bool force = false)
    {
        if (!force && mode == currentBlend)
            return;
        currentBlend = mode;
        switch (mode)
        {
            case BlendMode.Opaque:
                gl.Disable(EnableCap.Blend);
                break;
            case BlendMode.Alpha:
                gl.Enable(EnableCap.Blend);
                // Alpha has its own factors so the target gathers coverage: 0.5 drawn over 0.5
                // gives 0.5 + 0.5 * 0.5 = 0.75, where the colour factors would give 0.5.
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
            case BlendMode.Additive:
                gl.Enable(EnableCap.Blend);
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One);
                break;
            case BlendMode.Premultiplied:
                gl.Enable(EnableCap.Blend);
                gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
        }
    }

    /// <summary>
    /// GL writes no depth while the depth test is off, whatever the mask says, so test = false with
    /// write = true still writes nothing.
    /// </summary>
    private void SetDepth(bool test, bool write, bool force = false)
    {
        if (force || test != currentZTest)
        {
            currentZTest = test;
            if (test)
                gl.Enable(EnableCap.DepthTest);
            else
                gl.Disable(EnableCap.DepthTest);
        }

        if (force || write != currentZWrite)
        {
            currentZWrite = write;
            gl.DepthMask(write);
        }
    }

    private void SetCull(CullMode mode, bool flip, bool force = false)
    {
        if (!force && mode == currentCull && flip == currentFlip)
            return;
        currentCull = mode;
        currentFlip = flip;
        // Winding is left alone while culling is off. The next mode that culls differs from the
        // cached one, so it gets past the test above and sets the front face.
        if (mode == CullMode.Off)
        {
            gl.Disable(EnableCap.CullFace);
            return;
        }

        gl.Enable(EnableCap.CullFace);
        gl.CullFace(mode == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
        gl.FrontFace(flip ? FrontFaceDirection.Ccw : FrontFaceDirection.CW);
    }

    private void DrawSky(Material sky)
    {
        var program = UseProgram(sky.Shader, NormalVariant, sky, viewKeywords);
        if (program == null)
            return;
        SetBlend(BlendMode.Opaque);
        SetDepth(true, false);
        SetCull(CullMode.Off, false);
        ApplyMaterial(program, sky);
        // No mesh is bound, so the vertex shader has to place the single triangle's three corners
        // without vertex data.
        BindVao(emptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        drawCalls++;
        triangles++;
    }

    private void DrawProjectors(RenderWorld world, CameraView view, GlRenderTarget target)
    {
        var any = false;
        var projectors = world.Projectors;
        for (var i = 0; i < projectors.Count; i++)
        {
            var p = projectors[i];
            var material = p.Material;
            if (material == null)
                continue;
            var vp = ProjectorViewProjection(p);
            // The inverse takes the projector's clip volume to the world; it serves for the bounds
            // here and as the model matrix of the cube drawn below.
            Matrix4x4.Invert(vp, out var inverse);
            var worldBounds = ProjectedBounds(inverse);
            if (!view.Frustum.Intersects(worldBounds))
                continue;
            // Done once, for the first projector in view. Sampling a depth texture while it is
            // attached to the bound framebuffer is undefined, hence the framebuffer with colour
            // alone.
            if (!any)
            {
                // Read the depth while drawing colour only.
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.ColorOnlyFbo);
                gl.ActiveTexture(TextureUnit.Texture0 + GlProgram.DepthUnit);
                gl.BindTexture(TextureTarget.Texture2D, target.Depth);
                any = true;
            }

            var program = UseProgram(material.Shader, NormalVariant, material, viewKeywords);
            if (program == null)
                continue;
            SetBlend(program.Shader.Blend);
            SetDepth(false, false);
            // Drawing the back faces without a depth test keeps the volume visible when the camera
            // stands inside it, and covers each pixel once.
            SetCull(CullMode.Front, false);
            ApplyMaterial(program, material);
            program.SetMatrix(program.Model, inverse);
            program.SetMatrix(program.ProjectorMatrix, vp * ClipToUnit);
            var gm = GetMesh(unitCube);
            BindVao(gm.Vao);
            gl.DrawElements(PrimitiveType.Triangles, (uint)gm.Ranges[0].Count, DrawElementsType.UnsignedInt, null);
            drawCalls++;
            triangles += gm.Ranges[0].Count / 3;
        }

        if (any)
        {
            gl.ActiveTexture(TextureUnit.Texture0 + GlProgram.DepthUnit);
            gl.BindTexture(TextureTarget.Texture2D, 0);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Fbo);
        }
    }

    /// <summary>Clip space −1..1 to texture space 0..1 on all three axes.</summary>
    private static readonly Matrix4x4 ClipToUnit = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    internal static Matrix4x4 ProjectorViewProjection(Projector p)
    {
        var t = p.Transform;
        var camToWorld = Camera.MirrorZ * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(camToWorld, out var view);
        // Keeps the planes apart, so the projection does not divide by zero: near 0 and far 0
        // become 0.001 and 0.002.
        var near = MathF.Max(1e-3f, p.NearClip);
        var far = MathF.Max(near + 1e-3f, p.FarClip);
        var proj = p.Orthographic
            ? Camera.OrthographicMatrix(p.OrthographicSize, p.AspectRatio, near, far)
            : Camera.PerspectiveMatrix(p.FieldOfView, p.AspectRatio, near, far);
        return view * proj;
    }

    private static Bounds ProjectedBounds(in Matrix4x4 inverseViewProjection)
    {
        var b = default(Bounds);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the corner of the clip cube: i = 5 gives (1, -1, 1).
            var c = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
            var w = Vector4.Transform(c, inverseViewProjection);
            // Dividing by W undoes the perspective. The first corner then starts the box, because
            // growing a default one would pull the world origin into it.
            var p = new Vector3(w.X, w.Y, w.Z) / w.W;
            if (i == 0)
                b = new Bounds(p, Vector3.Zero);
            else
                b.Encapsulate(p);
        }

        return b;
    }
}
