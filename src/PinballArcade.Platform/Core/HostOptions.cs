using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Core;

/// <summary>What a host is made with.</summary>
public sealed class HostOptions
{
    /// <summary>The application data directory (save file, settings, log).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Keep the save file and the settings in memory only: nothing touches the disk (the
    /// simulator's throwaway wallets).</summary>
    public bool InMemoryData { get; init; }

    /// <summary>Nothing is ever drawn from this host (the simulator, and benchmarks that time it):
    /// components marked <see cref="PictureOnlyAttribute"/> get no per-frame calls. Never for a
    /// window, nor for tests that look at what a player would see.</summary>
    public bool DrawsNothing { get; init; }

    /// <summary>The seed of the host's random source.</summary>
    public int Seed { get; init; }

    public string PackageIdentifier { get; init; } = "com.pinballarcade.game";

    /// <summary>The log; a new one without sinks when null.</summary>
    public Log? Log { get; init; }

    /// <summary>The wall clock; the system's when null.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>The audio backend; the silent one when null.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>What opens addresses; one that only logs when null.</summary>
    public IAddressOpener? AddressOpener { get; init; }

    /// <summary>Let component exceptions escape instead of logging them.</summary>
    public bool RethrowComponentErrors { get; init; }

    /// <summary>The screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1080;

    /// <summary>The screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>What the host learns of its component types, shared with the hosts that ran before
    /// it on this thread; a new one when not given.</summary>
    public TypeCache? Types { get; init; }
}
