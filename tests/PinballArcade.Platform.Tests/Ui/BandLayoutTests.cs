/*
 * Builds one canvas with a banded panel and a modal, then checks where the bands put their
 * elements as the panel's area changes. Open creates the scene for a given area, RectOf reads the
 * resulting rectangles by path, and Near, Inside and Overlap compare them with a small tolerance.
 * Rectangles are in canvas units with y growing upwards, so YMax is the top edge. Each test owns
 * the harness that Open returns and must dispose it.
 */
using System.Numerics;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Ui;

/// <summary>A panel laid out in bands on the 1080 x 1920 canvas, the panel's own rectangle set
/// as a safe area would set it.</summary>
public class BandLayoutTests
{
    private const float Top = 500f;
    private const float Bottom = 300f;

    // Design places: a header card hugging the top, a control row on the bottom, the middle's
    // full design (the playfield) and a box over it.
    private static readonly RectF HeaderDesign = new(20f, 1440f, 1040f, 460f);
    /// <summary>
    /// Spans y 20 to 280, within the 300 of the bottom strip.
    /// </summary>
    private static readonly RectF ControlsDesign = new(40f, 20f, 600f, 260f);
    /// <summary>
    /// What the strips leave of the design: 1120 high, from y 300 to 1420.
    /// </summary>
    private static readonly RectF FieldDesign = new(0f, Bottom, 1080f, 1920f - Top - Bottom);
    private static readonly RectF BoxDesign = new(140f, 760f, 800f, 400f);

    /// <summary>
    /// Turns a corner-based design rectangle into the centre and size that Pixels is given: the
    /// header at (20, 1440) sized 1040 x 460 becomes centre (540, 1670) with the same size.
    /// </summary>
    private static RectLayout Place(RectF design, Band band) =>
        RectLayout.Pixels(design.X + (design.Width / 2f), design.Y + (design.Height / 2f), design.Width, design.Height).In(band);

    private static SceneHarness Open(RectF area)
    {
        var h = Harness.With(("bands", scene =>
        {
            scene.CreateObject("camera").Add(new Camera());
            var canvas = scene.CreateObject("canvas");
            canvas.Add(new Canvas());
            var panel = scene.CreateObject("panel", canvas);
            // Anchors are fractions of the canvas, so an area 1800 high from y 0 gives a top
            // anchor of 0.9375. Offsets are left unset, which makes the panel's rectangle the area
            // itself.
            panel.Add(new RectLayout
            {
                AnchorMin = new Vector2(area.X / 1080f, area.Y / 1920f),
                AnchorMax = new Vector2(area.XMax / 1080f, area.YMax / 1920f),
            });
            panel.Add(new BandLayout { TopHeight = Top, BottomHeight = Bottom });

            var header = scene.CreateObject("header", panel);
            header.Add(Place(HeaderDesign, Band.Top));
            header.Add(new Sprite());
            var button = scene.CreateObject("button", header);
            // Inset by 10 on each side of the header, to show whether a child's offsets scale
            // along with its strip.
            button.Add(new RectLayout { OffsetMin = new Vector2(10f, 10f), OffsetMax = new Vector2(-10f, -10f) });
            button.Add(new Sprite());
            button.Add(new Button());
            button.Add(new TextWidget { Text = "OK", FontSize = 40f });

            scene.CreateObject("controls", panel).Add(Place(ControlsDesign, Band.Bottom));
            scene.CreateObject("field", panel).Add(Place(FieldDesign, Band.Middle));
            scene.CreateObject("box", panel).Add(Place(BoxDesign, Band.Overlay));
            // Designed at y 1700 to 1900, wholly inside the top strip, so the overlay band has to
            // move it to bring it onto the playfield.
            scene.CreateObject("corner", panel).Add(Place(new RectF(0f, 1700f, 300f, 200f), Band.Overlay));

            // A modal: the backdrop dims the whole canvas, its box keeps to the panel.
            var backdrop = scene.CreateObject("backdrop", canvas);
            backdrop.Add(RectLayout.Fill());
            backdrop.Add(new Sprite());
            // Area points at the panel, so the dialog is placed by the panel's rectangle although
            // its parent fills the canvas.
            backdrop.Add(new BandLayout { Area = panel.GetComponent<RectLayout>() });
            scene.CreateObject("dialog", backdrop).Add(RectLayout.At(0.5f, 0.5f, 900f, 1000f).In(Band.Overlay));
        }
        ));
        h.Load("bands");
        return h;
    }

    /// <summary>
    /// The path must name an existing object, as a failed lookup is not handled here.
    /// </summary>
    private static RectF RectOf(SceneHarness h, string path) => Canvas.RectOf(h.Scene.Find(path)!);

    private static void Near(RectF expected, RectF actual, string what)
    {
        const float Tolerance = 0.01f;
        bool near = MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance
            && MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;

    /// <summary>
    /// Rectangles that merely touch, or cross by less than 0.01, do not count as overlapping.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.XMax - 0.01f && b.X < a.XMax - 0.01f && a.Y < b.YMax - 0.01f && b.Y < a.YMax - 0.01f;

    [Fact]
    public void In_an_area_the_size_of_the_design_every_band_places_its_elements_as_designed()
    {
        using var h = Open(new RectF(0f, 0f, 1080f, 1920f));

        Near(HeaderDesign, RectOf(h, "canvas/panel/header"), "header");
        Near(ControlsDesign, RectOf(h, "canvas/panel/controls"), "controls");
        Near(FieldDesign, RectOf(h, "canvas/panel/field"), "field");
        Near(BoxDesign, RectOf(h, "canvas/panel/box"), "box");
        // The header's rectangle less 10 on each side: 20 + 10 = 30, 1440 + 10 = 1450, 1040 - 20 =
        // 1020 and 460 - 20 = 440.
        Near(new RectF(30f, 1450f, 1020f, 440f), RectOf(h, "canvas/panel/header/button"), "button in the header");
        Assert.Equal(1f, Canvas.FrameOf(h.Scene.Find("canvas/panel/header/button")!).Scale);
    }

    [Theory]
    [InlineData(0f, 0f, 1080f, 1800f)] // a notch's strip at the top
    [InlineData(0f, 240f, 1080f, 1680f)] // a tall home bar
    [InlineData(0f, 120f, 1080f, 1560f)] // both
    [InlineData(120f, 0f, 840f, 1920f)] // rounded corners at the sides
    [InlineData(120f, 200f, 840f, 1500f)] // all four
    [InlineData(0f, 500f, 1080f, 700f)] // hardly any room: the strips must give way too
    public void In_a_smaller_area_the_strips_hold_its_edges_and_the_middle_shrinks_between_them(float x, float y, float w, float hgt)
    {
        var area = new RectF(x, y, w, hgt);
        using var h = Open(area);
        var header = RectOf(h, "canvas/panel/header");
        var controls = RectOf(h, "canvas/panel/controls");
        var field = RectOf(h, "canvas/panel/field");
        float strip = Canvas.FrameOf(h.Scene.Find("canvas/panel/header")!).Scale;
        float middle = Canvas.FrameOf(h.Scene.Find("canvas/panel/field")!).Scale;

        // The header keeps its gap to the area's top, the controls theirs to the bottom, both
        // scaled alike, and neither more than designed.
        Assert.InRange(strip, 0.01f, 1f);
        // The design leaves 20 above the header, so with strips at full scale and an area ending
        // at 1800 its top is at 1780.
        Assert.Equal(area.YMax - ((1920f - HeaderDesign.YMax) * strip), header.YMax, 2);
        Assert.Equal(area.Y + (ControlsDesign.Y * strip), controls.Y, 2);
        Assert.Equal(HeaderDesign.Width * strip, header.Width, 2);
        // The header's left edge lies 520 from the design's centre line; scaled, that distance is
        // measured from the area's own centre, so strips shrink towards the middle.
        Assert.Equal(area.X + (area.Width / 2f), header.X + ((540f - HeaderDesign.X) * strip), 2);

        // The playfield fits between the strips, centred, never under them and never bigger
        // than it was built; when the area is short it still keeps half the strips' scale.
        foreach (var (rect, what) in new[] { (header, "header"), (controls, "controls"), (field, "field") })
        {
            Assert.True(Inside(rect, area), $"{what} {rect} leaves the area {area}");
        }

        Assert.False(Overlap(field, header), $"the field {field} runs under the header {header}");
        Assert.False(Overlap(field, controls), $"the field {field} runs under the controls {controls}");
        // This bound also limits the strips. They need 800 times their scale and the field at
        // least 560 times it, so an area 700 high allows no more than 700 / 1360, about 0.51.
        Assert.True(middle <= 1f && middle >= (0.5f * strip) - 0.001f, $"middle scale {middle} against strips {strip}");
        Assert.Equal(FieldDesign.Width / FieldDesign.Height, field.Width / field.Height, 3);
        Assert.Equal(area.X + (area.Width / 2f), field.X + (field.Width / 2f), 2);
        // With its proportions fixed, the field can be held by only one side at a time: either it
        // is as wide as the area, or it rests on the bottom strip. With full strips, an area 1800
        // high leaves 1000 for the 1120 design, so height decides at about 0.89.
        bool fills = MathF.Abs(field.Width - area.Width) < 0.01f || MathF.Abs(field.Y - (area.Y + (Bottom * strip))) < 0.01f;
        Assert.True(fills, $"the field {field} neither fills the width nor the height left to it");

        // A child's own offsets shrink with its strip, so the button keeps its margin in proportion.
        var button = RectOf(h, "canvas/panel/header/button");
        Assert.Equal(header.X + (10f * strip), button.X, 2);
        Assert.Equal(strip, Canvas.FrameOf(h.Scene.Find("canvas/panel/header/button")!).Scale, 4);
    }

    [Fact]
    public void A_box_over_the_playfield_keeps_its_size_while_it_fits_shrinks_when_it_does_not_and_stays_on_it()
    {
        // Room for the box as it is.
        using (var h = Open(new RectF(0f, 0f, 1080f, 1800f)))
        {
            var box = RectOf(h, "canvas/panel/box");
            Assert.Equal(BoxDesign.Width, box.Width, 2);
            Assert.Equal(BoxDesign.Height, box.Height, 2);
            var corner = RectOf(h, "canvas/panel/corner");
            var field = RectOf(h, "canvas/panel/field");
            Assert.True(Inside(corner, field), $"the corner box {corner} leaves the playfield {field}");
        }

        // The playfield has shrunk below the box: the box shrinks to it, centred where it was.
        using (var h = Open(new RectF(0f, 600f, 1080f, 800f)))
        {
            var box = RectOf(h, "canvas/panel/box");
            var field = RectOf(h, "canvas/panel/field");
            float s = Canvas.FrameOf(h.Scene.Find("canvas/panel/box")!).Scale;
            // If the strips take the largest scale that leaves the field half of theirs, 800 /
            // 1360, the field is about 329 high, too low for the box's 400.
            Assert.True(s < 1f, $"scale {s}");
            Assert.Equal(BoxDesign.Width / BoxDesign.Height, box.Width / box.Height, 3);
            Assert.True(Inside(box, RectOf(h, "canvas/panel")), $"box {box}");
            Assert.False(Overlap(box, RectOf(h, "canvas/panel/header")));
            Assert.False(Overlap(box, RectOf(h, "canvas/panel/controls")));
            Assert.True(Inside(box, field), $"box {box} leaves the playfield {field}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1080f, 1920f)]
    [InlineData(0f, 400f, 1080f, 1400f)]
    [InlineData(200f, 0f, 680f, 1920f)]
    public void A_modal_dims_the_whole_canvas_and_keeps_its_box_in_the_panel_it_names(float x, float y, float w, float hgt)
    {
        var area = new RectF(x, y, w, hgt);
        using var h = Open(area);

        Near(new RectF(0f, 0f, 1080f, 1920f), RectOf(h, "canvas/backdrop"), "backdrop");
        var dialog = RectOf(h, "canvas/backdrop/dialog");
        // The 900-wide dialog cannot fit the 680-wide area at full size, so that case forces it to
        // shrink, to at most about 0.76.
        Assert.True(Inside(dialog, area), $"dialog {dialog} leaves {area}");
        Assert.Equal(area.X + (area.Width / 2f), dialog.X + (dialog.Width / 2f), 2);
        // Centred on the panel, not the canvas: an area from y 400 to 1800 puts the middle at 1100
        // instead of 960.
        Assert.Equal(area.Y + (area.Height / 2f), dialog.Y + (dialog.Height / 2f), 2);
        Assert.Equal(0.9f, dialog.Width / dialog.Height, 3);
    }

    [Fact]
    public void The_pointer_finds_a_button_where_its_strip_put_it()
    {
        using var h = Open(new RectF(120f, 200f, 840f, 1500f));
        // The backdrop fills the canvas, so it is switched off to keep it from taking the hit.
        h.Scene.Find("canvas/backdrop")!.SetActive(false);
        var button = h.Scene.Find("canvas/panel/header/button")!.GetComponent<Button>()!;
        var rect = RectOf(h, "canvas/panel/header/button");
        var canvas = h.Scene.Canvases[0];

        var inside = canvas.ToScreen(new Vector2(rect.X + 2f, rect.YMax - 2f), h.Host.Screen);
        // Twelve above the button is past the header's top edge as well, since the margin between
        // them is 10 at most.
        var above = canvas.ToScreen(new Vector2(rect.X + 2f, rect.YMax + 12f), h.Host.Screen);
        Assert.Same(button, h.HitTest(inside));
        Assert.NotSame(button, h.HitTest(above));

        // Clicks through the harness, so the count covers the way from pointer to button as well
        // as the hit test.
        h.Click(button);
        Assert.Equal(1, button.ClickCount);
    }
}
