using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Mechanics;

/// <summary>
/// The mouth of a plunger lane, where a real ball never leaves quite the same way twice: a ball
/// that passes it on its way up gets a small seeded nudge to its speed and a slight spin. The
/// physics alone is exact, so without it two holds of the same length would run the same road
/// to the same hole every time; with it the hold still decides where on the board the ball goes,
/// but not which hole it ends in.
/// </summary>
public sealed class DesvioNatural : Component
{
    /// <summary>The largest change to each part of the ball's velocity, in units per second.</summary>
    public float DesvioMaximo = 0.1f;

    /// <summary>The largest spin given, in degrees per second either way.</summary>
    public float GiroMaximo = 90f;

    protected override void OnSensorEnter(Collider other)
    {
        if (other.GameObject.Tag != ImpulsarResorte.TagPelota || other.GameObject.GetComponent<Rigidbody>() is not { } body)
        {
            return;
        }

        // Only on the way out: a ball falling back into the lane is left alone.
        if (body.Velocity.Y <= 0f || body.Constraints != MotionConstraints.None)
        {
            return;
        }

        var random = Scene.Random;
        body.Velocity += new Vector2(random.Range(-DesvioMaximo, DesvioMaximo), random.Range(-DesvioMaximo, DesvioMaximo));
        body.AngularVelocity += random.Range(-GiroMaximo, GiroMaximo) * (MathF.PI / 180f);
    }
}
