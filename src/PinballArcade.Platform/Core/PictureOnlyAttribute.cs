namespace PinballArcade.Platform.Core;

/// <summary>
/// Marks a component whose per-frame work only keeps the picture up to date (a trail, a colour
/// cycle, a hint's tint) and that no rule, no other component and no player bot reads back. A
/// host that draws nothing (<see cref="HostOptions.DrawsNothing"/>, the simulator) gives such
/// components no per-frame calls; they are still created and started, and hear their contacts.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PictureOnlyAttribute : Attribute
{
}
