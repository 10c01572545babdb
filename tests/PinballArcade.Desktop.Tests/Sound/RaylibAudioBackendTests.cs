using System.Runtime.InteropServices;
using PinballArcade.Desktop.Sound;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Desktop.Tests.Sound;

/// <summary>A sound test: skipped, with the reason, where libasound is missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the sound tests use ALSA's null device on Linux";
        }
        else if (!NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            Skip = "libasound is missing (apt-get install libasound2)";
        }
        else
        {
            NativeLibrary.Free(lib);
        }
    }
}

/// <summary>
/// The raylib sound backend on ALSA's null device, driven by real audio sources in a scene. The
/// null device swallows sound as fast as it is given, so a clip that plays once is over almost at
/// once; what is checked is what the backend holds, and that a loop goes on while it is fed.
/// </summary>
[Collection(SharedDisplay.Name)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "pinball-sound-home", Guid.NewGuid().ToString("N"));
    private readonly SceneHarness _harness;
    private readonly RaylibAudioBackend _backend;

    public RaylibAudioBackendTests()
    {
        // ALSA reads ~/.asoundrc when the device opens: point it at a null device for the test.
        Directory.CreateDirectory(_home);
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        var home = Environment.GetEnvironmentVariable("HOME");
        Displays.SetEnvironment("HOME", _home);
        var log = new Log();
        try
        {
            _backend = RaylibAudioBackend.TryOpen(log) ?? throw new InvalidOperationException("ALSA's null device did not open");
        }
        finally
        {
            Displays.SetEnvironment("HOME", home);
        }

        _harness = new SceneHarness(host => host.Scenes.Register("sounds", Build));
        _harness.Host.Audio = _backend;
        _harness.Load("sounds");
    }

    [SoundFact]
    public void Sources_sharing_a_clip_share_one_sound_and_play_at_once_and_releasing_them_frees_it()
    {
        var music = Source("Music");
        var first = Source("Ding 1");
        var second = Source("Ding 2");
        music.Play();
        first.Play();
        second.Play();
        Assert.True(_backend.IsSounding(music));
        Assert.Equal(3, _backend.VoiceCount);
        Assert.Equal(1, _backend.SoundCount);

        _harness.Scene.Destroy(first.GameObject);
        _harness.Step();
        Assert.Equal(2, _backend.VoiceCount);
        Assert.Equal(1, _backend.SoundCount);

        _harness.Scene.Destroy(second.GameObject);
        _harness.Step();
        Assert.Equal(0, _backend.SoundCount);
        Assert.Equal(1, _backend.VoiceCount);
    }

    [SoundFact]
    public void A_loop_keeps_sounding_while_fed_and_stop_and_stop_all_silence_the_sources()
    {
        var music = Source("Music");
        var ding = Source("Ding 1");
        music.Volume = 0.4f;
        music.Play();
        ding.Play();
        for (int i = 0; i < 200; i++)
        {
            _backend.Update();
        }

        Assert.True(_backend.IsSounding(music));
        music.Stop();
        Assert.False(_backend.IsSounding(music));

        music.Play();
        ding.Play();
        _harness.Host.Audio.StopAll();
        Assert.False(_backend.IsSounding(music));
        Assert.False(_backend.IsSounding(ding));

        // A loop told to stop looping plays out to the clip's end and then stops by itself.
        music.Play();
        music.Loop = false;
        // The device takes blocks on its own thread: give it turns, a bounded number of them.
        for (int i = 0; i < 100_000 && _backend.IsSounding(music); i++)
        {
            _backend.Update();
            Thread.Yield();
        }

        Assert.False(_backend.IsSounding(music));
    }

    [SoundFact]
    public void A_sources_pitch_reaches_its_sound_when_it_plays_and_when_it_changes_while_playing()
    {
        var ding = Source("Ding 1");
        var music = Source("Music");
        Assert.Null(_backend.PitchOf(ding));
        ding.Pitch = 1.2f;
        ding.Play();
        Assert.Equal(1.2f, _backend.PitchOf(ding));
        ding.Pitch = 0.85f;
        Assert.Equal(0.85f, _backend.PitchOf(ding));

        music.Pitch = 0.9f;
        music.Play();
        Assert.Equal(0.9f, _backend.PitchOf(music));
        music.Pitch = 1.1f;
        Assert.Equal(1.1f, _backend.PitchOf(music));

        // A pitch that would stop or reverse the sound plays it as made.
        ding.Pitch = 0f;
        Assert.Equal(1f, ding.Pitch);
        Assert.Equal(1f, _backend.PitchOf(ding));
        Assert.Null(_backend.PitchOf(Source("Ding 2")));
    }

    [SoundFact]
    public void The_pause_holds_the_music_where_it_is_and_resuming_lets_it_go_on()
    {
        var music = Source("Music");
        music.Play();
        _backend.Update();
        Assert.True(_backend.IsSounding(music));

        _harness.Tap(Platform.Input.Key.P);
        Assert.True(_harness.Host.Pause.IsOpen);
        for (int i = 0; i < 200; i++)
        {
            _backend.Update();
        }

        Assert.False(_backend.IsSounding(music));
        _harness.Host.Pause.Resume();
        _backend.Update();
        Assert.True(_backend.IsSounding(music));
        Assert.True(music.IsPlaying);
    }

    [SoundFact]
    public void A_source_given_another_clip_lets_go_of_the_first()
    {
        var ding = Source("Ding 1");
        ding.Play();
        Assert.Equal(1, _backend.SoundCount);
        ding.Clip = new AudioClip("other", Tone(0.1f, 660f));
        ding.Play();
        Assert.Equal(1, _backend.SoundCount);
        Assert.Equal(1, _backend.VoiceCount);
    }

    public void Dispose()
    {
        _harness.Dispose();
        _backend.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private AudioSource Source(string name) => _harness.FindObject(name).GetComponent<AudioSource>()!;

    private static void Build(Scene scene)
    {
        var ding = new AudioClip("ding", Tone(0.3f, 880f));
        scene.CreateObject("Music").Add(new AudioSource { Clip = new AudioClip("music", Tone(0.5f, 220f)), Loop = true });
        scene.CreateObject("Ding 1").Add(new AudioSource { Clip = ding });
        scene.CreateObject("Ding 2").Add(new AudioSource { Clip = ding });
    }

    private static float[] Tone(float seconds, float hertz)
    {
        var samples = new float[(int)(seconds * AudioClip.DefaultSampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * MathF.Sin(i * hertz * MathF.Tau / AudioClip.DefaultSampleRate);
        }

        return samples;
    }
}
