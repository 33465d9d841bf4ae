/*
 * Checks that a car spawned in a scene whose name contains "Garage", matched by case, becomes a
 * motionless display model. Each case registers and loads a scene under the given name, builds a
 * car template there, instantiates a copy and steps one frame before reading the copy's
 * components.
 */
using Korvessa.Engine;

namespace Korvessa.Game.Tests.Menu;

public sealed class GarageSettingsTests : GameFixture
{
    [Theory]
    [InlineData("Garage", true)]
    [InlineData("Night Garage 2", true)]
    [InlineData("garage", false)]
    [InlineData("Race_Track_1", false)]
    public void ACarCreatedInTheGarageIsAStillShowroomModel(string sceneName, bool still)
    {
        // With smoke enabled in the profile, the wheel effects come out on in an ordinary scene,
        // so finding them off in a garage is down to the scene name.
        Engine.Storage.ProfileStore.Current.SetInt("Wheel Smoke", 1);
        SceneObject? template = null;
        SceneManager.Register(sceneName, scene =>
        {
            var car = new TestCar();
            car.Root.AddComponent<Car_Position>();
            car.Root.AddComponent<Car_AI>();
            car.Root.AddComponent<Random_Car_Speed>();
            car.Root.AddComponent<Garage_Settings>();
            template = car.Root.MakeTemplate();
        });
        SceneManager.LoadScene(sceneName);

        var copy = SceneObject.Instantiate(template!);
        Host.Step();

        var controller = copy.GetComponent<EasyCarController>()!;
        Assert.Equal(still, controller.Clutch);
        Assert.Equal(!still, controller.enableWheelEffects);
        Assert.Equal(!still, copy.GetComponent<EasyCarAudio>()!.Enabled);
        Assert.Equal(!still, copy.GetComponent<Car_Position>()!.Enabled);
        Assert.Equal(!still, copy.GetComponent<Car_AI>()!.Enabled);
        Assert.Equal(!still, copy.GetComponent<Random_Car_Speed>()!.Enabled);
    }
}
