using System.Numerics;
using System.Runtime.InteropServices;
using TouchingPair = PinballArcade.Platform.Physics.PhysicsWorld.TouchingPair;

namespace PinballArcade.Platform.Physics;

/// <summary>
/// The pairs of colliders known to touch or overlap, by their pair keys, visited in the order of
/// the places they hold: a pair that begins takes the place the pair that ended last left free,
/// or else a new place after all the others. That order decides the order of the leave and stay
/// events of a step, so a replayed game hears them in the same order. The places in use are kept
/// as bits besides: a table's pairs come and go, most places stand free between them, and the
/// sensor test and the stays walk the pairs every step.
/// </summary>
internal sealed class TouchingPairs
{
    // A ball touches a few things at a time, and the sensor test asks after each sensor it is
    // near every step: below this many pairs a look down their keys beats a hash lookup.
    private const int FewPairs = 8;

    private readonly Dictionary<long, int> _places = [];
    private Entry[] _entries = new Entry[16];
    private ulong[] _used = new ulong[1];
    private int _handedOut;
    private int _lastFreed = -1;

    // The same keys in no order, for the look down them.
    private long[] _keys = new long[16];

    public int Count => _places.Count;

    /// <summary>True while the pair is known.</summary>
    public bool Contains(long key)
    {
        int count = _places.Count;
        if (count > FewPairs)
        {
            return _places.ContainsKey(key);
        }

        var keys = _keys;
        for (int i = 0; i < count && i < keys.Length; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds a pair; false, and nothing changed, when its key is already known.</summary>
    public bool TryAdd(long key, in TouchingPair pair)
    {
        ref int place = ref CollectionsMarshal.GetValueRefOrAddDefault(_places, key, out bool known);
        if (known)
        {
            return false;
        }

        int at;
        if (_lastFreed >= 0)
        {
            at = _lastFreed;
            _lastFreed = _entries[at].NextFreed;
        }
        else
        {
            if (_handedOut == _entries.Length)
            {
                Array.Resize(ref _entries, _handedOut * 2);
                Array.Resize(ref _used, (_entries.Length + 63) / 64);
            }

            at = _handedOut++;
        }

        place = at;
        _entries[at] = new Entry(pair, -1);
        _used[at >> 6] |= 1UL << at;
        int n = _places.Count - 1;
        if (n == _keys.Length)
        {
            Array.Resize(ref _keys, n * 2);
        }

        _keys[n] = key;
        return true;
    }

    /// <summary>Drops a pair and hands it back; false when its key is not known.</summary>
    public bool Remove(long key, out TouchingPair pair)
    {
        if (!_places.Remove(key, out int at))
        {
            pair = default;
            return false;
        }

        pair = _entries[at].Pair;
        _entries[at] = new Entry(default, _lastFreed);
        _lastFreed = at;
        _used[at >> 6] &= ~(1UL << at);
        int last = _places.Count;
        int k = Array.IndexOf(_keys, key, 0, last + 1);
        _keys[k] = _keys[last];
        return true;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>The pairs in the order of their places. Nothing may be added or removed while it runs.</summary>
    public struct Enumerator
    {
        private readonly Entry[] _entries;
        private readonly ulong[] _used;
        private int _word;
        private ulong _bits;
        private int _at;

        internal Enumerator(TouchingPairs pairs)
        {
            _entries = pairs._entries;
            _used = pairs._used;
            _word = 0;
            _bits = _used[0];
            _at = -1;
        }

        public readonly ref readonly TouchingPair Current => ref _entries[_at].Pair;

        public bool MoveNext()
        {
            while (_bits == 0)
            {
                if (++_word >= _used.Length)
                {
                    return false;
                }

                _bits = _used[_word];
            }

            _at = (_word << 6) + BitOperations.TrailingZeroCount(_bits);
            _bits &= _bits - 1;
            return true;
        }
    }

    private readonly struct Entry(TouchingPair pair, int nextFreed)
    {
        public readonly TouchingPair Pair = pair;

        /// <summary>The place freed before this one, while this one is free; -1 when none is.</summary>
        public readonly int NextFreed = nextFreed;
    }
}
