using BenchmarkDotNet.Attributes;
using PinballArcade.Game.Sounds;

namespace PinballArcade.Benchmarks;

/// <summary>
/// What making the sounds costs: the catalogue itself (made with every host, so it must be
/// nearly free), the twelve effects together, and the longest background track, each made afresh.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    [Benchmark]
    public GameSounds Catalogue() => new();

    [Benchmark]
    public int AllEffects()
    {
        int total = 0;
        foreach (var clip in new GameSounds().Effects)
        {
            total += clip.Samples.Length;
        }

        return total;
    }

    [Benchmark]
    public int LongestTrack() => new GameSounds().Tracks[3].Samples.Length;
}
