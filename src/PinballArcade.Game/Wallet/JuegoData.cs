namespace PinballArcade.Game.Wallet;

/// <summary>The record the save file holds: a copy of the wallet's two balances.</summary>
[Serializable]
public sealed class JuegoData
{
    public int Monedas;
    public int BolsaMonedas;

    public JuegoData(JuegoVariables juegoVariables)
    {
        ArgumentNullException.ThrowIfNull(juegoVariables);
        Monedas = juegoVariables.Monedas;
        BolsaMonedas = juegoVariables.BolsaMonedas;
    }

    /// <summary>A record read back from the file.</summary>
    internal JuegoData(int monedas, int bolsaMonedas)
    {
        Monedas = monedas;
        BolsaMonedas = bolsaMonedas;
    }
}
