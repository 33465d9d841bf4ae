/*
 * Renders the sun's depth map and leaves it for the view passes. RenderShadows picks a reference
 * camera, wraps its view in a sphere, aims an orthographic projection along the sunlight, and
 * draws casting renderers and batches through ShadowMeshFor, which may swap in a coarser copy. It
 * has to run before the views are drawn, because they read shadowActive, shadowMatrix,
 * shadowTexelMetres and the depth texture. InitShadows must come before any drawing, since views
 * without shadows bind the one-texel dummy it makes.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

public sealed unsafe partial class GlRenderer
{
    /// <summary>Extra depth towards the sun that still casts into the shadowed area (cliffs, tall props).</summary>
    private const float CasterReach = 60f;

    private readonly Shader shadowCaster;
    private uint shadowFbo;
    private uint shadowTexture;
    private uint dummyShadowTexture;
    private int shadowSize;
    private bool shadowActive;
    private Matrix4x4 shadowMatrix;
    private float shadowTexelMetres;

    /// <summary>How wide one texel of this frame's shadow map is, in metres across the sunlight.</summary>
    internal float ShadowTexelMetres => shadowTexelMetres;

    /// <summary>
    /// The dummy is one texel at depth 1, the farthest value, so the less-or-equal comparison
    /// passes for any reference up to 1 and everything reads as lit. It needs the same compare mode
    /// as the real map because both are bound to the same shadow unit.
    /// </summary>
    private void InitShadows()
    {
        dummyShadowTexture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, dummyShadowTexture);
        var one = 1f;
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.DepthComponent32f, 1, 1, 0, PixelFormat.DepthComponent, PixelType.Float, &one);
        SetShadowSampler();
    }

    /// <summary>
    /// Acts on whatever texture is bound to Texture2D, so bind first. Comparison mode makes a
    /// lookup return the result of reference &lt;= stored depth instead of the depth itself.
    /// </summary>
    private void SetShadowSampler()
    {
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
    }

    private void EnsureShadowMap(int size)
    {
        if (size == shadowSize && shadowFbo != 0)
            return;
        if (shadowFbo != 0)
        {
            gl.DeleteFramebuffer(shadowFbo);
            gl.DeleteTexture(shadowTexture);
        }

        shadowSize = size;
        shadowTexture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, shadowTexture);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.DepthComponent24, (uint)size, (uint)size, 0, PixelFormat.DepthComponent, PixelType.UnsignedInt, null);
        SetShadowSampler();
        shadowFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, shadowFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, shadowTexture, 0);
        gl.DrawBuffer(DrawBufferMode.None);
        gl.ReadBuffer(ReadBufferMode.None);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>
    /// One shadow map for the sun, fitted to a sphere around the main camera's view out to the shadow
    /// distance and snapped to whole texels so it does not shimmer as the camera moves.
    /// </summary>
    private void RenderShadows(RenderWorld world, RenderSettings settings, Light? sun)
    {
        shadowActive = false;
        if (ShadowsOff || sun == null || sun.Shadows == LightShadows.None || sun.Intensity <= 0f || sun.ShadowStrength <= 0f)
            return;
        CameraView? reference = null;
        var referenceIndex = 0;
        for (var v = 0; v < world.ViewCount; v++)
        {
            var candidate = world.GetView(v);
            if (candidate.Camera.TargetTexture != null)
                continue;
            if (reference == null || candidate.Camera.SceneObject.Tag == "MainCamera")
            {
                reference = candidate;
                referenceIndex = v;
            }
        }

        reference ??= world.GetView(0);
        var camera = reference.Camera;
        var distance = MathF.Min(settings.ShadowDistance, camera.FarClip);
        if (distance <= camera.NearClip)
            return;

        var size = Light.ShadowMapSize(sun.ShadowResolution);
        EnsureShadowMap(size);

        // Bounding sphere of the view slice [near, distance].
        var ct = camera.Transform;
        var forward = ct.Forward;
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanX = tanY * camera.Aspect;
        var far = distance;
        var farHalfDiagonal = far * MathF.Sqrt(tanX * tanX + tanY * tanY);
        // The centre along the view axis that minimises the radius for this slice.
        var centerDistance = MathF.Min(far, (far * far + farHalfDiagonal * farHalfDiagonal) / (2f * far));
        var center = reference.Position + forward * centerDistance;
        // The radius depends on field of view, aspect and distance but not on where the camera
        // looks, so turning does not change the texel size. At 60 degrees, 16:9 and distance 100,
        // the half diagonal is 117.8, the centre is clamped to 100 and the radius rounds up to
        // 118.
        var radius = MathF.Sqrt((far - centerDistance) * (far - centerDistance) + farHalfDiagonal * farHalfDiagonal);
        radius = MathF.Ceiling(radius);

        var light = Vector3.Normalize(sun.Transform.Forward);
        // A sun within about 8 degrees of vertical is nearly parallel to the Y axis, which would
        // leave the rotation without a usable up direction.
        var up = MathF.Abs(light.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = GameMath.LookRotation(light, up);
        var basis = Camera.MirrorZ * Matrix4x4.CreateFromQuaternion(rotation);
        Matrix4x4.Invert(basis, out var inverseBasis);
        var texel = 2f * radius / size;
        shadowTexelMetres = texel;
        // Snapping happens in the light's own axes, on a grid fixed to the world origin, so a
        // moving camera shifts the map by whole texels. With radius 118 and a 2048 map a texel is
        // 0.115 m, and X = 10 moves to 87 texels, 10.03. Z stays free because it only sets depth.
        var c = Vector3.Transform(center, inverseBasis);
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;
        center = Vector3.Transform(c, basis);

        // The eye is pulled back by the radius plus CasterReach, and the far plane of 2 * radius +
        // CasterReach ends at the far side of the sphere: for radius 118, 178 m back and 296 m
        // deep.
        var eye = center - light * (radius + CasterReach);
        var camToWorld = basis * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(camToWorld, out var view);
        var proj = Camera.OrthographicMatrix(radius, 1f, 0.1f, 2f * radius + CasterReach);
        var viewProj = view * proj;
        shadowMatrix = viewProj * ClipToUnit;
        var frustum = Frustum.FromViewProjection(viewProj);

        // The light's matrices travel in the shared frame block, so they are uploaded before
        // drawing; FillFrameBlock writes the camera's over them for each view.
        frame.ViewProj = viewProj;
        frame.View = view;
        frame.Proj = proj;
        UploadFrameBlock();

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, shadowFbo);
        gl.Viewport(0, 0, (uint)size, (uint)size);
        gl.Disable(EnableCap.ScissorTest);
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthTest);
        // Casters that cross the near plane are flattened onto it instead of being cut open.
        gl.Enable(EnableCap.DepthClamp);
        gl.Enable(EnableCap.PolygonOffsetFill);
        gl.PolygonOffset(1.1f, sun.ShadowBias * 2f);
        gl.Disable(EnableCap.Blend);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);

        var program = GetProgram(shadowCaster);
        if (program == null)
            return;
        gl.UseProgram(program.Handle);
        currentProgram = program;
        currentVao = uint.MaxValue;
        var mask = sun.CullingMask;

        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Casters take the level of detail the main view draws them at.
            if (r.ShadowCasting == ShadowCastingMode.Off || r.batches is { Count: > 0 } || !r.InLevelFor(referenceIndex))
                continue;
            var mesh = r.Mesh;
            if (mesh == null || (mask & (1 << r.SceneObject.Layer)) == 0)
                continue;
            r.UpdateBounds();
            if (!frustum.Intersects(r.worldBounds))
                continue;
            var m = r.Transform.LocalToWorld;
            // A mirroring transform, such as scale (-1, 1, 1) with determinant -1, reverses the
            // triangles' winding, so the front face is swapped to keep culling the right side.
            var flip = m.GetDeterminant() < 0f;
            gl.FrontFace(flip ? FrontFaceDirection.Ccw : FrontFaceDirection.CW);
            program.SetMatrix(program.Model, m);
            var gm = GetMesh(ShadowMeshFor(mesh, m));
            // Depth is all the map takes: sub-meshes that cast and lie side by side in the index buffer go in one draw.
            int first = 0, count = 0;
            // Ranges (0, 300), (300, 150) and (450, 60) merge into one draw of 510 indices. If the
            // middle one does not cast, the third starts at 450 rather than 300, so the first 300
            // are drawn and a new run begins.
            for (var s = 0; s < gm.Ranges.Length; s++)
            {
                var material = r.MaterialForSubMesh(s);
                if (material == null || !material.Shader.CastsShadows || material.IsTransparent)
                    continue;
                var range = gm.Ranges[s];
                if (count > 0 && range.First != first + count)
                {
                    DrawShadowIndices(gm, first, count);
                    count = 0;
                }

                if (count == 0)
                    first = range.First;
                count += range.Count;
            }

            DrawShadowIndices(gm, first, count);
        }

        // Batches are drawn with an identity model matrix, so the winding and matrix left by the
        // last renderer must be undone.
        gl.FrontFace(FrontFaceDirection.CW);
        program.SetMatrix(program.Model, Matrix4x4.Identity);
        var batches = world.Batcher.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.CastShadows || b.Mesh.VertexCount == 0 || !b.Material.Shader.CastsShadows || b.Material.IsTransparent)
                continue;
            if ((mask & (1 << b.Layer)) == 0 || !frustum.Intersects(b.Bounds))
                continue;
            // Batches cast with a copy clustered to the map's texels too: a tree's trunk and leaves need no more.
            DrawShadowRange(GetMesh(ShadowMeshFor(b.Mesh, Matrix4x4.Identity)), 0);
        }

        // ResetStateCache does not cover these two, so they are turned off here or they would leak
        // into the views.
        gl.Disable(EnableCap.DepthClamp);
        gl.Disable(EnableCap.PolygonOffsetFill);
        shadowActive = true;
    }

    /// <summary>Draws no shadow map whatever the sun says (measured against the frame with shadows).</summary>
    internal bool ShadowsOff { get; set; }

    /// <summary>Whether detailed meshes cast with their low-detail copies (measured against the full meshes).</summary>
    internal bool ShadowProxies { get; set; } = true;

    /// <summary>
    /// The mesh to draw into the shadow map: detailed meshes cast with a copy clustered to one and a half
    /// texels of the map. A mesh whose vertices keep changing (damage) gets a new copy at most twice a second.
    /// </summary>
    private Mesh ShadowMeshFor(Mesh mesh, in Matrix4x4 model)
    {
        if (!ShadowProxies || mesh.TriangleCount < ShadowMeshBuilder.MinTriangles)
            return mesh;
        // The longest of the first three rows is the largest axis scale. Dividing by it turns the
        // cell from metres into mesh units: a 0.115 m texel gives 0.173 m, or 0.086 on a mesh
        // scaled by 2.
        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        var cell = MathF.Max(shadowTexelMetres * 1.5f, 0.02f) / MathF.Max(scale, 1e-4f);
        var proxy = mesh.ShadowProxy;
        // The copy is stored on the mesh and shared by the renderers using it. The half-cell
        // tolerance lets small changes pass: a copy built at 0.10 serves a wanted 0.18 (0.08
        // against 0.09) but not 0.21 (0.11 against 0.105).
        var stale = proxy == null || mesh.ShadowProxyVersion != mesh.Version || MathF.Abs(mesh.ShadowProxyCell - cell) > 0.5f * cell;
        // A missing copy is built at once; an outdated one goes on being drawn until 30 frames
        // have passed since its build.
        if (stale && (proxy == null || frameNumber - mesh.ShadowProxyFrame >= 30))
        {
            proxy = ShadowMeshBuilder.Build(mesh, cell);
            mesh.ShadowProxy = proxy;
            mesh.ShadowProxyVersion = mesh.Version;
            mesh.ShadowProxyCell = cell;
            mesh.ShadowProxyFrame = frameNumber;
        }

        return proxy!;
    }

    private void DrawShadowRange(GlMesh gm, int subMesh)
    {
        var (first, count) = gm.Ranges[subMesh];
        DrawShadowIndices(gm, first, count);
    }

    private void DrawShadowIndices(GlMesh gm, int first, int count)
    {
        if (count == 0)
            return;
        BindVao(gm.Vao);
        // The offset is in bytes and indices are 4 bytes each, so index 300 starts at byte 1200.
        gl.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)(first * 4));
        drawCalls++;
        triangles += count / 3;
        shadowTriangles += count / 3;
    }

    private void DisposeShadows()
    {
        if (shadowFbo != 0)
        {
            gl.DeleteFramebuffer(shadowFbo);
            gl.DeleteTexture(shadowTexture);
        }

        gl.DeleteTexture(dummyShadowTexture);
    }
}
