/*
 * Opens each scene once in a real window and takes that one session through a table of window
 * sizes and safe areas. For each case the layout is read from a fresh scene dump and checked
 * first, then the pointer is moved over the buttons, and last the scene's own buttons are clicked
 * or held. The cases share the live scene, so each button routine has to leave the stakes and
 * panels as it found them. Most findings are gathered as text and asserted together at the end, so
 * one run reports the faults of many cases. Dump rectangles have a top-left origin, while the
 * screen's safe area and the banner's rectangle have a bottom-left one and are flipped where they
 * meet.
 */
using System.Numerics;
using System.Text.Json;
using PinballArcade.Desktop.Rendering;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Desktop.Window;
using PinballArcade.Game;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Diagnostics;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>
/// Each scene in a real window over a table of window shapes and safe areas, the window resized
/// between them as a person would: the interface read back from the scene dump must keep inside
/// the safe area without pieces over each other and with texts one can read, every button must
/// be under the pointer where the dump says it is, and the scene's main buttons are clicked.
/// </summary>
[Collection(SharedDisplay.Name)]
public sealed class LayoutWindowTests
{
    /// <summary>A window and the insets a phone's notch, corners and bars would leave, in pixels.</summary>
    public sealed record Case(string Name, int Width, int Height, int Top = 0, int Bottom = 0, int Left = 0, int Right = 0)
    {
        /// <summary>As the screen reports it: origin bottom-left; none without insets.</summary>
        public RectF? SafeArea => Top + Bottom + Left + Right == 0 ? null : new RectF(Left, Bottom, Width - Left - Right, Height - Top - Bottom);

        /// <summary>As the window counts it: origin top-left.</summary>
        public RectF SafeFromTop => new(Left, Top, Width - Left - Right, Height - Top - Bottom);

        public RectF Window => new(0f, 0f, Width, Height);
    }

    /// <summary>
    /// The order matters: the cases run in one session, so each starts from the window size and
    /// safe area the one before it left.
    /// </summary>
    private static readonly Case[] Cases = BuildCases();

    /// <summary>
    /// Gives 18 cases: five plain shapes, one phone, and six sets of insets on each of two portrait
    /// sizes.
    /// </summary>
    private static Case[] BuildCases()
    {
        var cases = new List<Case>
        {
            new("540x960", 540, 960),
            new("1080x2400", 1080, 2400),
            new("1280x720", 1280, 720),
            new("900x500", 900, 500),
            new("600x1400", 600, 1400),

            // A phone with a notch and a gesture bar: safe area 0, 63, 1080, 2249.
            new("phone 1080x2400", 1080, 2400, Top: 88, Bottom: 63),
        };
        foreach (var (w, h) in new[] { (540, 960), (1080, 2400) })
        {
            // "540x960 top 40" becomes (0, 0, 540, 920) in SafeArea, where the inset only shortens
            // the height, and (0, 40, 540, 920) in SafeFromTop, where it also moves the start
            // down.
            cases.Add(new Case($"{w}x{h} top 40", w, h, Top: 40));
            cases.Add(new Case($"{w}x{h} top 120", w, h, Top: 120));
            cases.Add(new Case($"{w}x{h} bottom 34", w, h, Bottom: 34));
            cases.Add(new Case($"{w}x{h} bottom 120", w, h, Bottom: 120));
            cases.Add(new Case($"{w}x{h} top 40 bottom 34", w, h, Top: 40, Bottom: 34));
            cases.Add(new Case($"{w}x{h} sides 60", w, h, Left: 60, Right: 60));
        }

        return [.. cases];
    }

    /// <summary>
    /// The panel path is both what the layout check measures against and the prefix from which the
    /// button routines build their own paths, so a new scene row needs its own branch in the switch
    /// below as well.
    /// </summary>
    [WindowTheory]
    [InlineData(PinballGame.Menu, "Canvas/SafeArea")]
    [InlineData(PinballGame.Table1, "Canvas/Interfaz")]
    [InlineData(PinballGame.Table2, "Canvas/SafeArea")]
    public void Every_window_and_safe_area_keeps_the_interface_inside_apart_readable_and_clickable(string scene, string panel)
    {
        using var session = WindowSession.Open(host => PinballGame.Register(host, GameConfig.Load()), scene);
        session.Window.ForcedPacing = new PacingChoice(VSync: false, FramesPerSecond: 0);
        var network = AdNetwork.For(session.Host);
        // CheckBanner loops over the live banners and would pass with nothing checked if there
        // were none, so the run can't begin until one has loaded.
        Assert.True(session.FramesUntil(() => network.LiveBanners.Count > 0 && network.LiveBanners[0].IsLoaded, 5000), "the banner did not load");

        var faults = new List<string>();
        foreach (var c in Cases)
        {
            session.Resize(c.Width, c.Height);
            if (c.SafeArea is { } area)
            {
                session.Host.Screen.SafeArea = area;
            }
            else
            {
                // The session outlives the case, so a case without insets has to clear the area
                // instead of leaving it. The table lists such cases first today, but this keeps
                // the result independent of that order.
                session.Host.Screen.ClearSafeArea();
            }

            // The interface needs ticks at the new size and safe area before its dump is worth
            // reading.
            session.Ticks(2);
            var found = new List<string>();
            Check(session, c, panel, found);
            CheckBanner(session, c, found);
            HoverEveryButton(session, found);
            // The clicks come after the passive checks, because they change stakes and open
            // panels.
            switch (scene)
            {
                case PinballGame.Menu:
                    MenuButtons(session, c, panel, found);
                    break;
                case PinballGame.Table1:
                    Table1Buttons(session, c, panel, found);
                    break;
                default:
                    Table2Buttons(session, c, panel, found);
                    break;
            }

            // Only one tall case and one wide one are photographed. These assertions stop the test
            // at once, unlike the gathered faults.
            if (c.Name is "phone 1080x2400" or "1280x720")
            {
                var picture = session.Screenshot($"layout-{scene}-{c.Name.Replace(' ', '-')}");
                Assert.Equal((c.Width, c.Height), (picture.Width, picture.Height));
                Assert.True(picture.BrightnessVariance() > 100, $"the picture of {scene} at {c.Name} is nearly blank");
            }

            foreach (var f in found)
            {
                faults.Add($"[{c.Name}] {f}");
            }
        }

        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join('\n', faults));
    }

    /// <summary>
    /// Takes a new snapshot on each call, so callers ask again after anything that may move or show
    /// an object. The JSON document is disposed on return, so the entries must not hold on to its
    /// elements.
    /// </summary>
    private static List<DumpEntry> Dump(WindowSession session)
    {
        using var stream = new MemoryStream();
        SceneDump.Write(session.Scene, stream);
        using var json = JsonDocument.Parse(stream.ToArray());
        return LayoutCheck.Read(json);
    }

    /// <summary>
    /// Appends the layout faults of the scene as it stands now; state, when given, is put in front
    /// of each to tell which panel was open.
    /// </summary>
    private static void Check(WindowSession session, Case c, string panel, List<string> faults, string? state = null)
    {
        var fonts = session.Window.Renderer.Fonts;
        // Width in pixels of a text's widest part: widths per unit of font size, scaled by px.
        // Unit widths of 4.2 and 6 at 20 px give 84 and 120, so the result is 120; with no widths
        // it is 0.
        float Measure(DumpText text, float px)
        {
            var shape = TextShape.Of(text.Text);
            var widths = shape.UnitWidths(fonts.For(text.Bold, px));
            float widest = 0f;
            foreach (var w in widths)
            {
                widest = MathF.Max(widest, w * px);
            }

            return widest;
        }

        foreach (var f in LayoutCheck.Faults(Dump(session), c.Window, c.SafeFromTop, panel, Measure))
        {
            faults.Add(state == null ? f : $"({state}) {f}");
        }
    }

    private static void CheckBanner(WindowSession session, Case c, List<string> faults)
    {
        var network = AdNetwork.For(session.Host);
        var slot = Entry(Dump(session), "EspacioBanner");
        foreach (var banner in network.LiveBanners)
        {
            var r = network.Banners.BannerRect(banner, session.Host.Screen);
            // Flips the origin: in a window 960 high, a banner from 34 to 134 above the bottom
            // starts 826 below the top.
            var fromTop = new RectF(r.X, c.Height - r.YMax, r.Width, r.Height);
            // A missing slot, or one without a rectangle, counts as a fault too.
            if (!LayoutCheck.Inside(fromTop, LayoutCheck.Intersect(c.Window, c.SafeFromTop)) || slot?.Rect is not { } s || !LayoutCheck.Inside(fromTop, s))
            {
                faults.Add($"the banner {LayoutCheck.Show(fromTop)} is not in its slot {(slot?.Rect is { } sr ? LayoutCheck.Show(sr) : "(none)")} in the safe area");
            }
        }
    }

    /// <summary>The pointer at the middle of each button's dumped rectangle finds that button (only
    /// those below <paramref name="within"/> while a modal panel covers the rest).</summary>
    private static void HoverEveryButton(WindowSession session, List<string> faults, string? within = null)
    {
        foreach (var e in Dump(session))
        {
            // The slash after the modal's path keeps out siblings whose names merely begin with
            // the same letters.
            if (!e.Active || e.Rect is not { } r || !e.Types.Contains("Button") || (within != null && !e.Path.StartsWith(within + "/", StringComparison.Ordinal)))
            {
                continue;
            }

            var button = session.Find<Button>(e.Path);
            RaylibEvents.MoveMouse(Centre(r));
            // Hovering is worked out in a tick, so the button can't be asked before one has run.
            session.Ticks(1);
            if (!button.IsHovered)
            {
                faults.Add($"the pointer at the middle of {e.Path} {LayoutCheck.Show(r)} does not reach it");
            }
        }

        // Takes the pointer off the last button, so that its hover doesn't carry over into the
        // next check.
        RaylibEvents.MoveMouse(new Vector2(1f, 1f));
        session.Ticks(1);
    }

    /// <summary>
    /// Expects the stake to stand at 5 on entry: one raise shows "- 10" and the reset shows "- 5",
    /// which is also the start the next case relies on.
    /// </summary>
    private static void MenuButtons(WindowSession session, Case c, string panel, List<string> faults)
    {
        string stake = panel + "/PanelApuesta/Apuesta";
        Click(session, panel + "/PanelApuesta/BotonAumentar");
        Expect(faults, session.Find<TextWidget>(stake).Text == "- 10", "the menu's +5 did not raise the stake");
        Click(session, panel + "/PanelApuesta/BotonResetear");
        Expect(faults, session.Find<TextWidget>(stake).Text == "- 5", "the menu's RESET did not reset the stake");

        OpenAndClose(session, c, panel, panel + "/BotonSonido", "Canvas/PanelPANELSONIDO", "BotonCerrar", faults);
        OpenAndClose(session, c, panel, panel + "/BotonSalir", "Canvas/PanelSalir", "BotonNo", faults);
        OpenAndClose(session, c, panel, panel + "/BotonChallenge", "Canvas/PanelChallenge", "BotonCerrar", faults);
    }

    /// <summary>
    /// The same 5, 10, 5 round as in the menu, here on the next stake. The end panels come last,
    /// since they are forced open rather than reached by play.
    /// </summary>
    private static void Table1Buttons(WindowSession session, Case c, string panel, List<string> faults)
    {
        Click(session, panel + "/BotonAumentar");
        Expect(faults, session.Find<TextWidget>(panel + "/Apuesta").Text == "- 10", "table 1's + did not raise the next stake");
        Click(session, panel + "/BotonResetear");
        Expect(faults, session.Find<TextWidget>(panel + "/Apuesta").Text == "- 5", "table 1's RESET did not reset the next stake");
        Hold(session, panel + "/HoldButton", faults);
        OpenAndClose(session, c, panel, "Canvas/BotonMenu", "CanvasNavegacion/PanelCERRAR", "BotonCerrar", faults);
        ShowPanels(session, c, panel, faults, panel + "/PanelMasPelotas", panel + "/PanelGanaste", panel + "/PanelPerdiste");
    }

    private static void Table2Buttons(WindowSession session, Case c, string panel, List<string> faults)
    {
        Hold(session, panel + "/HoldButton", faults);
        OpenAndClose(session, c, panel, "Canvas/BotonMenu", "CanvasNavegacion/PanelCERRAR", "BotonCerrar", faults);
        ShowPanels(session, c, panel, faults, panel + "/PanelGanaste", panel + "/PanelPerdiste");
    }

    /// <summary>Opens a panel with its button, checks the layout with it open, closes it with its own button.</summary>
    private static void OpenAndClose(WindowSession session, Case c, string panelPath, string opener, string modal, string closer, List<string> faults)
    {
        var shown = session.Scene.Find(modal)!;
        Click(session, opener);
        // With the panel still closed, the later steps would only report the same failure again,
        // so they are skipped.
        if (!shown.ActiveSelf)
        {
            faults.Add($"{opener} did not open {modal}");
            return;
        }

        Check(session, c, panelPath, faults, modal + " open");
        // Only the modal's own buttons are tried, as those beneath it are covered.
        HoverEveryButton(session, faults, modal);
        Click(session, modal + "/Box/" + closer);
        Expect(faults, !shown.ActiveSelf, $"{modal}'s {closer} did not close it");
    }

    /// <summary>The panels a game ends with, shown one at a time for their layout.</summary>
    private static void ShowPanels(WindowSession session, Case c, string panelPath, List<string> faults, params string[] panels)
    {
        foreach (var path in panels)
        {
            var panel = session.Scene.Find(path)!;
            // Activated directly, without playing to a win or a loss; each is hidden again before
            // the next, so that two never overlap in a dump.
            panel.SetActive(true);
            session.Ticks(1);
            Check(session, c, panelPath, faults, path + " shown");
            var box = Entry(Dump(session), path)!.Rect!.Value;
            var field = Entry(Dump(session), panelPath + "/Campo")!.Rect!.Value;
            Expect(faults, LayoutCheck.Inside(box, field), $"{path} {LayoutCheck.Show(box)} is not over the playfield {LayoutCheck.Show(field)}");
            panel.SetActive(false);
        }

        // Lets the hiding of the last panel take effect before the next case.
        session.Ticks(1);
    }

    /// <summary>
    /// Presses and releases as separate events with ticks between them, because a plain click would
    /// not show whether the button stays down.
    /// </summary>
    private static void Hold(WindowSession session, string path, List<string> faults)
    {
        var button = session.Find<Button>(path);
        var r = Entry(Dump(session), path)!.Rect!.Value;
        RaylibEvents.MoveMouse(Centre(r));
        RaylibEvents.MouseDown();
        session.Ticks(3);
        Expect(faults, button.IsPressed, $"{path} is not held down under a held mouse button");
        RaylibEvents.MouseUp();
        session.Ticks(2);
        Expect(faults, !button.IsPressed, $"{path} stayed down after the mouse let go");
    }

    /// <summary>
    /// Aims at where the dump says the button is now, so a wrong rectangle shows up as a click
    /// without effect. A path missing from the dump throws and ends the test.
    /// </summary>
    private static void Click(WindowSession session, string path)
    {
        var entry = Entry(Dump(session), path) ?? throw new InvalidOperationException($"no {path} in the dump");
        session.ClickAt(Centre(entry.Rect!.Value));
        session.Ticks(1);
    }

    /// <summary>
    /// Returns the first match in dump order, by whole path or by trailing segments:
    /// "EspacioBanner" matches "Canvas/EspacioBanner" but not "Canvas/OtroEspacioBanner". Where a
    /// name occurs twice, pass enough of the path to tell them apart.
    /// </summary>
    private static DumpEntry? Entry(List<DumpEntry> entries, string pathOrName)
    {
        foreach (var e in entries)
        {
            if (e.Path == pathOrName || e.Path.EndsWith("/" + pathOrName, StringComparison.Ordinal))
            {
                return e;
            }
        }

        return null;
    }

    private static Vector2 Centre(RectF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>
    /// Records a failure instead of throwing, so the remaining steps and cases still run.
    /// </summary>
    private static void Expect(List<string> faults, bool holds, string fault)
    {
        if (!holds)
        {
            faults.Add(fault);
        }
    }
}
