using System.Numerics;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Table2;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Reliability.Tests.Play;

/// <summary>
/// A seeded player for long runs: it reads the scene to decide, and acts only through the host's
/// input, as the window does (pointer moves, presses and releases on buttons, the close button of
/// full-screen ads). In the menu it collects the gift, sometimes raises the stake and enters a
/// table; on the tables it launches every ball with a random hold, answers the offer of more balls
/// at random, and after each game either plays again or leaves through the navigation panel.
/// </summary>
internal sealed class Autoplayer
{
    private readonly HeadlessHost _host;
    private readonly Random _rng;
    private readonly ManualWallClock _clock;
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
    private Scene? _indexed;
    private Button? _holding;
    private int _holdFrames;
    private int _idleFrames;
    private bool _gameRunning;
    private bool _gameOverSeen;
    private double _gameStartedAt;

    public Autoplayer(HeadlessHost host, ManualWallClock clock, int seed)
    {
        _host = host;
        _clock = clock;
        _rng = new Random(seed);
    }

    /// <summary>Games that reached their end (a won or lost panel).</summary>
    public int GamesEnded { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The longest game so far, in game seconds from its start to its end panel.</summary>
    public double LongestGame { get; private set; }

    /// <summary>Game seconds since the running game started (0 between games).</summary>
    public double CurrentGameSeconds => _gameRunning ? _host.Time.Now - _gameStartedAt : 0;

    /// <summary>Raised when a game reaches its end, with the scene it was played in.</summary>
    public event Action<Scene>? GameEnded;

    /// <summary>Decides, acts and runs one frame.</summary>
    public void Frame()
    {
        var scene = _host.ActiveScene ?? throw new InvalidOperationException("no scene");
        if (!ReferenceEquals(scene, _indexed))
        {
            Index(scene);
        }

        Decide(scene);
        _host.Step();
        Frames++;
    }

    private void Decide(Scene scene)
    {
        if (_holding != null)
        {
            if (--_holdFrames <= 0)
            {
                _host.Input.SetPointerButton(false);
                _holding = null;
                _idleFrames = 2;
            }

            return;
        }

        if (_host.Input.PointerDown)
        {
            _host.Input.SetPointerButton(false);
            return;
        }

        var overlay = _host.GetService<AdNetwork>()?.Overlay;
        if (overlay is { IsOpen: true })
        {
            if (overlay.HasPlayedThrough)
            {
                var r = AdOverlay.CloseButtonRect(_host.Screen);
                Press(new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
            }

            return;
        }

        if (_idleFrames > 0)
        {
            _idleFrames--;
            return;
        }

        switch (scene.Name)
        {
            case "inicio":
                InMenu(scene);
                break;
            case "Pinball1":
                OnTable1(scene);
                break;
            case "Pinball2":
                OnTable2(scene);
                break;
        }
    }

    private void InMenu(Scene scene)
    {
        var wallet = scene.FindComponent<JuegoVariables>()!;
        var gift = Usable("BotonRegalo");
        if (gift != null && Recompensa.recompesa?.CanReward() == true)
        {
            Click(gift);
            return;
        }

        if (wallet.Monedas >= CodigoBotonesInicio.EntradaPinball2 && wallet.BolsaMonedas >= 1 && _rng.NextDouble() < 0.4)
        {
            Click(Usable("BotonTabla2"));
            return;
        }

        if (wallet.Monedas >= ReglasApuesta.Minima)
        {
            var menu = scene.FindComponent<CodigoBotonesInicio>()!;
            if (menu.cantidadApuesta < 25 && _rng.NextDouble() < 0.25)
            {
                Click(Usable("BotonAumentar"));
                return;
            }

            Click(Usable("BotonTabla1"));
            return;
        }

        // Broke: an ad for coins where the network fills, otherwise wait a day for the gift.
        var ad = Usable("BotonAnuncio");
        if (ad != null && _host.GetService<AdNetwork>()?.Mode is AdsMode.Fill or AdsMode.Slow && _rng.NextDouble() < 0.5)
        {
            Click(ad);
            _idleFrames = 30;
            return;
        }

        _clock.Advance(TimeSpan.FromHours(25));
        _idleFrames = 2;
    }

    private void OnTable1(Scene scene)
    {
        var c = scene.FindComponent<ContardorDePuntosPinball>()!;
        if (c.mostrarganaste.ActiveSelf || c.mostrarperdiste.ActiveSelf)
        {
            EndOfGame(scene);
            var wonAgain = Usable("BotonDoblar");
            if (c.mostrarganaste.ActiveSelf && wonAgain != null && _rng.NextDouble() < 0.3)
            {
                Click(wonAgain);
                _idleFrames = 30;
                return;
            }

            if (c.juegoVariables.Monedas >= ContardorDePuntosPinball.CostoReinicio && _rng.NextDouble() < 0.5)
            {
                Click(Usable(c.mostrarganaste.ActiveSelf ? "PanelGanaste/BotonOtraVez" : "PanelPerdiste/BotonOtraVez"));
                StartGame();
                return;
            }

            Leave(scene);
            return;
        }

        if (c.PanelMasPelotas.ActiveSelf)
        {
            double pick = _rng.NextDouble();
            var two = Usable("BotonDosPelotas");
            Click(pick < 0.35 ? Usable("BotonUnaPelota") : pick < 0.7 && two != null ? two : Usable("BotonNoGracias"));
            return;
        }

        var plunger = scene.FindComponent<ImpulsarResorte>()!;
        if (plunger.ballList.Count > 0 && plunger.ballList[0].Velocity.Length() < 0.05f)
        {
            Hold(Usable("HoldButton"), 0.45 + (_rng.NextDouble() * 2.55));
        }
    }

    private void OnTable2(Scene scene)
    {
        var j = scene.FindComponent<CodigoContadorPuntosPinball2>()!;
        bool won = j.mostrarganaste?.ActiveSelf == true;
        bool lost = j.mostrarperdiste?.ActiveSelf == true;
        if (won || lost)
        {
            EndOfGame(scene);
            var wallet = j.juegoVariables!;
            if (lost && wallet.Monedas >= CodigoContadorPuntosPinball2.CostoReinicio && wallet.BolsaMonedas > 0 && _rng.NextDouble() < 0.5)
            {
                Click(Usable("BtnJugarOtraVez"));
                StartGame();
                return;
            }

            Leave(scene);
            return;
        }

        var plunger = scene.FindComponent<ImpulsarResorte>()!;
        var ball = j.gameObjectPelota!;
        var body = ball.GetComponent<Rigidbody>()!;
        if (plunger.ballList.Count > 0 && body.Constraints == MotionConstraints.None && body.Velocity.Length() < 0.05f)
        {
            Hold(Usable("HoldButton"), 0.2 + (_rng.NextDouble() * 1.6));
        }
    }

    // After a game: the menu, table 1 again or table 2, through the navigation panel.
    private void Leave(Scene scene)
    {
        var panel = scene.Find("CanvasNavegacion/PanelCERRAR");
        if (panel is not { ActiveSelf: true })
        {
            Click(Usable("BotonMenu"));
            return;
        }

        var wallet = scene.FindComponent<JuegoVariables>()!;
        double pick = _rng.NextDouble();
        if (pick < 0.3 && wallet.Monedas >= CodigoBotonesInicio.EntradaPinball2 && wallet.BolsaMonedas >= 1)
        {
            Click(Usable("BotonTabla2"));
        }
        else if (pick < 0.6 && wallet.Monedas >= scene.Settings.GetInt(ReglasApuesta.ClaveApuestaPendiente, ReglasApuesta.Minima))
        {
            Click(Usable("BotonOtraVezTabla1"));
        }
        else
        {
            Click(Usable("BotonInicio"));
        }
    }

    private void EndOfGame(Scene scene)
    {
        if (_gameOverSeen)
        {
            return;
        }

        _gameOverSeen = true;
        if (_gameRunning)
        {
            LongestGame = Math.Max(LongestGame, _host.Time.Now - _gameStartedAt);
        }

        _gameRunning = false;
        GamesEnded++;
        GameEnded?.Invoke(scene);
        _idleFrames = 20 + _rng.Next(40);
    }

    private void StartGame()
    {
        _gameRunning = true;
        _gameOverSeen = false;
        _gameStartedAt = _host.Time.Now;
    }

    private void Index(Scene scene)
    {
        _indexed = scene;
        _buttons.Clear();
        foreach (var o in scene.Objects)
        {
            if (o.GetComponent<Button>() is { } b)
            {
                _buttons[o.Path] = b;
            }
        }

        if (scene.Name != "inicio")
        {
            StartGame();
        }
        else
        {
            _gameRunning = false;
            _gameOverSeen = false;
        }
    }

    // The button whose path ends with the given names, if it can be used now.
    private Button? Usable(string tail)
    {
        foreach (var (path, button) in _buttons)
        {
            if (path.EndsWith("/" + tail, StringComparison.Ordinal) && !button.IsDestroyed && button.GameObject.ActiveInHierarchy && button.Interactable)
            {
                return button;
            }
        }

        return null;
    }

    private void Click(Button? button)
    {
        if (button == null)
        {
            _idleFrames = 5;
            return;
        }

        Press(Centre(button));
    }

    private void Hold(Button? button, double seconds)
    {
        if (button == null)
        {
            _idleFrames = 5;
            return;
        }

        Press(Centre(button));
        _holding = button;
        _holdFrames = Math.Max(1, _host.FramesFor(seconds));
    }

    // The release of a click follows in the next frame; a hold's when its frames are over.
    private void Press(Vector2 at)
    {
        _host.Input.MovePointer(at);
        _host.Input.SetPointerButton(true);
        _idleFrames = 1;
    }

    private Vector2 Centre(Button button)
    {
        var canvas = Canvas.Of(button.GameObject)!;
        var rect = Canvas.RectOf(button.GameObject);
        return canvas.ToScreen(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)), _host.Screen);
    }
}
