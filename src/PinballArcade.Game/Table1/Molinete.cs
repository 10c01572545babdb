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
    /// <summary>Degrees per second; the sign gives the direction.</summary>
    public float VelocidadGrados = 120f;

    private Rigidbody? _cuerpo;
    private Vector2 _eje;

    // What the last look found all in order: the body's quiet stretch and the pace it was set to.
    private long _quietoVisto;
    private float _giroVisto = float.NaN;

    protected override void OnStart()
    {
        _cuerpo = GetComponent<Rigidbody>();
        _eje = new Vector2(GameObject.Position.X, GameObject.Position.Y);
    }

    protected override void OnUpdate()
    {
        if (_cuerpo == null)
        {
            return;
        }

        // Resting out of the ball's reach with nothing changed since it was last found in order,
        // it still is; looking at its body again would only pull it back into the cache.
        float giro = VelocidadGrados * (MathF.PI / 180f);
        long quieto = _cuerpo.QuietTurn;
        if (quieto != 0 && quieto == _quietoVisto && giro == _giroVisto)
        {
            return;
        }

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

        if (_cuerpo.AngularVelocity != giro)
        {
            _cuerpo.AngularVelocity = giro;
        }

        _quietoVisto = _cuerpo.QuietTurn;
        _giroVisto = giro;
    }
}
