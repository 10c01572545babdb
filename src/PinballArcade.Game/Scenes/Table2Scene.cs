using System.Globalization;
using System.Numerics;
using PinballArcade.Game.Ads;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Sounds;
using PinballArcade.Game.Table2;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Scenes;

/// <summary>
/// Table 2 ("Pinball2"), the target-number table. The ball is launched up the plunger lane on the
/// right: a soft shot drops off the top rail into the right half, a harder one rides over the
/// top into the hook on the left, which throws it back across the pins. Every ball ends in one
/// of the numbered holes: three pockets in the field or a row of ten slots across the bottom. The slots are numbered so that each target lights the two slots of its number
/// (the particle pairs 0-9, 2-7, 4-5, 3-6 and 1-8 sit over slots of the same number).
/// </summary>
public static class Table2Scene
{
    // World units; the view is 10 high and 5.625 wide, centred on the origin.
    public const float LeftWall = -2.6f;
    public const float RightWall = 2.6f;
    public const float LaneWall = 2.2f;
    public const float LaneCentre = (LaneWall + RightWall) / 2f;
    public const float ArcCentreY = 1.4f;
    public const float Floor = -3.15f;
    public const float LaneFloor = -2.5f;
    public const float SlotTop = -2.45f;
    public const int SlotCount = 10;
    public const float SlotWidth = (LaneWall - LeftWall) / SlotCount;
    public const float LaneTop = ArcCentreY;
    public const float DisplayRadius = 0.56f;
    private const float GateDegrees = 10f;

    // The pins: radius, spacing, rows from the bottom row up, and the least gap they leave
    // between themselves and everything else (more than a ball's width, so none can wedge).
    private const float PinRadius = 0.08f;
    private const float PinStep = 0.52f;
    private const float PinBottom = -1.98f;
    private const float PinRowStep = 0.46f;
    private const int PinRows = 9;
    private const float MinGap = 0.35f;
    private const float PinBounce = 0.55f;
    private const float KickerBounce = 0.57f;
    private const float KickerReach = 0.3f;
    // The kickers on the side walls, by the height where each meets its wall. A ball that drops
    // off the rail after a soft shot runs down the right wall and one from the hook down the left:
    // the kickers throw it back across the pins, so no launch strength ends in one slot.
    private static readonly float[] LeftKickers = [-0.1f, -0.39f, -1.3f];
    private static readonly float[] RightKickers = [0.24f, -0.9f];

    // A pin of the field's own pattern would leave a lane down the right, under the rail's drop.
    private static readonly Vector2[] ExtraPins = [new(1.27f, 0.17f)];

    // The pockets' lips, half their width at the top, and the guard pin over the lower pockets: a
    // ball falling straight down meets the guard and only one glancing off a pin drops in. The top
    // pocket, which few balls pass, has none.
    private const float PocketLip = 0.327f;
    private const float PocketGuard = 0.589f;
    private static readonly bool[] PocketGuarded = [false, true, true];
    private const float HookEndDegrees = 261.5f;

    // How much one launch differs from the next as the ball leaves the lane: units per second
    // of speed either way, and degrees per second of spin.
    private const float LaunchNudge = 0.1f;
    private const float LaunchSpin = 90f;
    private const float HookRadius = 0.62f;

    // No pins in front of the hook: a ball thrown out of it flies across the table before it
    // meets the pins, further the harder it was shot.
    private const float RunwayBottom = 0.77f;
    private const float RunwayEnd = -0.8f;

    /// <summary>The numbers of the bottom slots from left to right, two slots each. Every stretch
    /// of four neighbouring slots holds four numbers, so the slots a shot's strength leads to never
    /// favour one; an announcement lights the particle pair of its number over that number's slots.</summary>
    public static readonly IReadOnlyList<int> SlotNumbers = [1, 5, 2, 4, 3, 3, 1, 2, 5, 4];

    /// <summary>The pockets in the field: centre and number.</summary>
    public static readonly IReadOnlyList<(Vector2 At, int Number)> Pockets =
    [
        (new Vector2(-0.21f, 0.83f), 2),
        (new Vector2(0.39f, -0.23f), 5),
        (new Vector2(-1.15f, -0.95f), 5),
    ];

    /// <summary>Where a returned ball is put: in the plunger lane, above the spring.</summary>
    public static readonly Vector2 ReturnPoint = new(LaneCentre, -1.3f);

    /// <summary>The centre of the target-number display.</summary>
    public static readonly Vector2 DisplayCentre = new(-0.2f, 2.3f);

    /// <summary>Where the ball rests on the plunger.</summary>
    public static readonly Vector2 BallStart = new(LaneCentre, LaneFloor + TableKit.BallRadius + 0.01f);

    /// <summary>The least plunger power whose shot leaves the lane; a weaker one falls back onto the plunger.</summary>
    public const float LaneExitPower = 19f;

    // The board is lit from above: this colour at the top of its arch, the low one at the floor.
    private static readonly Color32 BoardTop = new(40, 74, 150);
    private static readonly Color32 BoardLow = new(8, 18, 48);
    private static readonly Color32 BoardEdge = new(12, 24, 58);
    private static readonly Color32 Rail = new(214, 220, 232);
    private static readonly Color32 PostColor = new(236, 238, 244);

    /// <summary>The top strip: the balls, coins and coin bag, and the menu button.</summary>
    public const float Header = 160f;

    /// <summary>The bottom strip: the restart and hold buttons and the banner.</summary>
    public const float Footer = 328f;

    private static readonly Color32[] NumberColors =
    [
        new(255, 92, 141), new(255, 184, 28), new(72, 199, 116), new(64, 170, 255), new(190, 110, 255),
        new(255, 140, 40), new(0, 200, 200), new(240, 80, 80), new(160, 200, 60), new(200, 200, 200),
    ];

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var sounds = GameSounds.For(scene.Host);
        var camera = TableKit.Open(scene, sounds);
        var effectsSource = AudioKit.EffectsSource(scene.CreateObject("Efectos"));

        var ads = scene.CreateObject("Publicidad");
        var config = scene.Host.GetService<GameConfig>();
        ads.Add(new AdmobBanner { idBanner = config?.Ads.BannerUnitId ?? string.Empty });
        var interstitial = ads.AddComponent<AdmobInterstitial>();

        var mesa = scene.CreateObject("Mesa");
        var table = new Obstacles(mesa);
        BuildBoard(table);
        var backdrop = Artwork.Table2(mesa);
        var returnPoint = mesa.CreateChild("UbicacionAgujero");
        returnPoint.LocalPosition = new Vector3(ReturnPoint, 0f);
        var plunger = BuildPlunger(table);
        var historia = new Story.DrawStory();
        var display = BuildDisplay(table, historia, out var numbers);
        var particles = BuildSlotParticles(mesa);
        var confetti = mesa.CreateChild("Confeti");
        for (int i = 0; i < SlotCount; i++)
        {
            BuildSlot(table, confetti, i, returnPoint, historia);
        }

        var postSound = AudioKit.SoundTemplate(scene, "SonidoPoste", sounds.PostBounce);
        for (int i = 0; i < Pockets.Count; i++)
        {
            BuildPocket(table, confetti, i, returnPoint, historia, postSound);
        }

        BuildPosts(table, postSound);

        var ball = scene.CreateObject("Pelota");
        ball.Position = new Vector3(BallStart, 0f);
        TableKit.Ball(ball, new VelocidadPelotaPinball2(), Theme.Steel, restitution: 0.2f);

        // A ball that came to rest balanced on top of a pin would otherwise fall asleep there
        // and never reach a hole.
        ball.GetComponent<Rigidbody>()!.CanSleep = false;

        var canvas = SceneKit.Canvas(scene, camera: camera);
        var safe = SceneKit.SafePanel(scene, camera, canvas, "SafeArea", Header, Footer);
        SceneKit.Playfield(safe, camera, backdrop, Artwork.BackdropSize);

        var hud = BuildHud(safe);
        var juego = scene.CreateObject("Juego").Add(new CodigoContadorPuntosPinball2
        {
            adsInterstitial = interstitial,
            gameObjectPelota = ball,
            ubicacionagujero = returnPoint,
            gameObjectConfeti = confetti,
            textoCantidadPelotas = hud.Balls,
            textoCantidadMonedas = hud.Coins,
            textoCantidadMonedasBolsa = hud.Bag,
            gameObjectParticulas = particles,
            gameObjectNumerosSprite = numbers,
            animatorGirarNumero = display,
            clipSonidoPerdisteOGanaste = effectsSource,
            AudioPerdisteOGanaste =
            [
                sounds.Table2Lost, sounds.Table2Won, sounds.Click, sounds.Table2Target, sounds.Table2Restart, sounds.Table2TargetHole,
            ],
        });

        void Restart() => juego.ReiniciarPinball2(CodigoContadorPuntosPinball2.EscenaPinball2);

        // "MISS", large over the middle of the board, as a ball drops into a hole that is not the target.
        var fallo = mesa.CreateChild("Fallo");
        fallo.LocalPosition = new Vector3(-0.2f, -0.35f, 0f);
        var placa = fallo.CreateChild("Placa");
        placa.Add(new Sprite { Shape = Shape.RoundedBox(2.5f, 0.95f, 0.25f), Color = Theme.Panel, Finish = Finish.Gradient, SortingOrder = 40, OutlineColor = Theme.Accent, OutlineThickness = 0.05f });
        var textoFallo = fallo.CreateChild("Texto");
        textoFallo.Add(new TextWidget { Text = "MISS", FontSize = 0.62f, Color = Theme.Accent, Bold = true, SortingOrder = 41 });
        historia.Game = juego;
        historia.Miss = fallo;
        mesa.Add(historia);

        var restart = SceneKit.Button(safe, "BtnReiniciar", RectLayout.Pixels(235f, 245f, 390f, 140f).In(Band.Bottom), "RESTART  100", Restart, fontSize: 46f);
        SceneKit.Shortcut(restart, Platform.Input.Key.R);
        TableKit.HoldButton(safe, RectLayout.Pixels(880f, 245f, 330f, 150f).In(Band.Bottom), plunger, LaneExitPower, "HOLD");

        var (won, wonAmount) = BuildWinPanel(safe);
        juego.mostrarganaste = won;
        juego.textoCantidadMonedasGanadas = wonAmount;
        juego.mostrarperdiste = BuildLosePanel(safe, Restart);
        RefusalHints.Table2(canvas, juego);

        NavigationPanel.Build(canvas, sounds, onTable1: false);
        canvas.Add(new Story.WinCounter
        {
            Coins = Story.WinCounter.Over(hud.Coins),
            Bag = Story.WinCounter.Over(hud.Bag),
            Won = (won, wonAmount.GameObject),
            Flyers = Story.WinCounter.MakeFlyers(canvas),
        });
    }

    private static void BuildBoard(Obstacles table)
    {
        var mesa = table.Root;
        float width = RightWall - LeftWall;
        var back = mesa.CreateChild("Tablero");
        back.LocalPosition = new Vector3(0f, (Floor + ArcCentreY) / 2f, 0f);
        back.Add(new Sprite { Shape = Shape.Box(width + 0.24f, ArcCentreY - Floor + 0.12f), Color = BoardEdge, SortingOrder = -3 });
        var top = mesa.CreateChild("TableroArco");
        top.LocalPosition = new Vector3(0f, ArcCentreY, 0f);
        top.Add(new Sprite { Shape = Shape.Circle((width / 2f) + 0.12f), Color = BoardEdge, SortingOrder = -3 });
        // The face: one light from floor to arch top, shared by the box and the arch so no seam shows.
        float archTop = ArcCentreY + (width / 2f);
        var face = mesa.CreateChild("Fondo");
        face.LocalPosition = back.LocalPosition;
        face.Add(BoardFace(Shape.Box(width, ArcCentreY - Floor), Floor, ArcCentreY, archTop));
        var faceTop = mesa.CreateChild("FondoArco");
        faceTop.LocalPosition = top.LocalPosition;
        faceTop.Add(BoardFace(Shape.Circle(width / 2f), ArcCentreY - (width / 2f), archTop, archTop));

        // The outer rail: up the left side, round the top and down the right side of the lane.
        var rail = new List<Vector2> { new(LeftWall, Floor) };
        rail.AddRange(Arc(ArcCentreY, RightWall, 180f, 0f, 48));
        rail.Add(new Vector2(RightWall, Floor));
        table.Wall("Borde", Rail, 0.06f, [.. rail]);

        // The lane's inner wall stops where the top arc begins: a ball leaves the lane running up
        // the rail, and the harder the shot the further round the top it rides before it drops
        // into the pins. A shot too weak to leave the lane falls back onto the plunger.
        table.Wall("Carril", Rail, 0.05f, new Vector2(LaneWall, Floor), new Vector2(LaneWall, LaneTop));

        table.Wall("Suelo", Rail, 0.05f, new Vector2(LeftWall, Floor), new Vector2(LaneWall, Floor)).Restitution = 0f;
        table.Wall("SueloCarril", Rail, 0.04f, new Vector2(LaneWall, LaneFloor), new Vector2(RightWall, LaneFloor)).Restitution = 0f;

        // The hook turns a ball that rides over the top and down the left rail round towards the
        // right and throws it back across the pins, rather than letting it run down the wall.
        var hook = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            float a = (180f + ((HookEndDegrees - 180f) * i / 12f)) * (MathF.PI / 180f);
            hook.Add(new Vector2(LeftWall + HookRadius + (HookRadius * MathF.Cos(a)), ArcCentreY + (HookRadius * MathF.Sin(a))));
        }

        table.Wall("Gancho", Rail, 0.06f, [.. hook]);

        // Arrows painted on the board show the way the hook throws the ball.
        var arrows = mesa.CreateChild("Flechas");
        for (int i = 0; i < 3; i++)
        {
            var arrow = arrows.CreateChild("Flecha" + (i + 1).ToString(CultureInfo.InvariantCulture));
            arrow.LocalPosition = new Vector3(-1.75f + (0.32f * i), 1.12f - (0.05f * i), 0f);
            arrow.Add(new Sprite { Shape = Shape.Polyline(0.045f, new Vector2(-0.07f, 0.11f), new Vector2(0.06f, 0f), new Vector2(-0.07f, -0.11f)), Color = WithAlpha(Theme.Gold, (byte)(110 + (50 * i))), SortingOrder = 0 });
        }

        // Kickers on the side walls turn a ball running down a wall back into the pins.
        for (int i = 0; i < LeftKickers.Length; i++)
        {
            float y = LeftKickers[i];
            table.Wall("DesvioIzquierdo" + (i + 1).ToString(CultureInfo.InvariantCulture), Theme.Gold, 0.05f, new Vector2(LeftWall, y), new Vector2(LeftWall + KickerReach, y - KickerReach)).Restitution = KickerBounce;
        }

        for (int i = 0; i < RightKickers.Length; i++)
        {
            float y = RightKickers[i];
            table.Wall("DesvioDerecho" + (i + 1).ToString(CultureInfo.InvariantCulture), Theme.Gold, 0.05f, new Vector2(LaneWall, y), new Vector2(LaneWall - KickerReach, y - KickerReach)).Restitution = KickerBounce;
        }
    }

    /// <summary>A part of the board's face from <paramref name="bottom"/> to <paramref name="top"/>
    /// (world heights), shaded as its place in the light from the floor to <paramref name="archTop"/>.</summary>
    private static Sprite BoardFace(Shape shape, float bottom, float top, float archTop)
    {
        ColorF At(float y) => ColorF.Lerp(BoardLow, BoardTop, (y - Floor) / (archTop - Floor));
        return new Sprite { Shape = shape, Color = At((bottom + top) / 2f), Shade = At(bottom), Finish = Finish.Gradient, SortingOrder = -2 };
    }

    private static ImpulsarResorte BuildPlunger(Obstacles table)
    {
        var mesa = table.Root;
        var zone = mesa.CreateChild("Resorte");
        zone.LocalPosition = new Vector3(LaneCentre, LaneFloor + 0.2f, 0f);
        zone.Add(new BoxCollider { Size = new Vector2(0.36f, 0.4f), IsSensor = true, Category = Layers.Table });

        var knob = TableKit.Spring(mesa, new Vector2(LaneCentre, LaneFloor), Floor + 0.03f, 0.34f, new Color32(230, 60, 70), Rail);

        // The one-way gate across the lane's mouth: closed behind a ball that has left the lane,
        // opened again when the ball is back on the plunger. It slopes down into the field, so a
        // ball that falls onto it rolls off.
        var gateFrom = new Vector2(LaneWall, LaneTop);
        var gateTo = OnRail(GateDegrees);
        var gate = mesa.CreateChild("Compuerta");
        gate.Add(new EdgeCollider { Points = [gateFrom, gateTo], Restitution = 0.3f, Friction = 0.05f, Category = Layers.Table });
        gate.Add(new Sprite { Shape = Shape.Polyline(0.05f, gateFrom, gateTo), Color = Theme.Gold, SortingOrder = 3 });
        gate.SetActive(false);

        var exit = mesa.CreateChild("SalidaCarril");
        exit.LocalPosition = new Vector3(OnRail(GateDegrees + 15f, RightWall - TableKit.BallRadius - 0.02f), 0f);
        exit.Add(new BoxCollider { Size = new Vector2(0.2f, 0.2f), IsSensor = true, Category = Layers.Table });
        exit.Add(new CompuertaCarril { Compuerta = gate, Cerrar = true });
        exit.Add(new DesvioNatural { DesvioMaximo = LaunchNudge, GiroMaximo = LaunchSpin });
        zone.Add(new CompuertaCarril { Compuerta = gate, Cerrar = false });

        return zone.Add(new ImpulsarResorte { Resorte = knob, maxPower = TableKit.FullCharge });
    }

    private static Animator BuildDisplay(Obstacles table, Story.DrawStory historia, out GameObject[] numbers)
    {
        var frame = table.Root.CreateChild("Pantalla");
        frame.LocalPosition = new Vector3(DisplayCentre, 0f);
        table.Circle(frame, DisplayRadius, 0.5f);
        frame.Add(new Sprite { Shape = Shape.Circle(DisplayRadius), Color = new Color32(16, 10, 30), Finish = Finish.Hole, SortingOrder = 6, OutlineColor = Theme.Gold, OutlineThickness = 0.06f });
        var lamps = frame.CreateChild("Luces");
        var halos = new GameObject[12];
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var lamp = lamps.CreateChild("Luz" + (i + 1).ToString(CultureInfo.InvariantCulture));
            lamp.LocalPosition = new Vector3(MathF.Cos(a) * (DisplayRadius + 0.1f), MathF.Sin(a) * (DisplayRadius + 0.1f), 0f);
            lamp.Add(new Sprite { Shape = Shape.Circle(0.035f), Color = i % 2 == 0 ? Theme.Gold : Theme.Accent, Finish = Finish.Stud, SortingOrder = 7 });
            var halo = lamp.CreateChild("Halo");
            halo.Add(new Sprite { Shape = Shape.Circle(0.13f), Color = (i % 2 == 0 ? Theme.Gold : Theme.Accent) with { A = 150 }, Finish = Finish.Glow, SortingOrder = 7 });
            halos[i] = halo;

            // The ring of lamps fades round the table's colours, each lamp a step behind the last.
            lamp.Add(new ModificarColor { lerpTime = 1f, myColor = LampColours(i, 255) });
            halo.Add(new ModificarColor { lerpTime = 1f, myColor = LampColours(i, 150) });
        }

        var spinner = frame.CreateChild("Numero");
        var animator = spinner.Add(new Animator { PictureOnly = true });
        animator.AddMotion(new AnimatorMotion { Parameter = CodigoContadorPuntosPinball2.ParametroRotarNumero, Kind = MotionKind.Spin, Speed = 1.5f });
        numbers = new GameObject[10];
        for (int i = 0; i < numbers.Length; i++)
        {
            var picture = spinner.CreateChild("Numero" + (i + 1).ToString(CultureInfo.InvariantCulture));
            picture.Add(new Sprite { Shape = Shape.Circle(DisplayRadius - 0.1f), Color = NumberColors[i], Finish = Finish.Stud, SortingOrder = 8 });
            var digit = picture.CreateChild("Cifra");
            digit.Add(new TextWidget { Text = (i + 1).ToString(CultureInfo.InvariantCulture), FontSize = 0.7f, Color = Theme.Text, Bold = true, SortingOrder = 9 });
            picture.SetActive(false);
            numbers[i] = picture;
        }

        // While the disc flips the number is under a cover that runs through the numbers.
        var tapa = spinner.CreateChild("Tapa");
        tapa.Add(new Sprite { Shape = Shape.Circle(DisplayRadius - 0.08f), Color = Theme.Panel, Finish = Finish.Stud, SortingOrder = 10 });
        var cifra = tapa.CreateChild("Cifra");
        var texto = cifra.Add(new TextWidget { Text = "?", FontSize = 0.62f, Color = Theme.Gold, Bold = true, SortingOrder = 11 });
        var destello = frame.CreateChild("Destello");
        destello.Add(new Sprite { Shape = Shape.Circle(DisplayRadius + 0.6f), Color = new Color32(255, 255, 255, 190), Finish = Finish.Glow, SortingOrder = 12 });
        var titulo = frame.CreateChild("Objetivo");
        titulo.LocalPosition = new Vector3(0f, DisplayRadius + 0.34f, 0f);
        titulo.Add(new TextWidget { Text = "TARGET", FontSize = 0.26f, Color = Theme.Gold, Bold = true, SortingOrder = 9 });
        historia.Cover = (tapa, texto);
        historia.Lamps = halos;
        historia.Flash = destello;

        return animator;
    }

    private static void BuildPosts(Obstacles table, GameObject bounceSound)
    {
        var posts = table.Root.CreateChild("Postes");
        int n = 0;
        void Post(Vector2 at, float radius, Color32 light)
        {
            n++;
            var post = TableKit.Post(posts, "Poste" + n.ToString(CultureInfo.InvariantCulture), at, radius, PostColor, light, bounceSound, PinBounce);
            table.Remember(post.Position, radius);
        }


        foreach (var at in ExtraPins)
        {
            Post(at, PinRadius, Theme.Gold);
        }

        // Rows of pins, every other row shifted by half a step. A pin goes only where it leaves a
        // ball room to pass everything round it: a narrower gap could wedge a ball at rest.
        for (int row = 0; row < PinRows; row++)
        {
            float y = PinBottom + (row * PinRowStep);
            for (float x = row % 2 == 1 ? -1.9f : -1.64f; x < 1.8f; x += PinStep)
            {
                var at = new Vector2(x, y);
                bool runway = y > RunwayBottom && x < RunwayEnd;
                if (!runway && table.Gap(at, PinRadius) >= MinGap)
                {
                    Post(at, PinRadius, Theme.Gold);
                }
            }
        }
    }

    private static GameObject[] BuildSlotParticles(GameObject mesa)
    {
        var group = mesa.CreateChild("Particulas");
        var particles = new GameObject[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            var p = group.CreateChild("Particula" + i.ToString(CultureInfo.InvariantCulture));
            p.LocalPosition = new Vector3(SlotCentre(SlotOfParticle(i)), SlotTop + 0.12f, 0f);
            p.Add(new ParticleEffect
            {
                Style = ParticleStyle.Sparkle,
                Count = 14,
                Size = 0.07f,
                Speed = 0.9f,
                Lifetime = 1.1f,
                Colors = [Theme.Gold, ColorF.White, NumberColors[SlotNumbers[SlotOfParticle(i)] - 1]],
                Seed = i + 1,
                SortingOrder = 15,
            });
            p.SetActive(false);
            particles[i] = p;
        }

        return particles;
    }

    /// <summary>The slot particle object <paramref name="particle"/> sparkles over: of the two
    /// slots of the number it marks, the left one for the first of its pair, the right for the second.</summary>
    public static int SlotOfParticle(int particle)
    {
        for (int number = 1; number <= 5; number++)
        {
            var (first, second) = CodigoContadorPuntosPinball2.ParticulasDe(number);
            if (particle != first && particle != second)
            {
                continue;
            }

            int left = -1;
            for (int slot = 0; slot < SlotCount; slot++)
            {
                if (SlotNumbers[slot] != number)
                {
                    continue;
                }

                if (particle == first)
                {
                    return slot;
                }

                if (left >= 0)
                {
                    return slot;
                }

                left = slot;
            }
        }

        return particle;
    }

    private static float SlotCentre(int i) => LeftWall + ((i + 0.5f) * SlotWidth);

    private static void BuildSlot(Obstacles table, GameObject confetti, int i, GameObject returnPoint, Story.DrawStory historia)
    {
        float x = SlotCentre(i);
        int number = SlotNumbers[i];
        if (i > 0)
        {
            float dx = LeftWall + (i * SlotWidth);
            table.Wall("Divisor" + i.ToString(CultureInfo.InvariantCulture), Rail, 0.05f, new Vector2(dx, Floor), new Vector2(dx, SlotTop));
        }

        var hole = table.Root.CreateChild("Agujero" + i.ToString(CultureInfo.InvariantCulture));
        hole.LocalPosition = new Vector3(x, Floor + 0.3f, 0f);
        hole.Add(new Sprite { Shape = Shape.Box(SlotWidth - 0.06f, 0.62f), Color = WithAlpha(NumberColors[number - 1], 110), Shade = new Color32(0, 0, 0, 150), Finish = Finish.Gradient, SortingOrder = -1 });

        // The sensor stops well below the tops of the dividers, so a ball that clips a divider on
        // its way to another slot never touches it, and a ball inside cannot bounce back out of it.
        hole.Add(new BoxCollider { Size = new Vector2(SlotWidth - 0.12f, 0.3f), Offset = new Vector2(0f, -0.1f), IsSensor = true, Category = Layers.Table });
        var luz = hole.CreateChild("LuzObjetivo");
        luz.Add(new Sprite { Shape = Shape.Box(SlotWidth - 0.04f, 0.66f), Color = NumberColors[number - 1] with { A = 230 }, Finish = Finish.Glow, SortingOrder = 0 });
        historia.Targets.Add((number, luz));
        Label(hole, number, new Vector2(0f, -0.14f), 0.3f);
        Detector(hole, confetti, number, returnPoint, new Vector2(x, Floor + 0.35f));
    }

    private static void BuildPocket(Obstacles table, GameObject confetti, int i, GameObject returnPoint, Story.DrawStory historia, GameObject postSound)
    {
        var (at, number) = Pockets[i];
        var pocket = table.Root.CreateChild("Bolsillo" + i.ToString(CultureInfo.InvariantCulture));
        pocket.LocalPosition = new Vector3(at, 0f);

        // A cup with flared lips: only the inside holds a ball, and every outside face is steep or
        // overhanging, so a ball that misses rolls off.
        Vector2[] cup =
        [
            new(-PocketLip, 0.32f), new(-0.22f, 0.06f), new(-0.22f, -0.3f), new(0.22f, -0.3f), new(0.22f, 0.06f), new(PocketLip, 0.32f),
        ];
        if (PocketGuarded[i])
        {
            var guard = TableKit.Post(table.Root, "Guarda" + i.ToString(CultureInfo.InvariantCulture), at + new Vector2(0f, PocketGuard), PinRadius, PostColor, Theme.Gold, postSound, PinBounce);
            table.Remember(guard.Position, PinRadius);
        }

        for (int k = 0; k < cup.Length; k++)
        {
            cup[k] += at;
        }

        table.Wall("Taza" + i.ToString(CultureInfo.InvariantCulture), Theme.Gold, 0.05f, cup).Restitution = 0f;
        var inside = pocket.CreateChild("Fondo");
        inside.LocalPosition = new Vector3(0f, -0.12f, 0f);
        inside.Add(new Sprite { Shape = Shape.Box(0.42f, 0.36f), Color = WithAlpha(NumberColors[number - 1], 150), Shade = new Color32(0, 0, 0, 170), Finish = Finish.Gradient, SortingOrder = -1 });

        // The sensor keeps clear of the cup's floor and walls: a ball grazing the cup from
        // outside must not touch it through them.
        var hole = pocket.CreateChild("Agujero");
        hole.LocalPosition = new Vector3(0f, -0.17f, 0f);
        hole.Add(new BoxCollider { Size = new Vector2(0.3f, 0.14f), IsSensor = true, Category = Layers.Table });
        var luz = pocket.CreateChild("LuzObjetivo");
        luz.LocalPosition = new Vector3(0f, -0.1f, 0f);
        luz.Add(new Sprite { Shape = Shape.Circle(0.42f), Color = NumberColors[number - 1] with { A = 230 }, Finish = Finish.Glow, SortingOrder = 0 });
        historia.Targets.Add((number, luz));
        Label(pocket, number, new Vector2(0f, -0.48f), 0.26f);
        Detector(hole, confetti, number, returnPoint, at);
    }

    private static DetectorAgujeroPinball2 Detector(GameObject hole, GameObject confettiGroup, int number, GameObject returnPoint, Vector2 at)
    {
        var confetti = confettiGroup.CreateChild(hole.Path.Replace('/', '_') + "_Confeti");
        confetti.LocalPosition = new Vector3(at, 0f);
        confetti.Add(new ParticleEffect
        {
            Style = ParticleStyle.Confetti,
            Count = 60,
            Size = 0.09f,
            Speed = 2.6f,
            Lifetime = 1.8f,
            Colors = [Theme.Gold, Theme.Accent, Theme.Good, Theme.Cool, ColorF.White],
            Seed = number * 7,
            SortingOrder = 30,
        });
        confetti.SetActive(false);
        return hole.Add(new DetectorAgujeroPinball2 { numeroagujero = number, ubicacionagujero = returnPoint, gameObjectConfeti = confetti });
    }

    private static void Label(GameObject parent, int number, Vector2 at, float size)
    {
        var label = parent.CreateChild("Numero");
        label.LocalPosition = new Vector3(at, 0f);
        label.Add(new TextWidget { Text = number.ToString(CultureInfo.InvariantCulture), FontSize = size, Color = Theme.Text, Bold = true, SortingOrder = 10 });
    }

    private static (TextWidget Balls, TextWidget Coins, TextWidget Bag) BuildHud(GameObject safe)
    {
        TextWidget Box(string name, string caption, float x, float width, Color32 color)
        {
            var box = SceneKit.RaisedPanel(safe, name, RectLayout.Pixels(x, 1835f, width, 130f).In(Band.Top), Theme.Panel, corner: 24f, edge: color);
            SceneKit.Label(box, "Titulo", new RectLayout { AnchorMin = new Vector2(0f, 0.62f), AnchorMax = new Vector2(1f, 0.96f) }, caption, 34f, color, bold: true);
            // Kept off the box's coloured edge: a ten-digit balance shrinks to this width instead of covering it.
            return SceneKit.Label(box, "Valor", new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1f, 0.62f), OffsetMin = new Vector2(18f, 0f), OffsetMax = new Vector2(-18f, 0f) }, "0", 54f, Theme.Text, bold: true);
        }

        var balls = Box("Bolas", "BALLS", 140f, 230f, Theme.Cool);
        var coins = Box("Monedas", "COINS", 415f, 290f, Theme.Gold);
        var bag = Box("Bolsa", "COIN BAG", 720f, 290f, Theme.Good);
        return (balls, coins, bag);
    }

    private static (GameObject Panel, TextWidget Amount) BuildWinPanel(GameObject safe)
    {
        var panel = SceneKit.RaisedPanel(safe, "PanelGanaste", RectLayout.Pixels(540f, 1060f, 780f, 520f).In(Band.Overlay), Theme.Panel, corner: 36f, edge: Theme.PanelEdge);
        SceneKit.Label(panel, "Titulo", RectLayout.At(0.5f, 0.8f, 700f, 110f), "YOU WIN!", 96f, Theme.Gold, bold: true);
        var amount = SceneKit.Label(panel, "MonedasGanadas", RectLayout.At(0.5f, 0.47f, 700f, 150f), "0", 130f, Theme.Text, bold: true);
        SceneKit.Label(panel, "Detalle", RectLayout.At(0.5f, 0.17f, 700f, 70f), "your coin bag, paid into your coins", 40f, Theme.Good);
        panel.SetActive(false);
        return (panel, amount);
    }

    private static GameObject BuildLosePanel(GameObject safe, Action restart)
    {
        var panel = SceneKit.RaisedPanel(safe, "PanelPerdiste", RectLayout.Pixels(540f, 1060f, 780f, 520f).In(Band.Overlay), Theme.Panel, corner: 36f, edge: Theme.Accent);
        SceneKit.Label(panel, "Titulo", RectLayout.At(0.5f, 0.8f, 700f, 110f), "NO LUCK", 96f, Theme.Accent, bold: true);
        SceneKit.Label(panel, "Detalle", RectLayout.At(0.5f, 0.55f, 700f, 70f), "six balls, and none found the number", 42f, Theme.Text);
        SceneKit.Button(panel, "BtnJugarOtraVez", RectLayout.At(0.5f, 0.25f, 560f, 130f), "AGAIN  100", restart, fontSize: 50f);
        panel.SetActive(false);
        return panel;
    }

    private static IEnumerable<Vector2> Arc(float centreY, float radius, float fromDegrees, float toDegrees, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDegrees + ((toDegrees - fromDegrees) * i / segments)) * (MathF.PI / 180f);
            yield return new Vector2(radius * MathF.Cos(a), centreY + (radius * MathF.Sin(a)));
        }
    }

    private static Vector2 OnRail(float degrees, float radius = RightWall)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector2(radius * MathF.Cos(a), ArcCentreY + (radius * MathF.Sin(a)));
    }

    private static Color32 WithAlpha(Color32 c, byte alpha) => new(c.R, c.G, c.B, alpha);

    private static ColorF[] LampColours(int lamp, byte alpha)
    {
        Color32[] cycle = [Theme.Gold, Theme.Accent, Theme.Cool, Theme.Good];
        var colours = new ColorF[cycle.Length];
        for (int k = 0; k < cycle.Length; k++)
        {
            colours[k] = cycle[(k + lamp) % cycle.Length] with { A = alpha };
        }

        return colours;
    }

    /// <summary>The table's solid parts as they are built, so that the pins can keep clear of them.</summary>
    private sealed class Obstacles
    {
        private readonly List<(Vector2 A, Vector2 B)> _segments = [];
        private readonly List<(Vector2 At, float Radius)> _circles = [];

        public Obstacles(GameObject root) => Root = root;

        public GameObject Root { get; }

        /// <summary>A wall through world points; returns its collider for tuning.</summary>
        public EdgeCollider Wall(string name, Color32 color, float thickness, params Vector2[] points)
        {
            var wall = TableKit.Wall(Root, name, color, thickness, false, points);
            for (int i = 0; i + 1 < points.Length; i++)
            {
                _segments.Add((points[i], points[i + 1]));
            }

            return wall.GetComponent<EdgeCollider>()!;
        }

        /// <summary>A round solid part on an object.</summary>
        public void Circle(GameObject go, float radius, float restitution)
        {
            go.Add(new CircleCollider { Radius = radius, Restitution = restitution, Friction = 0.05f, Category = Layers.Table });
            Remember(go.Position, radius);
        }

        public void Remember(Vector3 at, float radius) => _circles.Add((new Vector2(at.X, at.Y), radius));

        /// <summary>The least gap between a circle at <paramref name="at"/> and every part so far.</summary>
        public float Gap(Vector2 at, float radius)
        {
            float gap = float.MaxValue;
            foreach (var (a, b) in _segments)
            {
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f);
                gap = MathF.Min(gap, Vector2.Distance(at, a + (t * ab)) - radius);
            }

            foreach (var (c, r) in _circles)
            {
                gap = MathF.Min(gap, Vector2.Distance(at, c) - r - radius);
            }

            return gap;
        }
    }
}
