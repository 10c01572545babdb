using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Table1;

/// <summary>
/// A windmill among the pins: a heavy cross that keeps turning at its own pace whatever the ball
/// does to it. A ball meets it at a different angle each time, so shots of the same strength
/// scatter over the table instead of running the same road every time.
/// </summary>
public sealed class Molinete : Component
{
    private float _velocidadGrados = 120f;
    private Rigidbody? _cuerpo;
    private Vector2 _eje;

    // Resting while its body's quiet stretch lasts, found in order at its start.
    private bool _descansa;

    /// <summary>Degrees per second; the sign gives the direction.</summary>
    public float VelocidadGrados
    {
        get => _velocidadGrados;
        set
        {
            _velocidadGrados = value;
            if (_descansa)
            {
                // A new pace is set at the next update, rest or no rest.
                _descansa = false;
                ResumeUpdates();
            }
        }
    }

    protected override void OnStart()
    {
        _cuerpo = GetComponent<Rigidbody>();
        _eje = new Vector2(GameObject.Position.X, GameObject.Position.Y);
        _descansa = false;
    }

    protected override void OnUpdate()
    {
        if (_cuerpo == null)
        {
            return;
        }

        _descansa = false;

        // The ball may have knocked it: put it back on its axle at its own speed. Only what the
        // ball changed is set again; setting the place moves the arms in the broad phase, which
        // is not free when nothing has moved.
        if (_cuerpo.Position != _eje)
        {
            _cuerpo.Position = _eje;
        }

        if (_cuerpo.Velocity != Vector2.Zero)
        {
            _cuerpo.Velocity = Vector2.Zero;
        }

        float giro = VelocidadGrados * (MathF.PI / 180f);
        if (_cuerpo.AngularVelocity != giro)
        {
            _cuerpo.AngularVelocity = giro;
        }

        // Resting out of the ball's reach, it stays as it was just found until something touches
        // or sets its motion, and that ends the stretch: it need not look at its body till then,
        // which would only pull it back into the cache.
        if (_cuerpo.QuietTurn != 0)
        {
            _descansa = true;
            PauseUpdatesWhileQuiet(_cuerpo);
        }
    }
}
