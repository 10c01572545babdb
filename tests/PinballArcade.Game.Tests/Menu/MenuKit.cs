using PinballArcade.Game.Scenes;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Menu;

/// <summary>What the menu tests share: a game with balances already saved, a stand-in table that
/// holds only a wallet and the navigation panel, and the buttons by their paths.</summary>
internal static class MenuKit
{
    /// <summary>A scene of the tests' own: the navigation panel as the tables build it, on a
    /// table of nothing, so the panel is tested apart from the tables' own work.</summary>
    public const string Mesa = "mesa-de-prueba";

    public const string BotonMenu = "Canvas/BotonMenu";
    public const string PanelCerrar = "CanvasNavegacion/PanelCERRAR";

    public static SceneHarness Game(int monedas, int bolsa, IWallClock? clock = null)
    {
        var h = GameHarness.Create(wallClock: clock, extra: (Mesa, BuildMesa));
        Save(h, monedas, bolsa);
        return h;
    }

    public static void BuildMesa(Scene scene)
    {
        var camera = SceneKit.CameraAndWallet(scene);
        var canvas = SceneKit.Canvas(scene, camera: camera);
        NavigationPanel.Build(canvas, global::PinballArcade.Game.Sounds.GameSounds.For(scene.Host));
    }

    public static void Save(SceneHarness h, int monedas, int bolsa) =>
        SaveManager.Write(h.Host.Storage, monedas, bolsa);

    /// <summary>The save file's bytes once every save handed on has reached the disk.</summary>
    public static byte[] SaveFile(SceneHarness h)
    {
        Assert.True(h.Host.DrainWrites());
        return File.ReadAllBytes(SaveManager.PathIn(h.DataDirectory));
    }

    /// <summary>The balances in the save file, as the next scene will read them.</summary>
    public static (int Monedas, int Bolsa) Saved(SceneHarness h)
    {
        Assert.True(h.Host.DrainWrites());
        using var stream = File.OpenRead(SaveManager.PathIn(h.DataDirectory));
        var data = SaveRecord.Decode(stream) ?? throw new InvalidOperationException("unreadable save file");
        return (data.Monedas, data.BolsaMonedas);
    }

    public static Button Button(SceneHarness h, string path) =>
        h.FindObject(path).GetComponent<Button>() ?? throw new InvalidOperationException($"{path} is not a button");

    public static string Text(SceneHarness h, string path) =>
        h.FindObject(path).GetComponent<TextWidget>()?.Text ?? throw new InvalidOperationException($"{path} has no text");

    public static void Click(SceneHarness h, string path) => h.Click(Button(h, path));

    /// <summary>Opens the navigation panel with its menu button, then clicks one of its buttons.</summary>
    public static void ClickInPanel(SceneHarness h, string button)
    {
        Click(h, BotonMenu);
        Assert.True(h.FindObject(PanelCerrar).ActiveSelf);
        Click(h, PanelCerrar + "/Box/" + button);
    }

    public static int Clicks(SceneHarness h, string sourcePath) => h.FindObject(sourcePath).GetComponent<AudioSource>()!.PlayCount;

    public static int Lines(SceneHarness h, string text) => h.LogSink.Count(text);

    public static IReadOnlyList<LogEntry> Entries(SceneHarness h) => h.LogSink.Entries;
}
