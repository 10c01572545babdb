using System.Numerics;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Game;
using PinballArcade.Game.Stats;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>The menu's record of play in the real window, with a phone's notch and bar taken off the screen.</summary>
[Collection(SharedDisplay.Name)]
public class StatsPanelWindowTests
{
    private const string Button = "Canvas/SafeArea/BotonEstadisticas";
    private const string Panel = "Canvas/PanelEstadisticas";

    [WindowFact]
    public void The_stats_button_opens_the_record_inside_the_safe_area()
    {
        using var session = WindowSession.Open(PinballGame.Register, PinballGame.Menu, prepare: dir => File.WriteAllText(
            Path.Combine(dir, PlayerStats.FileName),
            """{ "table1": { "played": 48, "won": 9 }, "table2": { "played": 12, "won": 3 }, "biggestWin": 600, "coinsWon": 2450, "coinsStaked": 1880, "ballsPlayed": 391, "bestStreak": 2, "streak": 0 }"""));

        // 70 px of notch at the top, 50 px of bar at the bottom (the safe area's origin is bottom-left).
        var safe = new RectF(0f, 50f, 540f, 840f);
        session.Host.Screen.SafeArea = safe;
        session.Frames(3);
        Assert.True(Inside(session, Button, safe), "the STATS button lies outside the safe area");
        var menu = session.Screenshot("stats-menu");

        session.ClickAt(session.WindowPointOf(Button));
        Assert.True(session.FramesUntil(() => session.Scene.Find(Panel)!.ActiveSelf, 30), "the click did not open the record");
        Assert.True(Inside(session, Panel + "/Box", safe), "the record's box lies outside the safe area");
        Assert.Equal("48 played, 9 won", session.Find<TextWidget>(Panel + "/Box/Tabla1/Valor").Text);

        // The box is drawn where the menu was, and the menu around it is dimmed.
        var shot = session.Screenshot("stats-panel");
        var centre = session.WindowPointOf(Panel + "/Box/Tabla2", 0.1f);
        Assert.NotEqual(menu[(int)centre.X, (int)centre.Y], shot[(int)centre.X, (int)centre.Y]);
        Assert.True(Brightness(shot[270, 8]) < Brightness(menu[270, 8]), "the menu round the box is not dimmed");
    }

    private static int Brightness(Raylib_cs.Color c) => c.R + c.G + c.B;

    /// <summary>Whether an element's rectangle, in screen pixels, keeps inside the safe area.</summary>
    private static bool Inside(WindowSession session, string path, RectF safe)
    {
        var element = session.Scene.Find(path)!;
        var canvas = Canvas.Of(element)!;
        var rect = Canvas.RectOf(element);
        var low = canvas.ToScreen(new Vector2(rect.X, rect.Y), session.Host.Screen);
        var high = canvas.ToScreen(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), session.Host.Screen);
        const float Slack = 0.5f;
        return low.X >= safe.X - Slack && low.Y >= safe.Y - Slack && high.X <= safe.XMax + Slack && high.Y <= safe.YMax + Slack;
    }
}
