namespace PinballArcade.Platform.Core;

/// <summary>The host's game clock, advanced once per frame.</summary>
public sealed class GameTime
{
    /// <summary>The length of one physics step in seconds; the game's force figures assume it.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Game seconds since the host started (stands still while the clock is paused).</summary>
    public double Now { get; private set; }

    /// <summary>Seconds the game has run, with or without a full-screen ad over it; it stands still
    /// only while the player has paused the game. Ads' countdowns and sound lengths run on it.</summary>
    public double UnscaledNow { get; private set; }

    /// <summary>Real seconds since the host started, paused or not.</summary>
    public double RealNow { get; private set; }

    /// <summary>The duration of the current frame in game seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The number of frames run so far; the current frame's number while one runs.</summary>
    public long Frame { get; private set; }

    /// <summary>When true the game clock stands still: no game time passes, no physics steps run.</summary>
    public bool Paused { get; set; }

    internal void Advance(float realSeconds)
    {
        Frame++;
        RealNow += realSeconds;
        UnscaledNow += realSeconds;
        DeltaTime = Paused ? 0f : realSeconds;
        Now += DeltaTime;
    }

    /// <summary>A frame of the pause: only real time passes.</summary>
    internal void Idle(float realSeconds)
    {
        RealNow += realSeconds;
        DeltaTime = 0f;
    }
}
