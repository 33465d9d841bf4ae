/*
 * Puts one car of each catalogue entry into a scene registered under a track's name, runs three
 * frames and compares each car's rain spray with its wheel effects flag. The constructor silences
 * the log and installs an in-memory profile, and Dispose resets the engine, so the two cases do
 * not see each other's scene or settings. The scene callback fills the list of cars, so the list
 * is only usable after LoadScene.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa.Content.Tests.Cars;

/// <summary>Every car carries its rain spray switched off; the rain track turns it on and the wheel smoke off.</summary>
public sealed class CarRainTests : IDisposable
{
    public CarRainTests()
    {
        Log.PrintToConsole = false;
        Application.Reset();
        ProfileStore.Current = ProfileStore.InMemory();
    }

    public void Dispose()
    {
        Application.Reset();
        Log.PrintToConsole = true;
    }

    [Theory]
    [InlineData("Race_Track_2", true)]
    [InlineData("Race_Track_1", false)]
    public void The_spray_shows_on_every_car_only_on_the_rain_track(string scene, bool wet)
    {
        var host = new HeadlessHost(1f / 60f);
        var cars = new List<SceneObject>();
        SceneManager.Register(scene, _ =>
        {
            for (var i = 0; i < CarCatalogue.Count; i++)
            {
                var template = CarCatalogue.CreateTemplate(i, Color.White, i == 0 ? "Player" : "Racer");
                cars.Add(SceneObject.Instantiate(template, new Vector3(i * 5f, 1f, 0f), Quaternion.Identity));
            }
        });
        SceneManager.LoadScene(scene);
        // The flag is set by hand before the first frame, so a false read afterwards must come
        // from code that ran during the three frames.
        foreach (var car in cars)
            car.GetComponent<EasyCarController>()!.enableWheelEffects = true;
        host.Run(3);

        foreach (var car in cars)
        {
            Assert.Equal(wet, car.Transform.Find("Rain_Spray")!.SceneObject.ActiveSelf);
            Assert.Equal(!wet, car.GetComponent<EasyCarController>()!.enableWheelEffects);
        }
    }
}
