/*
 * Drives a CarSelect component through its public methods and checks the profile, the UI objects
 * and the cars left in the scene. The constructor builds a garage with three priced car templates
 * and a profile holding 1400 coins and an owned car 0. Tests that need another profile write it
 * before the first Host.Step, when the component first shows a car. CreatedProbe sits on each
 * template and notes each instance, so a test can count creations as well as the cars that remain.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Menu;

public sealed class CarSelectTests : GameFixture
{
    /// <summary>
    /// The index is the car number, and the constructor also makes one template per entry.
    /// </summary>
    private static readonly int[] Prices = { 0, 1500, 3000 };

    private readonly CarSelect select;
    private readonly SceneObject lockIcon = new("Lock"), buyButton = new("Buy"), price = new("Price"), purchase = new("Purchase"), loading = new("Loading");
    private readonly List<SceneObject> created = CreatedProbe.Created;

    public CarSelectTests()
    {
        SceneManager.Register("Garage", scene => { });
        SceneManager.LoadScene("Garage");
        var spawn = new SceneObject("Spawn");
        spawn.Transform.Position = new Vector3(1f, 2f, 3f);

        select = new SceneObject("Car Select").AddComponent<CarSelect>();
        select.spawnPoint = spawn.Transform;
        select.cars = Prices.Select((_, i) =>
        {
            // CarsOnShow searches by this tag. The templates themselves must stay out of that
            // search: the first test expects a single hit while three templates exist.
            var car = new SceneObject("Car " + i) { Tag = "Player" };
            car.AddComponent<CreatedProbe>();
            return car.MakeTemplate();
        }).ToArray();
        select.carPrices = Prices;
        select.lockIcon = lockIcon;
        select.buyButton = buyButton;
        select.Price = price;
        select.purchaseUI = purchase;
        select.noEnoughScores = NewText("Refusal");
        select.TotalScores = NewText("Scores");
        select.carPriceText = NewText("Car Price");
        select.Loading = loading;
        select.levelSelect = new SceneObject("Levels").AddComponent<LevelSelect>();
        select.levelSelect.levelNames = new[] { "Track A", "Track B" };
        purchase.SetActive(false);
        loading.SetActive(false);

        // The value a purchase is expected to write too, so car 0 starts out owned.
        Store.SetInt("Car0", 3);
        Store.SetInt("TotalScores", 1400);
        // Comes last, so that nothing recorded while the templates were built enters the counts.
        created.Clear();
    }

    private static ProfileStore Store => ProfileStore.Current;

    private static Text NewText(string name) => new SceneObject(name).AddComponent<Text>();

    private SceneObject[] CarsOnShow() => SceneObject.FindAllWithTag("Player");

    [Fact]
    public void FirstLaunchShowsCarZeroUnlockedOnTheSpot()
    {
        Host.Step();

        var car = Assert.Single(CarsOnShow());
        Assert.Equal("Car 0", car.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), car.Transform.Position);
        Assert.Equal(" 1400", select.TotalScores!.Value);
        Assert.Equal("0 $", select.carPriceText!.Value);
        Assert.False(lockIcon.ActiveSelf || buyButton.ActiveSelf || price.ActiveSelf);
    }

    [Fact]
    public void BrowsingStopsAtBothEndsAndRecreatesTheCarThere()
    {
        Host.Step();
        select.PrevCar();
        Host.Step();
        Assert.Equal(0, select.ID);
        Assert.Equal(2, created.Count);

        select.NextCar();
        select.NextCar();
        Host.Step();
        Assert.Equal(2, select.ID);
        Assert.Equal(2, Store.GetInt("CarID"));
        Assert.Equal("3000 $", select.carPriceText!.Value);
        Assert.True(lockIcon.ActiveSelf && buyButton.ActiveSelf && price.ActiveSelf);

        select.NextCar();
        Host.Step();
        Assert.Equal(2, select.ID);
        // One car from the first step, one from PrevCar at index 0, two from the presses that
        // reach car 2 and one from NextCar at the end: 1 + 1 + 2 + 1 = 5. A press at an end keeps
        // the ID but still replaces the car.
        Assert.Equal(5, created.Count);
        // Two presses in one frame still leave one car on show.
        Assert.Equal("Car 2", Assert.Single(CarsOnShow()).Name);

        select.PrevCar();
        Host.Step();
        Assert.Equal(1, Store.GetInt("CarID"));
        Assert.Equal("Car 1", Assert.Single(CarsOnShow()).Name);
    }

    /// <summary>
    /// The two rows sit on either side of car 1's price of 1500. With 1500 coins the purchase
    /// leaves 0 and closes the panel; with 1499 nothing is deducted and the panel stays open with
    /// the refusal.
    /// </summary>
    [Theory]
    [InlineData(1500, true, 0)]
    [InlineData(1499, false, 1499)]
    public void BuyingACarNeedsItsFullPrice(int scores, bool bought, int left)
    {
        Store.SetInt("TotalScores", scores);
        Host.Step();
        select.NextCar();
        // This only opens the purchase panel; the coins are compared and taken in BuyCar.
        select.Buy_CurrentCar();
        Assert.True(purchase.ActiveSelf);

        select.BuyCar();

        Assert.Equal(left, Store.GetInt("TotalScores"));
        Assert.Equal(bought ? 3 : 0, Store.GetInt("Car1"));
        Assert.Equal(!bought, purchase.ActiveSelf);
        Assert.Equal(!bought, lockIcon.ActiveSelf);
        Assert.Equal(!bought, buyButton.ActiveSelf);
        Assert.Equal(!bought, price.ActiveSelf);
        Assert.Equal(bought ? "" : "Not enough coins", select.noEnoughScores!.Value);
        Assert.Equal(" " + left, select.TotalScores!.Value);
    }

    [Fact]
    public void TheRaceButtonLoadsTheChosenTrackWithoutBlockingButOnlyForAnOwnedCar()
    {
        SceneManager.Register("Track B", Steps);
        // Index 1 picks "Track B" from levelNames.
        Store.SetInt("LevelID", 1);
        Host.Step();

        // Car 1 has no stored ownership, so SelectCar must neither show the loading object nor
        // start a load.
        select.NextCar();
        select.SelectCar();
        Host.Step();
        Assert.False(loading.ActiveSelf);
        Assert.Equal("Garage", SceneManager.ActiveSceneName);

        select.PrevCar();
        select.SelectCar();
        Assert.True(loading.ActiveSelf);
        Assert.Equal(0, Store.GetInt("CarID"));
        Host.Step();
        // The garage keeps running while the track builds.
        Assert.Equal("Garage", SceneManager.ActiveSceneName);
        Host.Step();
        Assert.Equal("Track B", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Builds the track in two parts and yields the fraction done after each, which gives the
    /// loader a point to hand the frame back to the garage.
    /// </summary>
    private static IEnumerable<float> Steps(Scene scene)
    {
        new SceneObject("Half");
        yield return 0.5f;
        new SceneObject("Rest");
        yield return 1f;
    }

    [Fact]
    public void ALockedCarBrowsedLastIsShownLockedOnReturnAndCannotRace()
    {
        // Registered so that a load started by mistake could finish and show up as a changed scene
        // name.
        SceneManager.Register("Track A", scene => { });
        Store.SetInt("CarID", 2);
        Host.Step();

        Assert.Equal("Car 2", Assert.Single(CarsOnShow()).Name);
        Assert.True(lockIcon.ActiveSelf);
        select.SelectCar();
        Host.Run(2);
        Assert.Equal("Garage", SceneManager.ActiveSceneName);
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void AStoredCarBeyondTheListShowsNoCarAndDoesNotThrow()
    {
        // Only indices 0 to 2 exist. BuyCar must cope with the missing car as well and leave the
        // 1400 coins alone.
        Store.SetInt("CarID", 9);
        Host.Step();
        Assert.Empty(CarsOnShow());
        select.BuyCar();
        Assert.Equal(1400, Store.GetInt("TotalScores"));
    }

    private sealed class CreatedProbe : Behaviour
    {
        // The tests run one at a time; each test starts with an empty list.
        public static readonly List<SceneObject> Created = new();

        protected override void OnCreated() => Created.Add(SceneObject);
    }
}
