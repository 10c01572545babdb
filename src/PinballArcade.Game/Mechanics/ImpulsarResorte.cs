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

    public float power;
    public float maxPower = 90f;
    public List<Rigidbody> ballList = [];
    public Joybutton? joybuttonImpulso;
    public bool estadoUpboton;
    public GameObject? Resorte;
    public Vector2 posiIniResorte;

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
        if (other.GameObject.Tag != TagPelota)
        {
            return;
        }

        var body = other.GameObject.GetComponent<Rigidbody>();
        if (body != null)
        {
            ballList.Add(body);
        }
    }

    protected override void OnSensorExit(Collider other)
    {
        if (other.GameObject.Tag != TagPelota)
        {
            return;
        }

        var body = other.GameObject.GetComponent<Rigidbody>();
        if (body != null)
        {
            ballList.Remove(body);
        }

        power = 0f;
    }

    protected override void OnUpdate()
    {
        if (ballList.Count == 0)
        {
            power = 0f;
            return;
        }

        bool pressed = joybuttonImpulso is { Pressed: true };
        if (pressed && power <= maxPower)
        {
            power += 30f * Scene.Time.DeltaTime;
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
                ballList[i].AddForce(new Vector2(0f, power * 30f));
                estadoUpboton = false;
                After(0.1f);
            }
        }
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
