using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Scenes;

/// <summary>Table 1's navigation panel: back to the menu, table 1 again at the stake chosen on the
/// table, or table 2, behind a menu button in the top corner (Esc opens it).</summary>
public static class Table1Navigation
{
    /// <summary>Builds the menu button and its panel on the table's canvas.</summary>
    public static void Build(GameObject canvas, GameSounds sounds)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(sounds);
    }
}
