using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Table2;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Tests.Table2;

/// <summary>Table 2 loaded headless with a wallet of a chosen size, and what its tests reach for.</summary>
internal sealed class Table2Play : IDisposable
{
    private Table2Play(SceneHarness harness)
    {
        H = harness;
        H.Load(PinballGame.Table2);
        Juego = H.Find<CodigoContadorPuntosPinball2>();
        Wallet = H.Find<JuegoVariables>();
        Plunger = H.Find<ImpulsarResorte>();
        Ball = Juego.gameObjectPelota!;
        Body = Ball.GetComponent<Rigidbody>()!;
        var detectors = new List<DetectorAgujeroPinball2>();
        H.Scene.FindComponents(detectors);
        Holes = detectors;
        HoldButton = H.Find<Joybutton>().GetComponent<Button>()!;
        Restart = H.FindObject("Canvas/SafeArea/BtnReiniciar").GetComponent<Button>()!;
    }

    public SceneHarness H { get; }

    public CodigoContadorPuntosPinball2 Juego { get; }

    public JuegoVariables Wallet { get; }

    public ImpulsarResorte Plunger { get; }

    public GameObject Ball { get; }

    public Rigidbody Body { get; }

    public IReadOnlyList<DetectorAgujeroPinball2> Holes { get; }

    public Button HoldButton { get; }

    public Button Restart { get; }

    /// <summary>Table 2 over a save file holding these balances.</summary>
    /// <summary>Loads the table with these balances. Unless <paramref name="ads"/> says otherwise
    /// the ad network is offline, so no interstitial is ever ready.</summary>
    public static Table2Play Start(int monedas, int bolsa, int seed = 1, AdsMode ads = AdsMode.Offline)
    {
        var harness = GameHarness.Create(seed: seed);
        harness.Host.GetService<AdNetwork>()!.Mode = ads;
        try
        {
            File.WriteAllBytes(SaveManager.PathIn(harness.DataDirectory), SaveRecord.Encode(monedas, bolsa));
            return new Table2Play(harness);
        }
        catch
        {
            harness.Dispose();
            throw;
        }
    }

    /// <summary>The balances in the save file now.</summary>
    public (int Monedas, int Bolsa) Saved()
    {
        Assert.True(H.Host.DrainWrites());
        using var stream = File.OpenRead(SaveManager.PathIn(H.DataDirectory));
        var data = SaveRecord.Decode(stream)!;
        return (data.Monedas, data.BolsaMonedas);
    }

    /// <summary>A hole of the given number (the first one on the table).</summary>
    public DetectorAgujeroPinball2 HoleNumbered(int number)
    {
        foreach (var hole in Holes)
        {
            if (hole.numeroagujero == number)
            {
                return hole;
            }
        }

        throw new InvalidOperationException($"no hole numbered {number}");
    }

    /// <summary>Lifts the ball out of play and drops it into a hole from just above it.</summary>
    public void DropInto(DetectorAgujeroPinball2 hole)
    {
        Body.Constraints = MotionConstraints.FreezeAll;
        var at = hole.GameObject.Position;
        Ball.Position = new System.Numerics.Vector3(at.X, at.Y + 0.3f, 0f);
        Body.Constraints = MotionConstraints.None;
    }

    /// <summary>True once the ball rests on the plunger, ready to be launched.</summary>
    public bool ReadyToLaunch() =>
        Plunger.ballList.Count > 0
        && Body.Constraints == MotionConstraints.None
        && Body.Velocity.Length() < 0.05f
        && Math.Abs(Ball.Position.Y - Table2Scene.BallStart.Y) < 0.03f;

    public void Dispose() => H.Dispose();
}
