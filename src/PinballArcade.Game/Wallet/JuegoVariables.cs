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
        var sinGuardar = Scene.Host.GetService<SaldosSinGuardar>();
        if (sinGuardar is { Pendientes: true })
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
        int monedas = Monedas;
        int bolsa = BolsaMonedas;
        SaveManager.SaveJuegoData(this, done: outcome => Guardado(host, outcome, monedas, bolsa));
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
        var host = Scene.Host;
        int monedas = Monedas;
        int bolsa = BolsaMonedas;
        SaveManager.Write(host.Storage, monedas, bolsa, keepUnreadable: archivoIlegible, done: outcome => Guardado(host, outcome, monedas, bolsa));
        archivoIlegible = false;
        monedasGuardadas = monedas;
        Scene.Log.Info("Datos Guardados");
    }

    // What became of a save, told on the main thread, perhaps after this scene has gone: only the
    // host's services are touched.
    private static void Guardado(Host host, WriteOutcome outcome, int monedas, int bolsa)
    {
        if (outcome.Superseded)
        {
            return;
        }

        if (outcome.KeepAsideError != null)
        {
            host.Log.Error("the unreadable " + SaveManager.FileName + " was not kept: " + outcome.KeepAsideError);
        }

        var sinGuardar = host.GetService<SaldosSinGuardar>();
        if (outcome.Error == null)
        {
            // Writes land in the order they were made, so this one is the newest on disk.
            if (sinGuardar != null)
            {
                sinGuardar.Pendientes = false;
            }

            return;
        }

        host.Log.Error("No se pudieron guardar los datos: " + outcome.Error);
        host.GetService<WalletLedger>()?.SaveFailed();
        if (sinGuardar == null)
        {
            sinGuardar = new SaldosSinGuardar();
            host.AddService(sinGuardar);
        }

        sinGuardar.Pendientes = true;
        sinGuardar.Monedas = monedas;
        sinGuardar.BolsaMonedas = bolsa;
    }
}

/// <summary>The balances of a save that failed, kept by the host so that the next scene's wallet
/// starts from them rather than from the older file.</summary>
internal sealed class SaldosSinGuardar
{
    public bool Pendientes;
    public int Monedas;
    public int BolsaMonedas;
}
