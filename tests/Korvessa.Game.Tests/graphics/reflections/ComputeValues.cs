/*
 * Lets tests ask a compute shader for a parameter by name: the typed readers all go through one
 * search that yields a matrix, and each takes the part it needs.
 */
using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Rendering.PostProcessing;

namespace Korvessa.Game.Tests.Graphics.Reflections;

/// <summary>Reads back the parameters last set on a compute shader, by name.</summary>
internal static class ComputeValues
{
    public static Matrix4x4 Matrix(this ComputeShader shader, string name) => Find(shader, name);

    public static Vector4 Vector(this ComputeShader shader, string name)
    {
        // A vector sits in the matrix's first row, a scalar in M11 alone.
        var m = Find(shader, name);
        return new Vector4(m.M11, m.M12, m.M13, m.M14);
    }

    public static float Float(this ComputeShader shader, string name) => Find(shader, name).M11;

    public static int Int(this ComputeShader shader, string name) => (int)Find(shader, name).M11;

    private static Matrix4x4 Find(ComputeShader shader, string name)
    {
        var id = Shader.PropertyToID(name);
        for (var i = 0; i < shader.ValueCount; i++)
        {
            var (vid, value, _) = shader.ValueAt(i);
            if (vid == id)
                return value;
        }

        // Failing here keeps a parameter that was never set from passing as zero.
        throw new Xunit.Sdk.XunitException($"{shader.Name} has no value {name}");
    }
}
