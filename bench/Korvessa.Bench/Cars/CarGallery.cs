/*
 * Takes a fixed set of pictures of each car in the catalogue, or of one chosen car, and prints
 * triangle counts as it goes. For each car Run loads a scene built by BuildStudio, then alternates
 * Dress, which changes the car's options, with Shoot, which places the camera and saves a frame.
 * The order matters, because options, field of view and lighting carry over from one picture to
 * the next until something sets them again. The night picture therefore comes last, and the next
 * car's scene starts from daylight. Without a filter, Lineup adds one picture of the whole
 * catalogue.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;

namespace Korvessa.Bench.Cars;

/// <summary>
/// Every car on a plain studio floor in a window: three-quarter views front and rear, stock and in
/// two full customizations, and a night shot of the neon; prints each car's triangle counts.
/// </summary>
internal static class CarGallery
{
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : "car-gallery";
        var only = args.Length > 1 ? args[1] : null;
        Directory.CreateDirectory(folder);
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            foreach (var car in CarCatalogue.All)
            {
                var name = car.TemplateName;
                // The filter matches either the exact template name or the id written as digits,
                // so "2" picks the car whose id is 2.
                if (only != null && only != name && only != car.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    continue;
                var model = CarCatalogue.Kind(car.Id).Model;
                Console.WriteLine($"{car.Id} {name}: {model.TriangleCount} triangles stock, {model.MaxTriangleCount} at most (body {model.Body.TriangleCount}, " +
                    $"tyre {model.WheelRight.TriangleCount}, rims {string.Join("/", Array.ConvertAll(model.Rims, r => r.Right.TriangleCount))}, steering {model.SteeringWheel.TriangleCount})");
                // The scene callback assigns both, and the calls after LoadScene depend on that.
                Studio studio = null!;
                CarCustomParts custom = null!;
                SceneManager.Register("Gallery " + name, _ =>
                {
                    studio = BuildStudio(day: true);
                    var parts = CarBuilder.BuildParts(CarCatalogue.Kind(car.Id), car.DefaultPaint, "Player");
                    parts.Root.SetActive(true);
                    custom = parts.Custom;
                });
                SceneManager.LoadScene("Gallery " + name);
                Shoot(host, studio, folder, name + "-front", new Vector3(4.4f, 2.5f, 5.4f));
                Shoot(host, studio, folder, name + "-rear", new Vector3(-4.6f, 2.6f, -5.2f));
                // The fixed indices in this sequence need a model with at least six paints and two
                // neons.
                Dress(custom, 1, model.Paints[1], 0.06f);
                Shoot(host, studio, folder, name + "-custom1", new Vector3(4.6f, 2.4f, -4.6f));
                Dress(custom, 2, model.Paints[5], -0.04f);
                Shoot(host, studio, folder, name + "-custom2", new Vector3(-4.6f, 2.4f, 4.6f));
                // Returns to the first option of each group and level ride height, undoing the
                // lowered body of the previous picture; the dashboard and neon pictures both show
                // this state.
                Dress(custom, 0, model.Paints[4], 0f);
                // From the dashboard camera: the wheel, the dials and the road over the dash.
                studio.Camera.GetComponent<Camera>()!.FieldOfView = 55f;
                // The model's own point is used directly as a world position, which holds only
                // while the car stands unturned at the origin.
                studio.Camera.Transform.Position = model.DashboardCamera;
                // The target has the same height and sideways position as the eye, so the view
                // runs level along +Z, the way the car faces.
                studio.Camera.Transform.LookAt(model.DashboardCamera + new Vector3(0f, 0f, 10f));
                host.Run(3);
                host.RequestScreenshot(Path.Combine(folder, name + "-dash.png"));
                host.Step();
                // Shoot leaves the field of view alone, so the studio's 45 degrees must be
                // restored before the next picture.
                studio.Camera.GetComponent<Camera>()!.FieldOfView = 45f;
                custom.SetNeon(model.Neons[1]);
                // Nothing here turns night back into day within a scene, so daylight pictures have
                // to be taken before this.
                studio.Night();
                Shoot(host, studio, folder, name + "-neon", new Vector3(4.0f, 1.4f, 4.8f));
            }

            // The group picture covers the whole catalogue, so it is left out when a single car
            // was asked for.
            if (only == null)
                Lineup(host, folder);
        }

        Screen.Reset();
        Application.Reset();
        return 0;
    }

    /// <summary>All six side by side in garage order, seen from the side, for comparing their outlines.</summary>
    private static void Lineup(WindowHost host, string folder)
    {
        Studio studio = null!;
        SceneManager.Register("Gallery lineup", _ =>
        {
            studio = BuildStudio(day: true);
            for (var id = 0; id < CarCatalogue.Count; id++)
            {
                var car = CarCatalogue.Get(id);
                var parts = CarBuilder.BuildParts(CarCatalogue.Kind(id), car.DefaultPaint, "Untagged");
                // Spaces the cars 5.6 units apart along Z, nose to tail. Id 0 lands at 14 and id 5
                // at -14, so 2.5 centres exactly six cars on the camera's target; another count
                // needs another middle value.
                parts.Root.Transform.Position = new Vector3(0f, 0f, (2.5f - id) * 5.6f);
                parts.Root.SetActive(true);
            }
        });
        SceneManager.LoadScene("Gallery lineup");
        studio.Camera.GetComponent<Camera>()!.FieldOfView = 40f;
        studio.Camera.Transform.Position = new Vector3(-30f, 6f, 0f);
        studio.Camera.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        host.Run(3);
        host.RequestScreenshot(Path.Combine(folder, "lineup.png"));
        host.Step();
    }

    /// <summary>Every group set to one option, with a paint and a ride height.</summary>
    private static void Dress(CarCustomParts custom, int option, Color paint, float rideHeight)
    {
        // The same index goes to all four groups, so it must exist in each of them; callers pass 0
        // to 2. Neon is not touched here and is set separately for the night picture.
        custom.ShowRim(option);
        custom.ShowRoof(option);
        custom.ShowSpoiler(option);
        custom.ShowItem(option);
        custom.SetPaint(paint);
        custom.SetRideHeight(rideHeight);
    }

    /// <summary>
    /// Aims from the given eye at a point 0.6 above the origin, runs three frames so the new view
    /// and options take hold, then requests the picture and steps once more to draw it.
    /// </summary>
    private static void Shoot(WindowHost host, Studio studio, string folder, string name, Vector3 eye)
    {
        studio.Camera.Transform.Position = eye;
        studio.Camera.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
        host.Run(3);
        host.RequestScreenshot(Path.Combine(folder, name + ".png"));
        host.Step();
    }

    /// <summary>
    /// Keeps hold of the objects that pictures change after the scene is built: the camera to move
    /// and the sun to dim.
    /// </summary>
    private sealed class Studio
    {
        public required SceneObject Camera { get; init; }

        public required Light Sun { get; init; }

        /// <summary>
        /// Darkens the loaded scene in place by replacing the sun's intensity, the three ambient
        /// colours and the sky; the sun's colour, direction and shadows stay as they were.
        /// </summary>
        public void Night()
        {
            Sun.Intensity = 0.05f;
            var s = RenderSettings.Current;
            s.AmbientSkyColor = new Color(0.03f, 0.04f, 0.07f);
            s.AmbientEquatorColor = new Color(0.02f, 0.02f, 0.03f);
            s.AmbientGroundColor = new Color(0.01f, 0.01f, 0.01f);
            s.Skybox = MaterialLibrary.Sky(new Color(0.01f, 0.01f, 0.03f), new Color(0.04f, 0.05f, 0.09f), new Color(0.02f, 0.02f, 0.02f), 0f);
        }
    }

    /// <summary>
    /// Must run inside a scene callback. The flag picks only the sun's intensity, 1.1 or 0.05; sky
    /// and ambient colours are the daytime ones either way, and Night replaces them.
    /// </summary>
    private static Studio BuildStudio(bool day)
    {
        var s = RenderSettings.Current;
        s.Skybox = MaterialLibrary.Sky(new Color(0.35f, 0.55f, 0.85f), new Color(0.85f, 0.88f, 0.9f), new Color(0.3f, 0.3f, 0.3f), 0.04f);
        s.Fog = false;
        s.AmbientSkyColor = new Color(0.45f, 0.52f, 0.62f);
        s.AmbientEquatorColor = new Color(0.38f, 0.38f, 0.36f);
        s.AmbientGroundColor = new Color(0.2f, 0.19f, 0.17f);
        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.94f, 0.84f);
        sun.Intensity = day ? 1.1f : 0.05f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowResolution = ShadowResolution.High;
        sunObject.Transform.LocalRotation = GameMath.Euler(new Vector3(42f, 150f, 0f));

        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(60f, 60f, 6, 6);
        floor.AddComponent<MeshRenderer>().SharedMaterial = MaterialLibrary.Lit("Floor", Palette.Asphalt, 0.35f, 0.2f);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.FarClip = 300f;
        return new Studio { Camera = cameraObject, Sun = sun };
    }
}
