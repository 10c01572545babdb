using System.Globalization;
using System.Text;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Menu;

/// <summary>
/// The gift button's side of the daily gift: every frame its caption offers the gift or counts
/// down to the next one, and a press pays the gift into the wallet, saves it and starts the next
/// wait.
/// </summary>
public sealed class ControladorRecompensa : Component
{
    private static readonly CompositeFormat FormatoCuentaAtras = CompositeFormat.Parse(TextosMenu.RegaloEnCamino);

    public TextWidget? textRecompensa;
    public TextWidget? textMonedas;

    /// <summary>The gift's button, dimmed while the gift is not yet due.</summary>
    public Button? boton;
    public int reward;
    public JuegoVariables? juegoVariables;

    // What the caption shows now, so that a new text is made only when a number changes
    // (once a second) and not on every frame.
    private bool mostrandoOferta;
    private int horasMostradas = -1;
    private int minutosMostrados = -1;
    private int segundosMostrados = -1;

    protected override void OnStart() => juegoVariables = Scene.FindComponent<JuegoVariables>();

    protected override void OnUpdate()
    {
        var temporizador = Recompensa.recompesa;
        if (temporizador == null || textRecompensa == null)
        {
            return;
        }

        var falta = temporizador.TimeUntilReward();
        if (boton != null)
        {
            boton.LooksRefused = falta > TimeSpan.Zero;
        }

        if (falta <= TimeSpan.Zero)
        {
            if (!mostrandoOferta)
            {
                textRecompensa.Text = TextosMenu.RegaloDisponible;
                mostrandoOferta = true;
            }

            return;
        }

        // Whole days are not shown: 25 h 3 min 4 s reads 01:03:04.
        int horas = falta.Hours;
        int minutos = falta.Minutes;
        int segundos = falta.Seconds;
        if (mostrandoOferta || horas != horasMostradas || minutos != minutosMostrados || segundos != segundosMostrados)
        {
            textRecompensa.Text = string.Format(CultureInfo.InvariantCulture, FormatoCuentaAtras, horas, minutos, segundos);
            mostrandoOferta = false;
            horasMostradas = horas;
            minutosMostrados = minutos;
            segundosMostrados = segundos;
        }
    }

    public void DailyReward()
    {
        var temporizador = Recompensa.recompesa;
        if (temporizador == null || juegoVariables == null || !temporizador.CanReward())
        {
            return;
        }

        reward = temporizador.GetRandomReward();
        juegoVariables.SumarMonedas(reward);

        // The coins are saved before the next moment is stored: an interruption in between
        // leaves the gift granted and still available, never taken and lost.
        juegoVariables.GuardarDatos(BalanceCause.DailyGift);
        if (textMonedas != null)
        {
            textMonedas.Text = juegoVariables.Monedas.ToString(CultureInfo.InvariantCulture);
        }

        temporizador.ResetRewardTime();
    }
}
