using System.Numerics;
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Visuals;

/// <summary>The built-in motions an animator can play on its object.</summary>
public enum MotionKind
{
    /// <summary>Turns about the z axis at <see cref="AnimatorMotion.Speed"/> degrees per second.</summary>
    Rotate,

    /// <summary>Flips like a coin about the vertical axis, <see cref="AnimatorMotion.Speed"/> turns per second.</summary>
    Spin,

    /// <summary>Grows and shrinks by <see cref="AnimatorMotion.Amount"/>, <see cref="AnimatorMotion.Speed"/> beats per second.</summary>
    Pulse,
}

/// <summary>A motion played while an integer parameter is not zero.</summary>
public sealed class AnimatorMotion
{
    /// <summary>The parameter that switches the motion.</summary>
    public required string Parameter { get; init; }

    public MotionKind Kind { get; init; } = MotionKind.Rotate;

    /// <summary>Degrees per second (rotate), turns per second (spin) or beats per second (pulse).</summary>
    public float Speed { get; init; } = 180f;

    /// <summary>How much a pulse grows, as a fraction of the rest size.</summary>
    public float Amount { get; init; } = 0.15f;
}

/// <summary>
/// Integer parameters that drive simple motions of the object. While a motion's parameter is
/// not zero the motion plays; when it returns to zero the object goes back to its rest rotation
/// and scale.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<KeyValuePair<string, int>> _parameters = [];
    private readonly List<AnimatorMotion> _motions = [];
    private AnimatorMotion? _active;
    private bool _playing;
    private bool _anyParameterSet;
    private float _restRotation;
    private Vector3 _restScale = Vector3.One;
    private double _phase;

    /// <summary>The motions this animator can play.</summary>
    public IReadOnlyList<AnimatorMotion> Motions => _motions;

    /// <summary>True when nothing reads the object's turn and size back (no collider moves with
    /// them, no rule looks): the motion is only for the picture, and a host that draws nothing
    /// plays none of it (see <see cref="PictureOnlyAttribute"/>).</summary>
    public bool PictureOnly { get; init; }

    internal override bool ForThePictureOnly => PictureOnly;

    public Animator AddMotion(AnimatorMotion motion)
    {
        _motions.Add(motion);
        _active = FirstPlaying();
        return this;
    }

    public void SetInteger(string name, int value)
    {
        if (value != 0)
        {
            _anyParameterSet = true;
            if (IsAttached && GameObject.Scene is { } scene && Created)
            {
                scene.ResumeUpdates(this);
            }
        }

        for (int i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i].Key == name)
            {
                _parameters[i] = new KeyValuePair<string, int>(name, value);
                _active = FirstPlaying();
                return;
            }
        }

        _parameters.Add(new KeyValuePair<string, int>(name, value));
        _active = FirstPlaying();
    }

    // The motion that plays: the first whose parameter is not zero. It changes only with the
    // parameters and the motions, so it is looked up then rather than by name every frame.
    private AnimatorMotion? FirstPlaying()
    {
        for (int i = 0; i < _motions.Count; i++)
        {
            if (GetInteger(_motions[i].Parameter) != 0)
            {
                return _motions[i];
            }
        }

        return null;
    }

    /// <summary>An integer parameter; 0 when never set.</summary>
    public int GetInteger(string name)
    {
        for (int i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i].Key == name)
            {
                return _parameters[i].Value;
            }
        }

        return 0;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _restRotation = GameObject.LocalRotation;
        _restScale = GameObject.LocalScale;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        // Idle from the start, as most are: no frames until a parameter is set (inactive objects
        // would otherwise wait in the list for a frame that never comes).
        if (!_anyParameterSet)
        {
            Scene.PauseUpdates(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        // Most animators stand still most of the time (the card's icons between catches).
        if (!_playing && !_anyParameterSet)
        {
            Scene.PauseUpdates(this);
            return;
        }

        var active = _active;
        if (active == null)
        {
            _anyParameterSet = false;
            if (_playing)
            {
                _playing = false;
                GameObject.LocalRotation = _restRotation;
                GameObject.LocalScale = _restScale;
            }

            Scene.PauseUpdates(this);
            return;
        }

        if (!_playing)
        {
            _playing = true;
            _phase = 0;
        }

        _phase += Scene.Time.DeltaTime;
        switch (active.Kind)
        {
            case MotionKind.Rotate:
                GameObject.LocalRotation = _restRotation + (float)(_phase * active.Speed % 360.0);
                break;
            case MotionKind.Spin:
                float flip = MathF.Cos((float)(_phase * active.Speed * 2.0 * Math.PI));
                GameObject.LocalScale = new Vector3(_restScale.X * flip, _restScale.Y, _restScale.Z);
                break;
            case MotionKind.Pulse:
                float grow = 1f + (active.Amount * MathF.Sin((float)(_phase * active.Speed * 2.0 * Math.PI)));
                GameObject.LocalScale = _restScale * grow;
                break;
        }
    }

    internal override void ResetAfterClone() => _playing = false;
}
