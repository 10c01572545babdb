namespace PinballArcade.Platform.Core;

/// <summary>What a screen item is.</summary>
public enum ScreenItemKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,

    /// <summary>A filled rectangle with rounded corners.</summary>
    RoundedFill,

    /// <summary>A text centred in the rectangle.</summary>
    Text,

    /// <summary>A rounded frame along the inside of the rectangle, <see cref="ScreenItem.Thickness"/> wide.</summary>
    Ring,

    /// <summary>A rounded face lit from above (its colour across the middle), lifted off what is
    /// behind it by a soft shadow <see cref="ScreenItem.Thickness"/> deep (none at 0): the look of
    /// the game's own buttons and boxes.</summary>
    Raised,
}
