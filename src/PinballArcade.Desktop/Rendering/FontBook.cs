using PinballArcade.Platform.Services;
using Raylib_cs;

namespace PinballArcade.Desktop.Rendering;

/// <summary>
/// The game's two faces, DejaVu Sans and DejaVu Sans Bold, rasterised at a ladder of pixel sizes.
/// A text is drawn from the smallest rung at least as large as it needs, so glyphs are only ever
/// shrunk a little, never blown up, and stay crisp at any window size; a rung is rasterised the
/// first time a text needs it (a new window scale brings new rungs in), or ahead of that on a
/// worker thread (<see cref="Prefetch()"/>). Without the font files the built-in raylib font is used.
/// </summary>
internal sealed unsafe class FontBook : IDisposable
{
    private static readonly int[] Ladder = [10, 12, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 43, 48, 54, 60, 68, 76, 86, 96, 108, 122, 136, 152, 170, 192, 216, 240];

    private readonly string?[] _paths = new string?[2];
    private readonly Face?[] _rungs = new Face?[2 * Ladder.Length];
    private readonly Task<Rasterised>?[] _coming = new Task<Rasterised>?[2 * Ladder.Length];
    private readonly byte[]?[] _files = new byte[]?[2];
    private readonly int[] _codepoints = GlyphSet();
    private Face? _builtIn;

    public FontBook(Log log, IReadOnlyList<string>? searchRoots = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _paths[0] = FindFont("DejaVuSans.ttf", searchRoots);
        _paths[1] = FindFont("DejaVuSans-Bold.ttf", searchRoots) ?? _paths[0];
        if (_paths[0] == null)
        {
            log.Info("DejaVu Sans was not found; texts use the built-in font");
        }
    }

    /// <summary>True when the TrueType faces were found.</summary>
    public bool HasTrueType => _paths[0] != null;

    /// <summary>How many rungs have been rasterised so far.</summary>
    public int LoadedRungs
    {
        get
        {
            int n = 0;
            foreach (var f in _rungs)
            {
                n += f == null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>The face to draw a text of <paramref name="pixelSize"/> pixels with.</summary>
    public Face For(bool bold, float pixelSize)
    {
        int face = bold ? 1 : 0;
        var path = _paths[face];
        if (path == null)
        {
            return _builtIn ??= new Face(Raylib.GetFontDefault(), owned: false, spacingPerPixel: 0.1f);
        }

        int rung = RungFor(pixelSize);
        int slot = (face * Ladder.Length) + rung;
        if (_rungs[slot] is { } loaded)
        {
            return loaded;
        }

        // Rasterised ahead on a worker (see Prefetch): only its upload is left, or the rest of its making.
        Face? made;
        if (_coming[slot] is { } coming)
        {
            _coming[slot] = null;
            made = Upload(face, slot, coming.Result);
        }
        else
        {
            made = FileOf(face) is { } bytes ? Upload(face, slot, Rasterise(bytes, Ladder[rung], _codepoints)) : null;
        }

        return made ?? For(bold, pixelSize);
    }

    /// <summary>
    /// Starts rasterising, on a worker thread, every rung between the smallest and the largest the
    /// screens have asked for so far (and one more each way), for both faces: the next screen's
    /// texts then find their rungs all but ready, where each would otherwise stall its first frame
    /// for several milliseconds. A rung is only uploaded, and kept, once a text needs it.
    /// </summary>
    public void Prefetch()
    {
        int low = Ladder.Length;
        int high = -1;
        for (int slot = 0; slot < _rungs.Length; slot++)
        {
            if (_rungs[slot] != null)
            {
                low = Math.Min(low, slot % Ladder.Length);
                high = Math.Max(high, slot % Ladder.Length);
            }
        }

        PrefetchRungs(low - 1, high + 1);
    }

    /// <summary>Starts rasterising, on worker threads, the rungs of both faces that texts from
    /// <paramref name="smallestPixels"/> to <paramref name="largestPixels"/> would be drawn from:
    /// before a first screen has asked for any, so that it finds them made.</summary>
    public void Prefetch(float smallestPixels, float largestPixels) => PrefetchRungs(RungFor(smallestPixels), RungFor(largestPixels));

    /// <summary>The smallest rung at least as large as a text of <paramref name="pixelSize"/> needs (the largest for anything larger).</summary>
    private static int RungFor(float pixelSize)
    {
        for (int i = 0; i < Ladder.Length; i++)
        {
            if (Ladder[i] >= pixelSize * 0.97f)
            {
                return i;
            }
        }

        return Ladder.Length - 1;
    }

    private void PrefetchRungs(int low, int high)
    {
        for (int face = 0; face < 2; face++)
        {
            if (FileOf(face) is not { } file)
            {
                continue;
            }

            for (int rung = Math.Max(0, low); rung <= Math.Min(Ladder.Length - 1, high); rung++)
            {
                int slot = (face * Ladder.Length) + rung;
                if (_rungs[slot] == null && _coming[slot] == null)
                {
                    int size = Ladder[rung];
                    var codepoints = _codepoints;
                    _coming[slot] = Task.Run(() => Rasterise(file, size, codepoints));
                }
            }
        }
    }

    private byte[]? FileOf(int face)
    {
        if (_files[face] == null && _paths[face] is { } path)
        {
            try
            {
                _files[face] = System.IO.File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _paths[face] = null;
            }
        }

        return _paths[face] == null ? null : _files[face];
    }

    /// <summary>Rasterises the glyphs and packs them into an atlas image: plain memory work, which
    /// a worker thread may do while the main thread draws.</summary>
    private static Rasterised Rasterise(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return default;
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            return new Rasterised(size, codepoints.Length, glyphs, recs, atlas);
        }
    }

    /// <summary>Makes a rasterised rung a font: the atlas goes to the graphics card (the main thread's work).</summary>
    private Face? Upload(int face, int slot, Rasterised r)
    {
        if (r.Glyphs == null || r.Atlas.Data == null)
        {
            // An unreadable file: fall back for good rather than retry every frame.
            r.Free();
            _paths[face] = null;
            return null;
        }

        var texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(r.Glyphs, r.Count);
            Raylib.MemFree(r.Recs);
            _paths[face] = null;
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = Padding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
        var loaded = new Face(font, owned: true, spacingPerPixel: 0f);
        _rungs[slot] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        for (int i = 0; i < _coming.Length; i++)
        {
            if (_coming[i] is { } coming)
            {
                coming.Wait();
                coming.Result.Free();
                _coming[i] = null;
            }
        }

        for (int i = 0; i < _rungs.Length; i++)
        {
            _rungs[i]?.Dispose();
            _rungs[i] = null;
        }
    }

    /// <summary>Where a font file lies: the usual font folders of Linux, macOS and Windows.</summary>
    internal static string? FindFont(string fileName, IReadOnlyList<string>? searchRoots = null)
    {
        var roots = searchRoots ?? DefaultRoots();
        foreach (var root in roots)
        {
            var direct = Path.Combine(root, fileName);
            if (File.Exists(direct))
            {
                return direct;
            }
        }

        // Distributions put the family in folders of their own names; look one and two levels down.
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }

            try
            {
                foreach (var dir in Directory.EnumerateDirectories(root))
                {
                    var inside = Path.Combine(dir, fileName);
                    if (File.Exists(inside))
                    {
                        return inside;
                    }

                    foreach (var sub in Directory.EnumerateDirectories(dir))
                    {
                        var deeper = Path.Combine(sub, fileName);
                        if (File.Exists(deeper))
                        {
                            return deeper;
                        }
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }

        return null;
    }

    private static string[] DefaultRoots()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        return
        [
            "/usr/share/fonts/truetype/dejavu",
            "/usr/share/fonts/TTF",
            "/usr/share/fonts/dejavu",
            "/usr/share/fonts",
            "/usr/local/share/fonts",
            Path.Combine(home, ".local", "share", "fonts"),
            Path.Combine(home, ".fonts"),
            "/Library/Fonts",
            Path.Combine(home, "Library", "Fonts"),
            string.IsNullOrEmpty(windows) ? "C:\\Windows\\Fonts" : windows,
        ];
    }

    /// <summary>Printable ASCII and Latin-1 (the game speaks Spanish) and a few signs the screens use.</summary>
    private static int[] GlyphSet()
    {
        var set = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            set.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            set.Add(c);
        }

        set.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        return [.. set];
    }

    // Space around every glyph in the atlas, as raylib leaves it.
    private const int Padding = 4;

    /// <summary>A rung rasterised into plain memory, not yet a font.</summary>
    private readonly struct Rasterised
    {
        public Rasterised(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            Size = size;
            Count = count;
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
        }

        public int Size { get; }

        public int Count { get; }

        public GlyphInfo* Glyphs { get; }

        public Rectangle* Recs { get; }

        public Image Atlas { get; }

        public void Free()
        {
            if (Glyphs != null)
            {
                Raylib.UnloadFontData(Glyphs, Count);
            }

            if (Recs != null)
            {
                Raylib.MemFree(Recs);
            }

            if (Atlas.Data != null)
            {
                Raylib.UnloadImage(Atlas);
            }
        }
    }

    /// <summary>One rasterised face at one size, with its glyph advances for measuring.</summary>
    internal sealed class Face : IDisposable
    {
        private readonly Dictionary<int, float> _advance = [];
        private readonly float _fallbackAdvance;
        private readonly bool _owned;

        public Face(Font font, bool owned, float spacingPerPixel)
        {
            Font = font;
            _owned = owned;
            SpacingPerPixel = spacingPerPixel;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var glyph = font.Glyphs[i];
                _advance[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            }

            _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
        }

        public Font Font { get; }

        /// <summary>The raylib font's own size in pixels.</summary>
        public int BaseSize => Font.BaseSize;

        /// <summary>Extra space between glyphs per pixel of size (the built-in font needs some).</summary>
        public float SpacingPerPixel { get; }

        /// <summary>The width in pixels of a run of codepoints drawn <paramref name="pixelSize"/> high.</summary>
        public float Measure(int[] codepoints, int start, int count, float pixelSize)
        {
            float width = 0f;
            for (int i = start; i < start + count; i++)
            {
                width += _advance.TryGetValue(codepoints[i], out var a) ? a : _fallbackAdvance;
            }

            float scale = pixelSize / BaseSize;
            float spacing = SpacingPerPixel * pixelSize;
            return (width * scale) + (count > 1 ? spacing * (count - 1) : 0f);
        }

        public void Dispose()
        {
            if (_owned)
            {
                Raylib.UnloadFont(Font);
            }
        }
    }
}
