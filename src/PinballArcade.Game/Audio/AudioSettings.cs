using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Audio;

/// <summary>Which volume a slider shows.</summary>
public enum UIElementType
{
    SFX_Slider = 0,
    MUSIC_Slider = 1,
}

/// <summary>
/// The music and sound-effect volumes: loaded from the settings store when created, stored
/// whenever a volume slider moves, and applied at once to every registered source of that kind.
/// The one created last is the one markers and sliders use.
/// </summary>
public sealed class AudioSettings : Component
{
    // Kept per thread: the game runs every scene on one main thread, where this is simply the
    // settings created last; hosts that run side by side on other threads (the tests) each see
    // only their own.
    [ThreadStatic]
    private static AudioSettings? registrado;

    public float musicVolume;
    public float sfxVolume;
    public readonly float musicDefaultVolume = 0.7f;
    public readonly float sfxDefaultVolume = 0.9f;
    public readonly string musicVolumeDataName = "music-volume";
    public readonly string sfxVolumeDataName = "sfx-volume";
    public List<AudioSource> musicAudioSources = [];
    public List<AudioSource> sfxAudioSources = [];

    /// <summary>The settings component created last, or null once its object is gone.</summary>
    public static AudioSettings? audioSettings => registrado is { IsDestroyed: false } vivo ? vivo : null;

    protected override void OnCreate()
    {
        registrado = this;
        musicAudioSources = [];
        sfxAudioSources = [];
        LoadSavedSettings();
    }

    public void LoadSavedSettings()
    {
        musicVolume = Stored(musicVolumeDataName, musicDefaultVolume);
        sfxVolume = Stored(sfxVolumeDataName, sfxDefaultVolume);
    }

    // A stored volume is used exactly as stored, whatever its size; only a value that is no number
    // at all (NaN, an infinity: a hand-edited file) falls back to the default.
    private float Stored(string clave, float porDefecto)
    {
        float valor = Scene.Settings.GetFloat(clave, porDefecto);
        return float.IsFinite(valor) ? valor : porDefecto;
    }

    public void ChangeMusicVolume(float newVolume)
    {
        musicVolume = newVolume;
        Scene.Settings.SetFloat(musicVolumeDataName, musicVolume);
        for (int i = 0; i < musicAudioSources.Count; i++)
        {
            var source = musicAudioSources[i];
            source.Volume = MusicVolumeOf(source);
        }
    }

    /// <summary>The volume a music source plays at: the player's music volume times the level of
    /// the track on it, so that the slider is heard over every track and 0 is silence.</summary>
    public float MusicVolumeOf(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return musicVolume * AudioFondoManager.NivelDe(source);
    }

    public void ChangSFXVolume(float newVolume)
    {
        sfxVolume = newVolume;
        Scene.Settings.SetFloat(sfxVolumeDataName, sfxVolume);
        SetVolumeToAudioSources(sfxAudioSources, sfxVolume);
    }

    public static void SetVolumeToAudioSources(List<AudioSource> audioSources, float volume)
    {
        ArgumentNullException.ThrowIfNull(audioSources);
        for (int i = 0; i < audioSources.Count; i++)
        {
            audioSources[i].Volume = volume;
        }
    }

    public float GetMusicVolume() => musicVolume;

    public float GetSFXVolume() => sfxVolume;

    public void AddMeToMusicAudioSources(AudioSource a) => musicAudioSources.Add(a);

    public void RemoveMeFromMusicAudioSources(AudioSource a) => musicAudioSources.Remove(a);

    public void AddMeToSFXAudioSources(AudioSource a) => sfxAudioSources.Add(a);

    public void RemoveMeFromSFXAudioSources(AudioSource a) => sfxAudioSources.Remove(a);
}

/// <summary>What the two markers share: on start, the audio source of the marker's object joins
/// the registered settings' list of its kind at that kind's volume; on destruction it leaves it.</summary>
public abstract class VolumeMarker : Component
{
    public AudioSource? audioSource;
    public AudioSettings? audioSettings;

    /// <summary>The volume of the marker's kind.</summary>
    protected abstract float Volume(AudioSettings settings);

    /// <summary>Joins the registered sources of the marker's kind.</summary>
    protected abstract void Join(AudioSettings settings, AudioSource source);

    /// <summary>Leaves the registered sources of the marker's kind.</summary>
    protected abstract void Leave(AudioSettings settings, AudioSource source);

    protected override void OnStart()
    {
        audioSettings = AudioSettings.audioSettings;
        audioSource = GetComponent<AudioSource>();
        if (audioSettings == null || audioSource == null)
        {
            return;
        }

        audioSource.Volume = Volume(audioSettings);
        Join(audioSettings, audioSource);
    }

    protected override void OnDestroyed()
    {
        if (audioSettings != null && audioSource != null)
        {
            Leave(audioSettings, audioSource);
        }
    }
}

/// <summary>Registers the audio source on its object as music.</summary>
public sealed class MusicAudioSource : VolumeMarker
{
    protected override float Volume(AudioSettings settings) => settings.MusicVolumeOf(audioSource!);

    protected override void Join(AudioSettings settings, AudioSource source) => settings.AddMeToMusicAudioSources(source);

    protected override void Leave(AudioSettings settings, AudioSource source) => settings.RemoveMeFromMusicAudioSources(source);
}

/// <summary>Registers the audio source on its object as a sound effect.</summary>
public sealed class SFXAudioSource : VolumeMarker
{
    protected override float Volume(AudioSettings settings) => settings.sfxVolume;

    protected override void Join(AudioSettings settings, AudioSource source) => settings.AddMeToSFXAudioSources(source);

    protected override void Leave(AudioSettings settings, AudioSource source) => settings.RemoveMeFromSFXAudioSources(source);
}

/// <summary>Puts the stored volume on a volume slider when the scene starts.</summary>
public sealed class UIElementInitializer : Component
{
    public UIElementType type;
    public Slider? slider;

    protected override void OnStart()
    {
        var settings = AudioSettings.audioSettings;
        if (settings == null)
        {
            return;
        }

        if (type == UIElementType.MUSIC_Slider)
        {
            slider = GetComponent<Slider>();
            Mostrar(slider, settings.musicVolume);
        }

        if (type == UIElementType.SFX_Slider)
        {
            slider = GetComponent<Slider>();
            Mostrar(slider, settings.sfxVolume);
        }
    }

    // A volume within the slider's range is set as a move of the player's would set it (the
    // listeners write the same value back); one outside is only shown at the nearest end, so the
    // slider never writes its clamp over the stored value before the player moves it.
    private static void Mostrar(Slider? slider, float volumen)
    {
        if (slider == null)
        {
            return;
        }

        if (volumen >= slider.MinValue && volumen <= slider.MaxValue)
        {
            slider.Value = volumen;
        }
        else
        {
            slider.SetValueWithoutNotify(volumen);
        }
    }
}
