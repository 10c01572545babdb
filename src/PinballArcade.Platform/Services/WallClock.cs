namespace PinballArcade.Platform.Services;

/// <summary>The local date and time.</summary>
public interface IWallClock
{
    /// <summary>The current local date and time (kind Local).</summary>
    DateTime Now { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    /// <inheritdoc/>
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that stands where it is set, for tests.</summary>
public sealed class ManualWallClock : IWallClock
{
    /// <summary>Creates a clock at a local time.</summary>
    public ManualWallClock(DateTime now) => Now = DateTime.SpecifyKind(now, DateTimeKind.Local);

    /// <inheritdoc/>
    public DateTime Now { get; set; }

    /// <summary>Moves the clock on.</summary>
    public void Advance(TimeSpan by) => Now = Now.Add(by);
}
