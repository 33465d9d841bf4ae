using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

/// <summary>The chequered start line and a painted bracket in front of every grid slot.</summary>
public static class TrackMarkings
{
    public static Mesh Build(TrackPath path, float halfWidth, IReadOnlyList<TrackPose> grid)
    {
        var b = new FacetBuilder();
        // High enough over the asphalt to stay on top of it seen from the far end of the straight.
        const float lift = 0.035f;
        var start = path.PoseAtSample(0);
        b.Push(start.Matrix);
        const int squares = 16;
        for (var i = 0; i < squares; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x0 = -halfWidth + 2 * halfWidth * i / squares;
                var x1 = -halfWidth + 2 * halfWidth * (i + 1) / squares;
                var z0 = -0.75f + row * 0.75f;
                var color = (i + row) % 2 == 0 ? Palette.LineWhite : Palette.Black;
                b.Quad(new Vector3(x0, lift, z0), new Vector3(x0, lift, z0 + 0.75f), new Vector3(x1, lift, z0 + 0.75f), new Vector3(x1, lift, z0), color);
            }
        }

        b.Pop();
        foreach (var slot in grid)
        {
            b.Push(slot.Matrix);
            // A bracket open toward the back, 2.2 m in front of the car's centre.
            Paint(b, new Vector3(0, lift, 2.3f), new Vector2(2.4f, 0.18f));
            Paint(b, new Vector3(-1.15f, lift, 1.7f), new Vector2(0.16f, 1.1f));
            Paint(b, new Vector3(1.15f, lift, 1.7f), new Vector2(0.16f, 1.1f));
            b.Pop();
        }

        return b.ToMesh("Markings");
    }

    private static void Paint(FacetBuilder b, Vector3 center, Vector2 size)
    {
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        b.Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), Palette.LineWhite);
    }
}
