/*
 * Exercises the track selection screen against the stored profile: labels, locks and award icons,
 * buying a track, and choosing one that is owned. The constructor wires a five-track screen but
 * steps no frame. Each test therefore writes its profile values first and then calls Host.Step,
 * which lets the screen read them. After that the tests call SelectLevel and BuyLevel directly, as
 * the buttons would, and compare the screen with the profile.
 */
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa.Game.Tests.Menu;

public sealed class LevelSelectTests : GameFixture
{
    /// <summary>
    /// Indexed by track, like the names, locks, labels and icons wired below. Track 0 costs nothing
    /// and shows an empty price label.
    /// </summary>
    private static readonly int[] Prices = { 0, 2000, 3500, 5000, 6000 };

    private static readonly Texture2D Pixels = new(4, 4, mipmaps: false);
    /// <summary>
    /// The sprites share one texture and differ by name. The fifth, blank, is put on every icon
    /// beforehand, so an icon that still shows it was not touched by the screen.
    /// </summary>
    private readonly Sprite gold = Named("gold"), bronze = Named("bronze"), silver = Named("silver"), none = Named("none"), blank = Named("blank");
    private readonly LevelSelect levels;
    private readonly SceneObject background = new("Background"), carSelect = new("Car Select"), purchase = new("Purchase");

    /// <summary>
    /// xUnit builds a new instance for each test case, so panels and locks never carry over from
    /// one case to the next.
    /// </summary>
    public LevelSelectTests()
    {
        levels = new SceneObject("Level Select").AddComponent<LevelSelect>();
        levels.backgroundUI = background;
        levels.carSelectUI = carSelect;
        levels.purchaseUI = purchase;
        levels.TotalScores = NewText("Scores");
        levels.purchaseInfo = NewText("Info");
        levels.levelPrices = Prices;
        levels.levelPriceText = Prices.Select((_, i) => (Text?)NewText("Price " + i)).ToArray();
        levels.levelLocks = Prices.Select((_, i) => (SceneObject?)new SceneObject("Lock " + i)).ToArray();
        levels.awardIcons = Prices.Select((_, i) => (Image?)new SceneObject("Award " + i).AddComponent<Image>()).ToArray();
        foreach (var icon in levels.awardIcons)
            icon!.Sprite = blank;
        levels.goldAward = gold;
        levels.bronzeAward = bronze;
        levels.silverAward = silver;
        levels.noneAward = none;
        levels.levelNames = new[] { "T1", "T2", "T3", "T4", "T5" };
        // Track 5's scene is not in this build.
        foreach (var name in levels.levelNames[..4])
            SceneManager.Register(name, _ => { });
        carSelect.SetActive(false);
        purchase.SetActive(false);
    }

    private static ProfileStore Store => ProfileStore.Current;

    private static Sprite Named(string name) => Sprite.FromTexture(Pixels, name: name);

    private static Text NewText(string name) => new SceneObject(name).AddComponent<Text>();

    /// <summary>
    /// Writes the part of the first-run profile that this screen reads. A stored 3 marks a car or
    /// track as owned, while under an award key 3 means no award. Level1 to Level4 stay missing,
    /// read 0 and so count as locked.
    /// </summary>
    private static void FirstRunDefaults()
    {
        Store.SetInt("Car0", 3);
        Store.SetInt("Level0", 3);
        for (var i = 0; i < 4; i++)
            Store.SetInt("Award_Level_" + i, 3);
        Store.SetInt("TotalScores", 1400);
    }

    [Fact]
    public void FirstLaunchShowsTrackZeroOpenAndTheRestPricedAndLocked()
    {
        FirstRunDefaults();
        Host.Step();

        Assert.Equal(" 1400", levels.TotalScores!.Value);
        Assert.Equal("", levels.purchaseInfo!.Value);
        Assert.Equal(new[] { "", "Price : 2000", "Price : 3500", "Price : 5000", "Price : 6000" }, levels.levelPriceText.Select(t => t!.Value));
        Assert.Equal(new[] { false, true, true, true, true }, levels.levelLocks.Select(l => l!.ActiveSelf));
        // Only four tracks get an award key at first run; the fifth reads 0, which shows gold.
        Assert.Equal(new[] { none, none, none, none, gold }, levels.awardIcons.Select(i => i!.Sprite));
    }

    /// <summary>
    /// The stored number picks the sprite: 0 gold, 1 bronze, 2 silver, 3 none. For 4 and -1 no
    /// sprite is assigned, so the blank one from the constructor stays.
    /// </summary>
    [Theory]
    [InlineData(0, "gold")]
    [InlineData(1, "bronze")]
    [InlineData(2, "silver")]
    [InlineData(3, "none")]
    [InlineData(4, "blank")]
    [InlineData(-1, "blank")]
    public void AwardIconsFollowTheStoredPlace(int award, string sprite)
    {
        Store.SetInt("Award_Level_2", award);
        Host.Step();
        Assert.Equal(sprite, levels.awardIcons[2]!.Sprite!.Name);
    }

    /// <summary>
    /// Track 2 costs 3500. A score of exactly 3500 is enough and leaves 3500 - 3500 = 0; with 3499
    /// the purchase is refused and nothing is deducted.
    /// </summary>
    [Theory]
    [InlineData(3500, true, 0)]
    [InlineData(3499, false, 3499)]
    public void BuyingATrackNeedsItsFullPrice(int scores, bool bought, int left)
    {
        FirstRunDefaults();
        Store.SetInt("TotalScores", scores);
        Host.Step();

        // SelectLevel on a locked track opens the purchase panel and settles which track is meant;
        // BuyLevel takes no argument and acts on that choice, so the order of the two calls
        // matters.
        levels.SelectLevel(2);
        Assert.True(purchase.ActiveSelf);
        levels.BuyLevel();

        Assert.Equal(left, Store.GetInt("TotalScores"));
        Assert.Equal(bought ? 3 : 0, Store.GetInt("Level2"));
        Assert.Equal(!bought, levels.levelLocks[2]!.ActiveSelf);
        Assert.Equal(!bought, purchase.ActiveSelf);
        Assert.Equal(bought ? "" : "Price : 3500", levels.levelPriceText[2]!.Value);
        Assert.Equal(bought ? "Successfully Purchased" : "Not Enough Score", levels.purchaseInfo!.Value);
        // The scores label changes form after a purchase, and only then.
        Assert.Equal(bought ? "Total Scores : 0" : " 3499", levels.TotalScores!.Value);
        // Buying does not choose the track.
        Assert.False(carSelect.ActiveSelf);
        Assert.Equal(0, Store.GetInt("LevelID"));
    }

    [Fact]
    public void AnOwnedTrackIsChosenAndOpensCarSelection()
    {
        FirstRunDefaults();
        Store.SetInt("Level3", 3);
        Host.Step();
        // Opened by hand, because selecting an owned track must also close a purchase panel left
        // over from an earlier press.
        purchase.SetActive(true);

        levels.SelectLevel(3);

        Assert.Equal(3, Store.GetInt("LevelID"));
        Assert.False(levels.SceneObject.ActiveSelf);
        Assert.False(background.ActiveSelf);
        Assert.True(carSelect.ActiveSelf);
        Assert.False(purchase.ActiveSelf);
    }

    [Fact]
    public void PressingALockedTrackClearsTheLastPurchaseMessage()
    {
        FirstRunDefaults();
        Store.SetInt("TotalScores", 100);
        Host.Step();
        levels.SelectLevel(1);
        levels.BuyLevel();
        Assert.Equal("Not Enough Score", levels.purchaseInfo!.Value);

        levels.SelectLevel(3);
        Assert.Equal("", levels.purchaseInfo.Value);
        Assert.True(purchase.ActiveSelf);
        Assert.Equal(0, Store.GetInt("LevelID"));
    }

    [Fact]
    public void ATrackWhoseSceneIsMissingStaysLockedAndCannotBeBought()
    {
        FirstRunDefaults();
        // 9000 covers the price of 6000, so the refusal below comes from the missing scene and not
        // from a lack of score.
        Store.SetInt("TotalScores", 9000);
        Host.Step();
        Assert.Equal("Price : 6000", levels.levelPriceText[4]!.Value);
        Assert.True(levels.levelLocks[4]!.ActiveSelf);

        levels.SelectLevel(4);
        Assert.False(purchase.ActiveSelf);
        levels.BuyLevel();

        Assert.Equal(9000, Store.GetInt("TotalScores"));
        Assert.Equal(0, Store.GetInt("Level4"));
        Assert.True(levels.levelLocks[4]!.ActiveSelf);
    }
}
