using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The garage's car selection: shows one car at a time on the turntable spot with its price and lock,
/// buys the car on show with scores, and starts the chosen track with an owned car.
/// </summary>
public sealed class CarSelect : Behaviour
{
    public Transform? spawnPoint;
    public SceneObject[] cars = Array.Empty<SceneObject>();
    public int[] carPrices = Array.Empty<int>();
    public SceneObject? lockIcon;
    public SceneObject? buyButton;
    public SceneObject? Price;
    public SceneObject? purchaseUI;
    public Text? noEnoughScores;
    public Text? TotalScores;

    /// <summary>The car on show; follows "CarID".</summary>
    public int ID;

    public Text? carPriceText;
    public LevelSelect? levelSelect;
    public SceneObject? Loading;

    /// <summary>The car on show, or null before the first one is created.</summary>
    public SceneObject? CurrentCar { get; private set; }

    protected override void OnStart()
    {
        ID = ProfileStore.Current.GetInt("CarID");
        SetText(TotalScores, " " + ProfileStore.Current.GetInt("TotalScores"));
        ShowCar();
    }

    public void NextCar()
    {
        if (ID < cars.Length - 1)
            ID++;
        Browse();
    }

    public void PrevCar()
    {
        if (ID > 0)
            ID--;
        Browse();
    }

    private void Browse()
    {
        ProfileStore.Current.SetInt("CarID", ID);
        ID = ProfileStore.Current.GetInt("CarID");
        ShowCar();
    }

    /// <summary>The buy button: opens the confirmation panel.</summary>
    public void Buy_CurrentCar() => purchaseUI?.SetActive(true);

    /// <summary>The confirmation panel's buy button.</summary>
    public void BuyCar()
    {
        if (!HasCar(ID))
            return;
        var store = ProfileStore.Current;
        var price = carPrices[ID];
        var scores = store.GetInt("TotalScores");
        if (scores < price)
        {
            SetText(noEnoughScores, "Not enough coins");
            return;
        }

        store.SetInt("Car" + ID, 3);
        store.SetInt("TotalScores", scores - price);
        lockIcon?.SetActive(false);
        buyButton?.SetActive(false);
        Price?.SetActive(false);
        purchaseUI?.SetActive(false);
        SetText(TotalScores, " " + store.GetInt("TotalScores"));
    }

    /// <summary>The race button: loads the chosen track without blocking, but only with an owned car.</summary>
    public void SelectCar()
    {
        var store = ProfileStore.Current;
        if (store.GetInt("Car" + ID) != 3)
            return;
        var level = store.GetInt("LevelID");
        var names = levelSelect?.levelNames;
        if (names == null || (uint)level >= (uint)names.Length || !SceneManager.IsRegistered(names[level]))
        {
            Log.Warning("Car selection: no track scene to load for track " + level + ".");
            return;
        }

        store.SetInt("CarID", ID);
        Loading?.SetActive(true);
        SceneManager.LoadSceneAsync(names[level]);
    }

    private void ShowCar()
    {
        var shown = SceneObject.FindWithTag("Player");
        if (shown != null)
        {
            // Hidden now so it neither draws beside the new car this frame nor is found as the car on show.
            shown.SetActive(false);
            SceneObject.Destroy(shown);
        }

        CurrentCar = null;
        if (!HasCar(ID))
        {
            Log.Warning("Car selection: no car " + ID + " in the list of " + cars.Length + ".");
            return;
        }

        CurrentCar = spawnPoint != null
            ? SceneObject.Instantiate(cars[ID], spawnPoint.Position, spawnPoint.Rotation)
            : SceneObject.Instantiate(cars[ID]);

        var locked = ProfileStore.Current.GetInt("Car" + ID) != 3;
        lockIcon?.SetActive(locked);
        buyButton?.SetActive(locked);
        Price?.SetActive(locked);
        SetText(carPriceText, (ID < carPrices.Length ? carPrices[ID] : 0) + " $");
    }

    private bool HasCar(int id) => (uint)id < (uint)cars.Length && id < carPrices.Length && cars[id] != null;

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
