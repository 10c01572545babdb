using PinballArcade.Game.Stats;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Wallet;

/// <summary>
/// The wallet of a scene: the coins and the coin bag, loaded from the save file when the scene
/// is created and written back by whoever changes them, at once.
/// </summary>
public sealed class JuegoVariables : Component
{
    public int Monedas;
    public int BolsaMonedas;

    // Set when the file on disk could not be read, so that the first save keeps a copy of it.
    private bool archivoIlegible;

    // The coins as last loaded or handed to the disk: a save's cause is told with how far they moved.
    private int monedasGuardadas;

    /// <summary>True when this scene's wallet found a save file it could not read and has not
    /// saved since.</summary>
    public bool SaveFileUnreadable => archivoIlegible;

    protected override void OnCreate()
    {
        Monedas = 200;
        BolsaMonedas = 0;
        monedasGuardadas = Monedas;

        // Balances that an earlier scene could not write (a full or locked disk) are the player's
        // real ones; the file still holds older ones, so the memory wins until a save succeeds.
        var sinGuardar = SaldosSinGuardar.Of(Scene.Host);
        if (sinGuardar.Pendientes)
        {
            Monedas = sinGuardar.Monedas;
            BolsaMonedas = sinGuardar.BolsaMonedas;
            Escribir();
            Scene.Host.GetService<WalletLedger>()?.Opened(Scene.Name, Monedas, BolsaMonedas, saved: true);
            return;
        }

        var data = SaveManager.LoadJuegoData(Scene.Host.Storage, Scene.Log, out archivoIlegible);
        if (data != null)
        {
            CargarDatos();
            Scene.Host.GetService<WalletLedger>()?.Opened(Scene.Name, Monedas, BolsaMonedas, saved: true);
            return;
        }

        if (archivoIlegible)
        {
            // A damaged file: keep the defaults for this scene and leave the file alone.
            Scene.Host.GetService<WalletLedger>()?.Opened(Scene.Name, Monedas, BolsaMonedas, saved: false);
            return;
        }

        var host = Scene.Host;
        SaveManager.SaveJuegoData(this);
        Scene.Log.Info("Datos Guardados porque no habia");
        host.GetService<WalletLedger>()?.Opened(Scene.Name, Monedas, BolsaMonedas, saved: true);
    }

    /// <summary>Adds a gain to the coins (see <see cref="ReglasSaldo.Sumar"/>): computed in 64 bits,
    /// never past <paramref name="tope"/>, and a gain below zero adds nothing. The caller saves.</summary>
    public void SumarMonedas(long ganancia, int tope = ReglasSaldo.Maximo) => Monedas = ReglasSaldo.Sumar(Monedas, ganancia, tope);

    /// <summary>Adds a gain to the coin bag, as <see cref="SumarMonedas"/> does to the coins.</summary>
    public void SumarBolsa(long ganancia, int tope = ReglasSaldo.Maximo) => BolsaMonedas = ReglasSaldo.Sumar(BolsaMonedas, ganancia, tope);

    /// <summary>Takes <paramref name="precio"/> coins when the coins cover it and returns true;
    /// otherwise changes nothing and returns false. The caller saves.</summary>
    public bool PagarMonedas(long precio)
    {
        if (!ReglasSaldo.Cubre(Monedas, precio))
        {
            return false;
        }

        Monedas -= (int)precio;
        return true;
    }

    public void GuardarDatos() => GuardarDatos(BalanceCause.Unspecified);

    /// <summary>Saves the balances after a change of the given cause, and tells the host's ledger
    /// (if it has one) about the change.</summary>
    public void GuardarDatos(BalanceCause causa)
    {
        long cambio = (long)Monedas - monedasGuardadas;
        Escribir();
        Scene.Host.GetService<WalletLedger>()?.Record(causa, Scene.Name, Monedas, BolsaMonedas, saved: true);
        PlayerStats.Of(Scene.Host)?.Balance(causa, Scene.Name, cambio);
    }

    public void CargarDatos()
    {
        var data = SaveManager.LoadJuegoData(Scene.Host.Storage, Scene.Log, out _);
        if (data == null)
        {
            return;
        }

        Monedas = data.Monedas;
        BolsaMonedas = data.BolsaMonedas;
        monedasGuardadas = Monedas;
        Scene.Log.Info("Datos Cargados");
    }

    // Hands the balances to the disk's writer; the frame goes on at once. Should the disk refuse
    // them later, the host keeps them so the next scene starts from them, not from the older file.
    private void Escribir()
    {
        SaveManager.SaveJuegoData(this, keepUnreadable: archivoIlegible);
        archivoIlegible = false;
        monedasGuardadas = Monedas;
        Scene.Log.Info("Datos Guardados");
    }
}

/// <summary>The host's side of the wallets' saves: it hears what became of each, perhaps after the
/// scene that made it has gone, and keeps the balances of one the disk refused, so that the next
/// scene's wallet starts from them rather than from the older file.</summary>
internal sealed class SaldosSinGuardar
{
    private readonly Host _host;

    public bool Pendientes;
    public int Monedas;
    public int BolsaMonedas;

    private SaldosSinGuardar(Host host)
    {
        _host = host;
        Guardado = Contar;
    }

    /// <summary>Hears every save's outcome: one handler made once, the balances it is about in
    /// the outcome's token (see <see cref="Marca"/>).</summary>
    public Action<WriteOutcome> Guardado { get; }

    /// <summary>The host's one, made with its first wallet.</summary>
    public static SaldosSinGuardar Of(Host host)
    {
        var sinGuardar = host.GetService<SaldosSinGuardar>();
        if (sinGuardar == null)
        {
            sinGuardar = new SaldosSinGuardar(host);
            host.AddService(sinGuardar);
        }

        return sinGuardar;
    }

    /// <summary>Both balances of a save in one token: the coins high, the bag low.</summary>
    public static long Marca(int monedas, int bolsa) => ((long)monedas << 32) | (uint)bolsa;

    private void Contar(WriteOutcome outcome)
    {
        if (outcome.Superseded)
        {
            return;
        }

        if (outcome.KeepAsideError != null)
        {
            _host.Log.Error("the unreadable " + SaveManager.FileName + " was not kept: " + outcome.KeepAsideError);
        }

        if (outcome.Error == null)
        {
            // Writes land in the order they were made, so this one is the newest on disk.
            Pendientes = false;
            return;
        }

        _host.Log.Error("No se pudieron guardar los datos: " + outcome.Error);
        _host.GetService<WalletLedger>()?.SaveFailed();
        Pendientes = true;
        Monedas = (int)(outcome.Token >> 32);
        BolsaMonedas = (int)outcome.Token;
    }
}
