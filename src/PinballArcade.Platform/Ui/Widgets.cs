using PinballArcade.Platform.Core;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ui;

/// <summary>A component on a button's object that hears the button go down and up.</summary>
public interface IPointerPressHandler
{
    /// <summary>The button was pressed (pointer or key down on it).</summary>
    void OnPointerPress();

    /// <summary>The button was released.</summary>
    void OnPointerRelease();
}

/// <summary>A list of handlers bound to a widget event.</summary>
public sealed class WidgetEvent
{
    private readonly List<Action> _handlers = [];

    /// <summary>The number of handlers.</summary>
    public int Count => _handlers.Count;

    /// <summary>Binds a handler.</summary>
    public void Add(Action handler) => _handlers.Add(handler);

    /// <summary>Unbinds a handler.</summary>
    public void Remove(Action handler) => _handlers.Remove(handler);

    /// <summary>Unbinds every handler.</summary>
    public void Clear() => _handlers.Clear();

    internal void Invoke(Host host)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            host.Try(_handlers[i], static handler => handler(), "handler");
        }
    }

    internal WidgetEvent Copy()
    {
        var copy = new WidgetEvent();
        copy._handlers.AddRange(_handlers);
        return copy;
    }
}

/// <summary>
/// A button: press and release as the pointer (or a bound key) goes down and up on it, and a
/// click when it is released over it. A button that is not interactable ignores the pointer and
/// shows its disabled tint. The tint of its state multiplies the colour of its target sprite.
/// </summary>
public sealed class Button : Component
{
    private bool _interactable = true;

    internal override bool CatchesPointer => true;

    /// <summary>Whether the button reacts.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value && IsPressed && IsAttached && GameObject.Scene != null)
            {
                Scene.Host.UiInput.CancelPress(this);
            }
        }
    }

    /// <summary>Runs when the button is clicked.</summary>
    public WidgetEvent Clicked { get; private set; } = new();

    /// <summary>Runs when the button goes down.</summary>
    public WidgetEvent PressedEvent { get; private set; } = new();

    /// <summary>Runs when the button comes up.</summary>
    public WidgetEvent ReleasedEvent { get; private set; } = new();

    /// <summary>The sprite that shows the button's state; the sprite on its object when null.</summary>
    public Sprite? TargetGraphic { get; set; }

    /// <summary>The tint when idle.</summary>
    public ColorF NormalTint { get; set; } = ColorF.White;

    /// <summary>The tint under the pointer.</summary>
    public ColorF HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);

    /// <summary>The tint while held.</summary>
    public ColorF PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>The tint when not interactable.</summary>
    public ColorF DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Takes the keyboard's focus first when the screen or a panel shows it (the menu's main
    /// button); otherwise the first element in reading order does.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>The tint of a button that would refuse a press.</summary>
    public ColorF RefusedTint { get; set; } = new(0.45f, 0.45f, 0.52f);

    /// <summary>
    /// The button would refuse a press now (coins short, a gift not yet due): it is drawn dimmed
    /// and does not sink under the pointer. It still takes presses, so a refusal runs and is
    /// logged exactly as before; only the look tells the player in advance.
    /// </summary>
    public bool LooksRefused { get; set; }

    /// <summary>True while the button is held down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>How many times the button has been clicked.</summary>
    public int ClickCount { get; private set; }

    /// <summary>The tint for the current state.</summary>
    public ColorF CurrentTint => !_interactable ? DisabledTint : LooksRefused ? NormalTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    /// <summary>The sprite that shows the state.</summary>
    public Sprite? Graphic => TargetGraphic ?? (IsAttached ? GameObject.GetComponent<Sprite>() : null);

    internal void DoPress()
    {
        IsPressed = true;
        PressedEvent.Invoke(Scene.Host);
        TellHandlers(static h => h.OnPointerPress());
    }

    internal void DoRelease(bool click)
    {
        IsPressed = false;
        ReleasedEvent.Invoke(Scene.Host);
        TellHandlers(static h => h.OnPointerRelease());

        if (click && _interactable && !IsDestroyed)
        {
            DoClick();
        }
    }

    private void TellHandlers(Action<IPointerPressHandler> call)
    {
        var list = GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IPointerPressHandler handler && list[i].Created)
            {
                Scene.Host.Try(handler, call, "handler");
            }
        }
    }

    internal void DoClick()
    {
        ClickCount++;
        Clicked.Invoke(Scene.Host);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active && IsPressed)
        {
            Scene.Host.UiInput.CancelPress(this);
        }

        IsHovered = false;
    }

    internal override void ResetAfterClone()
    {
        IsPressed = false;
        IsHovered = false;
        ClickCount = 0;
        Clicked = Clicked.Copy();
        PressedEvent = PressedEvent.Copy();
        ReleasedEvent = ReleasedEvent.Copy();
    }
}

/// <summary>A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>; dragging
/// it or setting <see cref="Value"/> to a new value runs its listeners.</summary>
public sealed class Slider : Component
{
    private readonly List<Action<float>> _listeners = [];
    private float _value;

    internal override bool CatchesPointer => true;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Whether the slider reacts to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The colour of the filled part of the track.</summary>
    public ColorF FillColor { get; set; } = new(1f, 0.8f, 0.2f);

    /// <summary>The colour of the empty part of the track.</summary>
    public ColorF TrackColor { get; set; } = new(0.2f, 0.2f, 0.3f);

    public ColorF HandleColor { get; set; } = ColorF.White;

    /// <summary>True while the pointer drags the slider.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The value, kept between the ends; a change runs the listeners.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value)
            {
                return;
            }

            _value = v;
            for (int i = 0; i < _listeners.Count; i++)
            {
                if (IsAttached && GameObject.Scene != null)
                {
                    Scene.Host.Try((Listener: _listeners[i], Value: v), static s => s.Listener(s.Value), "handler");
                }
                else
                {
                    _listeners[i](v);
                }
            }
        }
    }

    /// <summary>Where the value stands between the ends, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without running the listeners.</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, MinValue, MaxValue);

    /// <summary>Binds a listener to value changes.</summary>
    public void AddListener(Action<float> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<float> listener) => _listeners.Remove(listener);

    public int ListenerCount => _listeners.Count;
}
