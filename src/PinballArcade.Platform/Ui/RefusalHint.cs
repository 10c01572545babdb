using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Ui;

/// <summary>
/// Shows in advance that the button on its object would refuse a press: every frame it asks
/// <see cref="WouldRefuse"/>, which should be the very rule the button's handler applies, and
/// sets <see cref="Button.LooksRefused"/> from the answer. The press itself is left alone.
/// </summary>
[PictureOnly]
public sealed class RefusalHint : Component
{
    private Button? _button;

    /// <summary>True while a press would be refused.</summary>
    public Func<bool>? WouldRefuse { get; set; }

    /// <inheritdoc/>
    protected override void OnStart() => _button = GetComponent<Button>();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_button != null)
        {
            _button.LooksRefused = WouldRefuse?.Invoke() ?? false;
        }
    }

    /// <summary>Adds a hint to <paramref name="button"/>'s object.</summary>
    public static RefusalHint On(Button button, Func<bool> wouldRefuse)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.GameObject.Add(new RefusalHint { WouldRefuse = wouldRefuse });
    }
}
