using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>A full-screen shader with its own property values, for the stack's blits.</summary>
public sealed class PropertySheet
{
    internal PropertySheet(Shader shader)
    {
        Shader = shader;
        Properties = new Material(shader) { Name = shader.Name + " (sheet)" };
    }

    public Shader Shader { get; }

    /// <summary>The values the next blit sends (floats, vectors, matrices as four rows, textures).</summary>
    public Material Properties { get; }

    private readonly List<(int Id, Matrix4x4 Value)> matrices = new();

    /// <summary>A matrix uniform for the next blit (materials hold no matrices).</summary>
    public void SetMatrix(int id, Matrix4x4 value)
    {
        for (var i = 0; i < matrices.Count; i++)
        {
            if (matrices[i].Id == id)
            {
                matrices[i] = (id, value);
                return;
            }
        }

        matrices.Add((id, value));
    }

    internal int MatrixCount => matrices.Count;

    internal (int Id, Matrix4x4 Value) MatrixAt(int i) => matrices[i];
}
