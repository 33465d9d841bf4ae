/*
 * Recolours the race manager's text lines every frame by comparing the name in the sorted row of
 * the same index with the player's name, so the highlight follows each change of place.
 */
using Korvessa.Engine;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Drawing;

namespace Korvessa;

/// <summary>Picks out the player's own line in the race manager's standings list, wherever it stands.</summary>
public sealed class Standings_Highlight : Behaviour
{
    public Color playerColor = Color.FromHex(0xFF6A1F);
    public Color otherColor = Color.White;

    [NonCloned] private Race_Manager? race;

    protected override void OnStart() => race = SceneObject.FindFirst<Race_Manager>();

    protected override void OnUpdate()
    {
        if (race == null)
            return;
        var lines = race.racerInfo;
        var rows = race.sortedPositions;
        for (var k = 0; k < lines.Length; k++)
        {
            if (lines[k] is not { } line)
                continue;
            // A line past the last sorted row takes otherColor, so k never overruns rows.
            var player = k < rows.Count && rows[k].Name == race.playerName;
            line.Color = player ? playerColor : otherColor;
        }
    }
}
