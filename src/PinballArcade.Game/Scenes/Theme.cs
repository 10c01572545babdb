using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Scenes;

/// <summary>The game's colours, each named once: the scenes, the tables' lamps and the letterbox
/// all take theirs from here.</summary>
public static class Theme
{
    public static readonly Color32 Letterbox = new(63, 25, 70);
    public static readonly Color32 Backdrop = new(24, 14, 44);

    // Panels are opaque: nothing of the table shows through a question put to the player.
    public static readonly Color32 Panel = new(44, 26, 78);
    public static readonly Color32 PanelLow = new(30, 16, 56);
    public static readonly Color32 PanelEdge = new(255, 214, 64);
    public static readonly Color32 Dim = new(0, 0, 0, 170);
    public static readonly Color32 Text = new(255, 250, 235);
    public static readonly Color32 Soft = new(200, 185, 235);
    public static readonly Color32 Gold = new(255, 214, 64);
    public static readonly Color32 Accent = new(255, 92, 141);
    public static readonly Color32 Good = new(72, 199, 116);
    public static readonly Color32 Cool = new(64, 170, 255);
    public static readonly Color32 Warn = new(255, 140, 40);
    public static readonly Color32 Button = new(255, 184, 28);
    public static readonly Color32 ButtonText = new(50, 24, 8);

    /// <summary>A lamp that is on (opaque yellow).</summary>
    public static readonly Color32 Lit = new(253, 244, 18);

    /// <summary>The light a lit lamp throws round itself.</summary>
    public static readonly Color32 LitGlow = new(253, 244, 18, 118);

    /// <summary>A lamp that is off (dark teal).</summary>
    public static readonly Color32 Unlit = new(57, 108, 123);

    /// <summary>The steel of the balls.</summary>
    public static readonly Color32 Steel = new(222, 226, 236);
}
