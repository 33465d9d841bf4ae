using System.Numerics;

namespace Korvessa.Engine.Rendering.Backend;

public sealed partial class GlRenderer
{
    /// <summary>Detail a far copy may lose, in pixels of the camera's target: less than one is not seen.</summary>
    private const float FarMeshPixels = 0.75f;

    /// <summary>Far copies being made off the main thread at most; a renderer waiting for its copy draws the full mesh.</summary>
    private const int FarMeshJobs = 3;

    private const int FarMeshSettleFrames = 30;

    private readonly List<FarMeshJob> farMeshJobs = new();

    private readonly record struct FarMeshJob(Mesh Source, int Level, int Version, Task<Mesh> Copy);

    /// <summary>Whether static batches seen from afar are drawn with low-detail copies too (measured against the full batches).</summary>
    internal bool FarBatches { get; set; } = true;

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

        if (!mesh.IsStatic && frameNumber - mesh.FarSeenFrame < FarMeshSettleFrames)
            return mesh;
        var level = Math.Min(Mesh.FarLevels - 1, (int)MathF.Log2(cell / Mesh.FarCellBase));
        var copies = mesh.FarCopies ??= new Mesh.FarCopy[Mesh.FarLevels];
        ref var copy = ref copies[level];
        if ((!copy.Built || copy.Version != mesh.Version) && !copy.Pending && farMeshJobs.Count < FarMeshJobs)
        {
            // Made on a worker so that no frame waits for it; the version read first marks what it was made from.
            var version = mesh.Version;
            var cellSize = Mesh.FarCellBase * MathF.Pow(2f, level);
            copy.Pending = true;
            farMeshJobs.Add(new FarMeshJob(mesh, level, version, Task.Run(() => LodMeshBuilder.Build(mesh, cellSize))));
        }

        return copy.Built && copy.Version == mesh.Version ? copy.Mesh ?? mesh : mesh;
    }

    /// <summary>Takes in the far copies finished since the last frame.</summary>
    private void CollectFarMeshes()
    {
        for (var i = farMeshJobs.Count - 1; i >= 0; i--)
        {
            var job = farMeshJobs[i];
            if (!job.Copy.IsCompleted)
                continue;
            farMeshJobs.RemoveAt(i);
            ref var copy = ref job.Source.FarCopies![job.Level];
            copy.Pending = false;
            // A copy that saves little is not worth a second upload, and one made while the mesh was being
            // replaced may fail: either way the level draws the mesh itself until the mesh changes again.
            var built = job.Copy.IsCompletedSuccessfully ? job.Copy.Result : null;
            copy.Mesh = built != null && built.TriangleCount <= job.Source.TriangleCount * 0.85f ? built : null;
            copy.Version = job.Version;
            copy.Built = true;
        }
    }
}
