using System.Globalization;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Menu;

/// <summary>
/// The daily gift's timer. It knows only one thing, the moment the next gift is due, and keeps
/// it in the settings store (never in memory), so the wait survives restarts and every query
/// sees the same answer. The first live timer registers itself; any later one removes its own
/// object.
/// </summary>
public sealed class Recompensa : Component
{
    // Kept per thread: the game runs every scene on one main thread, where this is simply the
    // one registered timer; hosts that run side by side on other threads (the tests) each see
    // only their own, and never read another game's settings.
    [ThreadStatic]
    private static Recompensa? registrada;

    public int intervalHora = 24;
    public int intervalMinutos;
    public int intervalSegundos;
    public readonly string recompensaPP = "NEXT_REWARD_TIME";

    // A stored text that proved unreadable, so that a damaged entry is not parsed (and thrown
    // over) again on every frame until the next grant replaces it.
    private string? textoIlegible;

    /// <summary>The registered timer, or null when there is none or its object is gone.</summary>
    public static Recompensa? recompesa => registrada is { IsDestroyed: false } viva ? viva : null;

    protected override void OnCreate()
    {
        if (recompesa != null)
        {
            Scene.Destroy(GameObject);
            return;
        }

        registrada = this;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The gift is asked of the registered timer, like the rest of its questions.")]
    public int GetRandomReward() => 10;

    public void ResetRewardTime() => StoreRewardTime(SumarIntervalo(Scene.WallClock.Now));

    public TimeSpan TimeUntilReward() => GetRewardTime() - Scene.WallClock.Now;

    public bool CanReward() => TimeUntilReward() <= TimeSpan.Zero;

    private void StoreRewardTime(DateTime momento)
    {
        // The binary form of a local date-time: its UTC ticks with the local kind in the top
        // bits, exactly what the stored entry has always held.
        long empaquetado = DateTime.SpecifyKind(momento, DateTimeKind.Local).ToBinary();
        Scene.Settings.SetString(recompensaPP, empaquetado.ToString(CultureInfo.InvariantCulture));
        Scene.Settings.Flush();
    }

    private DateTime GetRewardTime()
    {
        var ahora = Scene.WallClock.Now;
        string texto = Scene.Settings.GetString(recompensaPP, string.Empty);
        if (texto.Length == 0 || string.Equals(texto, textoIlegible, StringComparison.Ordinal))
        {
            return ahora;
        }

        // Neither a damaged text nor a moment outside years 1 to 9999 was ever written by the
        // game; both count as no entry, so the gift is there to take.
        if (!long.TryParse(texto, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long empaquetado))
        {
            textoIlegible = texto;
            return ahora;
        }

        try
        {
            return DateTime.FromBinary(empaquetado);
        }
        catch (ArgumentException)
        {
            textoIlegible = texto;
            return ahora;
        }
    }

    private DateTime SumarIntervalo(DateTime ahora)
    {
        // Each part may be any integer, so the sum is taken wide and kept within the calendar:
        // a clock set near the year 9999 gets the last moment there is, not an exception.
        Int128 ticks = ahora.Ticks
            + ((Int128)intervalHora * TimeSpan.TicksPerHour)
            + ((Int128)intervalMinutos * TimeSpan.TicksPerMinute)
            + ((Int128)intervalSegundos * TimeSpan.TicksPerSecond);
        long acotado = (long)Int128.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime(acotado, DateTimeKind.Local);
    }
}
