using System.Numerics;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Scenes;

/// <summary>
/// What is printed on the tables: a lit backdrop behind each board, the table's name, arrows up
/// the plunger lanes, rays round table 2's number. Drawn only, below everything that plays, and
/// placed from the tables' own geometry so it follows any change to the layouts.
/// </summary>
public static class Artwork
{
    private const int Printed = -1;
    private static readonly Color32 BackdropLow = new(10, 6, 22);

    /// <summary>The size of the lit wall behind a board: a little more than the camera shows as built.</summary>
    public static readonly Vector2 BackdropSize = new(6.4f, 10.4f);

    /// <summary>Prints table 1's artwork; returns the backdrop, which the playfield's camera keeps
    /// over all it shows.</summary>
    public static GameObject Table1(GameObject mesa)
    {
        ArgumentNullException.ThrowIfNull(mesa);
        var backdrop = Backdrop(mesa);
        var art = mesa.CreateChild("Arte");
        var nombre = art.CreateChild("Nombre");
        nombre.LocalPosition = new Vector3(Mesa1.CentroCampo + 0.35f, (Mesa1.Techo + Mesa1.PrimeraFila) / 2f + 0.05f, 0f);
        nombre.Add(new TextWidget { Text = "B I N G O", FontSize = 0.34f, Color = Theme.Gold with { A = 52 }, Bold = true, SortingOrder = 1 });
        LaneArrows(art, Mesa1.CentroCarril, Mesa1.PuntoInicio.Y + 0.45f, Mesa1.ParedCarrilAlto - 0.2f);

        // Two printed stars in the top corners, where the ball only flies.
        Star(art, new Vector2(Mesa1.Izquierda + 0.55f, Mesa1.PrimeraFila + 0.2f), 0.16f);
        Star(art, new Vector2(Mesa1.ParedCarril - 0.4f, Mesa1.Techo - 0.35f), 0.12f);
        return backdrop;
    }

    /// <summary>Prints table 2's artwork; returns the backdrop, as for table 1.</summary>
    public static GameObject Table2(GameObject mesa)
    {
        ArgumentNullException.ThrowIfNull(mesa);
        var backdrop = Backdrop(mesa);
        var art = mesa.CreateChild("Arte");

        // Rays from the number display: every ball is played for what it shows.
        var centre = Table2Scene.DisplayCentre;
        for (int i = 0; i < 16; i++)
        {
            float a = (i * MathF.Tau / 16f) + 0.1f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var ray = art.CreateChild("Rayo" + i);
            var from = centre + (dir * (Table2Scene.DisplayRadius + 0.28f));
            var to = centre + (dir * (Table2Scene.DisplayRadius + (i % 2 == 0 ? 1.05f : 0.75f)));
            ray.Add(new Sprite { Shape = Shape.Polyline(0.05f, from, to), Color = Theme.Gold with { A = (byte)(i % 2 == 0 ? 40 : 26) }, SortingOrder = Printed });
        }

        var nombre = art.CreateChild("Nombre");
        nombre.LocalPosition = new Vector3(centre.X, Table2Scene.ArcCentreY + 0.05f, 0f);
        nombre.Add(new TextWidget { Text = "LUCKY  NUMBER", FontSize = 0.2f, Color = Theme.Text with { A = 60 }, Bold = true, SortingOrder = Printed });
        LaneArrows(art, Table2Scene.LaneCentre, Table2Scene.ReturnPoint.Y + 0.4f, Table2Scene.LaneTop - 0.2f);
        return backdrop;
    }

    /// <summary>A lit wall behind the board, so the space round the table is not one flat colour.</summary>
    private static GameObject Backdrop(GameObject mesa)
    {
        var fondo = mesa.CreateChild("Telon");
        fondo.LocalPosition = Vector3.Zero;
        fondo.Add(new Sprite { Shape = Shape.Box(BackdropSize.X, BackdropSize.Y), Color = Theme.Backdrop, Shade = BackdropLow, Finish = Finish.Gradient, SortingOrder = -20 });
        var luz = mesa.CreateChild("LuzTelon");
        luz.LocalPosition = new Vector3(0f, 1.2f, 0f);
        luz.Add(new Sprite { Shape = Shape.Circle(4.2f), Color = Theme.Cool with { A = 28 }, Finish = Finish.Glow, SortingOrder = -19 });
        return fondo;
    }

    private static void LaneArrows(GameObject art, float x, float from, float to)
    {
        int n = Math.Max(2, (int)((to - from) / 0.42f));
        for (int i = 0; i < n; i++)
        {
            float y = from + ((to - from) * i / (n - 1));
            var arrow = art.CreateChild("Flecha" + i);
            arrow.LocalPosition = new Vector3(x, y, 0f);
            arrow.Add(new Sprite
            {
                Shape = Shape.Polyline(0.04f, new Vector2(-0.1f, -0.06f), new Vector2(0f, 0.05f), new Vector2(0.1f, -0.06f)),
                Color = Theme.Gold with { A = (byte)(40 + (110 * i / (n - 1))) },
                SortingOrder = 1,
            });
        }
    }

    private static void Star(GameObject art, Vector2 at, float radius)
    {
        var star = art.CreateChild("Estrella");
        star.LocalPosition = new Vector3(at, 0f);
        star.Add(new Sprite { Shape = Shape.Star(radius), Color = Theme.Gold with { A = 46 }, SortingOrder = 1 });
    }
}
