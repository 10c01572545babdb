using System.Text.Json;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop.Tests.Support;

/// <summary>One object of a scene dump, as a layout check reads it.</summary>
internal sealed record DumpEntry(string Path, bool Active, RectF? Rect, IReadOnlyList<DumpText> Texts, IReadOnlySet<string> Types, bool BlocksPointer)
{
    /// <summary>A piece of the interface a player reads or presses, or a solid panel, or a place
    /// kept free (the banner's slot, the playfield): the things that must not cover each other.
    /// Decorations (sprites the pointer passes through) may lie on them.</summary>
    public bool IsPiece =>
        Types.Contains("Button") || Types.Contains("Slider") || Texts.Count > 0 || Types.Contains("BannerSlot") || BlocksPointer
        || Path.EndsWith("/Campo", StringComparison.Ordinal);
}

/// <summary>A text of a dump entry.</summary>
internal sealed record DumpText(string Text, float FontPx, bool Bold);

/// <summary>
/// Checks a scene dump's interface on a window and safe area: every element inside the safe
/// area, no two pieces of the same parent over each other, every text in its box at a size one
/// can read once it has been shrunk to the box's width. Returns what is wrong, one line each.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>The smallest line height, in pixels, a text may be drawn at.</summary>
    public const float ReadablePx = 8f;

    private const float Slack = 0.5f;

    public static List<DumpEntry> Read(JsonDocument dump)
    {
        var entries = new List<DumpEntry>();
        foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            RectF? rect = null;
            if (o.TryGetProperty("rect", out var r))
            {
                rect = new RectF(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
            }

            var texts = new List<DumpText>();
            var types = new HashSet<string>(StringComparer.Ordinal);
            bool blocks = false;
            foreach (var c in o.GetProperty("components").EnumerateArray())
            {
                string type = c.GetProperty("type").GetString()!;
                types.Add(type);
                var values = c.GetProperty("values");
                if (type == "TextWidget" && c.GetProperty("text").GetString() is { Length: > 0 } text)
                {
                    texts.Add(new DumpText(text, c.GetProperty("fontPx").GetSingle(), values.TryGetProperty("Bold", out var b) && b.GetBoolean()));
                }

                if (type == "Sprite" && values.TryGetProperty("BlocksPointer", out var block))
                {
                    blocks = block.GetBoolean();
                }
            }

            entries.Add(new DumpEntry(o.GetProperty("path").GetString()!, o.GetProperty("active").GetBoolean(), rect, texts, types, blocks));
        }

        return entries;
    }

    /// <summary>The faults of the active interface. <paramref name="safeArea"/> is in window pixels
    /// from the top-left corner; <paramref name="panelPath"/> is the scene's safe panel, everything
    /// below which must lie in the safe area; <paramref name="measure"/> gives a text's widest line
    /// in pixels at a size.</summary>
    public static List<string> Faults(IReadOnlyList<DumpEntry> entries, RectF window, RectF safeArea, string panelPath, Func<DumpText, float, float> measure)
    {
        var faults = new List<string>();
        var fullCanvas = new List<RectF>();
        foreach (var e in entries)
        {
            if (e.Rect is { } r && !e.Path.Contains('/', StringComparison.Ordinal))
            {
                fullCanvas.Add(r);
            }
        }

        var shown = new List<DumpEntry>();
        foreach (var e in entries)
        {
            if (e.Active && e.Rect != null && e.Path.Contains('/', StringComparison.Ordinal) && !Same(e.Rect.Value, fullCanvas))
            {
                shown.Add(e);
            }
        }

        var bounds = Intersect(window, safeArea);
        foreach (var e in shown)
        {
            var r = e.Rect!.Value;
            bool mustFit = e.IsPiece || e.Path.StartsWith(panelPath + "/", StringComparison.Ordinal);
            if (mustFit && !Inside(r, bounds))
            {
                faults.Add($"{e.Path} {Show(r)} leaves the safe area {Show(bounds)}");
            }

            foreach (var t in e.Texts)
            {
                float widest = measure(t, t.FontPx);
                float drawn = widest > r.Width && widest > 0f ? t.FontPx * r.Width / widest : t.FontPx;
                int lines = t.Text.Split('\n').Length;
                if (drawn < ReadablePx)
                {
                    faults.Add($"{e.Path} \"{t.Text}\" is drawn {drawn:0.0} px high in a {r.Width:0.0} px box (at least {ReadablePx} px)");
                }

                if (lines * drawn > r.Height + Slack)
                {
                    faults.Add($"{e.Path} \"{t.Text}\": {lines} lines of {drawn:0.0} px in a box {r.Height:0.0} px high");
                }
            }
        }

        // Pieces below the same piece (or the same canvas) must not cover each other; a modal's
        // backdrop, which covers the whole canvas, is the parent of its box.
        var pieces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e.Active && e.Rect != null && e.IsPiece)
            {
                pieces.Add(e.Path);
            }
        }

        var groups = new Dictionary<string, List<DumpEntry>>(StringComparer.Ordinal);
        foreach (var e in shown)
        {
            if (!e.IsPiece)
            {
                continue;
            }

            string parent = e.Path[..e.Path.IndexOf('/', StringComparison.Ordinal)];
            for (int cut = e.Path.LastIndexOf('/'); cut > 0; cut = e.Path.LastIndexOf('/', cut - 1))
            {
                if (pieces.Contains(e.Path[..cut]))
                {
                    parent = e.Path[..cut];
                    break;
                }
            }

            if (!groups.TryGetValue(parent, out var list))
            {
                groups[parent] = list = [];
            }

            list.Add(e);
        }

        foreach (var (parent, list) in groups)
        {
            for (int i = 0; i < list.Count; i++)
            {
                for (int j = i + 1; j < list.Count; j++)
                {
                    var a = list[i];
                    var b = list[j];

                    // A panel over the playfield, as the end of a game shows one, lies on it by design.
                    bool overField = (IsField(a) && Inside(b.Rect!.Value, a.Rect!.Value)) || (IsField(b) && Inside(a.Rect!.Value, b.Rect!.Value));
                    if (!overField && Overlap(a.Rect!.Value, b.Rect!.Value))
                    {
                        faults.Add($"in {parent}: {list[i].Path} {Show(list[i].Rect!.Value)} covers {list[j].Path} {Show(list[j].Rect!.Value)}");
                    }
                }
            }
        }

        return faults;
    }

    private static bool IsField(DumpEntry e) => e.Path.EndsWith("/Campo", StringComparison.Ordinal);

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax);
        float y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

    public static bool Overlap(RectF a, RectF b) =>
        a.X < b.XMax - Slack && b.X < a.XMax - Slack && a.Y < b.YMax - Slack && b.Y < a.YMax - Slack;

    public static string Show(RectF r) => $"({r.X:0.#}, {r.Y:0.#}, {r.Width:0.#} x {r.Height:0.#})";

    private static bool Same(RectF r, List<RectF> any)
    {
        foreach (var c in any)
        {
            if (MathF.Abs(r.X - c.X) < Slack && MathF.Abs(r.Y - c.Y) < Slack && MathF.Abs(r.Width - c.Width) < Slack && MathF.Abs(r.Height - c.Height) < Slack)
            {
                return true;
            }
        }

        return false;
    }
}
