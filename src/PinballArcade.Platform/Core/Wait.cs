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
