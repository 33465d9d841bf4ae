using System.Numerics;

namespace Korvessa.Engine.Rendering;

/// <summary>Ready-made meshes, centred on the origin unless said otherwise; a new mesh per call.</summary>
public static class Primitives
{
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.ToMesh("Box");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, radius, segments, rings);
        return b.ToMesh("Sphere");
    }

    /// <summary>Along Y, centred: from −height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, bool smooth = true)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -height * 0.5f, 0), radius, height, segments, smooth: smooth);
        return b.ToMesh("Cylinder");
    }

    /// <summary>Base on the origin, tip up at height.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new MeshBuilder();
        b.AddCone(Vector3.Zero, radius, height, segments);
        return b.ToMesh("Cone");
    }

    /// <summary>A flat grid in XZ facing up.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1, float uvPerMetre = 0f)
    {
        var b = new MeshBuilder();
        b.AddPlane(Vector3.Zero, width, depth, cellsX, cellsZ, null, uvPerMetre);
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// A grid in XZ centred on the origin whose vertex heights come from height(x, z), facing up:
    /// ground for physics tests and benchmarks. Only positions and triangles are filled in.
    /// </summary>
    public static Mesh HeightField(float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height)
    {
        ArgumentNullException.ThrowIfNull(height);
        if (cellsX < 1 || cellsZ < 1)
            throw new ArgumentOutOfRangeException(cellsX < 1 ? nameof(cellsX) : nameof(cellsZ), "A height field has at least one cell each way.");
        var vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (var z = 0; z <= cellsZ; z++)
        for (var x = 0; x <= cellsX; x++)
        {
            var px = -width / 2f + x * width / cellsX;
            var pz = -depth / 2f + z * depth / cellsZ;
            vertices[z * (cellsX + 1) + x] = new Vector3(px, height(px, pz), pz);
        }

        var triangles = new int[cellsX * cellsZ * 6];
        var t = 0;
        for (var z = 0; z < cellsZ; z++)
        for (var x = 0; x < cellsX; x++)
        {
            var a = z * (cellsX + 1) + x;
            var b = a + cellsX + 1;
            // (a, b, a+1): cross(b - a, a+1 - a) points up.
            triangles[t++] = a;
            triangles[t++] = b;
            triangles[t++] = a + 1;
            triangles[t++] = a + 1;
            triangles[t++] = b;
            triangles[t++] = b + 1;
        }

        return new Mesh("HeightField") { Vertices = vertices, Triangles = triangles };
    }

    /// <summary>A quad in XY facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        var w = width * 0.5f;
        var h = height * 0.5f;
        b.AddQuad(new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }
}
