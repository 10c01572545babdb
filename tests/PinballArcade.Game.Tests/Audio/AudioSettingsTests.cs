/*
 * Checks how stored volumes, sliders and audio sources stay in step through AudioSettings. Build
 * makes a scene with one music source, one effects source, two sliders and a sound template;
 * marker components enter their object's source in the settings' music or effects list. A volume
 * change, whether dragged or called directly, is then followed to the stored value and to the
 * sources in the matching list. Markers and sliders find the settings through the static
 * AudioSettings.audioSettings when they start, so the order in which settings, markers and steps
 * come decides which instance they belong to.
 */
using System.Numerics;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Tests.Audio;

public sealed class AudioSettingsTests : IDisposable
{
    private const string Volumes = "volumes";
    private readonly SceneHarness _h = GameHarness.Create(extra: (Volumes, Build));

    public void Dispose() => _h.Dispose();

    // A sound panel as the scenes build it: the settings, a music source, a click source, both
    // sliders bound to the settings, and a bounce-sound template spawned during play.
    private static void Build(Scene scene)
    {
        var sounds = GameSounds.For(scene.Host);
        var settings = AudioKit.Settings(scene);

        var music = scene.CreateObject("Musica");
        music.Add(new AudioSource { Clip = sounds.Tracks[0], Loop = true });
        music.AddComponent<MusicAudioSource>();

        AudioKit.EffectsSource(scene.CreateObject("Click"), sounds.Click);
        AudioKit.SoundTemplate(scene, "SonidoRebote", sounds.PostBounce, lifetime: 0.3f);

        var canvas = SceneKit.Canvas(scene);
        var panel = SceneKit.Panel(canvas, "PanelSonido", RectLayout.At(0.5f, 0.5f, 800, 500), Theme.Panel);
        AudioKit.VolumeSliders(panel, settings, RectLayout.At(0.5f, 0.7f, 600, 60), RectLayout.At(0.5f, 0.3f, 600, 60));
    }

    private Slider MusicSlider => _h.FindObject("Canvas/PanelSonido/SliderMusica").GetComponent<Slider>()!;

    private Slider SfxSlider => _h.FindObject("Canvas/PanelSonido/SliderEfectos").GetComponent<Slider>()!;

    private AudioSource Source(string name) => _h.FindObject(name).GetComponent<AudioSource>()!;

    // Presses the pointer on the slider's track at a fraction of its width and lets go, as a player would.
    private void Drag(Slider slider, float fraction)
    {
        // The target is worked out in canvas units and converted to screen units, since that is
        // what the pointer takes. Fraction 0.25 on a 600 wide slider is 150 units from its left
        // edge. Press and release each get a step of their own, so the slider sees the button held
        // before it sees it let go.
        var canvas = Canvas.Of(slider.GameObject)!;
        var rect = Canvas.RectOf(slider.GameObject);
        var point = new Vector2(rect.X + (fraction * rect.Width), rect.Y + (rect.Height / 2f));
        _h.Host.Input.MovePointer(canvas.ToScreen(point, _h.Host.Screen));
        _h.Host.Input.SetPointerButton(true);
        _h.Step();
        _h.Host.Input.SetPointerButton(false);
        _h.Step();
    }

    private GameObject SpawnBounceSound()
    {
        // Templates[0] is the bounce sound, the one template Build registers. The step lets the
        // copy's marker start, which is when its source gets its volume and joins the list.
        var copy = _h.Scene.Spawn(_h.Scene.Templates[0]);
        _h.Step();
        return copy;
    }

    /// <summary>
    /// Null leaves the key unset, so the defaults 0.7 and 0.9 apply, while a stored 0 is a real
    /// choice and stays 0. A stored 1.5 is used as 1.5 by settings and sources although the slider
    /// shows 1, and -0.25 likewise shows as 0. NaN and the infinities give the default.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0.7f, 0.9f, 0.7f, 0.9f)]
    [InlineData(0f, 0.35f, 0f, 0.35f, 0f, 0.35f)]
    [InlineData(null, 0f, 0.7f, 0f, 0.7f, 0f)]
    [InlineData(1.5f, -0.25f, 1.5f, -0.25f, 1f, 0f)]
    [InlineData(float.NaN, float.PositiveInfinity, 0.7f, 0.9f, 0.7f, 0.9f)]
    [InlineData(float.NegativeInfinity, 0.5f, 0.7f, 0.5f, 0.7f, 0.5f)]
    public void The_stored_volumes_or_the_defaults_reach_the_sliders_and_the_sources(float? storedMusic, float? storedSfx, float music, float sfx, float musicShown, float sfxShown)
    {
        // The values have to be stored before the scene loads, because the settings read them
        // while loading.
        if (storedMusic is { } m)
        {
            _h.Host.Settings.SetFloat("music-volume", m);
        }

        if (storedSfx is { } s)
        {
            _h.Host.Settings.SetFloat("sfx-volume", s);
        }

        _h.Load(Volumes);
        var settings = _h.Find<AudioSettings>();
        Assert.Same(settings, AudioSettings.audioSettings);
        Assert.Equal((music, sfx), (settings.GetMusicVolume(), settings.GetSFXVolume()));

        // A number is used as stored, and the slider that can only show it at an end does not
        // write that end back; only a value that is no number falls back to the default.
        Assert.Equal(musicShown, MusicSlider.Value);
        Assert.Equal(sfxShown, SfxSlider.Value);
        foreach (var (key, stored) in new[] { ("music-volume", storedMusic), ("sfx-volume", storedSfx) })
        {
            // Rows with no value or a non-finite one are skipped, since only a finite number is
            // expected to remain in the store unchanged.
            if (stored is { } v && float.IsFinite(v))
            {
                Assert.Equal(v, _h.Host.Settings.GetFloat(key, float.NaN));
            }
        }

        Assert.Equal(music, Source("Musica").Volume);
        Assert.Equal(sfx, Source("Click").Volume);
        Assert.Equal([Source("Musica")], settings.musicAudioSources);
        Assert.Equal([Source("Click")], settings.sfxAudioSources);
    }

    [Fact]
    public void A_slider_move_stores_its_value_and_applies_it_to_the_sources_of_its_kind_only()
    {
        _h.Load(Volumes);
        var settings = _h.Find<AudioSettings>();
        // Nothing was stored beforehand, so reading 0.7 and not the fallback -1 shows that loading
        // the scene writes the default to the store.
        Assert.Equal(0.7f, _h.Host.Settings.GetFloat("music-volume", -1f));

        Drag(MusicSlider, 0.25f);
        // The drag lands on the fraction only to within pointer rounding, hence three decimals
        // here. The later checks compare with the slider's own value and can be exact.
        Assert.Equal(0.25f, MusicSlider.Value, 3);
        Assert.Equal(MusicSlider.Value, settings.musicVolume);
        Assert.Equal(MusicSlider.Value, _h.Host.Settings.GetFloat("music-volume", -1f));
        Assert.Equal(MusicSlider.Value, Source("Musica").Volume);
        Assert.Equal(0.9f, Source("Click").Volume);

        Drag(SfxSlider, 0.6f);
        Assert.Equal(0.6f, SfxSlider.Value, 3);
        Assert.Equal(SfxSlider.Value, _h.Host.Settings.GetFloat("sfx-volume", -1f));
        Assert.Equal(SfxSlider.Value, Source("Click").Volume);
        Assert.Equal(MusicSlider.Value, Source("Musica").Volume);

        // All the way left is silence, and silence is what the next scene loads, not the default.
        Drag(MusicSlider, 0f);
        Assert.Equal(0f, _h.Host.Settings.GetFloat("music-volume", -1f));
        _h.Load(Volumes);
        Assert.Equal(0f, _h.Find<AudioSettings>().musicVolume);
        Assert.Equal(0f, Source("Musica").Volume);
        Assert.Equal(0f, MusicSlider.Value);
    }

    [Fact]
    public void A_source_spawned_later_starts_at_the_changed_value_and_leaves_the_registry_when_destroyed()
    {
        _h.Load(Volumes);
        var settings = _h.Find<AudioSettings>();
        Drag(SfxSlider, 0.4f);
        float changed = SfxSlider.Value;

        var copy = SpawnBounceSound();
        var source = copy.GetComponent<AudioSource>()!;
        Assert.Equal(changed, source.Volume);
        Assert.True(source.IsPlaying);
        Assert.Equal([Source("Click"), source], settings.sfxAudioSources);
        // The volume is set on the copy alone; the template keeps 1, so the next copy does not
        // start from an already changed source.
        Assert.Equal(1f, _h.Scene.Templates[0].GetComponent<AudioSource>()!.Volume);

        // The copy lives 0.3 s, then its marker takes its source out of the list.
        _h.WaitFor(() => copy.IsDestroyed, 1.0, "the bounce sound's end");
        Assert.Equal([Source("Click")], settings.sfxAudioSources);
        Drag(SfxSlider, 0.8f);
        // The source left the list before this drag, so it stays at the value of about 0.4 while
        // the click source moves to about 0.8.
        Assert.Equal(changed, source.Volume);
        Assert.Equal(SfxSlider.Value, Source("Click").Volume);

        // A marker on a scene object destroyed by hand does the same.
        _h.Scene.Destroy(_h.FindObject("Click"));
        // The reference is taken before the step, while the destroyed object can still be found by
        // name; the step is what makes its marker leave the list.
        var click = Source("Click");
        _h.Step();
        Assert.Empty(settings.sfxAudioSources);
        Drag(SfxSlider, 0.1f);
        // The last drag that reached this source was the one to 0.8; the one to 0.1 finds an empty
        // list.
        Assert.Equal(0.8f, click.Volume, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_markers_on_one_object_register_the_source_twice_and_a_removal_takes_out_the_first_only(bool music)
    {
        _h.Load(Volumes);
        var settings = _h.Find<AudioSettings>();
        var earlier = Source(music ? "Musica" : "Click");
        float earlierVolume = earlier.Volume;
        var list = music ? settings.musicAudioSources : settings.sfxAudioSources;
        Action<AudioSource> remove = music ? settings.RemoveMeFromMusicAudioSources : settings.RemoveMeFromSFXAudioSources;
        Action<float> change = music ? settings.ChangeMusicVolume : settings.ChangSFXVolume;

        var extra = _h.Scene.CreateObject("Doble");
        var doble = extra.Add(new AudioSource());
        for (int i = 0; i < 2; i++)
        {
            // The type argument is written out because the two marker types have no common type
            // the compiler could infer from the conditional.
            extra.Add<Component>(music ? new MusicAudioSource() : new SFXAudioSource());
        }

        _h.Step();
        Assert.Equal([earlier, doble, doble], list);

        // The second removal of the same source finds nothing and must leave the rest alone.
        // Removing doble once takes out one of its two entries, so the list goes from [earlier,
        // doble, doble] to [doble], and that one entry is enough for the next change to reach it.
        remove(earlier);
        remove(earlier);
        remove(doble);
        Assert.Equal([doble], list);
        change(0.5f);
        Assert.Equal(0.5f, doble.Volume);
        Assert.Equal(earlierVolume, earlier.Volume);
    }

    [Fact]
    public void A_second_settings_component_takes_over_for_markers_and_sliders_that_start_afterwards()
    {
        _h.Load(Volumes);
        var first = _h.Find<AudioSettings>();
        // Writing straight to the store bypasses the first settings object, which keeps 0.9, while
        // the second reads 0.2 as it is added. The two values then tell which instance a source or
        // slider took its volume from.
        _h.Host.Settings.SetFloat("sfx-volume", 0.2f);

        var second = _h.Scene.CreateObject("AudioSettings2").AddComponent<AudioSettings>();
        // No step has run yet: the takeover happens during AddComponent itself.
        Assert.Same(second, AudioSettings.audioSettings);
        Assert.Equal(0.2f, second.sfxVolume);
        Assert.Equal(0.9f, first.sfxVolume);

        var copy = SpawnBounceSound();
        var spawned = copy.GetComponent<AudioSource>()!;
        Assert.Equal(0.2f, spawned.Volume);
        Assert.Equal([spawned], second.sfxAudioSources);
        Assert.Equal([Source("Click")], first.sfxAudioSources);

        // This slider is bound by an initializer that starts after the takeover, so it shows the
        // second instance's 0.2 and not the first one's 0.9.
        var late = SceneKit.Slider(_h.FindObject("Canvas"), "SliderTarde", RectLayout.At(0.5f, 0.9f, 600, 60));
        late.GameObject.Add(new UIElementInitializer { type = UIElementType.SFX_Slider });
        _h.Step();
        Assert.Equal(0.2f, late.Value);

        // The sliders of the scene stay bound to the first: they reach only the earlier markers.
        Drag(SfxSlider, 0.5f);
        Assert.Equal(SfxSlider.Value, Source("Click").Volume);
        Assert.Equal(0.2f, spawned.Volume);
        second.ChangSFXVolume(0.75f);
        Assert.Equal(0.75f, spawned.Volume);
        Assert.Equal(SfxSlider.Value, Source("Click").Volume);

        // With the newest one gone there is none: later markers keep their own volume and do not fail.
        _h.Scene.Destroy(second.GameObject);
        _h.Step();
        // The static reference becomes null and does not go back to the first instance, although
        // that one is still alive in the scene.
        Assert.Null(AudioSettings.audioSettings);
        var orphan = SpawnBounceSound().GetComponent<AudioSource>()!;
        Assert.Equal(1f, orphan.Volume);
        Assert.DoesNotContain(orphan, first.sfxAudioSources);
    }
}
