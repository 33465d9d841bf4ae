namespace Korvessa.Engine.Rendering;

/// <summary>
/// Draws the <see cref="MeshFilter"/> mesh on the same object with one material per sub-mesh. Knows
/// whether any camera saw it this frame and raises OnBecameVisible / OnBecameInvisible on its object.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material?[] materials = Array.Empty<Material?>();
    [NonCloned] private Material?[] ownInstances = Array.Empty<Material?>();
    [NonCloned] private MeshFilter? filter;

    [NonCloned] internal int registryIndex = -1;
    [NonCloned] internal int visibleFrame = -1;
    [NonCloned] internal bool wasVisible;
    [NonCloned] internal int boundsTransformVersion = -1;
    [NonCloned] internal int boundsMeshVersion = -1;
    [NonCloned] internal Mesh? boundsMesh;
    [NonCloned] internal Bounds worldBounds;
    [NonCloned] internal List<StaticBatch>? batches;
    [NonCloned] internal int batchedTransformVersion;
    [NonCloned] internal int batchedMaterialsVersion;
    [NonCloned] internal bool leftBatching;
    [NonCloned] internal int boundsMeshVersionAtBatch;
    [NonCloned] internal LodGroup? lodGroup;
    [NonCloned] internal int lodLevels;

    public ShadowCastingMode ShadowCasting { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Never moves: may be merged with other static renderers of the same material into a few large
    /// draws. A static renderer that is moved later leaves its batch and is drawn on its own.
    /// </summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic == value)
                return;
            isStatic = value;
            var world = registryIndex >= 0 ? SceneObject.Scene?.GetSystem<RenderWorld>() : null;
            if (world == null)
                return;
            if (value && !leftBatching)
                world.Batcher.Pending.Add(this);
            else if (!value)
            {
                world.Batcher.Pending.Remove(this);
                world.Batcher.RemoveMember(this);
            }
        }
    }

    private bool isStatic;

    /// <summary>True when some camera drew it this frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Bumped whenever a material slot is replaced.</summary>
    internal int MaterialsVersion { get; private set; }

    /// <summary>The first material slot, shared with every renderer that uses the same asset.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0)
                materials = new Material?[1];
            materials[0] = value;
            MaterialsVersion++;
        }
    }

    /// <summary>All material slots, one per sub-mesh (a copy of the array; assign to change).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            materials = (Material?[])value.Clone();
            MaterialsVersion++;
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>This renderer's own copy of the first material, made on first access (changes affect only this object).</summary>
    public Material? Material
    {
        get => Instance(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of every slot, made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < materials.Length; i++)
                Instance(i);
            return (Material?[])materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>The material drawn on sub-mesh slot (the last one repeats for extra sub-meshes).</summary>
    internal Material? MaterialForSubMesh(int subMesh) => materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    internal MeshFilter? Filter
    {
        get
        {
            if (filter == null || !filter.IsAlive)
                filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    internal Mesh? Mesh => Filter?.SharedMesh;

    /// <summary>Whether its level-of-detail group, if any, draws it in the view with the given index this frame.</summary>
    internal bool InLevelFor(int view) => lodGroup == null || ((lodLevels >> lodGroup.ViewLevel[view]) & 1) != 0;

    /// <summary>World-space bounds of the mesh (empty at the object's position without one).</summary>
    public Bounds Bounds
    {
        get
        {
            UpdateBounds();
            return worldBounds;
        }
    }

    internal void UpdateBounds()
    {
        var mesh = Mesh;
        var t = Transform;
        var meshVersion = mesh?.Version ?? -1;
        if (t.Version == boundsTransformVersion && meshVersion == boundsMeshVersion && ReferenceEquals(mesh, boundsMesh))
            return;
        boundsTransformVersion = t.Version;
        boundsMeshVersion = meshVersion;
        boundsMesh = mesh;
        worldBounds = mesh == null ? new Bounds(t.Position, default) : mesh.Bounds.Transformed(t.LocalToWorld);
    }

    private Material? Instance(int slot)
    {
        if (slot >= materials.Length)
            return null;
        var shared = materials[slot];
        if (shared == null)
            return null;
        if (ownInstances.Length < materials.Length)
            Array.Resize(ref ownInstances, materials.Length);
        if (ReferenceEquals(ownInstances[slot], shared))
            return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        ownInstances[slot] = copy;
        materials[slot] = copy;
        MaterialsVersion++;
        return copy;
    }

    protected override void OnEnable() => RenderWorld.Of(SceneObject).Add(this);

    protected override void OnDisable() => SceneObject.Scene?.GetSystem<RenderWorld>()?.Remove(this);
}
