using System.Numerics;

namespace Korvessa.Engine.Rendering.Backend;

public sealed partial class GlRenderer
{
    /// <summary>Detail a far copy may lose, in pixels of the camera's target: less than one is not seen.</summary>
    private const float FarMeshPixels = 0.75f;

    /// <summary>Far copies made per frame at most; a renderer waiting for its copy draws the full mesh.</summary>
    private const int FarMeshBuildsPerFrame = 1;

    private const int FarMeshSettleFrames = 30;

    private int farMeshBuildFrame = -1;
    private int farMeshBuilds;

    /// <summary>Whether meshes seen from afar are drawn with low-detail copies (measured against the full meshes).</summary>
    internal bool FarMeshes { get; set; } = true;

    /// <summary>
    /// The mesh to draw for a renderer in a view: a detailed mesh far enough away that its finer detail
    /// falls within a pixel is drawn with a copy clustered to that size (cells in powers of two, so
    /// a few copies per mesh serve every distance).
    /// </summary>
    private Mesh FarMeshFor(Mesh mesh, in Matrix4x4 model, in Bounds bounds, CameraView view)
    {
        if (!FarMeshes || mesh.TriangleCount < LodMeshBuilder.MinTriangles)
            return mesh;

        // A copy not yet edited (each car's own body before its first dent) shares the far copies of its original.
        var source = mesh;
        while (source.CopiedFrom is { } original && source.Version == 0 && original.Version == source.CopiedFromVersion)
            source = original;
        var far = FarCopyOf(source, model, bounds, view);
        return ReferenceEquals(far, source) ? mesh : far;
    }

    private Mesh FarCopyOf(Mesh mesh, in Matrix4x4 model, in Bounds bounds, CameraView view)
    {
        var projection = view.Projection;
        var height = view.PixelRect.Height;
        if (height <= 0f || projection.M22 <= 0f)
            return mesh;

        // Metres a pixel spans at the nearest point of the box: the same everywhere for an orthographic view.
        float metresPerPixel;
        if (projection.M44 != 0f)
        {
            metresPerPixel = 2f / (projection.M22 * height);
        }
        else
        {
            var nearest = Vector3.Max(Vector3.Abs(view.Position - bounds.Center) - bounds.Extents, Vector3.Zero).Length();
            metresPerPixel = 2f * nearest / (projection.M22 * height);
        }

        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        var cell = metresPerPixel * FarMeshPixels / MathF.Max(scale, 1e-6f);
        if (cell < Mesh.FarCellBase)
            return mesh;
        // A mesh being edited (skid marks, a dent) is drawn as it is until it has kept still for half a second.
        if (mesh.FarSeenVersion != mesh.Version)
        {
            mesh.FarSeenVersion = mesh.Version;
            mesh.FarSeenFrame = frameNumber;
        }

        if (frameNumber - mesh.FarSeenFrame < FarMeshSettleFrames)
            return mesh;
        var level = Math.Min(Mesh.FarLevels - 1, (int)MathF.Log2(cell / Mesh.FarCellBase));
        var copies = mesh.FarCopies ??= new Mesh.FarCopy[Mesh.FarLevels];
        ref var copy = ref copies[level];
        if (!copy.Built || copy.Version != mesh.Version)
        {
            if (farMeshBuildFrame != frameNumber)
            {
                farMeshBuildFrame = frameNumber;
                farMeshBuilds = 0;
            }

            if (farMeshBuilds >= FarMeshBuildsPerFrame)
                return mesh;
            farMeshBuilds++;
            var built = LodMeshBuilder.Build(mesh, Mesh.FarCellBase * MathF.Pow(2f, level));
            // A copy that saves little is not worth a second upload: the level draws the mesh itself.
            copy.Mesh = built.TriangleCount <= mesh.TriangleCount * 0.85f ? built : null;
            copy.Version = mesh.Version;
            copy.Built = true;
        }

        return copy.Mesh ?? mesh;
    }
}
