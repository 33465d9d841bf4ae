/*
 * Parses the kernel headers out of a GLSL source once, at construction, and then acts as a store
 * of parameters for later dispatches. A kernel's index is its header's position in the source, and
 * callers get it from FindKernel before setting textures. Numbers of all kinds go through SetValue
 * into one list shared by the kernels, while textures are kept per kernel. Each set call raises
 * Version, even when the value is unchanged, and the internal accessors read the entries back by
 * position.
 */
using System.Globalization;
using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// A GLSL compute program of our own: one source with a kernel per <c>//@kernel NAME X Y Z</c> header line
/// (thread-group size X × Y × Z), each compiled with <c>KERNEL_NAME</c> defined. Parameters set here are
/// sent with the next dispatch; textures are per kernel (images for random-write targets, samplers otherwise).
/// </summary>
public sealed class ComputeShader : Asset
{
    private readonly List<(string Name, int X, int Y, int Z)> kernels = new();
    /// <summary>
    /// Holds one entry per id; Columns tells how to read the matrix: 1 float, -1 integer, 4 vector,
    /// 16 full matrix.
    /// </summary>
    private readonly List<(int Id, Matrix4x4 Value, int Columns)> values = new();
    private readonly List<(int Kernel, int Id, Texture Texture, int Mip)> textures = new();

    public ComputeShader(string name, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        Name = name;
        Source = source;
        foreach (var raw in source.Split('\n'))
        {
            // Trimming drops indentation and a trailing carriage return; it also strips the space
            // after a header without a name, which then fails the prefix test and is skipped.
            var line = raw.Trim();
            if (!line.StartsWith("//@kernel ", StringComparison.Ordinal))
                continue;
            var parts = line[10..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int Size(int i) => parts.Length > i ? int.Parse(parts[i], CultureInfo.InvariantCulture) : 1;
            kernels.Add((parts[0], Size(1), Size(2), Size(3)));
        }
    }

    public string Source { get; }

    public int KernelCount => kernels.Count;

    /// <summary>Bumped by every parameter change.</summary>
    internal int Version { get; private set; }

    /// <summary>The index of a kernel by name; a missing kernel is a programming error.</summary>
    public int FindKernel(string name)
    {
        for (var i = 0; i < kernels.Count; i++)
        {
            if (kernels[i].Name == name)
                return i;
        }

        throw new ArgumentException($"Compute shader '{Name}' has no kernel '{name}'.", nameof(name));
    }

    public bool HasKernel(string name)
    {
        for (var i = 0; i < kernels.Count; i++)
        {
            if (kernels[i].Name == name)
                return true;
        }

        return false;
    }

    public (int X, int Y, int Z) GetKernelThreadGroupSizes(int kernel)
    {
        var k = kernels[kernel];
        return (k.X, k.Y, k.Z);
    }

    internal string KernelName(int kernel) => kernels[kernel].Name;

    public void SetFloat(int id, float value) => SetValue(id, new Matrix4x4 { M11 = value }, 1);

    /// <summary>
    /// The integer travels as a float in M11, which is exact up to 16,777,216 in magnitude.
    /// </summary>
    public void SetInt(int id, int value) => SetValue(id, new Matrix4x4 { M11 = value }, -1);

    public void SetBool(int id, bool value) => SetInt(id, value ? 1 : 0);

    public void SetVector(int id, Vector4 value) => SetValue(id, new Matrix4x4 { M11 = value.X, M12 = value.Y, M13 = value.Z, M14 = value.W }, 4);

    public void SetMatrix(int id, Matrix4x4 value) => SetValue(id, value, 16);

    public void SetTexture(int kernel, int id, Texture texture, int mipLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects negative and too
        // large indices.
        if ((uint)kernel >= (uint)kernels.Count)
            throw new ArgumentOutOfRangeException(nameof(kernel), kernel, $"Compute shader '{Name}' has {kernels.Count} kernels.");
        for (var i = 0; i < textures.Count; i++)
        {
            if (textures[i].Kernel == kernel && textures[i].Id == id)
            {
                // Replacing in place keeps one entry per kernel and id, so the mip level is
                // overwritten along with the texture.
                textures[i] = (kernel, id, texture, mipLevel);
                Version++;
                return;
            }
        }

        textures.Add((kernel, id, texture, mipLevel));
        Version++;
    }

    internal int ValueCount => values.Count;

    internal (int Id, Matrix4x4 Value, int Columns) ValueAt(int i) => values[i];

    internal int TextureCount => textures.Count;

    internal (int Kernel, int Id, Texture Texture, int Mip) TextureAt(int i) => textures[i];

    /// <summary>
    /// The id alone is the key, so SetInt after SetFloat on the same id replaces both the value and
    /// its column tag.
    /// </summary>
    private void SetValue(int id, Matrix4x4 value, int columns)
    {
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].Id == id)
            {
                values[i] = (id, value, columns);
                Version++;
                return;
            }
        }

        values.Add((id, value, columns));
        Version++;
    }
}
