/*
 * Holds a fixed set of immutable ads, built once and shared by every showing, from which a serial
 * number picks one by remainder, so equal serials give the same ad.
 */
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ads;

/// <summary>What an ad shows: a made-up advertiser with its colours and texts. The network has
/// no real advertisers, so it takes turns through a small catalogue.</summary>
internal sealed class AdCreative
{
    /// <summary>
    /// Order matters: an entry's index is the remainder that selects it, so reordering or adding
    /// entries changes which ad a serial gets.
    /// </summary>
    private static readonly AdCreative[] Catalogue =
    [
        new("Starfall Bowling", "Strike gold under the night sky", "Play free", "SB", new(0.42f, 0.16f, 0.78f), new(0.98f, 0.36f, 0.55f), new(1f, 0.84f, 0.25f)),
        new("Lagoon Lines", "A calm puzzle by the sea", "Install", "LL", new(0.05f, 0.45f, 0.72f), new(0.18f, 0.85f, 0.78f), new(1f, 0.95f, 0.55f)),
        new("Comet Kart", "Race around the rings of a giant", "Get it", "CK", new(0.85f, 0.28f, 0.12f), new(1f, 0.72f, 0.2f), new(0.2f, 0.9f, 1f)),
        new("Pocket Orchard", "Grow a garden, one fruit at a time", "Install", "PO", new(0.13f, 0.55f, 0.24f), new(0.7f, 0.9f, 0.3f), new(1f, 0.45f, 0.4f)),
    ];

    private AdCreative(string title, string tagline, string action, string initials, ColorF top, ColorF bottom, ColorF accent)
    {
        Title = title;
        Tagline = tagline;
        Action = action;
        Initials = initials;
        Top = top;
        Bottom = bottom;
        Accent = accent;
    }

    public string Title { get; }

    public string Tagline { get; }

    public string Action { get; }

    public string Initials { get; }

    public ColorF Top { get; }

    public ColorF Bottom { get; }

    /// <summary>
    /// The overlay writes the initials and action text over this in dark ink, so a dark accent
    /// would hide them.
    /// </summary>
    public ColorF Accent { get; }

    /// <summary>
    /// The remainder is taken in 64 bits before the cast, so a large serial cannot overflow the
    /// index. With four entries, serial 1 gives index 1 and serial 4 wraps to 0; a negative serial
    /// can give a negative index, which throws.
    /// </summary>
    public static AdCreative ForSerial(long serial) => Catalogue[(int)(serial % Catalogue.Length)];
}
