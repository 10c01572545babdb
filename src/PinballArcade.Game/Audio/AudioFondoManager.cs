using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Audio;

/// <summary>The background music of a table: a looping track drawn at random from eight, each
/// with its own fixed level.</summary>
public sealed class AudioFondoManager : Component
{
    private static readonly float[] Niveles = [0.3f, 0.4f, 0.4f, 0.3f, 0.4f, 0.3f, 0.4f, 0.3f];

    public AudioSource? clip;
    public AudioClip[] FondoAudioClip = [];
    public int UbicacionMusica;

    /// <summary>The fixed playback level of track <paramref name="index"/>.</summary>
    public static float NivelDePista(int index) => Niveles[index];

    protected override void OnStart() => NuevaCancionDeFondo();

    public void NuevaCancionDeFondo()
    {
        int index = Scene.Random.Range(0, 8);
        UbicacionMusica = index;
        if (clip == null || FondoAudioClip.Length == 0)
        {
            return;
        }

        // A shorter list than eight plays the track the draw lands on, wrapped round the list.
        clip.Clip = FondoAudioClip[index % FondoAudioClip.Length];
        clip.Play();
        clip.Loop = true;
        clip.Volume = Niveles[index];
    }

    public void DetenerMusicaDeFondo() => clip?.Stop();

    public void IniciarMusicaDeFondo() => clip?.Play();
}
