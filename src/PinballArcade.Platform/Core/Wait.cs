namespace PinballArcade.Platform.Core;

/// <summary>
/// What a timed sequence yields: a pause of a number of seconds of game time. A sequence that
/// yields <c>Wait.For(s)</c> resumes on the first later frame at which at least s seconds of
/// game time have passed since the frame in which it yielded; <see cref="NextFrame"/> resumes
/// it on the next frame.
/// </summary>
public readonly struct Wait : IEquatable<Wait>
{
    private Wait(float seconds) => Seconds = seconds;

    /// <summary>The length of the pause in seconds of game time.</summary>
    public float Seconds { get; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed.</summary>
    public static Wait For(float seconds) => new(seconds);

    /// <inheritdoc/>
    public bool Equals(Wait other) => Seconds.Equals(other.Seconds);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Wait other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => Seconds.GetHashCode();

    /// <summary>Equality of two waits.</summary>
    public static bool operator ==(Wait left, Wait right) => left.Equals(right);

    /// <summary>Inequality of two waits.</summary>
    public static bool operator !=(Wait left, Wait right) => !left.Equals(right);
}

/// <summary>A started timed sequence; it can be asked whether it still runs, and cancelled.</summary>
public sealed class SequenceHandle
{
    internal SequenceHandle(IEnumerator<Wait> routine) => Routine = routine;

    internal IEnumerator<Wait> Routine { get; }

    internal double ResumeAt { get; set; }

    internal long YieldFrame { get; set; }

    /// <summary>True until the sequence has run to its end or has been cancelled.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the sequence; its remaining steps never run.</summary>
    public void Cancel() => IsRunning = false;
}

/// <summary>Runs a scene's timed sequences in start order against game time.</summary>
internal sealed class SequenceRunner
{
    // A little slack so that a wait of 0.4 s resumes after 24 frames of 1/60 s despite rounding.
    private const double Slack = 1e-6;
    private readonly List<SequenceHandle> _pending = [];

    public int Count => _pending.Count;

    public SequenceHandle Start(IEnumerator<Wait> routine, double now, long frame, Host host)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new SequenceHandle(routine);
        Advance(handle, now, frame, host);
        if (handle.IsRunning)
        {
            _pending.Add(handle);
        }

        return handle;
    }

    /// <summary>Resumes every sequence whose wait is over, in start order. Sequences started
    /// while this runs have yielded in this frame and wait for a later one.</summary>
    public void RunDue(double now, long frame, Host host)
    {
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            var handle = _pending[i];
            if (!handle.IsRunning || handle.YieldFrame >= frame || now + Slack < handle.ResumeAt)
            {
                continue;
            }

            Advance(handle, now, frame, host);
        }

        _pending.RemoveAll(static h => !h.IsRunning);
    }

    public void Clear()
    {
        foreach (var handle in _pending)
        {
            handle.IsRunning = false;
        }

        _pending.Clear();
    }

    private static void Advance(SequenceHandle handle, double now, long frame, Host host)
    {
        if (!host.GuardedMoveNext(handle.Routine))
        {
            handle.IsRunning = false;
            return;
        }

        // The routine may have cancelled itself through its handle while it ran.
        if (!handle.IsRunning)
        {
            return;
        }

        handle.ResumeAt = now + handle.Routine.Current.Seconds;
        handle.YieldFrame = frame;
    }
}
