using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ads;

/// <summary>
/// Draws the loaded banners on the game's picture: each a strip of its size in points, scaled
/// as a phone would scale it for a picture 1080 canvas units wide, at the edge it was asked for:
/// the edge of the scene's <see cref="BannerSlot"/>, or of the picture in a scene without one.
/// </summary>
public sealed class BannerLayer : IScreenLayer
{
    /// <summary>Canvas units per point: a phone 1080 pixels wide shows a 320-point banner about
    /// 864 pixels wide.</summary>
    public const float UnitsPerPoint = 2.7f;

    /// <summary>Real seconds between two creatives in the same banner.</summary>
    public const double RefreshSeconds = 30.0;

    private const float CanvasWidth = 1080f;
    private const float CanvasHeight = 1920f;
    private const string BadgeText = "Ad";

    private static readonly ColorF Paper = new(0.97f, 0.97f, 1f);
    private static readonly ColorF Ink = new(0.1f, 0.05f, 0.15f);
    private static readonly ColorF Muted = new(0.35f, 0.33f, 0.42f);
    private static readonly ColorF Gold = new(1f, 0.84f, 0.25f);

    private readonly AdNetwork _network;
    private readonly List<ScreenItem> _items = [];
    private Scene? _slotScene;
    private BannerSlot? _slot;

    internal BannerLayer(AdNetwork network) => _network = network;

    /// <inheritdoc/>
    public bool Visible
    {
        get
        {
            var banners = _network.LiveBanners;
            for (int i = 0; i < banners.Count; i++)
            {
                if (banners[i].IsLoaded)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Where a banner lies on a screen, in pixels.</summary>
    public RectF BannerRect(BannerView banner, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(banner);
        ArgumentNullException.ThrowIfNull(screen);
        if (Slot() is { } slot && Canvas.Of(slot.GameObject) is { } canvas)
        {
            var frame = Canvas.FrameOf(slot.GameObject);
            float k = canvas.Scale(screen);
            var bottomLeft = canvas.ToScreen(new System.Numerics.Vector2(frame.Rect.X, frame.Rect.Y), screen);
            var area = new RectF(bottomLeft.X, bottomLeft.Y, frame.Rect.Width * k, frame.Rect.Height * k);
            return Place(banner, area, k * frame.Scale);
        }

        var picture = Picture(screen);
        return Place(banner, picture, picture.Height / CanvasHeight);
    }

    private static RectF Place(BannerView banner, RectF area, float pixelsPerUnit)
    {
        float w = banner.Size.Width * UnitsPerPoint * pixelsPerUnit;
        float h = banner.Size.Height * UnitsPerPoint * pixelsPerUnit;
        float x = area.X + ((area.Width - w) / 2f);
        float y = banner.Position == AdPosition.Top ? area.YMax - h : area.Y;
        return new RectF(x, y, w, h);
    }

    // The scene's slot, looked for once per scene: the scenes build theirs when they load.
    private BannerSlot? Slot()
    {
        var scene = _network.Host.ActiveScene;
        if (!ReferenceEquals(scene, _slotScene))
        {
            _slotScene = scene;
            _slot = scene?.FindComponent<BannerSlot>();
        }

        return _slot is { IsDestroyed: false } slot && slot.GameObject.ActiveInHierarchy ? slot : null;
    }

    /// <inheritdoc/>
    public IReadOnlyList<ScreenItem> Items(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _items.Clear();
        var banners = _network.LiveBanners;
        long turn = (long)(_network.Now / RefreshSeconds);
        for (int i = 0; i < banners.Count; i++)
        {
            var banner = banners[i];
            if (banner.IsLoaded)
            {
                AddBanner(BannerRect(banner, screen), AdCreative.ForSerial(banner.Serial + turn));
            }
        }

        return _items;
    }

    private void AddBanner(RectF r, AdCreative creative)
    {
        float h = r.Height;
        _items.Add(new ScreenItem(ScreenItemKind.Fill, r, Paper));
        _items.Add(new ScreenItem(ScreenItemKind.Fill, new RectF(r.X, r.YMax - (h * 0.04f), r.Width, h * 0.04f), creative.Top));

        float icon = h * 0.72f;
        float pad = (h - icon) / 2f;
        var iconRect = new RectF(r.X + pad, r.Y + pad, icon, icon);
        _items.Add(new ScreenItem(ScreenItemKind.RoundedFill, iconRect, creative.Top));
        _items.Add(new ScreenItem(ScreenItemKind.Text, iconRect, ColorF.White, creative.Initials, icon * 0.42f));

        float actionWidth = r.Width * 0.24f;
        var action = new RectF(r.XMax - pad - actionWidth, r.Y + (h * 0.22f), actionWidth, h * 0.56f);
        _items.Add(new ScreenItem(ScreenItemKind.RoundedFill, action, creative.Accent));
        _items.Add(new ScreenItem(ScreenItemKind.Text, action, Ink, creative.Action, h * 0.26f));

        float textX = iconRect.XMax + pad;
        float textWidth = action.X - pad - textX;
        _items.Add(new ScreenItem(ScreenItemKind.Text, new RectF(textX, r.Y + (h * 0.48f), textWidth, h * 0.4f), Ink, creative.Title, h * 0.3f));
        _items.Add(new ScreenItem(ScreenItemKind.Text, new RectF(textX, r.Y + (h * 0.12f), textWidth, h * 0.34f), Muted, creative.Tagline, h * 0.2f));

        var badge = new RectF(r.X, r.YMax - (h * 0.3f), h * 0.42f, h * 0.3f);
        _items.Add(new ScreenItem(ScreenItemKind.Fill, badge, Gold));
        _items.Add(new ScreenItem(ScreenItemKind.Text, badge, Ink, BadgeText, h * 0.2f));
    }

    // The game's picture: where the active scene's canvas lies, or a 9:16 picture centred in the window.
    private RectF Picture(Screen screen)
    {
        var scene = _network.Host.ActiveScene;
        if (scene != null)
        {
            var canvases = scene.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (!canvas.IsDestroyed && canvas.GameObject.ActiveInHierarchy)
                {
                    return canvas.ScreenRect(screen);
                }
            }
        }

        float scale = MathF.Min(screen.Width / CanvasWidth, screen.Height / CanvasHeight);
        float w = CanvasWidth * scale;
        float h = CanvasHeight * scale;
        return new RectF((screen.Width - w) / 2f, (screen.Height - h) / 2f, w, h);
    }
}
