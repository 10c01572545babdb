namespace PinballArcade.Reliability.Tests.Fuzzing;

/// <summary>
/// A seeded maker of damaged files: from a set of valid files it takes one and applies one to
/// four damages: bit flips, changed bytes, truncation, inserted bytes, a run of bytes repeated,
/// or a splice of the head of one valid file onto the tail of another.
/// </summary>
internal sealed class Mutator
{
    private readonly Random _rng;
    private readonly byte[][] _valid;

    public Mutator(int seed, IReadOnlyList<byte[]> valid)
    {
        _rng = new Random(seed);
        _valid = [.. valid];
    }

    /// <summary>The kinds of damage, for the report.</summary>
    public static readonly string[] Kinds = ["bit flip", "byte change", "truncation", "insertion", "repeat", "splice"];

    public byte[] Next(out int kind)
    {
        var bytes = new List<byte>(_valid[_rng.Next(_valid.Length)]);
        int rounds = 1 + (_rng.Next(8) == 0 ? _rng.Next(1, 4) : 0);
        kind = _rng.Next(Kinds.Length);
        for (int r = 0; r < rounds; r++)
        {
            Apply(bytes, r == 0 ? kind : _rng.Next(Kinds.Length));
        }

        return [.. bytes];
    }

    private void Apply(List<byte> bytes, int kind)
    {
        switch (kind)
        {
            case 0 when bytes.Count > 0:
                int flips = 1 + _rng.Next(3);
                for (int i = 0; i < flips; i++)
                {
                    int at = _rng.Next(bytes.Count);
                    bytes[at] ^= (byte)(1 << _rng.Next(8));
                }

                break;
            case 1 when bytes.Count > 0:
                bytes[_rng.Next(bytes.Count)] = Interesting();
                break;
            case 2:
                int cut = _rng.Next(bytes.Count + 1);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            case 3:
                int where = _rng.Next(bytes.Count + 1);
                int count = 1 + _rng.Next(_rng.Next(4) == 0 ? 64 : 4);
                var extra = new byte[count];
                for (int i = 0; i < count; i++)
                {
                    extra[i] = Interesting();
                }

                bytes.InsertRange(where, extra);
                break;
            case 4 when bytes.Count > 1:
                int from = _rng.Next(bytes.Count);
                int length = 1 + _rng.Next(Math.Min(32, bytes.Count - from));
                var run = bytes.GetRange(from, length);
                for (int i = _rng.Next(1, 4); i > 0; i--)
                {
                    bytes.InsertRange(from, run);
                }

                break;
            case 5:
                var other = _valid[_rng.Next(_valid.Length)];
                int head = _rng.Next(bytes.Count + 1);
                int tail = _rng.Next(other.Length + 1);
                bytes.RemoveRange(head, bytes.Count - head);
                bytes.AddRange(other.AsSpan(tail).ToArray());
                break;
        }
    }

    // Bytes that decoders meet at their edges: zero, the sign bit, all ones, record and length
    // markers, printable text; otherwise any byte.
    private byte Interesting() => _rng.Next(6) switch
    {
        0 => 0,
        1 => 0xFF,
        2 => 0x7F,
        3 => 0x80,
        4 => (byte)_rng.Next(0x20, 0x7F),
        _ => (byte)_rng.Next(256),
    };
}
