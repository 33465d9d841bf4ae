/*
 * Loads the canyon and city race scenes headless and checks their moving scenery after a few
 * frames. The constructor resets the engine, gives it an in-memory profile and registers the
 * scenes, and Dispose resets it again. xUnit makes a new instance for each test, so each starts
 * from that clean state and loads its own scene.
 */
using System.Numerics;
using Korvessa.Content.Tracks;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Tracks;

/// <summary>Scenery that moves in the race scenes: the canyon's wind pump wheel and the city's neon.</summary>
public sealed class SceneryMotionTests : IDisposable
{
    public SceneryMotionTests()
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

    [Fact]
    public void The_wind_pump_wheel_turns_about_its_hub_on_top_of_its_tower()
    {
        SceneManager.LoadScene(RaceTrack3.SceneName);
        var host = new HeadlessHost();
        host.Run(2);
        var wheel = SceneObject.Find("Wind_Pump_Spinner");
        Assert.NotNull(wheel);
        // These bounds are in the mesh's own space but are compared below with the hub's world
        // position, so the tower's vertices must already be in world coordinates.
        var tower = SceneObject.Find("Wind_Pump")!.GetComponent<Korvessa.Engine.Rendering.MeshFilter>()!.SharedMesh!.Bounds;
        var hub = wheel.Transform.Position;
        var before = wheel.Transform.Rotation;
        host.Run(30);
        // Exact equality: a wheel turning about any point but its own origin would shift its
        // position.
        Assert.Equal(hub, wheel.Transform.Position);
        // The dot product of two rotations is the cosine of half the angle between them, so below
        // 0.999 means a turn of more than about 5 degrees. The absolute value is needed because q
        // and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(before, wheel.Transform.Rotation)) < 0.999f, "the wheel stood still");
        // The hub sits over the tower, near its top.
        Assert.InRange(hub.Y, tower.Max.Y - 3f, tower.Max.Y + 1f);
        Assert.InRange(Vector2.Distance(new Vector2(hub.X, hub.Z), new Vector2(tower.Center.X, tower.Center.Z)), 0f, 3f);
    }

    [Fact]
    public void Every_neon_sign_of_the_city_flashes_in_its_own_colour_and_nothing_else_does()
    {
        SceneManager.LoadScene(RaceTrack2.SceneName);
        new HeadlessHost().Run(2);
        var flashers = SceneObject.FindAll<NeonFlasher>();
        Assert.NotEmpty(flashers);
        Assert.All(flashers, f => Assert.StartsWith(CityBlockBuilder.NeonPrefix, f.SceneObject.Name));
        // Several signs may share a colour, so distinct colours are counted rather than signs.
        Assert.Equal(CityBlockBuilder.NeonColors.Length, flashers.Select(f => f.color).Distinct().Count());
        Assert.Contains(flashers.Select(f => f.color), c => CityBlockBuilder.NeonColors.Contains(c));
    }
}
