using PinballArcade.Game.Screen;
using PinballArcade.Game.Sounds;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Scenes;

/// <summary>The layout of the Table1 scene.</summary>
public static class Table1Scene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var camera = SceneKit.MainCamera(scene, Theme.Backdrop);
        scene.CreateObject("Wallet").AddComponent<JuegoVariables>();
        var canvas = SceneKit.Canvas(scene, camera: camera);
        ScreenSetup.Apply(scene, camera, canvas, safePanel: null);
        NavigationPanel.Build(canvas, GameSounds.For(scene.Host));
        SceneKit.Label(canvas, "Title", RectLayout.At(0.5f, 0.8f, 900, 160), scene.Name, 90, Theme.Gold, bold: true);
    }
}
