namespace PinballArcade.Game.Autoplay;

/// <summary>
/// Named whole-number totals and maxima. Adding whole numbers gives the same result in any order,
/// so tallies made in several processes, or on several machines, add up to exactly the tally of
/// one run over the same games. Fractions are kept as fixed-point numbers for that reason.
/// </summary>
public sealed class Tally
{
    private readonly SortedDictionary<string, Int128> _sums = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, Int128> _maxima = new(StringComparer.Ordinal);

    /// <summary>The fixed-point unit of the fractions kept here: a millionth.</summary>
    public const long Micro = 1_000_000;

    /// <summary>The totals by name, in name order.</summary>
    public IReadOnlyDictionary<string, Int128> Sums => _sums;

    /// <summary>The maxima by name, in name order.</summary>
    public IReadOnlyDictionary<string, Int128> Maxima => _maxima;

    /// <summary>The total under <paramref name="name"/>, 0 when nothing was added.</summary>
    public Int128 this[string name] => _sums.TryGetValue(name, out var v) ? v : Int128.Zero;

    /// <summary>The largest value seen under <paramref name="name"/>, 0 when none.</summary>
    public Int128 Max(string name) => _maxima.TryGetValue(name, out var v) ? v : Int128.Zero;

    /// <summary>Adds <paramref name="value"/> to the total under <paramref name="name"/>.</summary>
    public void Add(string name, Int128 value) => _sums[name] = this[name] + value;

    /// <summary>Keeps the larger of the value under <paramref name="name"/> and <paramref name="value"/>.</summary>
    public void Keep(string name, Int128 value)
    {
        if (!_maxima.TryGetValue(name, out var v) || value > v)
        {
            _maxima[name] = value;
        }
    }

    /// <summary>Adds every total of <paramref name="other"/> and keeps the larger of every maximum.</summary>
    public void Merge(Tally other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (name, value) in other._sums)
        {
            Add(name, value);
        }

        foreach (var (name, value) in other._maxima)
        {
            Keep(name, value);
        }
    }

    /// <summary>A number of seconds in whole millionths, rounded to the nearest.</summary>
    public static Int128 Micros(double seconds) => (Int128)Math.Round(seconds * Micro, MidpointRounding.AwayFromZero);

    /// <summary>The fraction <paramref name="part"/> / <paramref name="whole"/> in whole millionths, rounded down.</summary>
    public static Int128 MicroRatio(long part, long whole) => whole == 0 ? Int128.Zero : (Int128)part * Micro / whole;

    /// <summary>A fixed-point number of millionths as a double.</summary>
    public static double FromMicros(Int128 micros) => (double)micros / Micro;
}
