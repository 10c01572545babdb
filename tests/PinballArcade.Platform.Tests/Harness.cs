using PinballArcade.Platform.Core;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests;

/// <summary>Builds a harness over scenes given as lambdas.</summary>
internal static class Harness
{
    public static SceneHarness With(params (string Name, Action<Scene> Layout)[] scenes) =>
        new(host =>
        {
            foreach (var (name, layout) in scenes)
            {
                host.Scenes.Register(name, layout);
            }
        });

    /// <summary>A camera and a canvas with one button on it, "hold", 300 x 200 units low in the
    /// middle; returns the button's object.</summary>
    public static GameObject HoldButton(Scene scene)
    {
        scene.CreateObject("camera").Add(new Camera());
        var canvas = scene.CreateObject("canvas");
        canvas.Add(new Canvas());
        var hold = scene.CreateObject("hold", canvas);
        hold.Add(RectLayout.At(0.5f, 0.2f, 300, 200));
        hold.Add(new Sprite());
        hold.Add(new Button());
        return hold;
    }
}

/// <summary>A journal shared by probes; a type of its own so that spawned copies share it too.</summary>
internal sealed class Journal : List<string>
{
}

/// <summary>Records lifecycle calls into a shared journal.</summary>
internal sealed class Probe : Component
{
    public Journal Journal { get; set; } = [];

    public string Label { get; set; } = "probe";

    public int Value;

    public GameObject? Other;

    public List<int> Numbers = [];

    protected override void OnCreate() => Journal.Add($"{Label}.create");

    protected override void OnStart() => Journal.Add($"{Label}.start");

    protected override void OnUpdate() => Journal.Add($"{Label}.update");

    protected override void OnLateUpdate() => Journal.Add($"{Label}.late");

    protected override void OnDestroyed() => Journal.Add($"{Label}.destroyed");

    protected override void OnSensorEnter(PinballArcade.Platform.Physics.Collider other) => Journal.Add($"{Label}.enter:{other.GameObject.Name}");

    protected override void OnSensorStay(PinballArcade.Platform.Physics.Collider other) => Journal.Add($"{Label}.stay:{other.GameObject.Name}");

    protected override void OnSensorExit(PinballArcade.Platform.Physics.Collider other) => Journal.Add($"{Label}.exit:{other.GameObject.Name}");

    protected override void OnContact(PinballArcade.Platform.Physics.Collider other) => Journal.Add($"{Label}.contact:{other.GameObject.Name}");
}
