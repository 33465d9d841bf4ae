/*
 * Builds a track's roadside video screens from the distances listed in its scenery. For each
 * distance, AddScreens works out a basis facing the traffic, bakes posts and frame into one mesh
 * in world coordinates, gives the posts colliders, and hangs a picture with its own flip-book
 * player in front. Each screen also adds a light reflector to the rig's model. ScreenQuad supplies
 * the picture's mesh, and its front is the −Z side, so the rotation set in AddScreens must agree
 * with it.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Width and height of a video screen's picture, metres.</summary>
    private static readonly Vector2 ScreenSize = new(8f, 4.5f);

    /// <summary>
    /// Height of the picture's lower edge above the screen's foot, in metres: with a picture 4.5
    /// high, the centre is at 7.75 and the top at 10.
    /// </summary>
    private const float ScreenBottom = 5.5f;

    /// <summary>
    /// Video screens on posts behind the barrier, angled toward the oncoming cars, each playing a
    /// flip-book loop of its own; on a wet road they are mirrored with the other lights.
    /// </summary>
    public static void AddScreens(RaceRigContext rig)
    {
        var screens = rig.Track.Scenery?.Screens ?? [];
        if (screens.Length == 0)
            return;
        var root = new SceneObject("Video Screens");
        var path = rig.Model.Path;
        // Needed here only for its barrier offset, which keeps the posts beyond the barrier.
        var mesher = new RoadMesher(path, rig.Model.HalfWidth);
        var frame = MaterialLibrary.Lit("Screen Frames", Color.White, 0.3f, 0.2f);
        var films = new List<Texture>[ScreenFilms.Count];
        for (var i = 0; i < screens.Length; i++)
        {
            var pose = path.PoseAt(screens[i]);
            var side = i % 2 == 0 ? 1f : -1f;
            var foot = pose.Offset(side * (mesher.BarrierOffset + 2.4f), -0.3f);
            // Turned from facing straight down the road a third of the way toward it.
            var toward = Vector3.Normalize(-pose.Forward - pose.Right * side * 0.55f);
            var place = Placement.Basis(Vector3.Cross(Vector3.UnitY, toward), Vector3.UnitY, toward, foot);
            var name = "Video_Screen_" + i.ToString("00");

            var b = new FacetBuilder();
            b.Push(place);
            for (var leg = -1; leg <= 1; leg += 2)
            {
                // The legs rise 5.9 m from the foot while the frame's lower edge is at 5.2, so
                // their tops end inside the frame and leave no gap.
                b.Box(new Vector3(leg * 2.6f, (ScreenBottom + 0.4f) * 0.5f, 0f), new Vector3(0.45f, ScreenBottom + 0.4f, 0.45f), Palette.Steel);
                b.SolidBox(new Vector3(leg * 2.6f, (ScreenBottom + 0.4f) * 0.5f, 0f), new Vector3(0.45f, ScreenBottom + 0.4f, 0.45f));
            }

            b.Box(new Vector3(0f, ScreenBottom + ScreenSize.Y * 0.5f, 0f), new Vector3(ScreenSize.X + 0.6f, ScreenSize.Y + 0.6f, 0.4f), Color.FromHex(0x1A1C22));
            b.Pop();
            var post = new SceneObject(name + "_Frame") { Layer = Layers.Scenery };
            post.SetParent(root, keepWorldPose: false);
            post.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(name + "_Frame");
            var pr = post.AddComponent<MeshRenderer>();
            pr.SharedMaterial = frame;
            pr.IsStatic = true;
            // Only the legs were added as solids, so the frame gets no collider. The builder has
            // already applied the placement to them, so root must stay at the origin.
            foreach (var s in b.Solids)
            {
                var solid = new SceneObject(name + "_Solid") { Layer = Layers.Scenery };
                solid.SetParent(root, keepWorldPose: false);
                solid.Transform.SetPositionAndRotation(s.Center, s.Rotation);
                var box = solid.AddComponent<BoxCollider>();
                box.Size = s.Size;
                box.Friction = 0.3f;
            }

            var film = i % ScreenFilms.Count;
            // Fetched on first use and kept by film number, so screens showing the same film share
            // one list of frames.
            var frames = films[film] ??= ScreenFilms.Frames(film);
            var picture = new SceneObject(name) { Layer = Layers.Scenery };
            picture.SetParent(root, keepWorldPose: false);
            // The frame is 0.4 deep with its face at 0.2, so 0.23 holds the picture 3 cm clear of
            // it. The object looks away from the cars because the quad's front is −Z.
            picture.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, ScreenBottom + ScreenSize.Y * 0.5f, 0.23f), place),
                GameMath.LookRotation(-toward, Vector3.UnitY));
            picture.AddComponent<MeshFilter>().SharedMesh = ScreenQuad(ScreenSize);
            var r = picture.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Unlit) { Name = name, MainTexture = frames[0] };
            r.ShadowCasting = ShadowCastingMode.Off;
            var video = picture.AddComponent<TextureVideo>();
            video.frames = frames;
            video.framesPerSecond = ScreenFilms.FramesPerSecond;
            rig.Model.Reflectors.Add(new LightReflector(picture.Transform.Position, ScreenSize * 0.5f, ScreenFilms.Glow(film)));
        }
    }

    // A picture facing its object's −Z (the way its front looks), upright seen from the front (texture rows run top down).
    private static Mesh ScreenQuad(Vector2 size)
    {
        var x = size.X * 0.5f;
        var y = size.Y * 0.5f;
        // The winding matches the normals: for 0, 2, 1 the cross product of the edges points to
        // −Z.
        return new Mesh("Video Screen")
        {
            Vertices = [new(-x, -y, 0f), new(x, -y, 0f), new(x, y, 0f), new(-x, y, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)],
            Colors = [Color.White, Color.White, Color.White, Color.White],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }
}
