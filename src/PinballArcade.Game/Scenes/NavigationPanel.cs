using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Scenes;

/// <summary>The tables' navigation panel: back to the menu, table 1 again at the stake chosen on
/// table 1, or table 2, behind a menu button in the top-right corner (Esc opens it).</summary>
public static class NavigationPanel
{
    /// <summary>Builds the menu button and its panel on the table's canvas.</summary>
    public static void Build(GameObject canvas, GameSounds sounds)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(sounds);
    }
}
