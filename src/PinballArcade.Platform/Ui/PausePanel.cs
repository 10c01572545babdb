using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ui;

/// <summary>What the pause panel offers.</summary>
public enum PauseChoice
{
    /// <summary>Back to the game where it stood.</summary>
    Resume,

    /// <summary>Leave for the start menu.</summary>
    Menu,

    /// <summary>Close the game.</summary>
    Quit,
}

/// <summary>
/// The pause: while it is open the host runs nothing of the scene (no physics, sequences,
/// animations or per-frame work), game time and the ads' clock stand still and every sound is
/// paused, so nothing is charged, paid or lost. It is drawn over everything, ads included, as a
/// card centred in the safe area, and takes all input: Up, Down and Tab move between its buttons,
/// Enter or Space chooses, Esc or P resumes; the mouse presses its buttons as any other.
/// </summary>
public sealed class PausePanel : IScreenLayer
{
    private const string TitleText = "PAUSED";
    private const string HintText = "P or Esc to resume";
    private static readonly string[] Captions = ["RESUME", "MENU", "QUIT"];
    private static readonly ColorF Backdrop = new(0.02f, 0.01f, 0.05f, 0.72f);
    private static readonly ColorF Card = new(0.17f, 0.1f, 0.31f);
    private static readonly ColorF Edge = new(1f, 0.84f, 0.25f);
    private static readonly ColorF Soft = new(0.78f, 0.73f, 0.92f);
    private static readonly ColorF[] Faces = [new(1f, 0.72f, 0.11f), new(0.25f, 0.67f, 1f), new(1f, 0.36f, 0.55f)];
    private static readonly ColorF[] Inks = [new(0.2f, 0.09f, 0.03f), new(1f, 0.98f, 0.92f), new(1f, 0.98f, 0.92f)];

    private readonly Host _host;
    private readonly List<ScreenItem> _items = [];
    private PauseChoice _focus;
    private PauseChoice? _armed;

    internal PausePanel(Host host) => _host = host;

    /// <summary>True while the game is paused.</summary>
    public bool IsOpen { get; private set; }

    /// <inheritdoc/>
    public bool Visible => IsOpen;

    /// <summary>The button Enter would choose.</summary>
    public PauseChoice Focused => _focus;

    /// <summary>The scene MENU leaves for; there the panel offers no MENU.</summary>
    public string? MenuScene { get; set; }

    /// <summary>How the game leaves for the menu (its own navigation, with its sounds); a plain
    /// scene change to <see cref="MenuScene"/> when null.</summary>
    public Action? GoToMenu { get; set; }

    /// <summary>How many times the game has been paused.</summary>
    public int Count { get; private set; }

    private bool OffersMenu => MenuScene != null && _host.ActiveScene?.Name != MenuScene;

    /// <summary>Pauses the game (P, Start, the window losing focus); nothing happens when already paused.</summary>
    public void Open()
    {
        if (IsOpen || _host.ActiveScene == null)
        {
            return;
        }

        IsOpen = true;
        Count++;
        _focus = PauseChoice.Resume;
        _armed = null;
        _host.Audio.SetPaused(true);
    }

    /// <summary>Goes back to the game where it stood.</summary>
    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        _armed = null;
        _host.Audio.SetPaused(false);
    }

    /// <summary>Does what a button of the panel does.</summary>
    public void Choose(PauseChoice choice)
    {
        Resume();
        switch (choice)
        {
            case PauseChoice.Menu when OffersMenu:
                if (GoToMenu != null)
                {
                    _host.Try(GoToMenu, static go => go(), "handler");
                }
                else
                {
                    _host.RequestScene(MenuScene!);
                }

                break;
            case PauseChoice.Quit:
                _host.RequestQuit();
                break;
        }
    }

    /// <summary>Where a button of the panel is on a screen, in pixels (origin bottom-left); null for
    /// MENU where it is not offered.</summary>
    public RectF? ButtonRect(PauseChoice choice, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (choice == PauseChoice.Menu && !OffersMenu)
        {
            return null;
        }

        var (card, u) = Layout(screen);
        int row = Row(choice);
        float w = 560f * u;
        float h = 124f * u;
        float top = card.YMax - (250f * u) - (row * 160f * u);
        return new RectF(card.X + ((card.Width - w) / 2f), top - h, w, h);
    }

    /// <summary>Handles this frame's input while paused.</summary>
    internal void HandleInput(InputState input, Screen screen)
    {
        var events = input.Events;
        for (int i = 0; i < events.Count && IsOpen; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                case InputEventKind.KeyRepeat:
                    Key(KeyMeaning.Of(e.Key), e.Kind == InputEventKind.KeyRepeat, input.IsKeyDown(Input.Key.Shift));
                    break;
                case InputEventKind.PointerDown:
                    _armed = At(e.Position.X, e.Position.Y, screen);
                    if (_armed is { } pressed)
                    {
                        _focus = pressed;
                    }

                    break;
                case InputEventKind.PointerUp:
                    var armed = _armed;
                    _armed = null;
                    if (armed is { } a && At(e.Position.X, e.Position.Y, screen) == a)
                    {
                        Choose(a);
                    }

                    break;
            }
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<ScreenItem> Items(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _items.Clear();
        if (!IsOpen)
        {
            return _items;
        }

        var (card, u) = Layout(screen);
        _items.Add(new ScreenItem(ScreenItemKind.Fill, new RectF(0, 0, screen.Width, screen.Height), Backdrop));
        _items.Add(new ScreenItem(ScreenItemKind.Raised, new RectF(card.X - (5f * u), card.Y - (5f * u), card.Width + (10f * u), card.Height + (10f * u)), Edge, Thickness: 22f * u));
        _items.Add(new ScreenItem(ScreenItemKind.Raised, card, Card));
        _items.Add(new ScreenItem(ScreenItemKind.Text, new RectF(card.X, card.YMax - (170f * u), card.Width, 110f * u), Edge, TitleText, 84f * u, Bold: true));
        for (int i = 0; i < Captions.Length; i++)
        {
            var choice = (PauseChoice)i;
            if (ButtonRect(choice, screen) is not { } r)
            {
                continue;
            }

            _items.Add(new ScreenItem(ScreenItemKind.Raised, r, _armed == choice ? Faces[i] * new ColorF(0.75f, 0.75f, 0.75f) : Faces[i], Thickness: 16f * u));
            _items.Add(new ScreenItem(ScreenItemKind.Text, r, Inks[i], Captions[i], 50f * u, Bold: true));
            if (choice == _focus)
            {
                FocusRing.AddRing(_items, r, u);
            }
        }

        _items.Add(new ScreenItem(ScreenItemKind.Text, new RectF(card.X, card.Y + (30f * u), card.Width, 60f * u), Soft, HintText, 34f * u));
        return _items;
    }

    private void Key(Key meaning, bool repeat, bool shift)
    {
        switch (meaning)
        {
            case Input.Key.Up or Input.Key.Left:
                Step(-1);
                break;
            case Input.Key.Down or Input.Key.Right:
                Step(1);
                break;
            case Input.Key.Tab:
                Step(shift ? -1 : 1);
                break;
            case Input.Key.Enter or Input.Key.Space when !repeat:
                Choose(_focus);
                break;
            case Input.Key.Escape or Input.Key.P when !repeat:
                Resume();
                break;
        }
    }

    private void Step(int by)
    {
        int count = Captions.Length;
        int i = (int)_focus;
        do
        {
            i = (((i + by) % count) + count) % count;
        }
        while ((PauseChoice)i == PauseChoice.Menu && !OffersMenu);

        _focus = (PauseChoice)i;
    }

    private int Row(PauseChoice choice) => choice == PauseChoice.Quit && !OffersMenu ? 1 : (int)choice;

    private PauseChoice? At(float x, float y, Screen screen)
    {
        for (int i = 0; i < Captions.Length; i++)
        {
            if (ButtonRect((PauseChoice)i, screen) is { } r && r.Contains(x, y))
            {
                return (PauseChoice)i;
            }
        }

        return null;
    }

    /// <summary>The card, centred in the safe area, and the pixels per unit of a 1080-wide screen.</summary>
    private (RectF Card, float Unit) Layout(Screen screen)
    {
        var safe = screen.SafeArea;
        float u = MathF.Min(safe.Width / 1080f, safe.Height / 1920f);
        int rows = OffersMenu ? 3 : 2;
        float w = 760f * u;
        float h = (330f + (rows * 160f)) * u;
        return (new RectF(safe.X + ((safe.Width - w) / 2f), safe.Y + ((safe.Height - h) / 2f), w, h), u);
    }
}
