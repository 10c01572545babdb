namespace PinballArcade.Platform.Core;

/// <summary>Runs a scene's timed sequences, and its components' timed calls, in start order
/// against game time.</summary>
internal sealed class SequenceRunner
{
    // A little slack so that a wait of 0.4 s resumes after 24 frames of 1/60 s despite rounding.
    private const double Slack = 1e-6;
    private readonly List<Entry> _pending = [];

    // The earliest time anything pending may be due: a frame before it has nothing to run and
    // nothing to take out, and most frames of play are such frames.
    private double _nextDue = double.PositiveInfinity;

    // The place of the timed call being made, and whose it is, while RunDue makes it.
    private int _making = -1;
    private Component? _makingFor;

    // Set when a timed call was taken back, so that the next run clears its place.
    private bool _timersTakenBack;

    public int Count => _pending.Count;

    public SequenceHandle Start(IEnumerator<Wait> routine, double now, long frame, Host host)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new SequenceHandle(routine, this);
        Advance(handle, now, frame, host);
        if (handle.IsRunning)
        {
            _pending.Add(new Entry(handle, null, 0, 0, 0, 0));
            Due(handle.ResumeAt);
        }

        return handle;
    }

    /// <summary>Calls <paramref name="target"/>'s timer with <paramref name="tag"/> once
    /// <paramref name="seconds"/> of game time have passed, as a sequence that waits that long
    /// would resume: in the same order among the sequences, and with nothing allocated.</summary>
    public void After(Component target, float seconds, int tag, double now, long frame)
    {
        _pending.Add(new Entry(null, target, tag, now + seconds, frame, target.Life));
        Due(now + seconds);
    }

    /// <summary>A sequence was cancelled: the next run takes it out, as it would have anyway.</summary>
    internal void Cancelled() => _nextDue = double.NegativeInfinity;

    /// <summary>Takes back <paramref name="target"/>'s timed calls with <paramref name="tag"/> still
    /// to come, as cancelling a sequence's handle does: the next run takes them out.</summary>
    public void CancelAfter(Component target, int tag)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var entry = _pending[i];
            if (entry.Handle == null && ReferenceEquals(entry.Target, target) && entry.Tag == tag)
            {
                _pending[i] = default;
                _timersTakenBack = true;
                Cancelled();
            }
        }
    }

    /// <summary>As <see cref="After"/>, but asked for by <paramref name="target"/> from inside its
    /// own timed call the next call takes that call's place, as a sequence's next wait keeps the
    /// sequence's: among the others it comes in the order the first call was asked for.</summary>
    public void Then(Component target, float seconds, int tag, double now, long frame)
    {
        if (_making >= 0 && ReferenceEquals(_makingFor, target) && _pending[_making] is { Handle: null, Target: null })
        {
            _pending[_making] = new Entry(null, target, tag, now + seconds, frame, target.Life);
            Due(now + seconds);
            return;
        }

        After(target, seconds, tag, now, frame);
    }

    /// <summary>Resumes every sequence whose wait is over, and makes every timed call that is
    /// due, in start order. Those started while this runs wait for a later frame.</summary>
    public void RunDue(double now, long frame, Host host)
    {
        if (now + Slack < _nextDue)
        {
            return;
        }

        // Found again below, over what stays; what the run starts notes its own.
        _nextDue = double.PositiveInfinity;
        int count = _pending.Count;
        bool finished = _timersTakenBack;
        _timersTakenBack = false;
        for (int i = 0; i < count; i++)
        {
            var entry = _pending[i];
            if (entry.Handle is { } handle)
            {
                if (handle.IsRunning && handle.YieldFrame < frame && now + Slack >= handle.ResumeAt)
                {
                    Advance(handle, now, frame, host);
                }

                if (handle.IsRunning)
                {
                    Due(handle.ResumeAt);
                }
                else
                {
                    finished = true;
                }
            }
            else if (entry.Target is { } target && entry.Frame < frame && now + Slack >= entry.DueAt)
            {
                _pending[i] = default;
                finished = true;
                if (!target.IsDestroyed && target.Life == entry.Life)
                {
                    _making = i;
                    _makingFor = target;
                    host.Try((target, entry.Tag), static s => s.target.RunTimer(s.Tag), target);
                    _making = -1;
                    _makingFor = null;
                }
            }
            else if (entry.Target != null)
            {
                Due(entry.DueAt);
            }
        }

        if (finished)
        {
            _pending.RemoveAll(static e => e.Handle is { IsRunning: false } || (e.Handle == null && e.Target == null));
        }
    }

    public void Clear()
    {
        foreach (var entry in _pending)
        {
            if (entry.Handle != null)
            {
                entry.Handle.IsRunning = false;
            }
        }

        _pending.Clear();
        _nextDue = double.PositiveInfinity;
    }

    private void Due(double at)
    {
        if (at < _nextDue)
        {
            _nextDue = at;
        }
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

    /// <summary>A running sequence, or a timed call to a component (a target, its tag, when it is
    /// due, the frame it was asked in and the target's life then).</summary>
    private readonly record struct Entry(SequenceHandle? Handle, Component? Target, int Tag, double DueAt, long Frame, int Life);
}
