using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Audio;

/// <summary>Builders for the audio parts of a scene: the volume settings, a table's music, the
/// effect sources, the short-lived sound templates and the sound panel's sliders.</summary>
public static class AudioKit
{
    /// <summary>The scene's volume settings, on an object "AudioSettings".</summary>
    public static AudioSettings Settings(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.CreateObject("AudioSettings").AddComponent<AudioSettings>();
    }

    /// <summary>A table's background music: one object "Music" holding the looping music
    /// source, its music marker and the manager with the eight tracks.</summary>
    public static AudioFondoManager Music(Scene scene, GameSounds sounds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(sounds);
        var go = scene.CreateObject("Music");
        var source = go.Add(new AudioSource { Loop = true });
        go.AddComponent<MusicAudioSource>();
        return go.Add(new AudioFondoManager { clip = source, FondoAudioClip = sounds.Tracks });
    }

    /// <summary>An effects source on <paramref name="owner"/>, registered for the effects volume.</summary>
    public static AudioSource EffectsSource(GameObject owner, AudioClip? clip = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var source = owner.Add(new AudioSource { Clip = clip });
        owner.AddComponent<SFXAudioSource>();
        return source;
    }

    /// <summary>A template of a sound object to spawn: it plays its clip when it starts, at the
    /// effects volume, and removes itself a tenth of a second after the clip is over (or after
    /// <paramref name="lifetime"/> seconds when given).</summary>
    public static GameObject SoundTemplate(Scene scene, string name, AudioClip clip, float? lifetime = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(clip);
        var template = scene.CreateTemplate(name);
        template.Add(new AudioSource { Clip = clip, PlayOnStart = true });
        template.AddComponent<SFXAudioSource>();
        template.Add(new TiempoVIdaSonido { tiempoDeVida = lifetime ?? (clip.Length + 0.1f) });
        return template;
    }

    /// <summary>A voice of <paramref name="owner"/>'s own for the clip of <paramref name="soundTemplate"/>
    /// (one made by <see cref="SoundTemplate"/>), at its volume and, like it, at the effects volume:
    /// played again at every event, it spares a spawned sound object each time. Null when the
    /// template has no clip.</summary>
    public static AudioSource? Voice(GameObject owner, GameObject? soundTemplate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var modelo = soundTemplate?.GetComponent<AudioSource>();
        if (modelo?.Clip == null)
        {
            return null;
        }

        var voice = owner.Add(new AudioSource { Clip = modelo.Clip, Volume = modelo.Volume });
        if (soundTemplate!.GetComponent<SFXAudioSource>() != null)
        {
            owner.AddComponent<SFXAudioSource>();
        }

        return voice;
    }

    /// <summary>The sound panel's two sliders ("SliderMusica" and "SliderEfectos"), bound to
    /// <paramref name="settings"/> and set to the stored volumes when the scene starts.</summary>
    public static (Slider Music, Slider Effects) VolumeSliders(GameObject panel, AudioSettings settings, RectLayout music, RectLayout effects)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var musicSlider = SceneKit.Slider(panel, "SliderMusica", music);
        musicSlider.GameObject.Add(new UIElementInitializer { type = UIElementType.MUSIC_Slider });
        musicSlider.AddListener(settings.ChangeMusicVolume);
        var sfxSlider = SceneKit.Slider(panel, "SliderEfectos", effects);
        sfxSlider.GameObject.Add(new UIElementInitializer { type = UIElementType.SFX_Slider });
        sfxSlider.AddListener(settings.ChangSFXVolume);
        return (musicSlider, sfxSlider);
    }
}
