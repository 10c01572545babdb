using System.Numerics;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Desktop.Window;
using PinballArcade.Game;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Table2;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>
/// The game at the moments a player sees most, in a real window: each scene at its start, in play,
/// at a win and at a loss, the bonus wheel and table 2's draw. The scenes run on the game's own
/// manual clock and are brought to each moment through the game's own paths (a ball dropped on a
/// hole's sensor, a button clicked, a key pressed); the window then draws them. A picture that is mostly one flat
/// colour, or has few colours, has lost its light and depth.
/// </summary>
[Collection(SharedDisplay.Name)]
public class ScreenStoryTests
{
    public static TheoryData<string, int, int> Moments()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080) })
        {
            foreach (var moment in new[] { "menu", "menu-rules", "menu-short", "table1-start", "table1-play", "table1-win", "table1-loss", "wheel", "wheel-result", "table2-draw", "table2-play", "table2-win", "table2-loss", "pause" })
            {
                data.Add(moment, w, h);
            }
        }

        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Moments))]
    public void Every_moment_is_drawn_with_light_and_depth(string moment, int width, int height)
    {
        // Short of coins, every button that would refuse is dimmed.
        bool shortOfCoins = moment == "menu-short";
        using var shots = Story.Open(width, height, coins: shortOfCoins ? 3 : 1000, bag: moment.StartsWith("table2", StringComparison.Ordinal) ? 300 : shortOfCoins ? 0 : 40);
        shots.Play(moment);
        var picture = shots.Screenshot($"{moment}-{width}x{height}");
        Assert.Equal((width, height), (picture.Width, picture.Height));
        if (width == 540)
        {
            var (color, share) = picture.CommonestColor();
            Assert.True(share <= 0.15, $"{moment}: ({color.R}, {color.G}, {color.B}) covers {share:P1} of the picture");
            int distinct = picture.DistinctColors();
            Assert.True(distinct >= 3000, $"{moment}: only {distinct} colours");
        }
        else
        {
            // Wider than the picture: the bars either side are the letterbox colour (the pause
            // panel dims the whole window, bars and all).
            if (moment != "pause")
            {
                var bar = Game.Scenes.Theme.Letterbox;
                picture.AssertColor(4, height / 2, bar.R, bar.G, bar.B, what: "letterbox bar");
            }

            Assert.True(picture.BrightnessVariance() > 300, $"{moment} is nearly blank");
        }
    }

    /// <summary>The game on a manual clock in a hidden window.</summary>
    private sealed class Story : IDisposable
    {
        private readonly SceneHarness _h;
        private readonly GameWindow _window;

        private Story(SceneHarness h, GameWindow window)
        {
            _h = h;
            _window = window;
        }

        public static Story Open(int width, int height, int coins, int bag)
        {
            var h = new SceneHarness(PinballGame.Register);
            h.Host.GetService<AdNetwork>()!.Mode = AdsMode.Offline;
            var window = GameWindow.Open(h.Host, new WindowSettings { Width = width, Height = height, Hidden = true, Audio = false });
            if (window == null)
            {
                h.Dispose();
                throw new InvalidOperationException("the window did not open");
            }

            // The clicks below go through the engine's input, not the window's mouse.
            window.ReadsInput = false;

            // The balances, saved as the game saves them, for the scenes to read.
            h.Load(PinballGame.Menu);
            var wallet = h.Find<JuegoVariables>();
            wallet.Monedas = coins;
            wallet.BolsaMonedas = bag;
            wallet.GuardarDatos();
            window.Frame();
            return new Story(h, window);
        }

        public void Play(string moment)
        {
            switch (moment)
            {
                case "menu":
                case "menu-short":
                    _h.Load(PinballGame.Menu);
                    _h.Advance(1.0);
                    break;
                case "menu-rules":
                    _h.Load(PinballGame.Menu);
                    _h.Click(_h.FindObject("Canvas/SafeArea/BotonAyudaTabla1").GetComponent<Button>()!);
                    _h.Advance(0.5);
                    break;
                case "table1-start":
                    _h.Load(PinballGame.Table1);
                    _h.Advance(0.5);
                    break;
                case "table1-play":
                    Table1Catches(1, 3, 5);
                    Launch1();
                    break;
                case "table1-win":
                    Table1Catches(1, 3, 5, 9, 11, 14);
                    _h.WaitFor(() => _h.Find<ContardorDePuntosPinball>().mostrarganaste.ActiveSelf, 6, "the won panel");
                    _h.Advance(0.1);
                    break;
                case "table1-loss":
                    Table1Catches(1, 2, 4, 12, 19, 16);
                    var c = _h.Find<ContardorDePuntosPinball>();
                    _h.WaitFor(() => c.PanelMasPelotas.ActiveSelf, 6, "the offer of more balls");
                    _h.Click(_h.FindObject("Canvas/Interfaz/PanelMasPelotas/BotonNoGracias").GetComponent<Button>()!);
                    _h.WaitFor(() => c.mostrarperdiste.ActiveSelf, 6, "the lost panel");
                    _h.Advance(0.5);
                    break;
                case "wheel":
                case "wheel-result":
                    Table1Catches(1, 2);
                    var table = _h.Find<ContardorDePuntosPinball>();
                    table.tiempoapareceruleta();
                    _h.WaitFor(() => table.pickerWheel.IsSpinning, 5, "the wheel's spin");
                    if (moment == "wheel")
                    {
                        _h.Advance(1.2);
                    }
                    else
                    {
                        _h.WaitFor(() => !table.pickerWheel.IsSpinning, 8, "the wheel to stop");
                        _h.Advance(0.4);
                    }

                    break;
                case "pause":
                    // The engine's own panel, over a table: lit and opaque like the game's.
                    _h.Load(PinballGame.Table1);
                    _h.Advance(1.0);
                    _h.Tap(Key.P);
                    break;
                case "table2-draw":
                    _h.Load(PinballGame.Table2);
                    _h.Advance(0.9);
                    break;
                case "table2-play":
                    _h.Load(PinballGame.Table2);
                    _h.Advance(2.5);
                    Miss2();
                    _h.Advance(0.5);
                    break;
                case "table2-win":
                    _h.Load(PinballGame.Table2);
                    _h.Advance(2.5);
                    var juego = _h.Find<CodigoContadorPuntosPinball2>();
                    DropInto2(juego.NumeroNuevoParaJugar);
                    _h.WaitFor(() => juego.mostrarganaste!.ActiveSelf, 4, "the win panel");
                    _h.Advance(0.1);
                    break;
                case "table2-loss":
                    _h.Load(PinballGame.Table2);
                    _h.Advance(2.5);
                    var game = _h.Find<CodigoContadorPuntosPinball2>();
                    for (int i = 0; i < 6; i++)
                    {
                        _h.WaitFor(() => game.gameObjectPelota!.GetComponent<Rigidbody>()!.Constraints == MotionConstraints.None, 4, "the ball back in play");
                        Miss2();
                        _h.Advance(2.6);
                    }

                    _h.WaitFor(() => game.mostrarperdiste!.ActiveSelf, 4, "the lose panel");
                    _h.Advance(0.5);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(moment));
            }
        }

        public Picture Screenshot(string name)
        {
            // A few frames first, so the lamps have come on in the window as they would in play.
            for (int i = 0; i < 14; i++)
            {
                _window.Frame();
            }

            return WindowSession.Shoot(_window, _h.DataDirectory, name);
        }

        public void Dispose()
        {
            _h.Host.Shutdown();
            _window.Dispose();
            _h.Dispose();
        }

        /// <summary>Table 1 through its opening, then a ball caught in each hole in turn.</summary>
        private void Table1Catches(params int[] holes)
        {
            _h.Load(PinballGame.Table1);
            var c = _h.Find<ContardorDePuntosPinball>();
            _h.WaitFor(() => c.PelotaGameOb.GameObject.ActiveSelf, 5, "the first ball");
            var sensors = new List<AgujerosDeteccion>();
            _h.Scene.FindComponents(sensors);
            foreach (int n in holes)
            {
                _h.WaitFor(() => FreeBall() != null, 5, "a free ball");
                int before = c.cantidadpelotas;
                var ball = FreeBall()!;
                ball.GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
                ball.Position = sensors.First(s => s.numeroAgujero == n).GameObject.Position + new Vector3(0f, 0.02f, 0f);
                _h.WaitFor(() => c.cantidadpelotas == before - 1, 1, "the catch in hole " + n);
                _h.Advance(0.45);
            }
        }

        private Platform.Core.GameObject? FreeBall()
        {
            var balls = new List<Platform.Core.GameObject>();
            _h.Scene.FindObjectsWithTag(ImpulsarResorte.TagPelota, balls);
            return balls.FirstOrDefault(b => b.ActiveInHierarchy && b.GetComponent<Rigidbody>()!.Constraints == MotionConstraints.None);
        }

        /// <summary>The free ball of table 1 thrown up into the pins, caught mid-flight.</summary>
        private void Launch1()
        {
            _h.WaitFor(() => FreeBall() != null, 5, "a free ball");
            var ball = FreeBall()!;
            ball.Position = new Vector3(0.3f, 0.6f, 0f);
            ball.GetComponent<Rigidbody>()!.Velocity = new Vector2(1.5f, 2.5f);
            _h.Advance(0.25);
        }

        private void Miss2()
        {
            var juego = _h.Find<CodigoContadorPuntosPinball2>();
            int miss = juego.NumeroNuevoParaJugar % 5 + 1;
            DropInto2(miss);
        }

        private void DropInto2(int number)
        {
            var juego = _h.Find<CodigoContadorPuntosPinball2>();
            var holes = new List<DetectorAgujeroPinball2>();
            _h.Scene.FindComponents(holes);
            var hole = holes.First(d => d.numeroagujero == number);
            var body = juego.gameObjectPelota!.GetComponent<Rigidbody>()!;
            body.Constraints = MotionConstraints.FreezeAll;
            var at = hole.GameObject.Position;
            juego.gameObjectPelota!.Position = new Vector3(at.X, at.Y + 0.3f, 0f);
            body.Constraints = MotionConstraints.None;
            _h.Advance(0.5);
        }
    }
}
