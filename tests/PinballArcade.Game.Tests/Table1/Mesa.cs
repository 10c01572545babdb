using System.Numerics;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Tests.Table1;

/// <summary>The real "Pinball1" scene in a harness, with the handles the tests reach for.</summary>
internal sealed class Mesa : IDisposable
{
    private readonly List<GameObject> _balls = [];
    private readonly List<AgujerosDeteccion> _holes = [];

    /// <summary>Loads the table. Unless <paramref name="ads"/> says otherwise the ad network is
    /// offline, so no ad is ever ready and the tests see the table alone.</summary>
    public Mesa(int seed = 1, int? coins = null, Action<SceneHarness>? beforeLoad = null, AdsMode ads = AdsMode.Offline)
    {
        H = GameHarness.Create(seed: seed);
        H.Host.GetService<AdNetwork>()!.Mode = ads;
        if (coins is { } m)
        {
            SetCoins(H, m);
        }

        beforeLoad?.Invoke(H);
        H.Load(PinballGame.Table1);
        C = H.Find<ContardorDePuntosPinball>();
        Plunger = H.Find<ImpulsarResorte>();
        Hold = H.FindObject("Canvas/Interfaz/HoldButton").GetComponent<Button>()!;
        H.Scene.FindComponents(_holes);
    }

    public SceneHarness H { get; }

    public ContardorDePuntosPinball C { get; }

    public ImpulsarResorte Plunger { get; }

    public Button Hold { get; }

    public IReadOnlyList<AgujerosDeteccion> Holes => _holes;

    public Vector2 StartPoint => new(C.puntoteleporIninio.Position.X, C.puntoteleporIninio.Position.Y);

    public AgujerosDeteccion Hole(int number) => _holes.First(h => h.numeroAgujero == number);

    public Button ButtonAt(string path) => H.FindObject("Canvas/Interfaz/" + path).GetComponent<Button>()!;

    /// <summary>Writes a save file with these coins before the scene loads.</summary>
    public static void SetCoins(SceneHarness h, int coins, int bag = 0) =>
        File.WriteAllBytes(Path.Combine(h.DataDirectory, Game.Wallet.SaveManager.FileName), Game.Wallet.SaveRecord.Encode(coins, bag));

    /// <summary>Every live ball.</summary>
    public List<GameObject> Balls()
    {
        _balls.Clear();
        H.Scene.FindObjectsWithTag(ImpulsarResorte.TagPelota, _balls);
        return _balls;
    }

    /// <summary>The balls that are free to move (not held in a hole).</summary>
    public List<GameObject> FreeBalls() => Balls().Where(b => b.GetComponent<Rigidbody>()!.Constraints == MotionConstraints.None && b.ActiveInHierarchy).ToList();

    /// <summary>Runs through the opening show until the first ball is in play.</summary>
    public void SkipOpening() => H.WaitFor(() => C.PelotaGameOb.GameObject.ActiveSelf, 4, "the first ball");

    /// <summary>Waits until a ball lies still on the spring.</summary>
    public void WaitForBallOnSpring() =>
        H.WaitFor(() => Plunger.ballList.Count > 0 && Plunger.ballList[0].Velocity.Length() < 0.05f, 10, "a ball resting on the spring");

    /// <summary>Drops the free ball straight onto a hole's sensor.</summary>
    public void DropInto(int number)
    {
        var ball = FreeBalls().Single();
        var at = Hole(number).GameObject.Position;
        ball.GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
        ball.Position = at + new Vector3(0f, 0.02f, 0f);
    }

    /// <summary>Catches the free ball in each hole in turn. As in play, each catch has been
    /// evaluated (0.4 s) before the next ball drops, except after the last one.</summary>
    public void Catch(params int[] numbers)
    {
        for (int i = 0; i < numbers.Length; i++)
        {
            int n = numbers[i];
            H.WaitFor(() => FreeBalls().Count == 1, 5, "a free ball");
            int before = C.cantidadpelotas;
            DropInto(n);
            H.WaitFor(() => C.cantidadpelotas == before - 1, 1, "the catch in hole " + n);
            if (i < numbers.Length - 1)
            {
                H.Advance(0.45);
            }
        }
    }

    /// <summary>Gives the bonus wheel a single piece, so that its result is known.</summary>
    public void WheelOf(int amount, float chance = 0.5f, string label = "L")
    {
        C.pickerWheel.Pieces.Clear();
        C.pickerWheel.Pieces.Add(new WheelPiece { Label = label, Amount = amount, Chance = chance });
        C.pickerWheel.Build();
    }

    /// <summary>Calls the bonus wheel up, as a ball through the bonus lane does.</summary>
    public void CallWheel() => C.tiempoapareceruleta();

    /// <summary>The balances in the save file, as the next scene will read them.</summary>
    public (int Coins, int Bag) Saved() => Menu.MenuKit.Saved(H);

    /// <summary>The balances of the scene's wallet.</summary>
    public (int Coins, int Bag) Wallet => (C.juegoVariables.Monedas, C.juegoVariables.BolsaMonedas);

    public void Dispose() => H.Dispose();
}
