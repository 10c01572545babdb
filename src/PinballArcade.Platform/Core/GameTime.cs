namespace PinballArcade.Platform.Core;

/// <summary>The host's game clock, advanced once per tick.</summary>
public sealed class GameTime
{
    /// <summary>Ticks of the game in a second of game time, whatever the display's rate.</summary>
    public const int TicksPerSecond = 60;

    /// <summary>The length of one tick in seconds: one frame of the game's own work.</summary>
    public const double TickSeconds = 1.0 / TicksPerSecond;

    /// <summary>The length of one physics step in seconds: one a tick. The game's force figures
    /// assume it (a force changes a velocity by force x step / mass).</summary>
    public const float FixedStep = 1f / TicksPerSecond;

    /// <summary>Game seconds since the host started (stands still while the clock is paused).</summary>
    public double Now { get; private set; }

    /// <summary>Seconds of ticks the game has run, with or without a full-screen ad over it; it
    /// stands still only while the player has paused the game. Ads' countdowns and sound lengths
    /// run on it.</summary>
    public double UnscaledNow { get; private set; }

    /// <summary>Real seconds of the frames since the host started, paused or not.</summary>
    public double RealNow { get; private set; }

    /// <summary>The duration of the current tick in game seconds: <see cref="FixedStep"/>, or 0 while paused.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The number of ticks run so far; the current tick's number while one runs.</summary>
    public long Frame { get; private set; }

    /// <summary>When true the game clock stands still: no game time passes, no physics steps run.</summary>
    public bool Paused { get; set; }

    /// <summary>One tick.</summary>
    internal void Advance()
    {
        Frame++;
        UnscaledNow += TickSeconds;
        DeltaTime = Paused ? 0f : FixedStep;
        Now += DeltaTime;
    }

    /// <summary>The real time of a display frame, paused or not.</summary>
    internal void Pass(double realSeconds) => RealNow += realSeconds;

    /// <summary>A frame of the pause: only real time passes.</summary>
    internal void Idle(double realSeconds)
    {
        Pass(realSeconds);
        DeltaTime = 0f;
    }
}
