using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Menu;

/// <summary>Esc on the menu asks before the game closes: a small panel with yes and no.</summary>
public sealed class SalirDelJuego : Component
{
    public GameObject? PanelSalir;
    public AudioSource? clip;

    public void MostrarPanelSalir()
    {
        clip?.Play();
        PanelSalir?.SetActive(true);
    }

    public void OcultarPanelSalir()
    {
        clip?.Play();
        PanelSalir?.SetActive(false);
    }

    public void Salir()
    {
        clip?.Play();
        Scene.Host.RequestQuit();
    }
}
