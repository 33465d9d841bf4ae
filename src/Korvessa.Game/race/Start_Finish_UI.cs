using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// The panel before the start (start button, coins, the grid's names) and after the finish (finish
/// menu, award icon, standings); it owns the award rule and the best place kept per track.
/// </summary>
public sealed class Start_Finish_UI : Behaviour
{
    public SceneObject? finishRaceMenu;
    public SceneObject? raceUI;
    public SceneObject? startButton;
    public Text? totalScores;
    public SceneObject? goldIcon;
    public SceneObject? bronzeIcon;
    public SceneObject? silverIcon;
    public SceneObject? noAward;
    public int goldAward = 1000;
    public int bronzeAward = 500;
    public int silverAward = 200;
    public Text?[] positions = Array.Empty<Text?>();
    public Text?[] driversName = Array.Empty<Text?>();

    /// <summary>Applies the award for place position (0 first .. 3 none) on track level_ID.</summary>
    public void Update_Award(int position, int level_ID)
    {
        var add = position switch
        {
            0 => goldAward,
            1 => bronzeAward,
            2 => silverAward,
            3 => 0,
            _ => -1,
        };
        // A place outside the table would store a best no track screen can show.
        if (add < 0)
            return;

        var store = ProfileStore.Current;
        var key = "Award_Level_" + level_ID;
        if (position < store.GetInt(key))
            store.SetInt(key, position);
        goldIcon?.SetActive(position == 0);
        bronzeIcon?.SetActive(position == 1);
        silverIcon?.SetActive(position == 2);
        noAward?.SetActive(position == 3);
        if (add > 0)
            store.SetInt("TotalScores", store.GetInt("TotalScores") + add);
    }
}
