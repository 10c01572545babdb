/*
 * Builds the table's world objects, its interface and the controller that ties them together, as
 * one pass over an empty scene. Build makes the playfield first, since the controller takes
 * references to the balls, hole lamps, rings, post lights and sounds. The interface helpers then
 * fill the controller's remaining fields with the texts, icons and panels they create. The start
 * point, the controller and the card story are shared: holes and bins hold the start point, and
 * the story gathers sprites from both the holes and the card. Steps that look up finished
 * interface elements come last, so the order of the calls in Build matters.
 */
using System.Numerics;
using PinballArcade.Game.Ads;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Sounds;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Scenes;

/// <summary>
/// The layout of table 1 ("Pinball1"), a bingo pinball in a 9:16 portrait picture. From the top:
/// the balances and the stake, the card (eight pattern rows and the medal row), the playfield with
/// its 20 holes among the posts and the plunger lane on the right, then the stake and restart
/// buttons and the hold button under the lane. The bottom 150 canvas units stay free for the
/// banner, the top-right corner for the menu button. In a smaller safe area the header and card
/// keep to its top and the controls to its bottom; the playfield shrinks into the space between.
/// </summary>
public static class Table1Scene
{
    private static readonly Color32 Campo = new(22, 52, 100);
    /// <summary>
    /// The darker Shade that goes with Campo in the gradient of the frame's background.
    /// </summary>
    private static readonly Color32 CampoBajo = new(8, 22, 52);
    private static readonly Color32 Riel = new(190, 200, 230);
    private static readonly Color32 PaloColor = new(235, 235, 245);
    private static readonly Color32 Pozo = new(6, 10, 24);

    /// <summary>The top strip: the balances header and the card under it.</summary>
    public const float Cabecera = 520f;

    /// <summary>The bottom strip: the stake row, the restart and hold buttons and the banner.</summary>
    public const float Pie = 365f;

    /// <summary>
    /// Lays out the whole table in the scene it is given. World positions come from Mesa1, while
    /// interface positions are units of the 1080 x 1920 design canvas, so the two halves use
    /// different scales: about 0.05 is a thin line in the world, and 50 is a line of text on the
    /// canvas.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var sounds = GameSounds.For(scene.Host);
        // The same camera is passed on to the canvas, the safe panel and the playfield, so the
        // interface and the world stay matched to one view.
        var camera = TableKit.Open(scene, sounds);

        var sonidoAgujero = AudioKit.SoundTemplate(scene, "SonidoAgujero", sounds.HoleCatch);
        var sonidoPalo = AudioKit.SoundTemplate(scene, "SonidoPalo", sounds.PostBounce);
        var sonidoApertura = AudioKit.SoundTemplate(scene, "SonidoInicio", sounds.Opening);

        // ---- the playfield ----
        var mesa = scene.CreateObject("Mesa");
        BuildFrame(mesa);
        var backdrop = Artwork.Table1(mesa);
        // One object marks the ball's start. The holes, the return bins and the drain all hold a
        // reference to it, and the controller does too, so moving it moves where they send a ball.
        // The two balls below take the same Mesa1 constant directly.
        var inicio = mesa.CreateChild("PuntoInicio");
        inicio.LocalPosition = new Vector3(Mesa1.PuntoInicio, 0f);

        // Kept until BuildControls, where the hold button is bound to it.
        var plunger = BuildLane(mesa);
        var zonaInicio = TableKit.Zone(mesa, "ZonaInicio", GameObject.Untagged, new Vector2(Mesa1.CentroCarril, -2.15f), new Vector2(0.40f, 0.60f));
        zonaInicio.AddComponent<ZonaInicialTelepor>();

        // Gathers the post lights in the order the posts are made; the controller receives them as
        // an array in that order.
        var luces = new List<GameObject>();
        var palos = mesa.CreateChild("Palos");
        int n = 0;
        foreach (var p in Mesa1.Palos())
        {
            var post = TableKit.Post(palos, "Palo" + n++, p, Mesa1.RadioPalo, PaloColor, Theme.Accent, sonidoPalo, Mesa1.RebotePalo);
            // Takes the post's first child as its light, so this depends on TableKit.Post creating
            // the light before any other child.
            luces.Add(post.GetChild(0));
        }

        for (int i = 0; i < Mesa1.Molinetes.Length; i++)
        {
            BuildWindmill(mesa, "Molinete" + i, Mesa1.Molinetes[i].Lugar, Mesa1.Molinetes[i].Grados);
        }

        // Made before the holes and the card because both write into its arrays: BuildHole fills
        // Rings and Wanted by hole, CardRow fills Rows and Shines by row. It joins the scene
        // further down, once those are filled.
        var historia = new Story.CardStory();
        var agujeros = mesa.CreateChild("Agujeros");
        // Holes are numbered from 1 and stored from 0, so hole 20 goes to index 19. Mesa1.Agujeros
        // must yield numbers from 1 to 20 without repeats: a number outside the range throws here,
        // and a repeated one replaces the earlier entry.
        var iconosAgujero = new Sprite[20];
        var anillos = new GameObject[20];
        foreach (var (numero, lugar, radio) in Mesa1.Agujeros())
        {
            var (icono, anillo) = BuildHole(agujeros, numero, lugar, radio, inicio, sonidoAgujero, historia);
            iconosAgujero[numero - 1] = icono;
            anillos[numero - 1] = anillo;
        }

        // The bins along the floor: a ball in a bin whose hole is closed lies on the bin's floor
        // and is sent back to the lane; the middle bin is the drain, which stops the ball and
        // puts it back on the spring.
        for (int i = 1; i < Mesa1.Casillas; i++)
        {
            // Starts at 1 and stops before Casillas because the first bin's left side is the frame
            // itself. With i = 0 the divider would stand on Izquierda, on top of the outer wall.
            float x = Mesa1.Izquierda + (i * Mesa1.AnchoCasilla);
            TableKit.Wall(mesa, "Divisor" + i, Riel, 0.04f, false, new Vector2(x, Mesa1.Piso), new Vector2(x, Mesa1.AltoDivisores));
        }

        for (int i = 0; i < Mesa1.Casillas; i++)
        {
            var fondoCasilla = new Vector2(Mesa1.CentroCasilla(i), Mesa1.Piso + 0.05f);
            // Narrower than the bin by 0.08, which leaves 0.04 on either side so that a zone does
            // not reach across a divider into the next bin.
            var tamano = new Vector2(Mesa1.AnchoCasilla - 0.08f, 0.08f);
            if (i == Mesa1.CasillaDesague)
            {
                // The drain's zone is raised by 0.05 and made 0.1 taller, so it keeps the same
                // lower edge but reaches higher. A return zone spans Piso + 0.01 to Piso + 0.09;
                // the drain spans Piso + 0.01 to Piso + 0.19.
                var fin = TableKit.Zone(mesa, "Desague", GameObject.Untagged, fondoCasilla + new Vector2(0f, 0.05f), tamano + new Vector2(0f, 0.1f), Theme.Accent with { A = 90 });
                fin.Add(new FinTeleporPelota { puntoteleporIninio = inicio });
            }
            else
            {
                var retorno = TableKit.Zone(mesa, "Retorno" + i, GameObject.Untagged, fondoCasilla, tamano);
                retorno.Add(new TeleporPelota { puntoteleporIninio = inicio });
            }
        }

        // Anywhere on the playfield a ball can come to rest, it is shaken loose.
        TableKit.Zone(mesa, "ZonaTiembla", VelocidadPelota.TagZonaTiembla, new Vector2((Mesa1.Izquierda + Mesa1.ParedCarril) / 2f, (Mesa1.Techo + Mesa1.Piso) / 2f + 0.1f), new Vector2(Mesa1.ParedCarril - Mesa1.Izquierda - 0.04f, Mesa1.Techo - Mesa1.Piso - 0.3f));

        // The ball in play from the start. The controller holds its Rigidbody, so it must exist
        // before the controller is built.
        var primera = scene.CreateObject("Pelota");
        primera.Position = new Vector3(Mesa1.PuntoInicio, 0f);
        TableKit.Ball(primera, new VelocidadPelota(), Theme.Steel);
        // The model for further balls, made as a template so that it is not itself a ball on the
        // table. It gets the same position, behaviour and colour as the first ball; change both
        // together or later balls will differ from the first.
        var plantilla = scene.CreateTemplate("PelotaClonar");
        plantilla.Position = new Vector3(Mesa1.PuntoInicio, 0f);
        TableKit.Ball(plantilla, new VelocidadPelota(), Theme.Steel);

        var particulas = scene.CreateObject("Particulas");
        particulas.Position = new Vector3(-0.2f, 0.5f, 0f);
        particulas.Add(new ParticleEffect
        {
            Style = ParticleStyle.Confetti,
            Count = 90,
            Size = 0.09f,
            Speed = 4f,
            Lifetime = 2.2f,
            Colors = [Theme.Lit, Theme.Accent, Theme.Cool, Theme.Good],
            SortingOrder = 30,
        });
        // Hidden until the controller, which receives it as gameObjectParticulas, activates it.
        particulas.SetActive(false);

        // ---- the interface ----
        var canvas = SceneKit.Canvas(scene, camera: camera);
        // Must come before the Playfield call, which throws if the panel has no BandLayout, and
        // before NavigationPanel.Build, which reads the safe area from the BandLayout this call
        // puts on the canvas.
        var ui = SceneKit.SafePanel(scene, camera, canvas, "Interfaz", Cabecera, Pie);
        SceneKit.Playfield(ui, camera, backdrop, Artwork.BackdropSize);

        // The ad components share one object. The controller takes three of them here, and
        // BuildPanels later gives those same three their buttons.
        var ads = scene.CreateObject("Ads");
        ads.AddComponent<AdmobBanner>();
        var interstitial = ads.AddComponent<AdmobInterstitial>();
        var videoPelotas = ads.AddComponent<AdmboRewardPinball>();
        var recompensa = ads.AddComponent<AdmobReward>();

        var controlador = scene.CreateObject("ContardorDePuntosPinball");
        AudioKit.EffectsSource(controlador);
        // The fields set here come from the playfield and the ads. The text, icon, panel and wheel
        // fields are still unset at this point and are filled by the Build helpers below.
        var c = controlador.Add(new ContardorDePuntosPinball
        {
            adsInterstitial = interstitial,
            admboRewardVideo = videoPelotas,
            PelotaClonar = plantilla,
            PelotaGameOb = primera.GetComponent<Rigidbody>()!,
            puntoteleporIninio = inicio,
            iconosAgujero = iconosAgujero,
            AgujeroColorCirculo = anillos,
            AudioPerdisteOGanaste = [sounds.Table1Lost, sounds.Table1Won, sounds.Opening, sounds.Table1Restart],
            gameObjectParticulas = particulas,
            admobReward = recompensa,
            LuzPalo = [.. luces],
            sonidoInicio = [sonidoApertura],
        });

        BuildHeader(ui, c);
        BuildCard(ui, c, historia);
        // The story is given its table before it is added to the controller's object, and after
        // BuildCard has filled its rows, so it is complete when it becomes a component.
        historia.Table = c;
        controlador.Add(historia);
        BuildControls(ui, c, plunger);
        BuildPanels(ui, c, interstitial, videoPelotas, recompensa);
        // Searches the canvas once, by button name, as it stands now, so it must follow
        // BuildControls and BuildPanels; a button added later would get no hint. The search does
        // not stop at a match, which is how both buttons named "BotonOtraVez" are covered.
        RefusalHints.Table1(canvas, c);
        BuildWheel(scene, c, sounds);
        BuildBonusLane(mesa);

        NavigationPanel.Build(canvas, sounds);
        // Comes after BuildHeader and BuildPanels because it reads the coins text and the win
        // panel's label that they store in the controller.
        canvas.Add(new Story.WinCounter
        {
            Coins = Story.WinCounter.Over(c.TextoCantidadMonedasActuales),
            Won = (c.mostrarganaste, c.textoGananciaMonedas.GameObject),
            Flyers = Story.WinCounter.MakeFlyers(canvas),
        });
    }

    /// <summary>The bonus wheel, drawn over the middle of the playfield while it is up.</summary>
    private static void BuildWheel(Scene scene, ContardorDePuntosPinball c, GameSounds sounds)
    {
        var panel = scene.CreateObject("PanelPickerWhell");
        panel.Position = new Vector3(Mesa1.CentroCampo, -0.35f, 0f);
        // Sorting orders run upwards from here: the panel at 38, its title at 39, the wheel from
        // 40, then the result's glow, plate and text at 43 to 45, so the result is drawn above the
        // wheel.
        panel.Add(new Sprite { Shape = Shape.RoundedBox(4.6f, 4.4f, 0.3f), Color = Theme.Panel, Finish = Finish.Gradient, SortingOrder = 38, OutlineColor = Theme.PanelEdge, OutlineThickness = 0.05f });
        var titulo = panel.CreateChild("Titulo");
        titulo.LocalPosition = new Vector3(0f, 1.85f, 0f);
        titulo.Add(new TextWidget { Text = "BONUS WHEEL", FontSize = 0.32f, Color = Theme.Gold, Bold = true, SortingOrder = 39 });

        var rueda = panel.CreateChild("Rueda");
        rueda.LocalPosition = new Vector3(0f, -0.2f, 0f);
        var tick = AudioKit.EffectsSource(rueda, sounds.Click);
        var wheel = new PickerWheel { Radius = 1.45f, SpinDuration = 4.5f, Turns = 4, TickSource = tick, SortingBase = 40 };
        foreach (var (label, amount, chance, color) in Mesa1.PiezasRuleta)
        {
            // Pieces that pay an amount above zero get a circle as icon; the others have none.
            wheel.Pieces.Add(new WheelPiece { Label = label, Amount = amount, Chance = chance, Color = color, Icon = amount > 0 ? Shape.Circle(0.09f) : null });
        }

        // Both options, like the pieces, are set before wheel.Build(), which makes the wheel from
        // them.
        wheel.SlicesByChance = true;
        wheel.ShowsChances = true;
        c.pickerWheel = rueda.Add(wheel);
        wheel.Build();

        // The result, large over the table; it outlives the panel, which closes as the wheel stops.
        var resultado = scene.CreateObject("ResultadoRuleta");
        // Placed from the panel's position but created as an object of the scene, not as its
        // child; as a child it would vanish when the panel is deactivated. It sits 0.2 above the
        // panel's centre, at y = -0.15.
        resultado.Position = panel.Position + new Vector3(0f, 0.2f, 0f);
        var luzResultado = resultado.CreateChild("Luz");
        luzResultado.Add(new Sprite { Shape = Shape.Circle(2.2f), Color = Theme.Gold with { A = 90 }, Finish = Finish.Glow, SortingOrder = 43 });
        var placa = resultado.CreateChild("Placa");
        placa.Add(new Sprite { Shape = Shape.RoundedBox(4.3f, 1.15f, 0.3f), Color = Theme.Panel, Finish = Finish.Gradient, SortingOrder = 44, OutlineColor = Theme.Gold, OutlineThickness = 0.05f });
        var textoResultado = resultado.CreateChild("Texto");
        textoResultado.Add(new TextWidget { Text = string.Empty, FontSize = 0.62f, Color = Theme.Lit, Bold = true, SortingOrder = 45 });
        resultado.Add(new Story.WheelResult { Wheel = wheel });
        c.PanelPickerWhell = panel;
        // Done last, once the wheel is built. The controller shows the panel again through
        // PanelPickerWhell.
        panel.SetActive(false);
    }

    /// <summary>The bonus lane: a lit gate across the top left, where strong shots fly.</summary>
    private static void BuildBonusLane(GameObject mesa)
    {
        var carril = TableKit.Zone(mesa, "CarrilBono", GameObject.Untagged, Mesa1.CarrilBono, new Vector2(0.30f, 0.55f));
        var luz = carril.CreateChild("Luz");
        luz.Add(new Sprite { Shape = Shape.RoundedBox(0.42f, 0.7f, 0.12f), Color = Theme.LitGlow, Finish = Finish.Glow, SortingOrder = 2 });

        // While lit, the lane's glow fades through the table's colours to draw the eye.
        luz.Add(new ModificarColor
        {
            lerpTime = 1f,
            myColor = [Theme.LitGlow, Theme.Accent with { A = Theme.LitGlow.A }, Theme.Cool with { A = Theme.LitGlow.A }],
        });
        var marco = carril.CreateChild("Marco");
        // Has the same 0.30 x 0.55 size as the zone, so the frame shows where a ball counts as
        // inside. Change the two together.
        marco.Add(new Sprite { Shape = Shape.RoundedBox(0.30f, 0.55f, 0.08f), Color = Theme.Lit with { A = 40 }, SortingOrder = 2, OutlineColor = Theme.Lit, OutlineThickness = 0.025f });

        // Along the lane, so the word fits its narrow gate at a size that can be read.
        var texto = carril.CreateChild("Texto");
        texto.LocalRotation = 90f;
        texto.Add(new TextWidget { Text = "BONUS", FontSize = 0.15f, Color = Theme.Text, Bold = true, SortingOrder = 3 });
        // The lane receives the glow and not the frame or the word, which therefore stay visible
        // when the glow is switched off.
        carril.Add(new CarrilBono { Luz = luz });
    }

    private static void BuildFrame(GameObject mesa)
    {
        float l = Mesa1.Izquierda;
        float r = Mesa1.Derecha;
        float top = Mesa1.Techo;
        float bottom = Mesa1.Piso;
        float rc = Mesa1.RadioEsquina;

        var fondo = mesa.CreateChild("Fondo");
        // The x is fixed at 0, so the background lines up with the walls only while Izquierda and
        // Derecha lie at equal distances from the table's origin. The extra 0.12 in its size gives
        // a margin of 0.06 beyond the walls on each side.
        fondo.LocalPosition = new Vector3(0f, (top + bottom) / 2f, 0f);
        fondo.Add(new Sprite { Shape = Shape.RoundedBox(r - l + 0.12f, top - bottom + 0.12f, rc), Color = Campo, Shade = CampoBajo, Finish = Finish.Gradient, SortingOrder = 0, OutlineColor = Theme.Gold, OutlineThickness = 0.05f });

        // The outer wall: up the left side, round the two top corners, down the right side.
        var puntos = new List<Vector2> { new(l, bottom) };
        // Runs from 180 to 90 degrees, so its first point is (l, top - rc), straight above the
        // start of the left side, and its last is (l + rc, top). The next arc begins at (r - rc,
        // top), and the gap between them becomes the top wall.
        Arco(puntos, new Vector2(l + rc, top - rc), rc, 180f, 90f, 8);
        Arco(puntos, new Vector2(r - rc, top - rc), rc, 90f, 0f, 8);
        puntos.Add(new Vector2(r, bottom));
        TableKit.Wall(mesa, "Marco", Theme.Gold, 0.05f, false, [.. puntos]);
        // The frame's points end at the two bottom corners, so the floor is a wall of its own.
        TableKit.Wall(mesa, "Piso", Theme.Gold, 0.05f, false, new Vector2(l, bottom), new Vector2(r, bottom));
    }

    /// <summary>
    /// Appends points along an arc, with angles in degrees measured anticlockwise from the right.
    /// Both ends are included, so pasos steps give pasos + 1 points: from 180 to 90 in 8 steps, i =
    /// 4 gives 135 degrees. The division is in floating point, so no angle is rounded. pasos must
    /// be at least 1, because 0 would divide zero by zero and yield a point that is not a number.
    /// </summary>
    private static void Arco(List<Vector2> puntos, Vector2 centro, float radio, float desde, float hasta, int pasos)
    {
        for (int i = 0; i <= pasos; i++)
        {
            float a = (desde + ((hasta - desde) * i / pasos)) * (MathF.PI / 180f);
            puntos.Add(centro + new Vector2(MathF.Cos(a) * radio, MathF.Sin(a) * radio));
        }
    }

    /// <summary>
    /// Builds the plunger lane and returns the component that launches the ball, so that the caller
    /// can bind the hold button to it.
    /// </summary>
    private static ImpulsarResorte BuildLane(GameObject mesa)
    {
        float x = Mesa1.CentroCarril;
        TableKit.Wall(mesa, "ParedCarril", Riel, 0.05f, false, new Vector2(Mesa1.ParedCarril, Mesa1.Piso), new Vector2(Mesa1.ParedCarril, Mesa1.ParedCarrilAlto));
        TableKit.Wall(mesa, "PisoCarril", Riel, 0.02f, false, new Vector2(Mesa1.ParedCarril, Mesa1.PisoCarril), new Vector2(Mesa1.Derecha, Mesa1.PisoCarril));

        var carril = mesa.CreateChild("FondoCarril");
        carril.LocalPosition = new Vector3(x, (Mesa1.PisoCarril + Mesa1.ParedCarrilAlto) / 2f, 0f);
        carril.Add(new Sprite { Shape = Shape.Box(Mesa1.Derecha - Mesa1.ParedCarril - 0.04f, Mesa1.ParedCarrilAlto - Mesa1.PisoCarril), Color = new Color32(12, 30, 62), Shade = new Color32(4, 12, 30), Finish = Finish.Gradient, SortingOrder = 1 });

        // The spring is made before the sensor below, which keeps a reference to it as Resorte.
        var resorte = TableKit.Spring(mesa, new Vector2(x, Mesa1.PisoCarril), Mesa1.Piso + 0.03f, 0.40f, Theme.Gold, Riel);

        // The lane's mouth, where a launched ball never leaves quite the same way twice.
        var boca = TableKit.Zone(mesa, "BocaCarril", GameObject.Untagged, new Vector2(x, Mesa1.ParedCarrilAlto - 0.15f), new Vector2(0.40f, 0.2f));
        boca.Add(new DesvioNatural { DesvioMaximo = Mesa1.DesvioSalida, GiroMaximo = Mesa1.GiroSalida });

        var sensor = mesa.CreateChild("ImpulsarResorte");
        // Centred 0.20 above the lane's floor with a height of 0.40, so the sensor begins exactly
        // at the floor and covers a ball resting on the spring.
        sensor.LocalPosition = new Vector3(x, Mesa1.PisoCarril + 0.20f, 0f);
        sensor.Add(new BoxCollider { Size = new Vector2(0.40f, 0.40f), IsSensor = true, Category = Layers.Table });
        return sensor.Add(new ImpulsarResorte { Resorte = resorte, maxPower = TableKit.FullCharge });
    }

    /// <summary>
    /// Builds a turning cross at the given place; grados is the speed handed to Molinete.
    /// </summary>
    private static void BuildWindmill(GameObject mesa, string name, Vector2 at, float grados)
    {
        var molino = mesa.CreateChild(name);
        molino.LocalPosition = new Vector3(at, 0f);
        // Gravity is off so the cross does not fall, and angular damping is zero so its turning
        // does not die away. The mass of 1000 keeps a ball's hit from disturbing it noticeably.
        molino.Add(new Rigidbody { Mass = 1000f, UseGravity = false, AngularDamping = 0f, TurnsInPlace = true });
        molino.Add(new Molinete { VelocidadGrados = grados });
        for (int i = 0; i < 2; i++)
        {
            // Two full-length bars, at 0 and 90 degrees, make the four arms.
            var aspa = molino.CreateChild("Aspa" + i);
            aspa.LocalRotation = i * 90f;
            // Collides with the ball layer alone, so the blades pass over walls and posts without
            // touching them.
            aspa.Add(new BoxCollider { Size = new Vector2(2f * Mesa1.RadioMolinete, 0.06f), Restitution = 0.3f, Friction = 0.1f, Category = Layers.Windmill, CollidesWith = Layers.Ball });
            aspa.Add(new Sprite { Shape = Shape.RoundedBox(2f * Mesa1.RadioMolinete, 0.07f, 0.03f), Color = Theme.Warn, Finish = Finish.Gradient, SortingOrder = 5 });
        }

        var centro = molino.CreateChild("Centro");
        centro.Add(new Sprite { Shape = Shape.Circle(0.07f), Color = Theme.Gold, Finish = Finish.Stud, SortingOrder = 6 });
    }

    /// <summary>
    /// Builds one hole: its lamp, sensor, pit, ring, row marks, number and detector. Returns the
    /// lamp's sprite and the ring for the controller, and files the ring and the "Deseo" glow in
    /// historia under the index numero - 1.
    /// </summary>
    private static (Sprite Icono, GameObject Anillo) BuildHole(GameObject parent, int numero, Vector2 lugar, float radio, GameObject inicio, GameObject sonido, Story.CardStory historia)
    {
        var hoyo = parent.CreateChild("Agujero" + numero);
        hoyo.LocalPosition = new Vector3(lugar, 0f);
        // The hole's icon is a lamp under its rim: dark until the rules light it.
        var icono = hoyo.Add(new Sprite { Shape = Shape.Circle(Mesa1.RadioPozo + 0.2f), Color = Color32.Clear, Finish = Finish.Glow, SortingOrder = 2 });
        // The radius has a floor of 0.01, so a zero or negative radius still gives a valid
        // collider. The drawn pit uses RadioPozo instead, so what is seen and what catches the
        // ball can differ in size.
        hoyo.Add(new CircleCollider { Radius = MathF.Max(radio, 0.01f), IsSensor = true, Category = Layers.Table });

        var pozo = hoyo.CreateChild("Pozo");
        pozo.Add(new Sprite { Shape = Shape.Circle(Mesa1.RadioPozo), Color = Pozo, Finish = Finish.Hole, SortingOrder = 6, OutlineColor = Riel, OutlineThickness = 0.035f });

        var anillo = hoyo.CreateChild("Anillo");
        anillo.Add(new Sprite { Shape = Shape.Ring(Mesa1.RadioPozo + 0.05f, 0.035f), Color = Theme.Accent, SortingOrder = 7 });
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns: the four studs sit at 0, 90, 180 and 270 degrees, on the ring's own
            // radius. They make the rotation visible, since a plain ring looks the same at any
            // angle.
            float a = i * MathF.PI / 2f;
            var punto = anillo.CreateChild("Punto" + i);
            punto.LocalPosition = new Vector3(MathF.Cos(a) * (Mesa1.RadioPozo + 0.05f), MathF.Sin(a) * (Mesa1.RadioPozo + 0.05f), 0f);
            punto.Add(new Sprite { Shape = Shape.Circle(0.04f), Color = Theme.Lit, Finish = Finish.Stud, SortingOrder = 8 });
        }

        // The motion is tied to ParametroRotar, the controller's own constant, so both sides name
        // the same parameter. The ring itself starts hidden.
        anillo.Add(new Animator { PictureOnly = true }).AddMotion(new AnimatorMotion { Parameter = ContardorDePuntosPinball.ParametroRotar, Kind = MotionKind.Rotate, Speed = 200f });
        anillo.SetActive(false);
        historia.Rings[numero - 1] = anillo.GetComponent<Sprite>();

        // A hole that would complete a row pulses gold round its rim.
        var deseo = hoyo.CreateChild("Deseo");
        deseo.Add(new Sprite { Shape = Shape.Circle(Mesa1.RadioPozo + 0.24f), Color = Theme.Lit with { A = 210 }, Finish = Finish.Glow, SortingOrder = 3 });
        historia.Wanted[numero - 1] = deseo;

        // The pips of the rows this hole feeds, as the card's rows wear them; a star for the medal row.
        Span<int> filas = stackalloc int[3];
        // RowsOf writes the row numbers into filas and returns how many there are. The buffer has
        // room for three, so a hole may feed at most three rows.
        int cuantas = Story.CardStory.RowsOf(numero, filas);
        for (int i = 0; i < cuantas; i++)
        {
            var marca = hoyo.CreateChild("Marca" + i);
            // Row 8, the medal row, goes to the top at 90 degrees. Otherwise the first entry goes
            // to 146 and later ones to 34, which mirror each other about the top. For rows 2, 5
            // and 8 the marks stand at 146, 34 and 90. Two pattern rows after the first entry
            // would land on the same spot, so a hole should have no more than two pattern rows.
            float a = (filas[i] == 8 ? 90f : i == 0 ? 146f : 34f) * (MathF.PI / 180f);
            marca.LocalPosition = new Vector3(MathF.Cos(a) * (Mesa1.RadioPozo + 0.08f), MathF.Sin(a) * (Mesa1.RadioPozo + 0.08f), 0f);
            // Row 8 takes the star and so never indexes PatternColors, which the card reads for
            // rows 0 to 7.
            marca.Add(filas[i] == 8
                ? new Sprite { Shape = Shape.Star(0.065f), Color = Theme.Gold, SortingOrder = 8 }
                : new Sprite { Shape = Shape.Circle(0.05f), Color = Story.CardStory.PatternColors[filas[i]], Finish = Finish.Stud, SortingOrder = 8 });
        }

        var numeroTexto = hoyo.CreateChild("Numero");
        // Under the hole; inside it for the holes of the bins, whose floor is right below, and
        // beside it for the lowest holes of the board, which stand just over the bins.
        var lugarNumero = new Vector3(0f, -(Mesa1.RadioPozo + 0.13f), 0f);
        // The lower limit is tested first: a hole in a bin also satisfies the second test and
        // would otherwise get its number at the side.
        if (lugar.Y < Mesa1.AltoDivisores)
        {
            lugarNumero = Vector3.Zero;
        }
        else if (lugar.Y < Mesa1.AltoDivisores + 0.5f)
        {
            lugarNumero = new Vector3(-(Mesa1.RadioPozo + 0.14f), 0f, 0f);
        }

        numeroTexto.LocalPosition = lugarNumero;
        numeroTexto.Add(new TextWidget { Text = ContardorDePuntosPinball.Numero(numero), FontSize = 0.19f, Color = Theme.Text, Bold = true, SortingOrder = 9 });

        // The detector gets the same ring that is returned to the controller, so both act on one
        // object.
        hoyo.Add(new AgujerosDeteccion
        {
            numeroAgujero = numero,
            puntoteleporIninio = inicio,
            ColoresCirucloGameObject = anillo,
            SonidoPuntoAgujero = sonido,
        });
        return (icono, anillo);
    }

    private static void BuildHeader(GameObject ui, ContardorDePuntosPinball c)
    {
        // Anchored to the top-left corner, so the offsets are plain distances: 854 wide and 146
        // high. On a panel 1080 wide it ends at x = 870, and the menu button, 180 wide with a
        // margin of 10, begins at 890, which leaves 20 between them.
        var cabecera = SceneKit.Panel(ui, "Cabecera", new RectLayout
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = new Vector2(0f, 1f),
            OffsetMin = new Vector2(16f, -156f),
            OffsetMax = new Vector2(870f, -10f),
            Band = Band.Top,
        }, Theme.Panel, corner: 26f, edge: Theme.PanelEdge);

        // The labels are written straight into the controller through out arguments. That needs
        // fields: turning these members into properties would not compile.
        Stat(cabecera, "Monedas", 0.17f, "COINS", out c.TextoCantidadMonedasActuales);
        Stat(cabecera, "Pelotas", 0.50f, "BALLS", out c.textoCantidadPelotas);
        Stat(cabecera, "Multiplicador", 0.83f, "STAKE", out c.MultiplicadorApuestaText);
        // Stat gives its values the normal text colour, so the coins are recoloured afterwards.
        c.TextoCantidadMonedasActuales.Color = Theme.Gold;
    }

    /// <summary>
    /// Adds a caption with a value label under it, both centred on x, a fraction of the parent's
    /// width. The "0" is what shows until something sets the value.
    /// </summary>
    private static void Stat(GameObject parent, string name, float x, string caption, out TextWidget value)
    {
        SceneKit.Label(parent, name + "Titulo", RectLayout.At(x, 0.74f, 270f, 40f), caption, 32f, Theme.Cool, bold: true);
        value = SceneKit.Label(parent, name, RectLayout.At(x, 0.33f, 270f, 70f), "0", 60f, Theme.Text, bold: true);
    }

    private static void BuildCard(GameObject ui, ContardorDePuntosPinball c, Story.CardStory historia)
    {
        // Pixels takes the centre and the size, so the card covers y 1402 to 1752. It stays just
        // above 1400, where the 520-unit top strip ends, and just below the header, which ends at
        // 1764. Making the card taller means enlarging Cabecera too.
        var carta = SceneKit.RaisedPanel(ui, "Carta", RectLayout.Pixels(540f, 1577f, 1048f, 350f).In(Band.Top), Theme.PanelLow, corner: 30f, edge: Theme.PanelEdge);
        var iconos = new Sprite[32];
        for (int p = 0; p < 8; p++)
        {
            // The patterns fill the left column from top to bottom, then the right. Pattern 5 gets
            // column 1 and row 1, so x0 = 546 and y = 308 - 64 = 244.
            int columna = p / 4;
            int fila = p % 4;
            float x0 = columna == 0 ? 24f : 546f;
            float y = 308f - (fila * 64f);
            // Centred half its width from x0, so the rows cover x 24 to 502 and 546 to 1024 on a
            // card 1048 wide, with equal margins of 24.
            var fond = SceneKit.Panel(carta, "Patron" + p, RectLayout.Pixels(x0 + 239f, y, 478f, 58f), new Color32(20, 52, 72), corner: 16f);
            fond.GetComponent<Sprite>()!.BlocksPointer = false;
            CardRow(historia, p, fond);
            var pip = SceneKit.Element(carta, "Pip" + p, RectLayout.Pixels(x0 + 14f, y, 22f, 22f));
            pip.Add(new Sprite { Shape = Shape.Circle(0.5f), Color = Story.CardStory.PatternColors[p], Finish = Finish.Stud, BlocksPointer = false });
            SceneKit.Label(carta, "Paga" + p, RectLayout.Pixels(x0 + 62f, y, 110f, 50f), "x" + ContardorDePuntosPinball.MultiplicadorPatron[p], 40f, Theme.Gold, bold: true);
            for (int k = 0; k < 4; k++)
            {
                // Four icons for each pattern in one flat array: pattern 5 owns indexes 20 to 23.
                // The controller receives the array in this layout, so the order must not change
                // on one side alone.
                iconos[(4 * p) + k] = CardIcon(carta, "Icono" + ((4 * p) + k), new Vector2(x0 + 170f + (k * 88f), y), Shape.Circle(0.5f));
            }
        }

        var medallas = new Sprite[4];
        // The last pattern row is centred at y = 116 and reaches down to 87; this one reaches up
        // to 77, so they do not touch.
        var filaMedallas = SceneKit.Panel(carta, "FilaMedallas", RectLayout.Pixels(452f, 48f, 640f, 58f), Theme.PanelLow, corner: 16f);
        filaMedallas.GetComponent<Sprite>()!.BlocksPointer = false;
        // The medal row is row 8 in historia, right after patterns 0 to 7. BuildHole uses the same
        // number for its stars.
        CardRow(historia, 8, filaMedallas);
        SceneKit.Label(carta, "PagaMedallas", RectLayout.Pixels(300f, 48f, 230f, 50f), "MEDALS x" + ContardorDePuntosPinball.MultiplicadorMedallas, 38f, Theme.Gold, bold: true);
        for (int k = 0; k < 4; k++)
        {
            medallas[k] = CardIcon(carta, "Medalla" + k, new Vector2(460f + (k * 88f), 48f), Shape.Star(0.5f, 5));
        }

        c.iconosPrenderScore = iconos;
        c.iconosMedallasPrenderScore = medallas;
    }

    /// <summary>A card row's frame and shine, shown when the row is complete.</summary>
    private static void CardRow(Story.CardStory historia, int fila, GameObject panel)
    {
        // Rows and Shines share the index, so a row's frame and its shine can be found together.
        historia.Rows[fila] = panel.GetComponent<Sprite>();
        var brillo = SceneKit.Element(panel, "Brillo", RectLayout.Fill());
        brillo.Add(new Sprite { Shape = Shape.RoundedBox(1f, 1f, 16f), Color = Theme.LitGlow, Finish = Finish.Glow, BlocksPointer = false });
        historia.Shines[fila] = brillo;
    }

    /// <summary>
    /// Builds one lamp of the card, unlit, and returns its sprite for the controller to light. The
    /// mark and the glow are its children, so they follow it. Circles are finished as studs, and
    /// other shapes, such as the medals' stars, are flat.
    /// </summary>
    private static Sprite CardIcon(GameObject parent, string name, Vector2 at, Shape shape)
    {
        var go = SceneKit.Element(parent, name, RectLayout.Pixels(at.X, at.Y, 52f, 52f));
        var sprite = go.Add(new Sprite { Shape = shape, Color = Theme.Unlit, Finish = shape.Kind == ShapeKind.Circle ? Finish.Stud : Finish.Flat, BlocksPointer = false, OutlineColor = new Color32(10, 20, 30), OutlineThickness = 3f });
        var marca = SceneKit.Element(go, "Marca", RectLayout.At(0.5f, 0.5f, 20f, 20f));
        marca.Add(new Sprite { Shape = Shape.Circle(0.5f), Color = new Color32(255, 255, 255, 70), BlocksPointer = false });
        var brillo = SceneKit.Element(go, "Brillo", RectLayout.At(0.5f, 0.5f, 76f, 76f));
        brillo.Add(new Sprite { Shape = Shape.Circle(0.5f), Color = Theme.LitGlow, Finish = Finish.Glow, BlocksPointer = false });
        // Bound to the controller's ParametroGiroPatron, which sets the icon spinning.
        go.Add(new Animator { PictureOnly = true }).AddMotion(new AnimatorMotion { Parameter = ContardorDePuntosPinball.ParametroGiroPatron, Kind = MotionKind.Spin, Speed = 2f });
        return sprite;
    }

    /// <summary>
    /// Places the controls in the bottom strip. In the design picture they reach from y = 157, the
    /// foot of the new game button, to 362, the top of the stake title: above the 150-unit banner
    /// and below the strip's limit of 365.
    /// </summary>
    private static void BuildControls(GameObject ui, ContardorDePuntosPinball c, ImpulsarResorte plunger)
    {
        // Covers x 758 to 1058, clear of the stake row, which ends at 730.
        TableKit.HoldButton(ui, RectLayout.Pixels(908f, 262f, 300f, 196f).In(Band.Bottom), plunger, Mesa1.PotenciaSalida, "HOLD");

        SceneKit.Label(ui, "ApuestaTitulo", RectLayout.Pixels(370f, 345f, 640f, 34f).In(Band.Bottom), "NEXT GAME STAKE", 32f, Theme.Cool, bold: true);
        float y = 283f;
        // RefusalHints finds this button, "+" and "x10" by their object names. Renaming one raises
        // no error: its hint is simply no longer attached.
        SceneKit.Button(ui, "BotonRestar", RectLayout.Pixels(80f, y, 100f, 84f).In(Band.Bottom), "-", c.RestarApuesta, fontSize: 56f);
        c.Apuesta = SceneKit.Label(ui, "Apuesta", RectLayout.Pixels(225f, y, 180f, 84f).In(Band.Bottom), "- 5", 46f, Theme.Text, bold: true);
        SceneKit.Button(ui, "BotonAumentar", RectLayout.Pixels(370f, y, 100f, 84f).In(Band.Bottom), "+", c.AumentarApuesta, fontSize: 56f);
        SceneKit.Button(ui, "BotonMultiplicar", RectLayout.Pixels(495f, y, 130f, 84f).In(Band.Bottom), "x10", c.MultiplicarApuesta, fontSize: 44f);
        SceneKit.Button(ui, "BotonResetear", RectLayout.Pixels(650f, y, 160f, 84f).In(Band.Bottom), "RESET", c.ResetearApuesta, fontSize: 40f);

        // Wrapped in a lambda because Clicked takes an action without arguments, while
        // ReinciarEscenaJuego needs the scene to load.
        SceneKit.Button(ui, "BotonReiniciar", RectLayout.Pixels(370f, 195f, 660f, 76f).In(Band.Bottom), "NEW GAME - 5 COINS", () => c.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia), color: Theme.Good, fontSize: 40f);
    }

    /// <summary>
    /// Builds the three panels that start hidden: the offer of more balls, the win and the loss.
    /// Each is stored in the controller, which decides when to show it, and the ad components get
    /// the buttons that belong to them.
    /// </summary>
    private static void BuildPanels(GameObject ui, ContardorDePuntosPinball c, AdmobInterstitial interstitial, AdmboRewardPinball video, AdmobReward recompensa)
    {
        var oferta = Box(ui, "PanelMasPelotas", 560f);
        SceneKit.Label(oferta, "Titulo", RectLayout.At(0.5f, 0.86f, 780f, 80f), "OUT OF BALLS!", 66f, Theme.Gold, bold: true);
        SceneKit.Label(oferta, "Texto", RectLayout.At(0.5f, 0.72f, 780f, 50f), "Keep playing?", 40f);
        // The ad component keeps the button, while a press goes to the controller with the number
        // of balls asked for: 1 here, 2 for the video button below.
        interstitial.BtnInterstitial = SceneKit.Button(oferta, "BotonUnaPelota", RectLayout.At(0.5f, 0.54f, 640f, 92f), "+1 BALL  (AD)", () => c.BBBotonUnaPelotaMas(1), color: Theme.Good);
        video.BtnReward = SceneKit.Button(oferta, "BotonDosPelotas", RectLayout.At(0.5f, 0.35f, 640f, 92f), "+2 BALLS  (VIDEO)", () => c.BBBotonUnaPelotaMas(2), color: Theme.Cool);
        SceneKit.Button(oferta, "BotonNoGracias", RectLayout.At(0.5f, 0.15f, 640f, 80f), "NO THANKS", c.BBBotonMostrarPanelParaApostarDeNuevo, color: Theme.Warn, fontSize: 40f);
        c.PanelMasPelotas = oferta;

        var ganaste = Box(ui, "PanelGanaste", 620f);
        SceneKit.Label(ganaste, "Titulo", RectLayout.At(0.5f, 0.87f, 780f, 90f), "YOU WIN!", 80f, Theme.Gold, bold: true);
        SceneKit.Label(ganaste, "MonedasTitulo", RectLayout.At(0.28f, 0.69f, 360f, 44f), "COINS", 36f, Theme.Cool, bold: true);
        // This label has three users: the controller, the reward ad as TxtPoints, and the win
        // counter, which takes its game object. It must be created before the lines below hand it
        // on.
        c.textoGananciaMonedas = SceneKit.Label(ganaste, "GananciaMonedas", RectLayout.At(0.28f, 0.58f, 360f, 70f), "+0", 60f, Theme.Text, bold: true);
        SceneKit.Label(ganaste, "BolsaTitulo", RectLayout.At(0.72f, 0.69f, 360f, 44f), "COIN BAG", 36f, Theme.Cool, bold: true);
        c.textoGananciaBolsaMonedas = SceneKit.Label(ganaste, "GananciaBolsa", RectLayout.At(0.72f, 0.58f, 360f, 70f), "+0", 60f, Theme.Text, bold: true);
        var doble = SceneKit.Button(ganaste, "BotonDoblar", RectLayout.At(0.5f, 0.37f, 640f, 92f), "WATCH AD: COINS AGAIN", recompensa.OnGetMorePointsClicked, color: Theme.Cool, fontSize: 40f);
        SceneKit.Button(ganaste, "BotonOtraVez", RectLayout.At(0.5f, 0.15f, 640f, 84f), "NEW GAME - 5 COINS", () => c.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia), color: Theme.Good, fontSize: 40f);
        recompensa.TxtPoints = c.textoGananciaMonedas;
        recompensa.BtnReward = doble;
        recompensa.EstadoJuego = 1;
        // Repeats the caption the button was built with; change both together, or the button's
        // text may differ once the component writes its own.
        recompensa.TextoEnELBoton = "WATCH AD: COINS AGAIN";
        c.mostrarganaste = ganaste;

        var perdiste = Box(ui, "PanelPerdiste", 520f);
        SceneKit.Label(perdiste, "Titulo", RectLayout.At(0.5f, 0.84f, 780f, 90f), "NO LUCK", 80f, Theme.Accent, bold: true);
        SceneKit.Label(perdiste, "Texto", RectLayout.At(0.5f, 0.64f, 780f, 50f), "No pattern complete this time.", 38f);
        SceneKit.Label(perdiste, "SiguienteTitulo", RectLayout.At(0.36f, 0.45f, 340f, 56f), "NEXT STAKE", 38f, Theme.Cool, bold: true);
        c.Apuesta2 = SceneKit.Label(perdiste, "Apuesta2", RectLayout.At(0.70f, 0.45f, 240f, 56f), "- 5", 46f, Theme.Text, bold: true);
        // Shares its name with the win panel's button on purpose of lookup: the one hint for
        // "BotonOtraVez" then dims both.
        SceneKit.Button(perdiste, "BotonOtraVez", RectLayout.At(0.5f, 0.18f, 640f, 84f), "NEW GAME - 5 COINS", () => c.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia), color: Theme.Good, fontSize: 40f);
        c.mostrarperdiste = perdiste;
    }

    /// <summary>
    /// An empty framed box, already hidden, for the caller to fill. Pixels gives the centre, so it
    /// covers x 66 to 926, and the tallest, 620 high, covers y 570 to 1190. That keeps it in the
    /// middle strip of the design picture, between the controls at 365 and the card at 1400.
    /// </summary>
    private static GameObject Box(GameObject ui, string name, float height)
    {
        var box = SceneKit.RaisedPanel(ui, name, RectLayout.Pixels(496f, 880f, 860f, height).In(Band.Overlay), Theme.Panel, corner: 36f, edge: Theme.PanelEdge);
        box.SetActive(false);
        return box;
    }
}
