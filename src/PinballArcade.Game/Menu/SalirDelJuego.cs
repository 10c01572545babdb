using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Menu;

/// <summary>Esc on the menu asks before the game closes: a small panel with yes and no.</summary>
public sealed class SalirDelJuego : Component
{
    public GameObject? PanelSalir;
    public AudioSource? Clip;

    public void MostrarPanelSalir()
    {
        Clip?.Play();
        PanelSalir?.SetActive(true);
    }

    public void OcultarPanelSalir()
    {
        Clip?.Play();
        PanelSalir?.SetActive(false);
    }

    public void Salir()
    {
        Clip?.Play();
        Scene.Host.RequestQuit();
    }
}
