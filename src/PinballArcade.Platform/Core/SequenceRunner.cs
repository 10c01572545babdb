namespace PinballArcade.Platform.Core;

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
        if (!host.Try(handle, static h => h.Yielded = h.Routine.MoveNext(), "sequence") || !handle.Yielded)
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
