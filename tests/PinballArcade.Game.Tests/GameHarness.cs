using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Game.Tests;

/// <summary>Harnesses over the game's real scenes, plus small scenes of the tests' own.</summary>
internal static class GameHarness
{
    /// <summary>The game's scenes, and any extra layouts given.</summary>
    public static SceneHarness Create(string? dataDirectory = null, int seed = 1, IWallClock? wallClock = null, params (string Name, Action<Scene> Layout)[] extra) =>
        new(host =>
        {
            PinballGame.Register(host);
            foreach (var (name, layout) in extra)
            {
                host.Scenes.Register(name, layout);
            }
        }, dataDirectory, seed, wallClock);
}
