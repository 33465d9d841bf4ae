/*
 * Photographs cars from two directions at a list of distances, forcing each level of detail on in
 * turn, so the levels can be compared at equal size on screen. Run registers and loads one scene
 * per car; the scene callback calls Studio for the light, ground and camera, builds the car, and
 * hands both back through captured locals. Run then works out the camera distance for each share,
 * swaps the group's thresholds, lets frames pass and asks for a picture. The window must be open
 * before a scene is loaded, because the frames and screenshots go through its host.
 */
using System.Globalization;
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;

namespace Korvessa.Bench.Cars;

/// <summary>
/// Where a car's plainer models can take over: a car on a road under the race's sun, seen by a camera of the
/// chase camera's field of view from behind and from three-quarters, at a list of sizes on screen (shares of
/// the view's height, as its detail levels measure them), with each of its models held in turn. Writes one
/// window screenshot per car, view, size and model, the car at the centre, for crops set side by side.
/// </summary>
internal static class CarDetailShots
{
    /// <summary>
    /// Run turns each share into a camera distance and prints it with two decimals in the file
    /// name, so two entries that round alike would write to the same file.
    /// </summary>
    public static readonly float[] Shares = [0.4f, 0.3f, 0.24f, 0.18f, 0.14f, 0.12f, 0.1f, 0.08f, 0.06f, 0.05f, 0.04f];

    /// <summary>
    /// Takes an output folder, a render scale and a comma-separated list of car ids, all optional.
    /// A car with three levels gives 2 views x 11 shares x 3 levels = 66 pictures.
    /// </summary>
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : "car-detail";
        var scale = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 0.5f;
        var ids = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : Enumerable.Range(0, CarCatalogue.Count).ToArray();
        Directory.CreateDirectory(folder);
        var host = BenchWindow.Open();
        if (host == null)
            return 1;
        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            Screen.RenderScale = scale;
            foreach (var id in ids)
            {
                // Both are filled in by the scene callback, so they may be read only after
                // LoadScene below.
                SceneObject car = null!;
                Camera camera = null!;
                SceneManager.Register("Detail " + id, _ =>
                {
                    camera = Studio();
                    var parts = CarBuilder.BuildParts(CarCatalogue.Kind(id), CarCatalogue.Get(id).DefaultPaint, "Racer");
                    car = parts.Root;
                    car.SetActive(true);
                });
                SceneManager.LoadScene("Detail " + id);
                host.Run(3);
                var group = car.GetComponent<LodGroup>()!;
                var built = group.Levels;
                // The distance is measured from the group's own reference point, moved into world
                // space, and not from the car's origin.
                var centre = Vector3.Transform(group.LocalReferencePoint, car.Transform.LocalToWorld);
                // Degrees times PI/360 is half the field of view in radians: 60 degrees gives tan
                // 30, about 0.577.
                var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
                foreach (var (view, direction) in new[] { ("rear", new Vector3(0f, 0.28f, -1f)), ("side", new Vector3(0.8f, 0.3f, 0.55f)) })
                {
                    foreach (var share in Shares)
                    {
                        // At distance d the view is 2 x d x tan high, so an object of this size
                        // fills size / (2 x d x tan) of it; this solves for d. With size 4 and tan
                        // 0.5, a share of 0.4 gives 10 units and 0.04 gives 100.
                        var distance = group.Size * 0.5f / tan / share;
                        camera.Transform.Position = centre + Vector3.Normalize(direction) * distance;
                        camera.Transform.LookAt(centre);
                        for (var level = 0; level < built.Length; level++)
                        {
                            // Levels before the held one get a threshold no share can reach, and
                            // the held one and those after it get zero, which makes the held one
                            // the first that qualifies. With three levels and level 1 held, the
                            // thresholds are infinity, 0, 0. The renderers come from the saved
                            // array, so repeated swaps lose nothing.
                            group.SetLevels(built.Select((l, i) => new LodLevel(i < level ? float.PositiveInfinity : 0f, l.Renderers)).ToArray());
                            host.Run(40);
                            // The request comes before the step that draws the frame to be saved.
                            // Invariant formatting keeps a point in the share on any system, as in
                            // "0 rear 0.40 1.png".
                            host.RequestScreenshot(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{id} {view} {share:F2} {level}.png")));
                            host.Step();
                        }
                    }
                }

                // The last pass left all but the plainest level at infinity, so the built
                // thresholds are put back.
                group.SetLevels(built);
            }
        }

        // The render scale is static and would outlast the window.
        Screen.Reset();
        Application.Reset();
        return 0;
    }

    /// <summary>
    /// Called from the scene callback, so that its objects are made as part of the scene being
    /// loaded.
    /// </summary>
    private static Camera Studio()
    {
        var s = RenderSettings.Current;
        s.Skybox = MaterialLibrary.Sky(new Color(0.45f, 0.6f, 0.85f), new Color(0.95f, 0.8f, 0.65f), new Color(0.3f, 0.3f, 0.3f), 0.04f);
        s.Fog = false;
        s.AmbientSkyColor = new Color(0.45f, 0.52f, 0.62f);
        s.AmbientEquatorColor = new Color(0.42f, 0.38f, 0.34f);
        s.AmbientGroundColor = new Color(0.2f, 0.19f, 0.17f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.9f, 0.75f);
        sun.Intensity = 1.1f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowResolution = ShadowResolution.Low;
        sun.Transform.LocalRotation = GameMath.Euler(new Vector3(30f, 120f, 0f));

        var road = new SceneObject("Road");
        road.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(40f, 400f, 4, 40);
        road.AddComponent<MeshRenderer>().SharedMaterial = MaterialLibrary.Lit("Asphalt", Palette.Asphalt, 0.1f, 0.2f);
        var verge = new SceneObject("Verge");
        verge.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(600f, 600f, 6, 6);
        verge.AddComponent<MeshRenderer>().SharedMaterial = MaterialLibrary.Lit("Grass", Palette.Grass, 0f, 0.1f);
        // Two centimetres below the road, since two planes at the same height would flicker
        // through each other where they overlap.
        verge.Transform.Position = new Vector3(0f, -0.02f, 0f);

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Run reads this value back to compute its distances, so changing it moves the camera but
        // keeps the shares true.
        camera.FieldOfView = Korvessa.Content.Tracks.RaceRig.ChaseFieldOfView;
        camera.FarClip = 1000f;
        return camera;
    }
}
