namespace Korvessa.Engine.Rendering;

/// <summary>Static renderers of one material, layer and ground cell merged into a single world-space mesh.</summary>
internal sealed class StaticBatch
{
    public StaticBatch(Material material, int layer, bool castShadows, bool receiveShadows, long cell)
    {
        Material = material;
        Layer = layer;
        CastShadows = castShadows;
        ReceiveShadows = receiveShadows;
        Cell = cell;
        Mesh = new Mesh("Static batch " + material.Name) { IsStatic = true };
    }

    public Material Material { get; }

    public int Layer { get; }

    public bool CastShadows { get; }

    public bool ReceiveShadows { get; }

    public long Cell { get; }

    public Mesh Mesh { get; }

    public Bounds Bounds;

    /// <summary>Member renderers and the sub-mesh of each merged here.</summary>
    public readonly List<(MeshRenderer Renderer, int SubMesh)> Members = new();

    public bool Dirty;

    /// <summary>Per camera view: the cull frame in which this batch was last listed as visible.</summary>
    public int[] ViewStamp = new int[16];

    /// <summary>Per shadow pass: the frame it was last drawn into the shadow map.</summary>
    public int ShadowStamp = -1;
}
