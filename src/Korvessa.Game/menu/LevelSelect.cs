using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>
/// The garage's track list: locks, prices and the best award of each track, buying a locked track
/// with scores, and choosing an owned one, which moves on to car selection. Also holds the track
/// scene names that car selection loads.
/// </summary>
public sealed class LevelSelect : Behaviour
{
    // UI elements
    public SceneObject? backgroundUI;
    public SceneObject? carSelectUI;
    public SceneObject? purchaseUI;
    public Text? TotalScores;
    public Text? purchaseInfo;

    // Levels info
    public int[] levelPrices = Array.Empty<int>();
    public Text?[] levelPriceText = Array.Empty<Text?>();
    public SceneObject?[] levelLocks = Array.Empty<SceneObject?>();

    // Awards
    public Sprite? goldAward;
    public Sprite? bronzeAward;
    public Sprite? silverAward;
    public Sprite? noneAward;
    public Image?[] awardIcons = Array.Empty<Image?>();

    public string[] levelNames = Array.Empty<string>();

    private int currentSelectedLevel;

    /// <summary>The track last pressed.</summary>
    public int CurrentSelectedLevel => currentSelectedLevel;

    protected override void OnStart()
    {
        var store = ProfileStore.Current;
        SetText(purchaseInfo, "");
        SetText(TotalScores, " " + store.GetInt("TotalScores"));

        for (var i = 0; i < levelPriceText.Length; i++)
        {
            if (i < levelLocks.Length)
                levelLocks[i]?.SetActive(store.GetInt("Level" + i) != 3);
        }

        for (var k = 0; k < levelPriceText.Length; k++)
        {
            var owned = store.GetInt("Level" + k) == 3;
            SetText(levelPriceText[k], owned || k >= levelPrices.Length ? "" : "Price : " + levelPrices[k]);
        }

        for (var j = 0; j < awardIcons.Length; j++)
        {
            var icon = awardIcons[j];
            if (icon == null)
                continue;
            var sprite = store.GetInt("Award_Level_" + j) switch
            {
                0 => goldAward,
                1 => bronzeAward,
                2 => silverAward,
                3 => noneAward,
                _ => icon.Sprite,
            };
            icon.Sprite = sprite;
        }
    }

    /// <summary>A track's button: an owned track is chosen and car selection opens; a locked one opens the purchase panel.</summary>
    public void SelectLevel(int ID)
    {
        currentSelectedLevel = ID;
        if (ProfileStore.Current.GetInt("Level" + ID) == 3)
        {
            ProfileStore.Current.SetInt("LevelID", ID);
            SceneObject.SetActive(false);
            backgroundUI?.SetActive(false);
            carSelectUI?.SetActive(true);
            purchaseUI?.SetActive(false);
        }
        else if (IsBuilt(ID))
        {
            SetText(purchaseInfo, "");
            purchaseUI?.SetActive(true);
        }
    }

    /// <summary>
    /// Whether track n's scene exists in this build; a track still to come stays listed, locked, and
    /// cannot be bought, so no scores are spent on a track that cannot be raced.
    /// </summary>
    public bool IsBuilt(int level) => (uint)level < (uint)levelNames.Length && SceneManager.IsRegistered(levelNames[level]);

    /// <summary>The purchase panel's confirmation: buys the last pressed track when the scores reach its price.</summary>
    public void BuyLevel()
    {
        var level = currentSelectedLevel;
        if ((uint)level >= (uint)levelPrices.Length || !IsBuilt(level))
            return;

        var store = ProfileStore.Current;
        var price = levelPrices[level];
        var scores = store.GetInt("TotalScores");
        if (scores < price)
        {
            SetText(purchaseInfo, "Not Enough Score");
            return;
        }

        store.SetInt("Level" + level, 3);
        store.SetInt("TotalScores", scores - price);
        if (level < levelLocks.Length)
            levelLocks[level]?.SetActive(false);
        if (level < levelPriceText.Length)
            SetText(levelPriceText[level], "");
        SetText(TotalScores, "Total Scores : " + store.GetInt("TotalScores"));
        purchaseUI?.SetActive(false);
        SetText(purchaseInfo, "Successfully Purchased");
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
