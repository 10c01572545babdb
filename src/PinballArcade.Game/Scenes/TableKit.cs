using System.Numerics;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Mechanics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Scenes;

/// <summary>Builders for the parts both tables share: the ball, posts, walls, the plunger lane and
/// its hold button. World units: the view is 10 high and 5.625 wide, centred on the origin.</summary>
public static class TableKit
{
    public const float BallRadius = 0.16f;

    /// <summary>The mass of a ball; a launch force changes its speed by force x step / mass.</summary>
    public const float BallMass = 1f;

    /// <summary>How quickly a ball's speed dies away of itself, per second.</summary>
    public const float BallDamping = 0.05f;

    /// <summary>The plunger's full charge on both tables: the power of the hardest shot there is.</summary>
    public static float FullCharge => ImpulsarResorte.CargaCompleta(VelocidadPelota.VelocidadMaxima, BallMass, PhysicsWorld.DefaultGravity, BallDamping);

    /// <summary>The share of the hold button's height its hint takes at the bottom.</summary>
    private const float HintShare = 0.3f;

    /// <summary>What both tables open with: the camera and the wallet every scene has, the volume
    /// settings and the table's music.</summary>
    public static Camera Open(Scene scene, Sounds.GameSounds sounds)
    {
        var camera = SceneKit.CameraAndWallet(scene);
        AudioKit.Settings(scene);
        AudioKit.Music(scene, sounds);
        return camera;
    }

    /// <summary>Fills <paramref name="ball"/> (a template or a scene object) with what a ball is:
    /// tag "pelota", a bullet rigid body of mass 1, its collider, <paramref name="speedGovernor"/>,
    /// child 0 the ball-to-ball collider, child 1 its shine (the renderer lights the steel, so the
    /// shine is only a place holder now), child 2 its trail.</summary>
    public static GameObject Ball(GameObject ball, Component speedGovernor, Color32 color, float restitution = 0.45f, float friction = 0.05f)
    {
        ArgumentNullException.ThrowIfNull(ball);
        ball.Tag = ImpulsarResorte.TagPelota;
        ball.Add(new Sprite { Shape = Shape.Circle(BallRadius), Color = color, Finish = Finish.Sphere, SortingOrder = 20, OutlineColor = new ColorF(0f, 0f, 0f, 0.3f), OutlineThickness = 0.01f });
        ball.Add(new Rigidbody { IsBullet = true, Mass = BallMass, LinearDamping = BallDamping, AngularDamping = 0.5f });
        ball.Add(new CircleCollider
        {
            Radius = BallRadius,
            Restitution = restitution,
            Friction = friction,
            Category = Layers.Ball,
            CollidesWith = ~(Layers.Ball | Layers.BallBody),
        });
        ball.Add(speedGovernor);

        var body = ball.CreateChild("BallBody");
        body.Add(new CircleCollider
        {
            Radius = BallRadius,
            Restitution = restitution,
            Friction = friction,
            Category = Layers.BallBody,
            CollidesWith = Layers.BallBody,
        });

        ball.CreateChild("Shine");

        var trail = ball.CreateChild("Trail");
        trail.Add(new Trail { Color = new ColorF(color.R / 255f, color.G / 255f, color.B / 255f, 0.55f), Width = BallRadius * 1.6f, Length = 18, SortingOrder = 19 });
        return ball;
    }

    /// <summary>A round post the ball bounces off, with a light (child 0) that
    /// <see cref="AnimacionRebotePalo"/> switches, and a bounce sound if a template is given.</summary>
    public static GameObject Post(GameObject parent, string name, Vector2 at, float radius, Color32 color, Color32 light, GameObject? bounceSound = null, float restitution = 0.55f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var post = parent.CreateChild(name);
        post.LocalPosition = new Vector3(at, 0f);
        var glow = post.CreateChild("Luz");
        glow.Add(new Sprite { Shape = Shape.Circle(radius * 3.4f), Color = new ColorF(light.R / 255f, light.G / 255f, light.B / 255f, 0.8f), Finish = Finish.Glow, SortingOrder = 4 });
        post.Add(new Sprite { Shape = Shape.Circle(radius), Color = color, Finish = Finish.Stud, SortingOrder = 5, OutlineColor = light, OutlineThickness = radius * 0.25f });
        post.Add(new CircleCollider { Radius = radius, Restitution = restitution, Friction = 0.05f, Category = Layers.Table });
        post.AddComponent<AnimacionRebotePalo>();
        if (bounceSound != null)
        {
            post.Add(new CodigoSonidoRebote { SonidoRebote = bounceSound });
        }

        return post;
    }

    /// <summary>A wall along a line of points, drawn as a line of the given thickness.</summary>
    public static GameObject Wall(GameObject parent, string name, Color32 color, float thickness, bool loop, params Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var wall = parent.CreateChild(name);
        wall.Add(new EdgeCollider { Points = points, Loop = loop, Restitution = 0.3f, Friction = 0.05f, Category = Layers.Table });
        var drawn = loop ? [.. points, points[0]] : points;
        wall.Add(new Sprite { Shape = Shape.Polyline(thickness, drawn), Color = color, SortingOrder = 3 });
        return wall;
    }

    /// <summary>A sensor area of a tag, optionally drawn.</summary>
    public static GameObject Zone(GameObject parent, string name, string tag, Vector2 at, Vector2 size, Color32? drawn = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var zone = parent.CreateChild(name);
        zone.Tag = tag;
        zone.LocalPosition = new Vector3(at, 0f);
        zone.Add(new BoxCollider { Size = size, IsSensor = true, Category = Layers.Table });
        if (drawn is { } color)
        {
            zone.Add(new Sprite { Shape = Shape.Box(size.X, size.Y), Color = color, SortingOrder = 1 });
        }

        return zone;
    }

    /// <summary>
    /// A plunger's spring under a lane floor at <paramref name="floor"/>: a plate on a coil whose
    /// foot stands at height <paramref name="foot"/>. The plunger sinks the plate 0.4 units of its
    /// holder at a full charge; the holder is scaled so that this is two thirds of the room down
    /// to the foot, and the coil's turns bunch up under the plate as it sinks, while the ball waits
    /// on the floor. Returns the plate, the plunger's spring object.
    /// </summary>
    public static GameObject Spring(GameObject parent, Vector2 floor, float foot, float width, Color32 plate, Color32 coil)
    {
        ArgumentNullException.ThrowIfNull(parent);
        const float Travel = 0.4f;
        const float Gap = 0.05f;
        float room = floor.Y - Gap - foot;
        float scale = room * (2f / 3f) / Travel;
        var holder = parent.CreateChild("SoporteResorte");
        holder.LocalPosition = new Vector3(floor, 0f);
        holder.LocalScale = new Vector3(1f, scale, 1f);
        var spring = holder.CreateChild("Plato");
        spring.Add(new Sprite { Shape = Shape.RoundedBox(width, 0.07f / scale, 0.02f), Color = plate, Finish = Finish.Gradient, SortingOrder = 8 });
        var turns = holder.CreateChild("Espiral");
        turns.LocalPosition = new Vector3(0f, (foot - floor.Y) / scale, 0f);
        for (int i = 0; i < 6; i++)
        {
            var turn = turns.CreateChild("Vuelta" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            turn.LocalRotation = i % 2 == 0 ? 8f : -8f;
            turn.Add(new Sprite { Shape = Shape.RoundedBox(width * 0.75f, 0.03f / scale, 0.012f), Color = coil, SortingOrder = 7 });
        }

        turns.Add(new EspiralResorte { Plato = spring, HolguraPlato = Gap / scale });
        return spring;
    }

    /// <summary>The plunger's hold button: pressed and held with the mouse, Space or the gamepad's A or right trigger; shows the
    /// charge of <paramref name="plunger"/> as a filling bar, with a mark where the charge is
    /// <paramref name="laneExitPower"/>, the least whose shot leaves the lane.</summary>
    public static Button HoldButton(GameObject canvas, RectLayout layout, ImpulsarResorte plunger, float laneExitPower, string caption = "HOLD")
    {
        var button = SceneKit.Button(canvas, "HoldButton", layout, caption, color: Theme.Accent, fontSize: 54f, textColor: Theme.Text);
        button.GameObject.AddComponent<Joybutton>();
        SceneKit.Shortcut(button, Key.Space, ShortcutMode.Hold);
        SceneKit.Shortcut(button, Key.PadRightTrigger, ShortcutMode.Hold);
        // The caption keeps the upper part, the hint the strip under it, so neither covers the
        // other and the hint stays readable in the smallest window.
        button.GameObject.Find("Text")!.GetComponent<RectLayout>()!.AnchorMin = new Vector2(0f, HintShare);
        SceneKit.Label(button.GameObject, "Pista", new RectLayout
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = new Vector2(1f, HintShare),
            OffsetMin = new Vector2(4f, 4f),
            OffsetMax = new Vector2(-4f, 0f),
        }, "let go to launch", 31f, Theme.Text with { A = 210 }, bold: true);
        var meter = SceneKit.Panel(button.GameObject, "Charge", new RectLayout
        {
            AnchorMin = new Vector2(0f, 0f),
            AnchorMax = new Vector2(0f, 1f),
            OffsetMin = new Vector2(10f, 10f),
            OffsetMax = new Vector2(10f, -10f),
        }, new Color32(255, 240, 120, 150), corner: 18f);
        meter.GetComponent<Sprite>()!.BlocksPointer = false;
        var mark = SceneKit.Element(button.GameObject, "ChargeMark", new RectLayout { OffsetMin = new Vector2(-13f, 4f), OffsetMax = new Vector2(-7f, -4f) });
        mark.Add(new Sprite { Shape = Shape.RoundedBox(1f, 1f, 3f), Color = Theme.Text, BlocksPointer = false });
        meter.Add(new ChargeMeter { Plunger = plunger, LaneExitPower = laneExitPower, Mark = mark });
        return button;
    }
}
