using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Audio;

/// <summary>The background music of a table: a looping track drawn at random from eight, each
/// with its own fixed level, which the player's music volume scales.</summary>
public sealed class AudioFondoManager : Component
{
    private static readonly float[] Niveles = [0.3f, 0.4f, 0.4f, 0.3f, 0.4f, 0.3f, 0.4f, 0.3f];

    public AudioSource? clip;
    public AudioClip[] FondoAudioClip = [];
    public int UbicacionMusica;

    // The level of the track now on the source; 1 until a track is drawn.
    private float nivel = 1f;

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
        nivel = Niveles[index];
        clip.Volume = AudioSettings.audioSettings?.MusicVolumeOf(clip) ?? nivel;
    }

    /// <summary>The level of the track playing on <paramref name="source"/>: the drawn track's
    /// when a music manager plays it, 1 for any other source.</summary>
    public static float NivelDe(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var manager = source.GetComponent<AudioFondoManager>();
        return manager != null && ReferenceEquals(manager.clip, source) ? manager.nivel : 1f;
    }

    public void DetenerMusicaDeFondo() => clip?.Stop();

    public void IniciarMusicaDeFondo() => clip?.Play();
}
