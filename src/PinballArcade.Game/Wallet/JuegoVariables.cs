using PinballArcade.Platform.Core;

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

    /// <summary>True when this scene's wallet found a save file it could not read.</summary>
    public bool SaveFileUnreadable => archivoIlegible;

    protected override void OnCreate()
    {
        Monedas = 200;
        BolsaMonedas = 0;
        var data = SaveManager.LoadJuegoData(Scene.App.DataDirectory, Scene.Log, out archivoIlegible);
        if (data != null)
        {
            CargarDatos();
            return;
        }

        if (archivoIlegible)
        {
            // A damaged file: keep the defaults for this scene and leave the file alone.
            return;
        }

        string? error = SaveManager.SaveJuegoData(this);
        if (error == null)
        {
            Scene.Log.Info("Datos Guardados porque no habia");
        }
        else
        {
            Scene.Log.Error("No se pudieron guardar los datos: " + error);
        }
    }

    public void GuardarDatos()
    {
        string? error = SaveManager.SaveJuegoData(this, keepUnreadable: archivoIlegible);
        if (error != null)
        {
            Scene.Log.Error("No se pudieron guardar los datos: " + error);
            return;
        }

        archivoIlegible = false;
        Scene.Log.Info("Datos Guardados");
    }

    public void CargarDatos()
    {
        var data = SaveManager.LoadJuegoData(Scene.App.DataDirectory, Scene.Log, out _);
        if (data == null)
        {
            return;
        }

        Monedas = data.Monedas;
        BolsaMonedas = data.BolsaMonedas;
        Scene.Log.Info("Datos Cargados");
    }
}
