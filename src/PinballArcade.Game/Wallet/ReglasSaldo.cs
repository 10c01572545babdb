namespace PinballArcade.Game.Wallet;

/// <summary>
/// How the two balances move: gains are added in 64 bits and stop at a ceiling (the largest
/// 32-bit balance unless a table sets a lower cap), so no amount ever wraps a balance round to a
/// negative number; a gain below zero counts as none, so a win never costs; a price is paid only
/// out of a balance that covers it, so no payment leaves a balance below zero. A balance read from
/// a save that is already negative is kept as it stands; gains raise it from there.
/// </summary>
public static class ReglasSaldo
{
    /// <summary>The ceiling of a balance where no table sets a lower cap.</summary>
    public const int Maximo = int.MaxValue;

    /// <summary>The balance after a gain of <paramref name="ganancia"/>, capped at
    /// <paramref name="tope"/> (a cap below zero counts as zero). A balance already above the cap
    /// stays as it is: the cap holds a gain back, it never takes coins away.</summary>
    public static int Sumar(int saldo, long ganancia, int tope = Maximo)
    {
        // Both terms are well inside 64 bits: the gain is cut to twice the 32-bit range first.
        long suma = (long)saldo + Math.Clamp(ganancia, 0L, 2L * Maximo);
        return (int)Math.Min(suma, Math.Max(Math.Max(tope, 0), saldo));
    }

    /// <summary>True when a balance covers a price: a price below zero is no price at all and is
    /// refused, as is one above the balance.</summary>
    public static bool Cubre(int saldo, long precio) => precio >= 0 && precio <= saldo;
}
