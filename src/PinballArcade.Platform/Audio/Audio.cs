using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Audio;

/// <summary>A sound: mono PCM samples from -1 to 1 at a sample rate. A clip can be made from its
/// samples or from a generator that runs the first time the samples are needed (thread-safe), so
/// that runs without sound never pay for making them.</summary>
public sealed class AudioClip
{
    /// <summary>The sample rate the game's clips are made at.</summary>
    public const int DefaultSampleRate = 44100;

    private readonly Lazy<float[]> _samples;

    /// <summary>Creates a clip from samples.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>Creates a clip whose <paramref name="sampleCount"/> samples are made on first use.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> generate, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        _samples = new Lazy<float[]>(() =>
        {
            var made = generate();
            if (made.Length != sampleCount)
            {
                throw new InvalidOperationException($"clip {name} made {made.Length} samples, not {sampleCount}");
            }

            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The clip's name (also its file name when exported).</summary>
    public string Name { get; }

    /// <summary>The samples, mono, -1 to 1.</summary>
    public float[] Samples => _samples.Value;

    /// <summary>True once the samples exist.</summary>
    public bool IsMade => _samples.IsValueCreated;

    /// <summary>The number of samples.</summary>
    public int SampleCount { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;
}

/// <summary>Plays the sources' clips; the desktop's plays them through the sound device, the
/// silent one serves headless runs and machines without a device.</summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from its beginning at the source's volume and loop flag.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>The source's volume changed.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>The source's pitch changed (1 plays the clip as made, 2 an octave up and twice as fast).</summary>
    void SetPitch(AudioSource source, float pitch)
    {
    }

    /// <summary>The source's loop flag changed.</summary>
    void SetLoop(AudioSource source, bool loop);

    /// <summary>The source is gone; release what it held.</summary>
    void Release(AudioSource source);

    /// <summary>Stops every source (a scene was unloaded).</summary>
    void StopAll();

    /// <summary>Holds every sound where it is (the game was paused) or lets them go on.</summary>
    void SetPaused(bool paused)
    {
    }
}

/// <summary>The silent backend. Open to derive from: a backend that watches a few calls takes the
/// silence for the rest from here.</summary>
public class NullAudioBackend : IAudioBackend
{
    /// <inheritdoc/>
    public void Play(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void SetVolume(AudioSource source, float volume)
    {
    }

    /// <inheritdoc/>
    public void SetLoop(AudioSource source, bool loop)
    {
    }

    /// <inheritdoc/>
    public void Release(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void StopAll()
    {
    }
}

/// <summary>
/// Plays one clip at a time. Whether it is playing is kept here, on the host's unscaled clock,
/// so that headless runs see the same state as the window: a clip that does not loop stops
/// by itself once its length has passed.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _playing;
    private double _startedAt;

    public AudioClip? Clip { get; set; }

    /// <summary>Plays the clip when the scene starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The volume handed to the backend, as set.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (IsAttached && Created)
            {
                Scene.Host.Audio.SetVolume(this, value);
            }
        }
    }

    /// <summary>The playback rate: 1 as the clip was made, above 1 higher and quicker, below 1
    /// lower and slower. It takes effect at once, also on a clip already playing.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) && value > 0f ? value : 1f;
            if (IsAttached && Created)
            {
                Scene.Host.Audio.SetPitch(this, _pitch);
            }
        }
    }

    /// <summary>Plays the clip over and over.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (IsAttached && Created)
            {
                Scene.Host.Audio.SetLoop(this, value);
            }
        }
    }

    /// <summary>How many times <see cref="Play"/> has been called; tests count plays with it.</summary>
    public int PlayCount { get; private set; }

    /// <summary>True from a play until a stop or, without looping, the clip's end.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null || !IsAttached || GameObject.Scene == null)
            {
                return false;
            }

            return _loop || Scene.Time.UnscaledNow - _startedAt < Clip.Length / _pitch;
        }
    }

    /// <summary>Seconds since the clip started, on the unscaled clock.</summary>
    public double PlayingFor => _playing && IsAttached ? Scene.Time.UnscaledNow - _startedAt : 0;

    /// <summary>Plays the clip from its beginning.</summary>
    public void Play()
    {
        PlayCount++;
        if (Clip == null || IsDestroyed || !IsAttached || GameObject.Scene == null)
        {
            return;
        }

        _playing = true;
        _startedAt = Scene.Time.UnscaledNow;
        Scene.Host.Audio.Play(this);
    }

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }

        _playing = false;
        if (IsAttached && GameObject.Scene != null)
        {
            Scene.Host.Audio.Stop(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active)
        {
            Stop();
        }
    }

    /// <inheritdoc/>
    internal override void Attach() => Scene.AudioSourceList.Add(this);

    internal override void Detach()
    {
        _playing = false;
        Scene.Host.Audio.Release(this);
        Scene.AudioSourceList.Remove(this);
    }

    internal override void ResetAfterClone()
    {
        _playing = false;
        PlayCount = 0;
    }

    internal override void ResetForReuse() => PlayCount = 0;
}
