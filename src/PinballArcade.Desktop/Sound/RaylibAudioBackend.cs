using System.Runtime.InteropServices;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Services;
using Raylib_cs;

namespace PinballArcade.Desktop.Sound;

/// <summary>
/// Plays the sources' clips through raylib's mixer. A clip that plays once is loaded as one
/// sound, shared by every source that plays it, and each source plays it through an alias of
/// its own, so several sources can sound at once. A looping source streams its clip block by
/// block (<see cref="LoopFeeder"/>), so the loop has no gap. Releasing a source frees its alias
/// or stream, and a clip's sound goes when no source uses it any more.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream block: about 93 ms at 44.1 kHz, so a frame that runs late does not starve a loop.</summary>
    internal const int BlockFrames = 4096;

    private bool _paused;

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, SharedSound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _streaming = [];
    private readonly float[] _block = new float[BlockFrames];
    private readonly Log _log;
    private bool _closed;

    private RaylibAudioBackend(Log log) => _log = log;

    /// <summary>Opens the sound device; null (and one information line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no sound device; the game plays silent");
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        return new RaylibAudioBackend(log);
    }

    /// <summary>The number of sources holding a voice (tests).</summary>
    internal int VoiceCount => _voices.Count;

    /// <summary>The number of clips loaded as sounds (tests).</summary>
    internal int SoundCount => _sounds.Count;

    /// <summary>True while raylib is playing the source's voice (tests).</summary>
    internal bool IsSounding(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice) || _closed)
        {
            return false;
        }

        return voice.Streaming ? Raylib.IsAudioStreamPlaying(voice.Stream) : voice.HasAlias && Raylib.IsSoundPlaying(voice.Alias);
    }

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var clip = source.Clip;
        if (_closed || clip == null || clip.SampleCount == 0)
        {
            return;
        }

        var voice = VoiceFor(source, clip);
        StopVoice(voice);
        if (source.Loop)
        {
            StartStream(voice, 0);
        }
        else if (EnsureAlias(voice))
        {
            Raylib.SetSoundVolume(voice.Alias, Level(source.Volume));
            ApplyPitch(voice, source.Pitch);
            Raylib.PlaySound(voice.Alias);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_closed && source != null && _voices.TryGetValue(source, out var voice))
        {
            StopVoice(voice);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_closed || source == null || !_voices.TryGetValue(source, out var voice))
        {
            return;
        }

        if (voice.HasStream)
        {
            Raylib.SetAudioStreamVolume(voice.Stream, Level(volume));
        }

        if (voice.HasAlias)
        {
            Raylib.SetSoundVolume(voice.Alias, Level(volume));
        }
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (!_closed && source != null && _voices.TryGetValue(source, out var voice))
        {
            ApplyPitch(voice, pitch);
        }
    }

    /// <summary>The pitch last handed to raylib for the source's sound, or null when it has none (tests).</summary>
    internal float? PitchOf(AudioSource source) => _voices.TryGetValue(source, out var voice) && (voice.HasAlias || voice.HasStream) ? voice.Pitch : null;

    private static void ApplyPitch(Voice voice, float pitch)
    {
        voice.Pitch = pitch;
        if (voice.HasStream)
        {
            Raylib.SetAudioStreamPitch(voice.Stream, pitch);
        }

        if (voice.HasAlias)
        {
            Raylib.SetSoundPitch(voice.Alias, pitch);
        }
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (_closed || source == null || !_voices.TryGetValue(source, out var voice) || !source.IsPlaying)
        {
            return;
        }

        if (voice.Streaming)
        {
            // Stop looping: the stream plays on to the clip's end and then falls silent.
            voice.Feeder.Looping = loop;
        }
        else if (loop && voice.HasAlias && Raylib.IsSoundPlaying(voice.Alias))
        {
            // Start looping mid-play: carry on from about where the sound has got to, as a stream.
            int at = (int)(source.PlayingFor * voice.Clip.SampleRate);
            Raylib.StopSound(voice.Alias);
            StartStream(voice, at);
        }
    }

    public void Release(AudioSource source)
    {
        if (source == null || !_voices.Remove(source, out var voice) || _closed)
        {
            return;
        }

        FreeVoice(voice);
    }

    public void StopAll()
    {
        if (_closed)
        {
            return;
        }

        foreach (var voice in _voices.Values)
        {
            StopVoice(voice);
        }
    }

    public void SetPaused(bool paused)
    {
        if (_closed || paused == _paused)
        {
            return;
        }

        _paused = paused;
        foreach (var voice in _voices.Values)
        {
            if (voice.Streaming)
            {
                if (paused)
                {
                    Raylib.PauseAudioStream(voice.Stream);
                }
                else
                {
                    Raylib.ResumeAudioStream(voice.Stream);
                }
            }
            else if (voice.HasAlias)
            {
                if (paused)
                {
                    Raylib.PauseSound(voice.Alias);
                }
                else
                {
                    Raylib.ResumeSound(voice.Alias);
                }
            }
        }
    }

    /// <summary>Tops up the looping streams; the window calls it once a frame.</summary>
    public void Update()
    {
        if (_closed || _paused)
        {
            return;
        }

        for (int i = _streaming.Count - 1; i >= 0; i--)
        {
            var voice = _streaming[i];
            int guard = 0;
            while (guard++ < 2 && Raylib.IsAudioStreamProcessed(voice.Stream))
            {
                if (voice.Feeder.Finished && voice.SilentBlocks > 0)
                {
                    // The block holding the clip's end has been heard too: the clip is over.
                    Raylib.StopAudioStream(voice.Stream);
                    voice.Streaming = false;
                    _streaming.RemoveAt(i);
                    break;
                }

                Push(voice);
            }
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        foreach (var voice in _voices.Values)
        {
            FreeVoice(voice);
        }

        _voices.Clear();
        foreach (var shared in _sounds.Values)
        {
            Raylib.UnloadSound(shared.Sound);
        }

        _sounds.Clear();
        _closed = true;
        Raylib.CloseAudioDevice();
    }

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                return voice;
            }

            // The source was given another clip: let go of what belonged to the old one.
            FreeVoice(voice);
        }

        voice = new Voice(source, clip);
        _voices[source] = voice;
        return voice;
    }

    private void StartStream(Voice voice, int at)
    {
        var clip = voice.Clip;
        if (!voice.HasStream)
        {
            voice.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(voice.Stream))
            {
                _log.Error($"could not open a sound stream for {clip.Name}");
                return;
            }

            voice.HasStream = true;
        }

        voice.Feeder.Start(clip.Samples, at, looping: true);
        Push(voice);
        Push(voice);
        Raylib.SetAudioStreamVolume(voice.Stream, Level(voice.Source.Volume));
        ApplyPitch(voice, voice.Source.Pitch);
        Raylib.PlayAudioStream(voice.Stream);
        if (!voice.Streaming)
        {
            voice.Streaming = true;
            _streaming.Add(voice);
        }
    }

    private void Push(Voice voice)
    {
        bool wasFinished = voice.Feeder.Finished;
        voice.Feeder.Fill(_block);
        voice.SilentBlocks = wasFinished ? voice.SilentBlocks + 1 : 0;
        fixed (float* p = _block)
        {
            Raylib.UpdateAudioStream(voice.Stream, p, BlockFrames);
        }
    }

    private bool EnsureAlias(Voice voice)
    {
        if (voice.HasAlias)
        {
            return true;
        }

        if (!_sounds.TryGetValue(voice.Clip, out var shared))
        {
            var samples = voice.Clip.Samples;
            Raylib_cs.Sound sound;
            fixed (float* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)voice.Clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }

            if (!Raylib.IsSoundValid(sound))
            {
                _log.Error($"could not load the sound {voice.Clip.Name}");
                return false;
            }

            shared = new SharedSound(sound);
            _sounds[voice.Clip] = shared;
        }

        voice.Alias = Raylib.LoadSoundAlias(shared.Sound);
        voice.HasAlias = true;
        shared.Users++;
        return true;
    }

    private void StopVoice(Voice voice)
    {
        if (voice.HasAlias)
        {
            Raylib.StopSound(voice.Alias);
        }

        if (voice.HasStream)
        {
            Raylib.StopAudioStream(voice.Stream);
        }

        if (voice.Streaming)
        {
            voice.Streaming = false;
            _streaming.Remove(voice);
        }
    }

    private void FreeVoice(Voice voice)
    {
        StopVoice(voice);
        if (voice.HasStream)
        {
            Raylib.UnloadAudioStream(voice.Stream);
            voice.HasStream = false;
        }

        if (voice.HasAlias)
        {
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.HasAlias = false;
            if (_sounds.TryGetValue(voice.Clip, out var shared) && --shared.Users <= 0)
            {
                Raylib.UnloadSound(shared.Sound);
                _sounds.Remove(voice.Clip);
            }
        }
    }

    private static float Level(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    private sealed class Voice(AudioSource source, AudioClip clip)
    {
        public AudioSource Source { get; } = source;

        public AudioClip Clip { get; } = clip;

        public LoopFeeder Feeder { get; } = new();

        public Raylib_cs.Sound Alias { get; set; }

        public bool HasAlias { get; set; }

        public AudioStream Stream { get; set; }

        public bool HasStream { get; set; }

        public bool Streaming { get; set; }

        public float Pitch { get; set; } = 1f;

        /// <summary>Blocks of silence queued after a clip that stopped looping reached its end.</summary>
        public int SilentBlocks { get; set; }
    }

    private sealed class SharedSound(Raylib_cs.Sound sound)
    {
        public Raylib_cs.Sound Sound { get; } = sound;

        public int Users { get; set; }
    }
}

/// <summary>
/// Keeps libasound from printing its configuration complaints to standard error when the machine
/// has no sound card: the game says so itself, in one line.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
        {
            var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
            set(&Ignore);
        }
    }

    // libasound calls this with printf-style arguments after the named ones; they are not read.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
