namespace PinballArcade.Game.Scenes;

/// <summary>Collision categories of the tables.</summary>
public static class Layers
{
    /// <summary>Walls, posts, holes and the other parts of a table.</summary>
    public const int Table = 1;

    /// <summary>A ball's main collider: it meets the table but not other balls.</summary>
    public const int Ball = 2;

    /// <summary>A ball's second collider (its child 0): it meets only other balls, so a ball held
    /// in a hole stops blocking the others once that collider becomes a sensor.</summary>
    public const int BallBody = 4;

    /// <summary>Moving parts of a table that only the balls meet (a windmill among the pins).</summary>
    public const int Windmill = 8;
}
