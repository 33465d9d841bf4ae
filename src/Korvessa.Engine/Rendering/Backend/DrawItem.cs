using System.Numerics;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>One draw in a camera's list: a sub-mesh with its material and placement, or a particle group.</summary>
internal struct DrawItem
{
    public Mesh? Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 Model;
    public bool Identity;
    public bool ReceiveShadows;
    public bool Flip;
    /// <summary>-1 for meshes, else the index of a particle group of this frame.</summary>
    public int ParticleGroup;
}
