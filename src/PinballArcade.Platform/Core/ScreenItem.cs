using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Core;

/// <summary>One item of a screen layer, in screen pixels with the origin at the bottom-left corner;
/// a text is drawn in the bold face when <see cref="Bold"/> is set.</summary>
public readonly record struct ScreenItem(ScreenItemKind Kind, RectF Rect, Visuals.ColorF Color, string? Text = null, float FontSize = 0f, float Thickness = 0f, bool Bold = false);
