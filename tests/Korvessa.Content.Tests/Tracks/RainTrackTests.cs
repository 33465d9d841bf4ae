using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>The rain track's weather in its race scene: the field in the wet, rain round the camera, the road's mirror images.</summary>
public sealed class RainTrackTests : IDisposable
{
    public RainTrackTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
        GameScenes.RegisterAll(new LaunchOptions { Race = true });
    }

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    [Theory]
    [InlineData(RaceTrack2.SceneName, true)]
    [InlineData(RaceTrack1.SceneName, false)]
    public void Every_car_of_the_field_is_in_the_wet_only_on_the_rain_track_and_the_player_has_rain_round_the_camera(string scene, bool wet)
    {
        SceneManager.LoadScene(scene);
        new HeadlessHost().Run(5);
        var cars = SceneObject.FindAll<EasyCarController>().ToList();
        Assert.Equal(8, cars.Count);
        foreach (var car in cars)
        {
            var effect = car.GetComponent<Rain_Effect>();
            Assert.NotNull(effect);
            Assert.Equal(wet, effect.rainEffect!.ActiveSelf);
            if (wet)
                Assert.False(car.enableWheelEffects, $"{car.SceneObject.Name} still throws smoke in the wet");
        }

        var player = SceneObject.FindWithTag("Player")!.GetComponent<EasyCarController>()!;
        Assert.Equal(wet, player.rainParticle is { ActiveSelf: true });
        Assert.Equal(wet, SceneManager.ActiveScene.FindByName("Wet Road", includeInactive: true) != null);

        // The rain track is also the night track: its road is drawn for the minimap, on the layer only the minimap sees.
        var nightMap = SceneManager.ActiveScene.FindByName("Night Map", includeInactive: true);
        Assert.Equal(wet, nightMap != null);
        if (nightMap != null)
            Assert.All(nightMap.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.Equal(Layers.Minimap, r.SceneObject.Layer));
    }

    [Fact]
    public void Lightning_lights_the_haze_and_sky_light_only_while_it_flashes()
    {
        SceneManager.LoadScene(RaceTrack2.SceneName);
        var host = new HeadlessHost();
        host.Run(2);
        var settings = RenderSettings.Of(SceneManager.ActiveScene);
        var night = RaceTrack2.Description.Lighting;
        var flash = SceneObject.Find("Thunderstorm")!.GetComponent<Light>()!;
        var flashes = 0;
        var lit = false;
        // Long enough for a few storms (a dark pause is at most twenty seconds).
        for (var frame = 0; frame < 60 * 60 && flashes < 4; frame++)
        {
            host.Step();
            if (flash.Intensity > 0f)
            {
                Assert.NotEqual(night.FogColor, settings.FogColor);
                if (!lit)
                    flashes++;
            }
            else
            {
                Assert.Equal(night.FogColor, settings.FogColor);
                Assert.Equal(night.AmbientSky, settings.AmbientSkyColor);
            }

            lit = flash.Intensity > 0f;
        }

        Assert.True(flashes >= 4, $"{flashes} flashes in a minute");
    }

    [Fact]
    public void The_night_is_dark_blue_and_a_flash_lifts_the_sky_to_a_blue_glow_not_a_brown_or_mauve_one()
    {
        SceneManager.LoadScene(RaceTrack2.SceneName);
        new HeadlessHost().Run(2);
        var night = RaceTrack2.Description.Lighting;
        var storm = SceneObject.Find("Thunderstorm")!;
        var exposure = storm.GetComponent<RainLights>()!.maxSkyExposure;
        var sky = storm.GetComponent<LightningSky>()!;
        var colours = new (string Name, Color Colour)[]
        {
            ("sky top", night.SkyTop), ("sky horizon", night.SkyHorizon), ("sky below", night.SkyGround), ("haze", night.FogColor),
            ("ambient sky", night.AmbientSky), ("ambient equator", night.AmbientEquator), ("ambient ground", night.AmbientGround),
            ("flashed horizon", night.SkyHorizon * exposure), ("flashed haze", sky.flashFog), ("flashed ambient", sky.flashAmbient),
        };
        foreach (var (name, c) in colours)
        {
            // Blue leads and green is never below red: no warm cast that reads as brown or mauve murk.
            Assert.True(c.B > c.R && c.B > c.G && c.G >= c.R, $"the {name} {c} is not a blue");
        }

        foreach (var (name, c) in colours[..7])
            Assert.True(0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B < 0.2f, $"the {name} {c} is too light for a night");
    }

    [Fact]
    public void The_mirror_images_of_the_neon_flash_with_their_signs()
    {
        SceneManager.LoadScene(RaceTrack2.SceneName);
        var host = new HeadlessHost();
        host.Run(2);
        var mirror = SceneManager.ActiveScene.FindByName("Wet Road", includeInactive: false)!.GetComponent<NeonMirror>()!;
        Assert.Equal(CityBlockBuilder.NeonColors.Length, mirror.neonMaterials.Count);
        var seen = new HashSet<Color>[CityBlockBuilder.NeonColors.Length];
        for (var frame = 0; frame < 200; frame++)
        {
            host.Step();
            for (var c = 0; c < seen.Length; c++)
            {
                var sign = SceneObject.FindAll<NeonFlasher>().First(f => f.color == CityBlockBuilder.NeonColors[c]).mat!;
                var image = mirror.mirror!.GetColor("_Neon" + c);
                Assert.Equal(sign.GetColor(Material.EmissionColorId), image);
                (seen[c] ??= new HashSet<Color>()).Add(image);
            }
        }

        // Over three seconds every sign has stepped at least once, and its image with it.
        Assert.All(seen, s => Assert.True(s.Count >= 2));
    }

    [Theory]
    [InlineData(18f, 2.1f, 9f)]
    [InlineData(-17f, 8f, 0.7f)]
    [InlineData(10.9f, 8.3f, 0.45f)]
    [InlineData(-3f, 0.5f, 0.2f)]
    [InlineData(17f, 2.5f, 1f)]
    public void A_mirror_patch_spans_every_place_a_race_camera_over_the_road_sees_its_light_in(float across, float height, float halfWidth)
    {
        const float road = 6.5f;
        var (lo, hi) = WetRoadBuilder.Across(across, height, halfWidth, road);
        for (var c = -road; c <= road; c += 0.5f)
        {
            for (var eye = 1f; eye <= 4f; eye += 0.25f)
            {
                // The mirror point on the level line from the eye to the light's foot, by similar triangles.
                var mirror = c + (across - c) * eye / (eye + height);
                Assert.InRange(mirror - halfWidth, lo, hi);
                Assert.InRange(mirror + halfWidth, lo, hi);
            }
        }

        // And it is not the whole street: a low, narrow sign far out never mirrors on the far side of the road.
        if (height < 3f && halfWidth < 2f && MathF.Abs(across) > 15f)
            Assert.True(across > 0 ? lo > -road : hi < road);
    }

    [Fact]
    public void Every_light_by_the_road_gets_a_mirror_patch_lying_on_the_road_and_pavement_before_it()
    {
        var d = RaceTrack2.Description;
        var model = d.BuildModel(d);
        var mesher = new RoadMesher(model.Path, d.HalfWidth);
        var meshes = WetRoadBuilder.Build(model, mesher);
        Assert.NotEmpty(meshes);
        var path = model.Path;
        var mirrored = new HashSet<Vector3>();
        foreach (var mesh in meshes)
        {
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.Vertices[i];
                Assert.True(path.Nearest(v, 20f, out _, out var across, out var height), $"{mesh.Name}: a patch off the road at {v}");
                // Within the barriers, just over the road, kerbs and pavement.
                Assert.InRange(MathF.Abs(across), 0f, mesher.BarrierOffset + 0.1f);
                Assert.InRange(v.Y - height, WetRoadBuilder.Lift - 0.01f, WetRoadBuilder.Lift + 0.07f);
                mirrored.Add(mesh.Normals[i]);
            }
        }

        // Every lamp and sign standing by the road, and nothing else, is mirrored; neon keeps its channel.
        var byRoad = model.Reflectors.Where(r => path.Nearest(r.Center, 40f, out _, out _, out var h) && r.Center.Y - h >= 0.3f).ToList();
        Assert.Contains(byRoad, r => r.Channel >= 0);
        Assert.Contains(byRoad, r => r.Channel < 0);
        Assert.Equal(byRoad.Select(r => r.Center).ToHashSet(), mirrored);
        foreach (var r in byRoad)
        {
            // The shader reads channel (alpha x 8) - 1, and a steady light from alpha 1.
            var channel = (int)MathF.Round(WetRoadBuilder.Coded(r).A * 8f) - 1;
            Assert.Equal(r.Channel, channel <= 3 ? channel : -1);
        }
    }
}
