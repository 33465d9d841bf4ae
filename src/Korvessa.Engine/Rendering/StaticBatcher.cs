/*
 * Keeps merged world-space meshes in step with the static renderers they were built from.
 * Renderers wait in a pending list until the update, which first evicts members whose recorded
 * versions no longer match, then sorts the pending ones into batches, and last rebuilds the dirty
 * batches. Joining and removal only edit member lists and set the dirty flag, so merged geometry
 * changes nowhere but in the rebuild. Each renderer also lists the batches it is in, and both
 * sides must be kept in agreement.
 */
using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>
/// Merges static renderers that share a material, layer and shadow settings into one mesh per
/// 64 m ground cell, so hundreds of props cost a few draws while culling still works cell by cell.
/// A member that moves, changes material or mesh leaves for good and is drawn on its own.
/// Only the GPU renderer runs it; headless runs draw nothing and never merge.
/// </summary>
internal sealed class StaticBatcher
{
    public const float CellSize = 64f;

    private readonly Dictionary<(Material, int, bool, bool, long), StaticBatch> batches = new();
    private readonly List<StaticBatch> all = new();
    /// <summary>
    /// Scratch buffers shared by all rebuilds; each rebuild clears them first and copies them into
    /// arrays at the end.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    /// <summary>Static renderers that joined since the last update.</summary>
    public readonly List<MeshRenderer> Pending = new();

    public IReadOnlyList<StaticBatch> Batches => all;

    public void Clear()
    {
        batches.Clear();
        all.Clear();
        Pending.Clear();
    }

    /// <summary>
    /// Only unlinks the renderer and marks its batches dirty; its triangles stay in the merged
    /// meshes until the next Update. It leaves leftBatching alone, so a renderer removed this way
    /// can join again through Pending.
    /// </summary>
    public void RemoveMember(MeshRenderer r)
    {
        if (r.batches == null || r.batches.Count == 0)
            return;
        foreach (var b in r.batches)
        {
            for (var i = b.Members.Count - 1; i >= 0; i--)
            {
                if (b.Members[i].Renderer == r)
                {
                    b.Members.RemoveAt(i);
                    b.Dirty = true;
                }
            }
        }

        r.batches.Clear();
    }

    /// <summary>Takes in new static renderers, drops members that changed, rebuilds what is dirty; true when something was rebuilt.</summary>
    public bool Update()
    {
        for (var b = 0; b < all.Count; b++)
        {
            var batch = all[b];
            for (var i = batch.Members.Count - 1; i >= 0; i--)
            {
                // One renderer can hold several entries here, and RemoveMember deletes them all at
                // once. With entries (r, 0) and (r, 1), the step at i = 1 empties the list, so i =
                // 0 is already out of range.
                if (i >= batch.Members.Count)
                    continue;
                var r = batch.Members[i].Renderer;
                if (r.Transform.Version != r.batchedTransformVersion || r.MaterialsVersion != r.batchedMaterialsVersion ||
                    r.Mesh == null || r.Mesh.Version != r.boundsMeshVersionAtBatch)
                {
                    // Join refuses renderers with this flag, so one that changes repeatedly does
                    // not force a rebuild each time.
                    r.leftBatching = true;
                    RemoveMember(r);
                }
            }
        }

        if (Pending.Count > 0)
        {
            for (var p = 0; p < Pending.Count; p++)
                Join(Pending[p]);
            Pending.Clear();
        }

        var rebuilt = false;
        for (var b = 0; b < all.Count; b++)
        {
            if (all[b].Dirty)
            {
                Rebuild(all[b]);
                rebuilt = true;
            }
        }

        return rebuilt;
    }

    private void Join(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh == null || r.ShadowCasting == ShadowCastingMode.ShadowsOnly || r.leftBatching || r.batches is { Count: > 0 } || r.MaterialCount == 0 || r.lodGroup != null)
            return;
        r.UpdateBounds();
        var c = r.worldBounds.Center;
        // Packs the X cell into the high 32 bits and the Z cell into the low 32. The uint cast
        // stops a negative Z from sign-extending over X: a centre at X 70, Z -10 gives cells 1 and
        // -1, packed as 0x00000001FFFFFFFF.
        var cell = ((long)(int)MathF.Floor(c.X / CellSize) << 32) ^ (uint)(int)MathF.Floor(c.Z / CellSize);
        var layer = r.SceneObject.Layer;
        var cast = r.ShadowCasting == ShadowCastingMode.On;
        var list = r.batches ??= new List<StaticBatch>(1);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = r.MaterialForSubMesh(s);
            if (material == null || mesh.GetTriangles(s).Length == 0)
                continue;
            var key = (material, layer, cast, r.ReceiveShadows, cell);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = new StaticBatch(material, layer, cast, r.ReceiveShadows, cell);
                batches[key] = batch;
                all.Add(batch);
            }

            batch.Members.Add((r, s));
            batch.Dirty = true;
            // Sub-meshes with the same material share a batch, which is listed once per renderer.
            if (!list.Contains(batch))
                list.Add(batch);
        }

        if (list.Count == 0)
            return;
        // Update compares against these snapshots to notice a later change.
        r.batchedTransformVersion = r.Transform.Version;
        r.batchedMaterialsVersion = r.MaterialsVersion;
        r.boundsMeshVersionAtBatch = mesh.Version;
    }

    private void Rebuild(StaticBatch batch)
    {
        batch.Dirty = false;
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        var bounds = default(Bounds);
        var any = false;
        foreach (var (r, s) in batch.Members)
        {
            var mesh = r.Mesh!;
            var m = r.Transform.LocalToWorld;
            // Normals need the inverse transpose to stay perpendicular to the surface under
            // non-uniform scale.
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            // A negative determinant means mirroring, which reverses winding; swapping the last
            // two corners, (0, 1, 2) to (0, 2, 1), restores it.
            var flip = m.GetDeterminant() < 0f;
            // Offsets this member's indices past the vertices already merged: after a 24-vertex
            // member, index 5 becomes 29.
            var baseIndex = positions.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var uv = mesh.UV;
            var col = mesh.Colors;
            for (var i = 0; i < v.Length; i++)
            {
                positions.Add(Vector3.Transform(v[i], m));
                // Missing attributes get defaults so that every list stays as long as positions.
                normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
                uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
                colors.Add(i < col.Length ? col[i] : Color.White);
            }

            var tris = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                indices.Add(baseIndex + tris[i]);
                indices.Add(baseIndex + (flip ? tris[i + 2] : tris[i + 1]));
                indices.Add(baseIndex + (flip ? tris[i + 1] : tris[i + 2]));
            }

            r.UpdateBounds();
            // The first member seeds the bounds; encapsulating into the default value would
            // include that value too.
            if (!any)
                bounds = r.worldBounds;
            else
                bounds.Encapsulate(r.worldBounds);
            any = true;
        }

        var merged = batch.Mesh;
        merged.Clear();
        merged.Vertices = positions.ToArray();
        merged.Normals = normals.ToArray();
        merged.UV = uvs.ToArray();
        merged.Colors = colors.ToArray();
        merged.Triangles = indices.ToArray();
        batch.Bounds = bounds;
    }
}
