/*
 * Build assembles the scene in code, registers the result as an overlay and runs Update once, so
 * cars and cameras are in place before the first frame. From then on the caller moves everything
 * by calling Update with the elapsed seconds. All cars follow from one shared angle, and both
 * cameras follow the first car. The minimap camera renders into the texture that DrawOverlay puts
 * in the corner of the screen.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Rendering;

namespace Korvessa.Bench.Rendering;

/// <summary>
/// A scene shaped like a race for the renderer benchmark: a 1 km loop of road over tiled terrain
/// (static, culled by tile), 300 props, 8 moving cars, a shadowed sun, 8 street lights, 8 smoke
/// emitters of 250 particles each, a chase camera and a minimap camera into a render texture.
/// </summary>
public sealed class RaceScene : IOverlayDrawer
{
    public const float TrackRadius = 160f;

    /// <summary>
    /// Order matters: index 0 is the leader the cameras follow, and the index sets each car's lane
    /// and its distance behind.
    /// </summary>
    private readonly List<Transform> cars = new();
    /// <summary>
    /// Angle of the leading car in radians, not a number of laps.
    /// </summary>
    private float lap;

    /// <summary>
    /// Set by Build, as is the minimap, so an instance has to come from there before Update or
    /// DrawOverlay is called.
    /// </summary>
    public Camera Chase { get; private set; } = null!;

    public RenderTexture Minimap { get; private set; } = null!;

    public int OverlayOrder => 0;

    public static RaceScene Build()
    {
        var race = new RaceScene();
        var settings = RenderSettings.Current;
        settings.Skybox = new Material(Shader.Sky);
        settings.Fog = true;
        settings.FogDensity = 0.004f;

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowResolution = ShadowResolution.High;
        sun.Intensity = 1.1f;
        sun.Transform.LocalRotation = GameMath.Euler(new Vector3(40f, 130f, 0f));

        // Terrain: 12 x 12 tiles of 40 m, 12 x 12 cells each (288 triangles a tile).
        var grass = new Material(Shader.Lit) { Color = new Color(0.35f, 0.55f, 0.27f) };
        // Tile centres run from -220 to 220, so the terrain spans -240 to 240 and reaches beyond
        // the outermost trees at radius 178.
        for (var tx = -6; tx < 6; tx++)
        {
            for (var tz = -6; tz < 6; tz++)
            {
                var b = new MeshBuilder();
                b.AddPlane(Vector3.Zero, 40f, 40f, 12, 12);
                var mesh = b.ToMesh("Terrain tile");
                var v = mesh.Vertices;
                for (var i = 0; i < v.Length; i++)
                {
                    // Heights come from world coordinates, so neighbouring tiles agree along their
                    // shared edge and leave no cracks.
                    var wx = v[i].X + tx * 40f + 20f;
                    var wz = v[i].Z + tz * 40f + 20f;
                    var r = MathF.Sqrt(wx * wx + wz * wz);
                    // Zero within 8 m of the centre line, which keeps the ground flat and 5 cm
                    // below the 14 m wide road. At radius 200 it is 40 - 8 = 32, a rise of 2.56 m
                    // before the waves scale it by 0.2 to 1; the rise is capped at 6 m.
                    var offTrack = MathF.Max(0f, MathF.Abs(r - TrackRadius) - 8f);
                    v[i].Y = -0.05f + MathF.Min(6f, offTrack * 0.08f) * (0.6f + 0.4f * MathF.Sin(wx * 0.05f) * MathF.Cos(wz * 0.04f));
                }

                mesh.Vertices = v;
                // Must follow the new heights, since the plane's own normals would light the hills
                // as if they were flat.
                mesh.RecalculateNormals();
                var tile = Place("Terrain", mesh, grass, new Vector3(tx * 40f + 20f, 0f, tz * 40f + 20f));
                var renderer = tile.GetComponent<MeshRenderer>()!;
                renderer.IsStatic = true;
                renderer.ShadowCasting = ShadowCastingMode.Off;
            }
        }

        // Road: a ribbon around the loop, 16 sections of 64 segments.
        var asphalt = new Material(Shader.Lit) { Color = new Color(0.22f, 0.22f, 0.24f) };
        for (var section = 0; section < 16; section++)
        {
            var b = new MeshBuilder();
            for (var s = 0; s < 64; s++)
            {
                // Angles count segments over the whole loop of 1024, so a section ends exactly
                // where the next begins: section 1 starts at 64 / 1024 of a turn, or 22.5 degrees.
                var a0 = (section * 64 + s) / 1024f * MathF.PI * 2f;
                var a1 = (section * 64 + s + 1) / 1024f * MathF.PI * 2f;
                for (var lane = 0; lane < 4; lane++)
                {
                    // Four strips of 3.5 m cover radius 153 to 167, with the centre line in the
                    // middle.
                    float r0 = TrackRadius - 7f + lane * 3.5f, r1 = r0 + 3.5f;
                    b.AddQuad(Ring(a0, r0), Ring(a0, r1), Ring(a1, r1), Ring(a1, r0), Vector3.UnitY);
                }
            }

            var road = Place("Road", b.ToMesh("Road"), asphalt, Vector3.Zero);
            road.GetComponent<MeshRenderer>()!.IsStatic = true;
            road.GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCastingMode.Off;
        }

        // 300 props beside the road: cones, barrier blocks and trees.
        var cone = Primitives.Cone(0.35f, 0.9f, 10);
        var barrier = Primitives.Box(new Vector3(2f, 0.8f, 0.5f));
        var treeBuilder = new MeshBuilder();
        treeBuilder.AddCylinder(Vector3.Zero, 0.25f, 2f, 8, new Color(0.4f, 0.28f, 0.16f));
        treeBuilder.AddCone(new Vector3(0, 1.6f, 0), 1.6f, 4f, 12, new Color(0.2f, 0.42f, 0.2f));
        var tree = treeBuilder.ToMesh("Tree");
        var orange = new Material(Shader.Lit) { Color = new Color(1f, 0.45f, 0.05f) };
        var grey = new Material(Shader.Lit) { Color = new Color(0.62f, 0.64f, 0.68f) };
        var wood = new Material(Shader.Lit);
        for (var i = 0; i < 300; i++)
        {
            var a = i / 300f * MathF.PI * 2f;
            // Even props stand inside the loop and odd ones outside. Cones and barriers come to
            // radius 150 or 170, while trees are pushed out further to 142 or 178. As the kind
            // repeats every 3 and the side every 2, each kind occurs on both sides.
            var side = i % 2 == 0 ? -10f : 10f;
            var kind = i % 3;
            var p = Ring(a, TrackRadius + side + (kind == 2 ? side * 0.8f : 0f));
            var prop = kind switch
            {
                0 => Place("Cone", cone, orange, p),
                1 => Place("Barrier", barrier, grey, p + new Vector3(0, 0.4f, 0)),
                _ => Place("Tree", tree, wood, p),
            };
            prop.Transform.LocalRotation = GameMath.Euler(new Vector3(0f, -a * 180f / MathF.PI, 0f));
            prop.GetComponent<MeshRenderer>()!.IsStatic = true;
        }

        // Eight cars of about 1.3k triangles, each with an own paint and brake-light material.
        var carMesh = CarMesh();
        for (var i = 0; i < 8; i++)
        {
            // The index picks the paint, so the list needs a colour for every car in the loop.
            var paint = new Material(Shader.Lit) { Color = Color.FromHex(new uint[] { 0xD62828, 0x1D4ED8, 0xF59E0B, 0x10B981, 0xEC4899, 0x8B5CF6, 0xF97316, 0xE5E7EB }[i]) };
            paint.SetFloat("_Glossiness", 0.75f);
            paint.SetFloat("_Specular", 0.6f);
            var lights = new Material(Shader.Lit) { Color = new Color(0.3f, 0.05f, 0.05f) };
            lights.SetColor("_EmissionColor", new Color(2f, 0f, 0f, 2f));
            var car = Place("Car " + i, carMesh, paint, Vector3.Zero);
            // The order has to match the submeshes of CarMesh: body first, brake lights second.
            car.GetComponent<MeshRenderer>()!.SharedMaterials = new Material?[] { paint, lights };
            race.cars.Add(car.Transform);

            var smoke = new SceneObject("Smoke");
            smoke.SetParent(car, keepWorldPose: false);
            // Just behind the body, whose rear end is at z = -2.1.
            smoke.Transform.LocalPosition = new Vector3(0f, 0.3f, -2.2f);
            var ps = smoke.AddComponent<ParticleSystem>();
            ps.MaxParticles = 250;
            // 250 particles a second that live about 1 second keep roughly 250 alive, which is
            // also the maximum set above.
            ps.Emission.RateOverTime = 250f;
            ps.StartLifetime = new MinMax(0.9f, 1.1f);
            ps.StartSpeed = new MinMax(0.5f, 1.5f);
            ps.StartSize = new MinMax(0.4f, 0.8f);
            ps.EndSize = 2.5f;
            ps.StartColor = new Color(0.8f, 0.8f, 0.8f, 0.35f);
            ps.EndColor = new Color(1f, 1f, 1f, 0f);
            // Smoke already emitted stays where it is in the world and trails behind instead of
            // moving along with the car.
            ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        }

        for (var i = 0; i < 8; i++)
        {
            var lamp = new SceneObject("Street light").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 14f;
            lamp.Intensity = 2f;
            lamp.Color = new Color(1f, 0.8f, 0.55f);
            lamp.Transform.Position = Ring(i / 8f * MathF.PI * 2f + 0.05f, TrackRadius + 9f) + new Vector3(0, 5f, 0);
        }

        var chase = new SceneObject("Main Camera") { Tag = "MainCamera" };
        race.Chase = chase.AddComponent<Camera>();
        race.Chase.FieldOfView = 60f;
        race.Chase.FarClip = 320f;

        race.Minimap = new RenderTexture(256, 256, 24);
        var minimap = new SceneObject("Minimap_Camera");
        minimap.Transform.LocalRotation = GameMath.Euler(new Vector3(90f, 0f, 0f));
        var minimapCamera = minimap.AddComponent<Camera>();
        minimapCamera.Orthographic = true;
        minimapCamera.OrthographicSize = 60f;
        minimapCamera.TargetTexture = race.Minimap;
        minimapCamera.ClearFlags = CameraClearFlags.SolidColor;
        minimapCamera.Depth = -1f;
        minimapCamera.FarClip = 400f;
        race.minimapCamera = minimap.Transform;

        Overlays.Add(race);
        // Comes last because Update needs the cars and both cameras. A step of 0 places them
        // without moving the lap on.
        race.Update(0f);
        return race;
    }

    private Transform minimapCamera = null!;

    /// <summary>Drives the cars round the loop and moves the cameras after them.</summary>
    public void Update(float dt)
    {
        // At 0.05 radians a second a full loop takes about 126 seconds.
        lap += dt * 0.05f;
        for (var i = 0; i < cars.Count; i++)
        {
            // Each car trails the one before by 0.012 radians, about 1.9 m. Lanes repeat every
            // four cars, so two cars in one lane are some 7.4 m apart, enough for bodies 4.2 m
            // long.
            var a = lap - i * 0.012f;
            // Gives radius 155, 158.3, 161.6 or 164.9, all on the road.
            var lane = TrackRadius - 5f + (i % 4) * 3.3f;
            var p = Ring(a, lane);
            // A point slightly further round the same lane gives the direction of travel, so the
            // car turns with the curve.
            var ahead = Ring(a + 0.01f, lane);
            cars[i].SetPositionAndRotation(p, GameMath.LookRotation(ahead - p, Vector3.UnitY));
        }

        // Read after the loop so the cameras use this step's pose and do not lag a frame behind;
        // there must be at least one car.
        var lead = cars[0];
        Chase.Transform.Position = lead.Position - lead.Forward * 7f + new Vector3(0, 2.8f, 0);
        Chase.Transform.LookAt(lead.Position + lead.Forward * 6f + new Vector3(0, 0.8f, 0));
        minimapCamera.Position = lead.Position + new Vector3(0, 120f, 0);
    }

    public void DrawOverlay(Canvas2D canvas)
    {
        // Sized by the canvas height: on 1280 x 720 the map is 201.6 pixels square with its left
        // edge at 1062.4. The dark panel is drawn first, to show as a 5 pixel border around it.
        var size = canvas.Height * 0.28f;
        var r = new Rect(canvas.Width - size - 16f, 16f, size, size);
        canvas.FillRoundedRect(new Rect(r.X - 5, r.Y - 5, r.Width + 10, r.Height + 10), 10f, new Color(0f, 0f, 0f, 0.6f));
        canvas.DrawTexture(Minimap, r);
        canvas.DrawText("LAP 1/3", new Vector2(24f, 20f), 28f, Color.White);
    }

    /// <summary>
    /// Angle 0 points along positive Z and a quarter turn along positive X, so Ring(pi / 2, 160) is
    /// about (160, 0, 0).
    /// </summary>
    private static Vector3 Ring(float angle, float radius) => new(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);

    private static SceneObject Place(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Builds one mesh for all cars, with its front towards positive Z, the direction Update turns
    /// along the road.
    /// </summary>
    private static Mesh CarMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.55f, 4.2f));
        b.AddBox(new Vector3(0, 1.05f, -0.3f), new Vector3(1.5f, 0.5f, 2.1f));
        b.AddSphere(new Vector3(0, 0.75f, 1.3f), 0.7f, 20, 12);
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -0.95f : 0.95f;
            var z = i < 2 ? 1.35f : -1.35f;
            // The rotation lays the cylinder's axis across the car and is applied before the
            // translation; the other way round, the wheel's offset would be rotated too. The
            // centre height equals the radius of 0.38, so the wheels touch the ground.
            b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x + (x < 0 ? -0.15f : 0.15f), 0.38f, z);
            b.AddCylinder(Vector3.Zero, 0.38f, 0.3f, 24, new Color(0.1f, 0.1f, 0.1f));
        }

        // Without this the brake lights would take on the last wheel's rotation and offset.
        b.Matrix = Matrix4x4.Identity;
        // Starts the second submesh, which lets the lights have their own glowing material.
        b.BeginSubMesh();
        b.AddBox(new Vector3(-0.6f, 0.65f, -2.11f), new Vector3(0.4f, 0.15f, 0.05f));
        b.AddBox(new Vector3(0.6f, 0.65f, -2.11f), new Vector3(0.4f, 0.15f, 0.05f));
        var mesh = b.ToMesh("Car");
        return mesh;
    }
}
