namespace PinballArcade.Platform.Core;

/// <summary>A started timed sequence; it can be asked whether it still runs, and cancelled.</summary>
public sealed class SequenceHandle
{
    private readonly SequenceRunner _runner;

    internal SequenceHandle(IEnumerator<Wait> routine, SequenceRunner runner)
    {
        Routine = routine;
        _runner = runner;
    }

    internal IEnumerator<Wait> Routine { get; }

    internal double ResumeAt { get; set; }

    internal long YieldFrame { get; set; }

    /// <summary>False once the routine's last step has run.</summary>
    internal bool Yielded { get; set; }

    /// <summary>True until the sequence has run to its end or has been cancelled.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the sequence; its remaining steps never run.</summary>
    public void Cancel()
    {
        IsRunning = false;
        _runner.Cancelled();
    }
}
