using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Game;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>Input from the X server into the real window: taps and clicks shorter than a frame.</summary>
[Collection(SharedDisplay.Name)]
public class WindowInputTests
{
    private const string Sound = "Canvas/SafeArea/BotonSonido";
    private const string SoundPanel = "Canvas/PanelPANELSONIDO";

    [WindowFact]
    public void A_click_and_a_key_tapped_between_two_frames_each_reach_the_game()
    {
        using var session = WindowSession.Open(PinballGame.Register, PinballGame.Menu, visible: true);
        using var x = XTest.Open(out var why) ?? throw new InvalidOperationException(why);
        var seen = new EdgesInOneFrame();
        session.Host.Systems.Add(seen);
        session.Frames(3);
        Assert.True(Desktop.Window.WindowEvents.Installed, "the window's reports are not heard");

        x.MoveTo(session.WindowPointOf(Sound));
        session.Frames(2);
        x.Click();
        Assert.True(session.FramesUntil(() => session.Scene.Find(SoundPanel)!.ActiveSelf, 60), "the click did not open the sound panel");
        Assert.True(seen.Pointer, "the press and the release did not come in one frame");

        x.Tap(XTest.Escape);
        Assert.True(session.FramesUntil(() => !session.Scene.Find(SoundPanel)!.ActiveSelf, 60), "the tap of Esc did not close the panel");
        Assert.True(seen.Escape, "the key's press and release did not come in one frame");

        // Three taps of Tab in one go move the focus three places.
        x.Tap(XTest.Tab);
        Assert.True(session.FramesUntil(() => session.Host.Focus.Visible, 60));
        var order = session.Host.Focus.Candidates;
        int at = Index(order, session.Host.Focus.Focused!);
        x.Tap(XTest.Tab);
        x.Tap(XTest.Tab);
        x.Tap(XTest.Tab);
        session.FramesUntil(() => session.Host.Focus.Focused == order[(at + 3) % order.Count], 60);
        Assert.Equal(order[(at + 3) % order.Count].GameObject.Path, session.Host.Focus.Focused!.GameObject.Path);
    }

    internal static int Index(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Notes frames whose input holds both a press and its release.</summary>
    private sealed class EdgesInOneFrame : IHostSystem
    {
        public bool Pointer { get; private set; }

        public bool Escape { get; private set; }

        public void OnFrame(Host host)
        {
            var input = host.Input;
            Pointer |= input.PointerPressed && input.PointerReleased && !input.PointerDown;
            Escape |= input.WasKeyPressed(Key.Escape) && input.WasKeyReleased(Key.Escape) && !input.IsKeyDown(Key.Escape);
        }
    }
}
