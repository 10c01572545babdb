namespace PinballArcade.Desktop.Sound;

/// <summary>
/// Reads a clip into stream buffers one block at a time. Looping, the block that crosses the end
/// carries on with the clip's start in the same block, so the seam is sample-exact and there is
/// no gap; not looping, what follows the end is silence and the feeder reports it has finished.
/// </summary>
internal sealed class LoopFeeder
{
    private float[] _samples = [];
    private int _cursor;

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool Looping { get; set; }

    /// <summary>True once a non-looping clip has been read to its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>The next sample to be read.</summary>
    public int Cursor => _cursor;

    /// <summary>Starts reading <paramref name="samples"/> at sample <paramref name="at"/> (taken modulo the length).</summary>
    public void Start(float[] samples, int at, bool looping)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _samples = samples;
        _cursor = samples.Length == 0 ? 0 : ((at % samples.Length) + samples.Length) % samples.Length;
        Looping = looping;
        Finished = samples.Length == 0;
    }

    /// <summary>Fills the whole block; returns how many samples of it came from the clip.</summary>
    public int Fill(Span<float> block)
    {
        int written = 0;
        while (written < block.Length && !Finished)
        {
            if (_cursor >= _samples.Length)
            {
                if (!Looping)
                {
                    Finished = true;
                    break;
                }

                _cursor = 0;
            }

            int n = Math.Min(block.Length - written, _samples.Length - _cursor);
            _samples.AsSpan(_cursor, n).CopyTo(block[written..]);
            _cursor += n;
            written += n;
        }

        if (_cursor >= _samples.Length && !Looping)
        {
            Finished = true;
        }

        block[written..].Clear();
        return written;
    }
}
