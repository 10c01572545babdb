using System.Globalization;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Menu;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Scenes;

/// <summary>The tables' navigation panel: back to the menu, table 1 again at the stake chosen on
/// table 1, or table 2, behind a menu button in the top-right corner of the safe area (Esc opens it).</summary>
public static class NavigationPanel
{
    /// <summary>The menu button's size; the tables keep 200 x 160 units free for it.</summary>
    public const float ButtonWidth = 180f;

    public const float ButtonHeight = 130f;

    /// <summary>Builds the menu button and its panel on the table's canvas; <paramref name="onTable1"/>
    /// is false on table 2, where table 1 is no game "again" and no stake has been chosen.</summary>
    public static void Build(GameObject canvas, Sounds.GameSounds sounds, bool onTable1 = true)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(sounds);
        var scene = canvas.Scene ?? throw new ArgumentException("The canvas is a template.", nameof(canvas));
        var tableCanvas = canvas.GetComponent<Canvas>() ?? throw new ArgumentException("Not a canvas.", nameof(canvas));

        var root = scene.CreateObject("Navegacion");
        var click = AudioKit.EffectsSource(root.CreateChild("SonidoClick"), sounds.Click);
        var navegacion = root.Add(new CodigoBotonesPinball1 { clip = click });

        var menuButton = SceneKit.Button(canvas, "BotonMenu", new RectLayout
        {
            AnchorMin = System.Numerics.Vector2.One,
            AnchorMax = System.Numerics.Vector2.One,
            OffsetMin = new System.Numerics.Vector2(-10f - ButtonWidth, -10f - ButtonHeight),
            OffsetMax = new System.Numerics.Vector2(-10f, -10f),
            Band = Band.Top,
        }, "MENU", navegacion.MostrarPanelCERRAR, Theme.Panel, fontSize: 46f, textColor: Theme.Gold);
        menuButton.GameObject.GetComponent<Sprite>()!.OutlineColor = Theme.PanelEdge;
        menuButton.GameObject.GetComponent<Sprite>()!.OutlineThickness = 4f;
        SceneKit.Shortcut(menuButton, Key.Escape);

        // The panel has a canvas of its own above the table's, so that whatever the table builds
        // after this call is drawn below it and cannot catch the pointer through it.
        var overlay = SceneKit.Canvas(scene, "CanvasNavegacion", tableCanvas.Camera, tableCanvas.SortOrder + 100);
        var (panel, box) = SceneKit.Modal(overlay, "PanelCERRAR", 860, 1000, safePanel: canvas.GetComponent<BandLayout>()?.Area);
        navegacion.PanelCERRAR = panel;

        SceneKit.Label(box, "Titulo", RectLayout.At(0.5f, 0.89f, 760, 100), "MENU", 72, Theme.Gold, bold: true);
        // Away from table 1 the panel's pending stake is the one its own start left: the least.
        string table1 = onTable1 ? "PLAY TABLE 1 AGAIN" : "PLAY TABLE 1";
        string table1Note = onTable1 ? "pays the stake chosen on this table" : "pays a stake of " + ReglasApuesta.Minima.ToString(CultureInfo.InvariantCulture) + " coins";
        Option(box, "BotonOtraVezTabla1", 0.71f, table1, table1Note, () => navegacion.CambiarEscenaJuego(PinballGame.Table1), Theme.Button, Theme.ButtonText);
        Option(box, "BotonTabla2", 0.49f, "PLAY TABLE 2", "20 coins - needs a coin bag", () => navegacion.CambiarEscenaJuego(PinballGame.Table2), Theme.Accent, Theme.Text);
        Option(box, "BotonInicio", 0.27f, "MAIN MENU", "free", () => navegacion.CambiarEscenaJuego(PinballGame.Menu), Theme.Cool, Theme.Text);

        // Made after the menu button, so while the panel is open Esc closes it.
        var close = SceneKit.Button(box, "BotonCerrar", RectLayout.At(0.5f, 0.08f, 420, 100), "CLOSE", navegacion.OcultarPanelCERRAR, Theme.Panel, fontSize: 44f, textColor: Theme.Gold);
        SceneKit.Shortcut(close, Key.Escape);
        RefusalHints.Navigation(box, navegacion);
    }

    private static void Option(GameObject box, string name, float anchorY, string caption, string note, Action onClick, Color32 color, Color32 textColor)
    {
        SceneKit.Button(box, name, RectLayout.At(0.5f, anchorY, 700, 130), caption, onClick, color, fontSize: 50f, textColor: textColor);
        SceneKit.Label(box, name + "Nota", RectLayout.At(0.5f, anchorY - 0.085f, 700, 40), note, 32, Theme.Soft);
    }
}
