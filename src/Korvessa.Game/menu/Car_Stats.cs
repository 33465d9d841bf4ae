using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The car panel's details for the car on show: its name and kind, bars for top speed, acceleration
/// and handling worked out from each car's tuning, and the race button, which only an owned car can press.
/// </summary>
public sealed class Car_Stats : Behaviour
{
    public CarSelect? carSelect;
    public string[] carNames = Array.Empty<string>();
    public string[] carKinds = Array.Empty<string>();
    public Text? nameText;
    public Text? kindText;

    /// <summary>Filled images for top speed, acceleration and handling, in that order.</summary>
    public Image?[] bars = Array.Empty<Image?>();

    /// <summary>Shows the top speed in mph.</summary>
    public Text? topSpeedText;

    public Button? raceButton;

    /// <summary>The purchase question's line naming the car and its price.</summary>
    public Text? purchaseText;

    /// <summary>Shown while the car on show is owned (an "owned" badge).</summary>
    public SceneObject? ownedBadge;

    private float[,] barLengths = new float[0, 3];
    private CarFigures[] figures = Array.Empty<CarFigures>();
    private string[] ownedKeys = Array.Empty<string>();
    private int shownId = -1;
    private bool shownOwned;

    /// <summary>The figures of each car of the list, worked out at start.</summary>
    public IReadOnlyList<CarFigures> Figures => figures;

    protected override void OnStart()
    {
        var cars = carSelect?.cars ?? Array.Empty<SceneObject>();
        figures = new CarFigures[cars.Length];
        ownedKeys = new string[cars.Length];
        for (var i = 0; i < cars.Length; i++)
        {
            figures[i] = cars[i] != null ? CarFigures.Of(cars[i]) : default;
            ownedKeys[i] = "Car" + i;
        }

        barLengths = CarFigures.Bars(figures);
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (carSelect == null)
            return;
        var id = carSelect.ID;
        var owned = (uint)id < (uint)ownedKeys.Length && ProfileStore.Current.GetInt(ownedKeys[id]) == 3;
        if (id == shownId && owned == shownOwned)
            return;
        shownId = id;
        shownOwned = owned;

        if (raceButton != null)
            raceButton.Interactable = owned;
        ownedBadge?.SetActive(owned);
        if ((uint)id >= (uint)figures.Length)
            return;
        if (nameText != null)
            nameText.Value = id < carNames.Length ? carNames[id] : "";
        if (kindText != null)
            kindText.Value = id < carKinds.Length ? carKinds[id] : "";
        for (var k = 0; k < bars.Length && k < 3; k++)
        {
            if (bars[k] != null)
                bars[k]!.FillAmount = barLengths[id, k];
        }

        if (topSpeedText != null)
        {
            // The same unit and scale the race's speed readout uses, so the garage's figure is the one the player will see.
            Span<char> chars = stackalloc char[24];
            var mph = ProfileStore.Current.GetInt("SpeedUnit") == 1;
            topSpeedText.Value = RPM.SpeedText(figures[id].TopSpeed, RPM.DefaultSpeedMultiplier, mph, chars).ToString();
        }
        if (purchaseText != null && id < carNames.Length && id < carSelect.carPrices.Length)
            purchaseText.Value = "The " + carNames[id] + " for " + carSelect.carPrices[id] + " coins, yours for good.";
    }
}
