using PinballArcade.Game.Scenes;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game;

/// <summary>The game as a host sees it: its scenes and the scene it opens with.</summary>
public static class PinballGame
{
    /// <summary>The start menu.</summary>
    public const string Menu = "inicio";

    public const string Table1 = "Pinball1";

    public const string Table2 = "Pinball2";

    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = Menu;

    /// <summary>Every scene name.</summary>
    public static readonly string[] SceneNames = [Menu, Table1, Table2];

    /// <summary>Registers the game's scenes and shared services on a host, with the built-in settings.</summary>
    public static void Register(Host host) => Register(host, GameConfig.Load());

    /// <summary>Registers the game's scenes and shared services on a host.</summary>
    public static void Register(Host host, GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(config);
        host.AddService(config);
        AdNetwork.Install(host, AdNetwork.ParseMode(config.AdsMode), config.Ads.AppId);
        if (config.KeepsStats)
        {
            Stats.PlayerStats.Install(host);
        }

        host.Scenes.Register(Menu, MenuScene.Build);
        host.Scenes.Register(Table1, Table1Scene.Build);
        host.Scenes.Register(Table2, Table2Scene.Build);

        // The pause panel's MENU leaves a table as its own menu button would (free, with its click).
        host.Pause.MenuScene = Menu;
        host.Pause.GoToMenu = () =>
        {
            if (host.ActiveScene?.FindComponent<Menu.CodigoBotonesPinball1>() is { } navegacion)
            {
                navegacion.CambiarEscenaJuego(Menu);
            }
            else
            {
                host.RequestScene(Menu);
            }
        };
    }
}
