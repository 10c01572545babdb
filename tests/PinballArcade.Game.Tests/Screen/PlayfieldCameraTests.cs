/*
 * Compares what each table's camera shows with the canvas element that PlayfieldCamera sits on.
 * The component fits its world rectangle, Mundo, to that element, so the tests project the world's
 * corners and the element's corners to screen pixels and expect them to meet. Window size and safe
 * area are set before the table is loaded, and frames are stepped before measuring. The last test
 * changes the safe area during play and expects one Step to be enough.
 */
using System.Numerics;
using PinballArcade.Game.Screen;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Screen;

/// <summary>The tables' cameras against the space their layout leaves for the playfield.</summary>
public sealed class PlayfieldCameraTests
{
    [Theory]
    [InlineData(PinballGame.Table1)]
    [InlineData(PinballGame.Table2)]
    public void With_no_inset_the_table_is_seen_as_it_was_built(string table)
    {
        using var h = GameHarness.Create();
        h.Host.Screen.Resize(540, 960);
        h.Load(table);
        h.Step(2);
        var camera = h.Scene.MainCamera!;

        Assert.Equal(5f, camera.OrthographicSize, 4);
        Assert.Equal(0f, camera.GameObject.Position.X, 4);
        Assert.Equal(0f, camera.GameObject.Position.Y, 4);
        // An orthographic size of 5 is half the visible height, so 960 pixels cover 10 units: 96
        // pixels per unit.
        Assert.Equal(96f, camera.PixelsPerUnit(h.Scene.Screen), 3);
        Assert.Equal(Vector3.One, h.Find<PlayfieldCamera>().Backdrop!.LocalScale);
    }

    /// <summary>
    /// The rectangles are safe areas in pixels, with insets at the top, the sides, the bottom or
    /// both ends. For 1080 by 2400, 63 pixels are lost below and 2400 - 63 - 2249 = 88 above. The
    /// last case has no inset but a landscape window.
    /// </summary>
    [Theory]
    [InlineData(PinballGame.Table1, 540, 960, 0f, 0f, 540f, 840f)]
    [InlineData(PinballGame.Table1, 540, 960, 60f, 0f, 420f, 960f)]
    [InlineData(PinballGame.Table1, 1080, 2400, 0f, 63f, 1080f, 2249f)]
    [InlineData(PinballGame.Table2, 540, 960, 0f, 120f, 540f, 840f)]
    [InlineData(PinballGame.Table2, 1280, 720, 0f, 34f, 1280f, 646f)]
    [InlineData(PinballGame.Table2, 900, 500, 0f, 0f, 900f, 500f)]
    public void The_playfield_fills_exactly_the_space_between_header_and_controls(string table, int width, int height, float x, float y, float w, float hgt)
    {
        using var h = GameHarness.Create();
        h.Host.Screen.Resize(width, height);
        h.Host.Screen.SafeArea = new RectF(x, y, w, hgt);
        h.Load(table);
        h.Step(2);
        var fit = h.Find<PlayfieldCamera>();
        var camera = fit.Camara!;
        var field = fit.GameObject;
        var canvas = Canvas.Of(field)!;
        var rect = Canvas.RectOf(field);
        var screen = h.Scene.Screen;

        // The world rectangle's corners land on the element's corners, to the pixel.
        var low = camera.WorldToScreen(new Vector2(fit.Mundo.X, fit.Mundo.Y), screen);
        var high = camera.WorldToScreen(new Vector2(fit.Mundo.XMax, fit.Mundo.YMax), screen);
        var expectedLow = canvas.ToScreen(new Vector2(rect.X, rect.Y), screen);
        var expectedHigh = canvas.ToScreen(new Vector2(rect.XMax, rect.YMax), screen);
        Assert.Equal(expectedLow.X, low.X, 1);
        Assert.Equal(expectedLow.Y, low.Y, 1);
        Assert.Equal(expectedHigh.X, high.X, 1);
        Assert.Equal(expectedHigh.Y, high.Y, 1);

        // That element sits between the interface's strips, inside the safe area.
        var panel = Canvas.RectOf(field.Parent!);
        Assert.True(rect.X >= panel.X - 0.01f && rect.XMax <= panel.XMax + 0.01f && rect.Y >= panel.Y - 0.01f && rect.YMax <= panel.YMax + 0.01f);
        for (int i = 0; i < field.Parent!.ChildCount; i++)
        {
            var child = field.Parent.GetChild(i);
            var layout = child.GetComponent<RectLayout>();
            // The pattern covers both bands before the sprite condition is applied, and a child
            // without a layout fails it. So just the strips at the top or bottom whose sprite
            // blocks the pointer are compared with the playfield.
            if (layout?.Band is Band.Top or Band.Bottom && child.GetComponent<Sprite>() is { BlocksPointer: true })
            {
                var other = Canvas.RectOf(child);
                // A strip may touch the playfield but not overlap it: it has to lie entirely above
                // or entirely below, with 0.01 canvas units allowed for rounding.
                bool apart = other.Y >= rect.YMax - 0.01f || other.YMax <= rect.Y + 0.01f;
                Assert.True(apart, $"{child.Path} {other} reaches into the playfield {rect}");
            }
        }

        // The lit wall behind the table reaches past every edge of what the camera shows.
        var wall = fit.Backdrop!;
        // The camera's pixel rectangle is turned back into world units, which gives what is
        // visible around the playfield as well. The wall's half size includes its world scale, so
        // a camera that draws back needs a larger or moved wall to pass.
        var seen = camera.PixelRect(screen);
        var seenLow = camera.ScreenToWorld(new Vector2(seen.X, seen.Y), screen);
        var seenHigh = camera.ScreenToWorld(new Vector2(seen.XMax, seen.YMax), screen);
        var half = fit.BackdropSize * new Vector2(wall.WorldScale.X, wall.WorldScale.Y) / 2f;
        var at = new Vector2(wall.Position.X, wall.Position.Y);
        Assert.True(at.X - half.X <= seenLow.X && at.Y - half.Y <= seenLow.Y && at.X + half.X >= seenHigh.X && at.Y + half.Y >= seenHigh.Y, $"the backdrop {at - half}..{at + half} leaves {seenLow}..{seenHigh} uncovered");
    }

    [Fact]
    public void A_safe_area_that_changes_while_the_table_runs_moves_the_playfield_in_the_same_frame()
    {
        using var h = GameHarness.Create();
        h.Host.Screen.Resize(540, 960);
        h.Load(PinballGame.Table1);
        h.Step(2);
        var camera = h.Scene.MainCamera!;
        Assert.Equal(5f, camera.OrthographicSize, 4);

        h.Host.Screen.SafeArea = new RectF(0f, 0f, 540f, 840f);
        h.Step();
        float shrunk = camera.OrthographicSize;
        // A smaller safe area leaves less room for the same world rectangle, so the size has to
        // grow; 5.5 asks for at least a tenth more than the 5 of the full screen.
        Assert.True(shrunk > 5.5f, $"the camera did not draw back: size {shrunk}");

        h.Host.Screen.ClearSafeArea();
        h.Step();
        // Clearing the safe area must restore the first view exactly, so the fit may not build on
        // the result of the previous frame.
        Assert.Equal(5f, camera.OrthographicSize, 4);
        Assert.Equal(0f, camera.GameObject.Position.Y, 4);
    }
}
