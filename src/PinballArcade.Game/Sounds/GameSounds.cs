using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Sounds;

/// <summary>
/// Every sound of the game, made in code. One catalogue per host, shared by its scenes; the
/// samples of a clip are made the first time something plays it.
/// </summary>
public sealed class GameSounds
{
    private GameSounds()
    {
        Click = Clip("click", 0.08f, 1200f);
        HoleCatch = Clip("hole-catch", 0.35f, 880f);
        PostBounce = Clip("post-bounce", 0.12f, 1500f);
        Opening = Clip("opening", 1.2f, 660f);
        Table1Lost = Clip("table1-lost", 1.6f, 220f);
        Table1Won = Clip("table1-won", 1.8f, 990f);
        Table1Restart = Clip("table1-restart", 0.7f, 520f);
        Table2Lost = Clip("table2-lost", 1.5f, 196f);
        Table2Won = Clip("table2-won", 1.7f, 1046f);
        Table2Target = Clip("table2-target", 1.9f, 740f);
        Table2Restart = Clip("table2-restart", 0.7f, 587f);
        Table2TargetHole = Clip("table2-target-hole", 0.5f, 1318f);
        Tracks = new AudioClip[8];
        for (int i = 0; i < Tracks.Length; i++)
        {
            Tracks[i] = Clip($"track-{i + 1}", 12f, 110f * (i + 2));
        }
    }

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

    /// <summary>Every clip, effects first, then the tracks.</summary>
    public IEnumerable<AudioClip> All =>
        [Click, HoleCatch, PostBounce, Opening, Table1Lost, Table1Won, Table1Restart, Table2Lost, Table2Won, Table2Target, Table2Restart, Table2TargetHole, .. Tracks];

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

    private static AudioClip Clip(string name, float seconds, float frequency)
    {
        int count = (int)(seconds * AudioClip.DefaultSampleRate);
        return new AudioClip(name, count, () =>
        {
            var samples = new float[count];
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)AudioClip.DefaultSampleRate;
                float envelope = MathF.Min(1f, (count - i) / 2000f) * MathF.Min(1f, i / 200f);
                samples[i] = 0.3f * envelope * MathF.Sin(2f * MathF.PI * frequency * t);
            }

            return samples;
        });
    }
}
