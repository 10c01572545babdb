using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Sounds;

/// <summary>
/// Every sound of the game, made in code. One catalogue per host, shared by its scenes; the
/// samples of a clip are made the first time something plays it, so runs without sound never
/// pay for them.
/// </summary>
public sealed class GameSounds
{
    /// <summary>A fresh catalogue (the export makes one without a host).</summary>
    public GameSounds(int sampleRate = AudioClip.DefaultSampleRate)
    {
        SampleRate = sampleRate;
        Click = Effect("click", 0.07f, EffectSounds.Click);
        HoleCatch = Effect("hole-catch", 0.5f, EffectSounds.HoleCatch);
        PostBounce = Effect("post-bounce", 0.2f, EffectSounds.PostBounce);
        Opening = Effect("opening", 2.4f, EffectSounds.Opening);
        Table1Lost = Effect("table1-lost", 1.9f, EffectSounds.Table1Lost);
        Table1Won = Effect("table1-won", 2.2f, EffectSounds.Table1Won, MixRole.Jingle);
        Table1Restart = Effect("table1-restart", 0.9f, EffectSounds.Table1Restart);
        Table2Lost = Effect("table2-lost", 1.45f, EffectSounds.Table2Lost);
        Table2Won = Effect("table2-won", 1.5f, EffectSounds.Table2Won, MixRole.Jingle);
        Table2Target = Effect("table2-target", 2.0f, EffectSounds.Table2Target);
        Table2Restart = Effect("table2-restart", 0.65f, EffectSounds.Table2Restart);
        Table2TargetHole = Effect("table2-target-hole", 0.7f, EffectSounds.Table2TargetHole, MixRole.Jingle);
        Tracks = new AudioClip[TrackBook.Styles.Length];
        for (int i = 0; i < Tracks.Length; i++)
        {
            Tracks[i] = Track(i + 1, TrackBook.Styles[i]);
        }
    }

    /// <summary>The sample rate of every clip.</summary>
    public int SampleRate { get; }

    public AudioClip Click { get; }

    public AudioClip HoleCatch { get; }

    public AudioClip PostBounce { get; }

    public AudioClip Opening { get; }

    public AudioClip Table1Lost { get; }

    public AudioClip Table1Won { get; }

    public AudioClip Table1Restart { get; }

    public AudioClip Table2Lost { get; }

    public AudioClip Table2Won { get; }

    public AudioClip Table2Target { get; }

    public AudioClip Table2Restart { get; }

    public AudioClip Table2TargetHole { get; }

    /// <summary>The eight background tracks.</summary>
    public AudioClip[] Tracks { get; }

    /// <summary>The one-shot effects, in the order of the properties above.</summary>
    public AudioClip[] Effects =>
        [Click, HoleCatch, PostBounce, Opening, Table1Lost, Table1Won, Table1Restart, Table2Lost, Table2Won, Table2Target, Table2Restart, Table2TargetHole];

    /// <summary>Every clip, effects first, then the tracks.</summary>
    public IEnumerable<AudioClip> All => [.. Effects, .. Tracks];

    /// <summary>The host's catalogue, made on first use.</summary>
    public static GameSounds For(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var sounds = host.GetService<GameSounds>();
        if (sounds == null)
        {
            sounds = new GameSounds();
            host.AddService(sounds);
        }

        return sounds;
    }

    private AudioClip Effect(string name, float seconds, Action<Take> write, MixRole role = MixRole.Effect)
    {
        int rate = SampleRate;
        return new AudioClip(name, Take.SampleCount(seconds, rate), () =>
        {
            var take = new Take(seconds, rate);
            write(take);
            return Mix.Level(take.Finish(), rate, role);
        }, rate);
    }

    private AudioClip Track(int number, TrackStyle style)
    {
        int rate = SampleRate;
        int beat = rate * 60 / style.Bpm;
        return new AudioClip($"track-{number}-{style.Name}", style.Bars * style.BeatsPerBar * beat, () => Mix.Level(Composer.Render(style, rate), rate, MixRole.Music), rate);
    }
}
