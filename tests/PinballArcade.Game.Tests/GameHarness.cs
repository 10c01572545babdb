using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Game.Tests;

/// <summary>Harnesses over the game's real scenes, plus small scenes of the tests' own.</summary>
internal static class GameHarness
{
    /// <summary>The game's scenes, and any extra layouts given. Unless <paramref name="watchAds"/>
    /// is false, a full-screen ad is closed once it has played through, as a player would.</summary>
    public static SceneHarness Create(string? dataDirectory = null, int seed = 1, IWallClock? wallClock = null, bool watchAds = true, params (string Name, Action<Scene> Layout)[] extra) =>
        new(host =>
        {
            PinballGame.Register(host);
            foreach (var (name, layout) in extra)
            {
                host.Scenes.Register(name, layout);
            }

            if (watchAds)
            {
                host.Systems.Add(new AdWatcher());
            }
        }, dataDirectory, seed, wallClock);

    /// <summary>Closes a full-screen ad once it has played to its end.</summary>
    private sealed class AdWatcher : IHostSystem
    {
        public void OnFrame(Host host)
        {
            var overlay = host.GetService<AdNetwork>()?.Overlay;
            if (overlay is { IsOpen: true, HasPlayedThrough: true })
            {
                overlay.Close();
            }
        }
    }
}
