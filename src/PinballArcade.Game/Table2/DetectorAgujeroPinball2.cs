using PinballArcade.Game.Mechanics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Table2;

/// <summary>
/// The sensor of one numbered hole of table 2. A ball that drops in costs a ball; in the target
/// hole it wins (sound, confetti, payout, and the ball stays in the hole), in any other hole a new
/// target is drawn and the ball goes back to the plunger lane 2 s later, or, with no balls left,
/// the game is lost.
/// </summary>
public sealed class DetectorAgujeroPinball2 : Component
{
    public int numeroagujero;
    public GameObject? ubicacionagujero;
    public CodigoContadorPuntosPinball2 codigoContadorPuntosPinball2 = null!;
    public GameObject? gameObjectConfeti;
    public GameObject? gameObjectTrail;

    protected override void OnStart() =>
        codigoContadorPuntosPinball2 = Scene.FindComponent<CodigoContadorPuntosPinball2>()
            ?? throw new SceneReferences(this).Missing(nameof(CodigoContadorPuntosPinball2));

    protected override void OnSensorEnter(Collider other)
    {
        var pelota = other.GameObject;
        var juego = codigoContadorPuntosPinball2;
        if (pelota.Tag != ImpulsarResorte.TagPelota)
        {
            return;
        }

        juego.cantidadpelotas--;
        Stats.PlayerStats.Of(Scene.Host)?.BallPlayed();
        if (juego.NumeroNuevoParaJugar == numeroagujero)
        {
            juego.cantidadpelotas = 0;
            juego.EstadoGanaste = true;
            Scene.Log.Info("Ganaste");
            StartSequence(TiempoPararConfeti());
            CodigoContadorPuntosPinball2.Mostrar(juego.textoCantidadPelotas, juego.cantidadpelotas);
            PararPelota(juego, pelota);
            return;
        }

        CodigoContadorPuntosPinball2.Mostrar(juego.textoCantidadPelotas, juego.cantidadpelotas);
        if (juego.cantidadpelotas >= 1)
        {
            juego.NuevoNumeroParaJugar();
            juego.RegistrarPendiente(StartSequence(TiempoParaGirarYprenderParticula(pelota)));
        }
        else
        {
            PararPelota(juego, pelota);
            juego.Perdiste();
        }
    }

    /// <summary>The win: sound 5 at once, the confetti and the payout 0.4 s later.</summary>
    private IEnumerator<Wait> TiempoPararConfeti()
    {
        codigoContadorPuntosPinball2.TocarSonido(CodigoContadorPuntosPinball2.SonidoAgujeroGanador);
        yield return Wait.For(0.4f);

        gameObjectConfeti?.SetActive(true);
        codigoContadorPuntosPinball2.Ganaste();
    }

    /// <summary>Freezes the ball in its hole 5 s after it dropped in.</summary>
    private static IEnumerator<Wait> TiempoPararPelota(GameObject pelota)
    {
        yield return Wait.For(5f);

        var cuerpo = pelota.GetComponent<Rigidbody>();
        if (cuerpo != null)
        {
            CodigoContadorPuntosPinball2.Detener(cuerpo);
        }
    }

    /// <summary>Puts a missed ball back: its trail goes at once, the ball 2 s later.</summary>
    private IEnumerator<Wait> TiempoParaGirarYprenderParticula(GameObject pelota)
    {
        Scene.Log.Info("Volver Inicio<<<<<<<<<<");
        gameObjectTrail = pelota.ChildCount > 2 ? pelota.GetChild(2) : null;
        gameObjectTrail?.SetActive(false);
        yield return Wait.For(2f);

        var cuerpo = pelota.GetComponent<Rigidbody>();
        if (cuerpo != null && ubicacionagujero != null)
        {
            CodigoContadorPuntosPinball2.DevolverPelota(pelota, cuerpo, ubicacionagujero);
        }

        gameObjectTrail?.SetActive(true);
    }

    private void PararPelota(CodigoContadorPuntosPinball2 juego, GameObject pelota) =>
        juego.RegistrarPendiente(StartSequence(TiempoPararPelota(pelota)));
}
