using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Mechanics;

/// <summary>
/// The plunger. While a ball lies in its sensor area and the hold button is held, power builds
/// at 30 per second and the spring sinks; letting go pushes every ball in the area straight up
/// with a force of 30 times the power, and the spring comes back a tenth of a second later.
/// </summary>
public sealed class ImpulsarResorte : Component
{
    public const string TagPelota = "pelota";

    /// <summary>Power gained per second of holding.</summary>
    public const float PotenciaPorSegundo = 30f;

    /// <summary>The launch force per unit of power.</summary>
    public const float FuerzaPorPotencia = 30f;

    public float power;
    public float maxPower = 90f;
    public List<Rigidbody> ballList = [];
    public Joybutton? joybuttonImpulso;
    public bool estadoUpboton;
    public GameObject? Resorte;
    public Vector2 posiIniResorte;

    /// <summary>The bar that shows the charge, woken when a ball comes to be pushed.</summary>
    internal ChargeMeter? Meter { get; set; }

    protected override void OnStart()
    {
        if (Resorte != null)
        {
            var rest = Resorte.LocalPosition;
            posiIniResorte = new Vector2(rest.X, rest.Y);
        }

        ballList = [];
        joybuttonImpulso = Scene.FindComponent<Joybutton>();
        estadoUpboton = false;
    }

    protected override void OnSensorEnter(Collider other)
    {
        if (IsBall(other, out var body) && body != null)
        {
            ballList.Add(body);

            // Only a ball to push gives the plunger, and its bar, anything to do.
            ResumeUpdates();
            Meter?.Wake();
        }
    }

    protected override void OnSensorExit(Collider other)
    {
        if (!IsBall(other, out var body))
        {
            return;
        }

        if (body != null)
        {
            ballList.Remove(body);
        }

        power = 0f;
    }

    private static bool IsBall(Collider other, out Rigidbody? body)
    {
        bool ball = other.GameObject.Tag == TagPelota;
        body = ball ? other.GameObject.GetComponent<Rigidbody>() : null;
        return ball;
    }

    protected override void OnUpdate()
    {
        if (ballList.Count == 0)
        {
            power = 0f;
            PauseUpdates(keepsPlace: true);
            return;
        }

        bool pressed = joybuttonImpulso is { Pressed: true };

        // A launch that left the ball where it was (a ball resting on top of it took the blow)
        // keeps its power; past full, that power would never build or arm again and the ball would
        // wait on the spring for good. A new press pulls the spring back from the start instead.
        if (pressed && !estadoUpboton && power > maxPower)
        {
            power = 0f;
        }
        if (pressed && power <= maxPower)
        {
            power += PotenciaPorSegundo * Scene.Time.DeltaTime;
            estadoUpboton = true;
            if (Resorte != null)
            {
                var current = Resorte.LocalPosition;
                Resorte.LocalPosition = new Vector3(current.X, posiIniResorte.Y - (0.4f * power / maxPower), 0f);
            }
        }

        if (!pressed && estadoUpboton)
        {
            for (int i = 0; i < ballList.Count; i++)
            {
                ballList[i].AddForce(new Vector2(0f, power * FuerzaPorPotencia));
                estadoUpboton = false;
                After(0.1f);
            }
        }
    }

    /// <summary>
    /// The <c>maxPower</c> at which the charge is full exactly where the shot stops growing. A
    /// launch's force acts over one physics step, against gravity and the ball's damping, and the
    /// speed cap then clips whatever is above <paramref name="speedLimit"/>: the first power the
    /// build-up reaches (it grows by the same amount every tick) whose launch gets to the cap is
    /// the hardest shot there is. The build-up tests before it adds, so the value sits half a
    /// tick's gain below that power: the tick that reaches it is the last that adds.
    /// </summary>
    public static float CargaCompleta(float speedLimit, float ballMass, float gravity, float damping)
    {
        float step = GameTime.FixedStep;
        float gain = PotenciaPorSegundo * step;
        float needed = ((speedLimit * (1f + (step * damping))) + (MathF.Abs(gravity) * step)) * ballMass / (FuerzaPorPotencia * step);
        return (MathF.Ceiling(needed / gain) * gain) - (gain / 2f);
    }

    // The end of Tiempoesperaresorte: the spring back at rest 0.1 s after the launch.
    protected override void OnTimer(int tag)
    {
        if (Resorte != null)
        {
            Resorte.LocalPosition = new Vector3(posiIniResorte.X, posiIniResorte.Y, 0f);
        }
    }
}
