namespace PinballArcade.Game.Menu;

/// <summary>The fixed texts of the menu side of the game: log lines and captions.</summary>
public static class TextosMenu
{
    /// <summary>Logged when an entry is refused for want of coins (or of a coin bag).</summary>
    public const string FaltanMonedas = "Te falta monedas";

    /// <summary>The gift button's caption while the gift is there to take.</summary>
    public const string RegaloDisponible = "More Coins / +10";

    /// <summary>The gift button's caption while the next gift is on its way: hours, minutes, seconds.</summary>
    public const string RegaloEnCamino = "More Coins in {0:00}:{1:00}:{2:00}";
}
