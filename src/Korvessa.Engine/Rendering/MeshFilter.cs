namespace Korvessa.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [NonCloned] private bool ownsMesh;
    private Mesh? mesh;

    /// <summary>The shared mesh asset (editing it changes every object that uses it).</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            ownsMesh = false;
            Version++;
        }
    }

    /// <summary>This object's own copy of the mesh, made on first access, safe to deform (dents).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh != null && !ownsMesh)
            {
                mesh = mesh.Copy(mesh.Name + " (Instance)");
                ownsMesh = true;
                Version++;
            }

            return mesh;
        }
        set => SharedMesh = value;
    }

    /// <summary>Bumped when another mesh is assigned.</summary>
    [NonCloned] internal int Version;
}
