using System.Numerics;
using PinballArcade.Game.Ads;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Screen;
using PinballArcade.Game.Sounds;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Audio;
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
/// banner, the top-right corner for the menu button.
/// </summary>
public static class Table1Scene
{
    private static readonly Color32 Madera = new(40, 22, 70);
    private static readonly Color32 Campo = new(18, 44, 88);
    private static readonly Color32 Borde = new(255, 214, 64);
    private static readonly Color32 Riel = new(190, 200, 230);
    private static readonly Color32 PaloColor = new(235, 235, 245);
    private static readonly Color32 PaloLuz = new(255, 92, 141);
    private static readonly Color32 Pelota = new(230, 232, 240);
    private static readonly Color32 Oscuro = new(0, 0, 0, 0);
    private static readonly Color32 Apagado = new(57, 108, 123, 255);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var sounds = GameSounds.For(scene.Host);
        var camera = SceneKit.MainCamera(scene, Theme.Backdrop);
        scene.CreateObject("Wallet").AddComponent<JuegoVariables>();
        scene.CreateObject("AudioSettings").AddComponent<AudioSettings>();

        var musica = scene.CreateObject("Music");
        var fuenteMusica = musica.Add(new AudioSource { Loop = true });
        musica.AddComponent<MusicAudioSource>();
        musica.Add(new AudioFondoManager { clip = fuenteMusica, FondoAudioClip = sounds.Tracks });

        var sonidoAgujero = SoundTemplate(scene, "SonidoAgujero", sounds.HoleCatch);
        var sonidoPalo = SoundTemplate(scene, "SonidoPalo", sounds.PostBounce);
        var sonidoApertura = SoundTemplate(scene, "SonidoInicio", sounds.Opening);

        // ---- the playfield ----
        var mesa = scene.CreateObject("Mesa");
        BuildFrame(mesa);
        var inicio = mesa.CreateChild("PuntoInicio");
        inicio.LocalPosition = new Vector3(Mesa1.PuntoInicio, 0f);

        var plunger = BuildLane(mesa);
        var zonaInicio = TableKit.Zone(mesa, "ZonaInicio", GameObject.Untagged, new Vector2(Mesa1.CentroCarril, -2.15f), new Vector2(0.40f, 0.60f));
        zonaInicio.AddComponent<ZonaInicialTelepor>();

        var luces = new List<GameObject>();
        var palos = mesa.CreateChild("Palos");
        int n = 0;
        foreach (var p in Mesa1.Palos())
        {
            var post = TableKit.Post(palos, "Palo" + n++, p, Mesa1.RadioPalo, PaloColor, PaloLuz, sonidoPalo, Mesa1.RebotePalo);
            luces.Add(post.GetChild(0));
        }

        for (int i = 0; i < Mesa1.Molinetes.Length; i++)
        {
            BuildWindmill(mesa, "Molinete" + i, Mesa1.Molinetes[i].Lugar, Mesa1.Molinetes[i].Grados);
        }

        var agujeros = mesa.CreateChild("Agujeros");
        var iconosAgujero = new Sprite[20];
        var anillos = new GameObject[20];
        foreach (var (numero, lugar, radio) in Mesa1.Agujeros())
        {
            var (icono, anillo) = BuildHole(agujeros, numero, lugar, radio, inicio, sonidoAgujero);
            iconosAgujero[numero - 1] = icono;
            anillos[numero - 1] = anillo;
        }

        // The bins along the floor: a ball in a bin whose hole is closed lies on the bin's floor
        // and is sent back to the lane; the middle bin is the drain, which stops the ball and
        // puts it back on the spring.
        for (int i = 1; i < Mesa1.Casillas; i++)
        {
            float x = Mesa1.Izquierda + (i * Mesa1.AnchoCasilla);
            TableKit.Wall(mesa, "Divisor" + i, Riel, 0.04f, false, new Vector2(x, Mesa1.Piso), new Vector2(x, Mesa1.AltoDivisores));
        }

        for (int i = 0; i < Mesa1.Casillas; i++)
        {
            var fondoCasilla = new Vector2(Mesa1.CentroCasilla(i), Mesa1.Piso + 0.05f);
            var tamano = new Vector2(Mesa1.AnchoCasilla - 0.08f, 0.08f);
            if (i == Mesa1.CasillaDesague)
            {
                var fin = TableKit.Zone(mesa, "Desague", GameObject.Untagged, fondoCasilla + new Vector2(0f, 0.05f), tamano + new Vector2(0f, 0.1f), new Color32(255, 92, 141, 90));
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

        var primera = scene.CreateObject("Pelota");
        primera.Position = new Vector3(Mesa1.PuntoInicio, 0f);
        TableKit.Ball(primera, new VelocidadPelota(), Pelota);
        var plantilla = scene.CreateTemplate("PelotaClonar");
        plantilla.Position = new Vector3(Mesa1.PuntoInicio, 0f);
        TableKit.Ball(plantilla, new VelocidadPelota(), Pelota);

        var particulas = scene.CreateObject("Particulas");
        particulas.Position = new Vector3(-0.2f, 0.5f, 0f);
        particulas.Add(new ParticleEffect
        {
            Style = ParticleStyle.Confetti,
            Count = 90,
            Size = 0.09f,
            Speed = 4f,
            Lifetime = 2.2f,
            Colors = [new Color32(253, 244, 18), new Color32(255, 92, 141), new Color32(64, 170, 255), new Color32(72, 199, 116)],
            SortingOrder = 30,
        });
        particulas.SetActive(false);

        // ---- the interface ----
        var canvas = SceneKit.Canvas(scene, camera: camera);
        var ui = SceneKit.Element(canvas, "Interfaz", RectLayout.Fill());
        ScreenSetup.Apply(scene, camera, canvas, ui);

        var ads = scene.CreateObject("Ads");
        ads.AddComponent<AdmobBanner>();
        var interstitial = ads.AddComponent<AdmobInterstitial>();
        var videoPelotas = ads.AddComponent<AdmboRewardPinball>();
        var recompensa = ads.AddComponent<AdmobReward>();

        var controlador = scene.CreateObject("ContardorDePuntosPinball");
        controlador.Add(new AudioSource());
        controlador.AddComponent<SFXAudioSource>();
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
        BuildCard(ui, c);
        BuildControls(ui, c, plunger);
        BuildPanels(ui, c, videoPelotas, recompensa);
        BuildWheel(scene, c, sounds);
        BuildBonusLane(mesa);

        NavigationPanel.Build(canvas, sounds);
    }

    /// <summary>The bonus wheel, drawn over the middle of the playfield while it is up.</summary>
    private static void BuildWheel(Scene scene, ContardorDePuntosPinball c, GameSounds sounds)
    {
        var panel = scene.CreateObject("PanelPickerWhell");
        panel.Position = new Vector3(Mesa1.CentroCampo, -0.35f, 0f);
        panel.Add(new Sprite { Shape = Shape.RoundedBox(4.6f, 4.4f, 0.3f), Color = new Color32(44, 26, 78, 240), SortingOrder = 38, OutlineColor = Theme.PanelEdge, OutlineThickness = 0.05f });
        var titulo = panel.CreateChild("Titulo");
        titulo.LocalPosition = new Vector3(0f, 1.85f, 0f);
        titulo.Add(new TextWidget { Text = "BONUS WHEEL", FontSize = 0.32f, Color = Theme.Gold, Bold = true, SortingOrder = 39 });

        var rueda = panel.CreateChild("Rueda");
        rueda.LocalPosition = new Vector3(0f, -0.2f, 0f);
        var tick = rueda.Add(new AudioSource { Clip = sounds.Click });
        rueda.AddComponent<SFXAudioSource>();
        var wheel = new PickerWheel { Radius = 1.45f, SpinDuration = 4.5f, Turns = 4, TickSource = tick, SortingBase = 40 };
        foreach (var (label, amount, chance, color) in Mesa1.PiezasRuleta)
        {
            wheel.Pieces.Add(new WheelPiece { Label = label, Amount = amount, Chance = chance, Color = color, Icon = amount > 0 ? Shape.Circle(0.09f) : null });
        }

        c.pickerWheel = rueda.Add(wheel);
        wheel.Build();
        c.PanelPickerWhell = panel;
        panel.SetActive(false);
    }

    /// <summary>The bonus lane: a lit gate across the top left, where strong shots fly.</summary>
    private static void BuildBonusLane(GameObject mesa)
    {
        var carril = TableKit.Zone(mesa, "CarrilBono", GameObject.Untagged, Mesa1.CarrilBono, new Vector2(0.30f, 0.55f));
        var luz = carril.CreateChild("Luz");
        luz.Add(new Sprite { Shape = Shape.RoundedBox(0.30f, 0.55f, 0.08f), Color = new Color32(253, 244, 18, 110), SortingOrder = 2, OutlineColor = new Color32(253, 244, 18), OutlineThickness = 0.025f });
        var texto = carril.CreateChild("Texto");
        texto.Add(new TextWidget { Text = "BONUS", FontSize = 0.12f, Color = Theme.Text, Bold = true, SortingOrder = 3 });
        carril.Add(new CarrilBono { luz = luz });
    }

    private static GameObject SoundTemplate(Scene scene, string name, AudioClip clip)
    {
        var t = scene.CreateTemplate(name);
        t.Add(new AudioSource { Clip = clip, PlayOnStart = true });
        t.Add(new TiempoVIdaSonido { tiempoDeVida = clip.Length + 0.1f });
        t.AddComponent<SFXAudioSource>();
        return t;
    }

    private static void BuildFrame(GameObject mesa)
    {
        float l = Mesa1.Izquierda;
        float r = Mesa1.Derecha;
        float top = Mesa1.Techo;
        float bottom = Mesa1.Piso;
        float rc = Mesa1.RadioEsquina;

        var fondo = mesa.CreateChild("Fondo");
        fondo.LocalPosition = new Vector3(0f, (top + bottom) / 2f, 0f);
        fondo.Add(new Sprite { Shape = Shape.RoundedBox(r - l + 0.12f, top - bottom + 0.12f, rc), Color = Campo, SortingOrder = 0, OutlineColor = Borde, OutlineThickness = 0.05f });

        // The outer wall: up the left side, round the two top corners, down the right side.
        var puntos = new List<Vector2> { new(l, bottom) };
        Arco(puntos, new Vector2(l + rc, top - rc), rc, 180f, 90f, 8);
        Arco(puntos, new Vector2(r - rc, top - rc), rc, 90f, 0f, 8);
        puntos.Add(new Vector2(r, bottom));
        TableKit.Wall(mesa, "Marco", Borde, 0.05f, false, [.. puntos]);
        TableKit.Wall(mesa, "Piso", Borde, 0.05f, false, new Vector2(l, bottom), new Vector2(r, bottom));
    }

    private static void Arco(List<Vector2> puntos, Vector2 centro, float radio, float desde, float hasta, int pasos)
    {
        for (int i = 0; i <= pasos; i++)
        {
            float a = (desde + ((hasta - desde) * i / pasos)) * (MathF.PI / 180f);
            puntos.Add(centro + new Vector2(MathF.Cos(a) * radio, MathF.Sin(a) * radio));
        }
    }

    private static ImpulsarResorte BuildLane(GameObject mesa)
    {
        float x = Mesa1.CentroCarril;
        TableKit.Wall(mesa, "ParedCarril", Riel, 0.05f, false, new Vector2(Mesa1.ParedCarril, Mesa1.Piso), new Vector2(Mesa1.ParedCarril, Mesa1.ParedCarrilAlto));
        TableKit.Wall(mesa, "PisoCarril", Riel, 0.02f, false, new Vector2(Mesa1.ParedCarril, Mesa1.PisoCarril), new Vector2(Mesa1.Derecha, Mesa1.PisoCarril));

        var carril = mesa.CreateChild("FondoCarril");
        carril.LocalPosition = new Vector3(x, (Mesa1.PisoCarril + Mesa1.ParedCarrilAlto) / 2f, 0f);
        carril.Add(new Sprite { Shape = Shape.Box(Mesa1.Derecha - Mesa1.ParedCarril - 0.04f, Mesa1.ParedCarrilAlto - Mesa1.PisoCarril), Color = new Color32(12, 30, 62), SortingOrder = 1 });

        var resorte = TableKit.Spring(mesa, new Vector2(x, Mesa1.PisoCarril), Mesa1.Piso + 0.03f, 0.40f, new Color32(255, 214, 64), Riel);

        // The lane's mouth, where a launched ball never leaves quite the same way twice.
        var boca = TableKit.Zone(mesa, "BocaCarril", GameObject.Untagged, new Vector2(x, Mesa1.ParedCarrilAlto - 0.15f), new Vector2(0.40f, 0.2f));
        boca.Add(new DesvioNatural { desvioMaximo = Mesa1.DesvioSalida, giroMaximo = Mesa1.GiroSalida });

        var sensor = mesa.CreateChild("ImpulsarResorte");
        sensor.LocalPosition = new Vector3(x, Mesa1.PisoCarril + 0.20f, 0f);
        sensor.Add(new BoxCollider { Size = new Vector2(0.40f, 0.40f), IsSensor = true, Category = Layers.Table });
        return sensor.Add(new ImpulsarResorte { Resorte = resorte, maxPower = TableKit.FullCharge });
    }

    private static void BuildWindmill(GameObject mesa, string name, Vector2 at, float grados)
    {
        var molino = mesa.CreateChild(name);
        molino.LocalPosition = new Vector3(at, 0f);
        molino.Add(new Rigidbody { Mass = 1000f, UseGravity = false, AngularDamping = 0f });
        molino.Add(new Molinete { velocidadGrados = grados });
        for (int i = 0; i < 2; i++)
        {
            var aspa = molino.CreateChild("Aspa" + i);
            aspa.LocalRotation = i * 90f;
            aspa.Add(new BoxCollider { Size = new Vector2(2f * Mesa1.RadioMolinete, 0.06f), Restitution = 0.3f, Friction = 0.1f, Category = Layers.Windmill, CollidesWith = Layers.Ball });
            aspa.Add(new Sprite { Shape = Shape.RoundedBox(2f * Mesa1.RadioMolinete, 0.07f, 0.03f), Color = new Color32(255, 140, 40), SortingOrder = 5 });
        }

        var centro = molino.CreateChild("Centro");
        centro.Add(new Sprite { Shape = Shape.Circle(0.07f), Color = new Color32(255, 214, 64), SortingOrder = 6 });
    }

    private static (Sprite Icono, GameObject Anillo) BuildHole(GameObject parent, int numero, Vector2 lugar, float radio, GameObject inicio, GameObject sonido)
    {
        var hoyo = parent.CreateChild("Agujero" + numero);
        hoyo.LocalPosition = new Vector3(lugar, 0f);
        var icono = hoyo.Add(new Sprite { Shape = Shape.Circle(Mesa1.RadioPozo + 0.07f), Color = Oscuro, SortingOrder = 2 });
        hoyo.Add(new CircleCollider { Radius = MathF.Max(radio, 0.01f), IsSensor = true, Category = Layers.Table });

        var pozo = hoyo.CreateChild("Pozo");
        pozo.Add(new Sprite { Shape = Shape.Circle(Mesa1.RadioPozo), Color = new Color32(6, 10, 24), SortingOrder = 6, OutlineColor = Riel, OutlineThickness = 0.025f });

        var anillo = hoyo.CreateChild("Anillo");
        anillo.Add(new Sprite { Shape = Shape.Ring(Mesa1.RadioPozo + 0.05f, 0.035f), Color = new Color32(255, 92, 141), SortingOrder = 7 });
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var punto = anillo.CreateChild("Punto" + i);
            punto.LocalPosition = new Vector3(MathF.Cos(a) * (Mesa1.RadioPozo + 0.05f), MathF.Sin(a) * (Mesa1.RadioPozo + 0.05f), 0f);
            punto.Add(new Sprite { Shape = Shape.Circle(0.04f), Color = new Color32(253, 244, 18), SortingOrder = 8 });
        }

        anillo.Add(new Animator()).AddMotion(new AnimatorMotion { Parameter = ContardorDePuntosPinball.ParametroRotar, Kind = MotionKind.Rotate, Speed = 200f });
        anillo.SetActive(false);

        var numeroTexto = hoyo.CreateChild("Numero");
        // Under the hole; inside it for the holes of the bins, whose floor is right below, and
        // beside it for the lowest holes of the board, which stand just over the bins.
        var lugarNumero = new Vector3(0f, -(Mesa1.RadioPozo + 0.13f), 0f);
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
        var cabecera = SceneKit.Panel(ui, "Cabecera", new RectLayout
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = new Vector2(0f, 1f),
            OffsetMin = new Vector2(16f, -156f),
            OffsetMax = new Vector2(870f, -10f),
        }, Theme.Panel, corner: 26f, edge: Theme.PanelEdge);

        Stat(cabecera, "Monedas", 0.17f, "COINS", out c.TextoCantidadMonedasActuales);
        Stat(cabecera, "Pelotas", 0.50f, "BALLS", out c.textoCantidadPelotas);
        Stat(cabecera, "Multiplicador", 0.83f, "STAKE", out c.MultiplicadorApuestaText);
        c.TextoCantidadMonedasActuales.Color = Theme.Gold;
    }

    private static void Stat(GameObject parent, string name, float x, string caption, out TextWidget value)
    {
        SceneKit.Label(parent, name + "Titulo", RectLayout.At(x, 0.74f, 270f, 40f), caption, 32f, Theme.Cool, bold: true);
        value = SceneKit.Label(parent, name, RectLayout.At(x, 0.33f, 270f, 70f), "0", 60f, Theme.Text, bold: true);
    }

    private static void BuildCard(GameObject ui, ContardorDePuntosPinball c)
    {
        var carta = SceneKit.Panel(ui, "Carta", RectLayout.Pixels(540f, 1577f, 1048f, 350f), new Color32(30, 16, 56, 245), corner: 30f, edge: Theme.PanelEdge);
        var iconos = new Sprite[32];
        for (int p = 0; p < 8; p++)
        {
            int columna = p / 4;
            int fila = p % 4;
            float x0 = columna == 0 ? 24f : 546f;
            float y = 308f - (fila * 64f);
            var fond = SceneKit.Panel(carta, "Patron" + p, RectLayout.Pixels(x0 + 239f, y, 478f, 58f), new Color32(20, 52, 72), corner: 16f);
            fond.GetComponent<Sprite>()!.BlocksPointer = false;
            SceneKit.Label(carta, "Paga" + p, RectLayout.Pixels(x0 + 62f, y, 110f, 50f), "x" + ContardorDePuntosPinball.MultiplicadorPatron[p], 40f, Theme.Gold, bold: true);
            for (int k = 0; k < 4; k++)
            {
                iconos[(4 * p) + k] = CardIcon(carta, "Icono" + ((4 * p) + k), new Vector2(x0 + 170f + (k * 88f), y), Shape.Circle(0.5f));
            }
        }

        var medallas = new Sprite[4];
        SceneKit.Label(carta, "PagaMedallas", RectLayout.Pixels(300f, 48f, 230f, 50f), "MEDALS x" + ContardorDePuntosPinball.MultiplicadorMedallas, 38f, Theme.Gold, bold: true);
        for (int k = 0; k < 4; k++)
        {
            medallas[k] = CardIcon(carta, "Medalla" + k, new Vector2(460f + (k * 88f), 48f), Shape.Star(0.5f, 5));
        }

        c.iconosPrenderScore = iconos;
        c.iconosMedallasPrenderScore = medallas;
    }

    private static Sprite CardIcon(GameObject parent, string name, Vector2 at, Shape shape)
    {
        var go = SceneKit.Element(parent, name, RectLayout.Pixels(at.X, at.Y, 52f, 52f));
        var sprite = go.Add(new Sprite { Shape = shape, Color = Apagado, BlocksPointer = false, OutlineColor = new Color32(10, 20, 30), OutlineThickness = 3f });
        var marca = SceneKit.Element(go, "Marca", RectLayout.At(0.5f, 0.5f, 20f, 20f));
        marca.Add(new Sprite { Shape = Shape.Circle(0.5f), Color = new Color32(255, 255, 255, 70), BlocksPointer = false });
        var brillo = SceneKit.Element(go, "Brillo", RectLayout.At(0.5f, 0.5f, 76f, 76f));
        brillo.Add(new Sprite { Shape = Shape.Circle(0.5f), Color = new Color32(253, 244, 18, 118), BlocksPointer = false });
        go.Add(new Animator()).AddMotion(new AnimatorMotion { Parameter = ContardorDePuntosPinball.ParametroGiroPatron, Kind = MotionKind.Spin, Speed = 2f });
        return sprite;
    }

    private static void BuildControls(GameObject ui, ContardorDePuntosPinball c, ImpulsarResorte plunger)
    {
        TableKit.HoldButton(ui, RectLayout.Pixels(908f, 262f, 300f, 196f), plunger, Mesa1.PotenciaSalida, "HOLD");

        SceneKit.Label(ui, "ApuestaTitulo", RectLayout.Pixels(370f, 345f, 640f, 34f), "NEXT GAME STAKE", 30f, Theme.Cool, bold: true);
        float y = 283f;
        SceneKit.Button(ui, "BotonRestar", RectLayout.Pixels(80f, y, 100f, 84f), "-", c.RestarApuesta, fontSize: 56f);
        c.Apuesta = SceneKit.Label(ui, "Apuesta", RectLayout.Pixels(225f, y, 180f, 84f), "- 5", 46f, Theme.Text, bold: true);
        SceneKit.Button(ui, "BotonAumentar", RectLayout.Pixels(370f, y, 100f, 84f), "+", c.AumentarApuesta, fontSize: 56f);
        SceneKit.Button(ui, "BotonMultiplicar", RectLayout.Pixels(495f, y, 130f, 84f), "x10", c.MultiplicarApuesta, fontSize: 44f);
        SceneKit.Button(ui, "BotonResetear", RectLayout.Pixels(650f, y, 160f, 84f), "RESET", c.ResetearApuesta, fontSize: 40f);

        SceneKit.Button(ui, "BotonReiniciar", RectLayout.Pixels(370f, 195f, 660f, 76f), "NEW GAME - 5 COINS", () => c.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia), color: Theme.Good, fontSize: 40f);
    }

    private static void BuildPanels(GameObject ui, ContardorDePuntosPinball c, AdmboRewardPinball video, AdmobReward recompensa)
    {
        var oferta = Box(ui, "PanelMasPelotas", 560f);
        SceneKit.Label(oferta, "Titulo", RectLayout.At(0.5f, 0.86f, 780f, 80f), "OUT OF BALLS!", 66f, Theme.Gold, bold: true);
        SceneKit.Label(oferta, "Texto", RectLayout.At(0.5f, 0.72f, 780f, 50f), "Keep playing?", 40f);
        SceneKit.Button(oferta, "BotonUnaPelota", RectLayout.At(0.5f, 0.54f, 640f, 92f), "+1 BALL  (AD)", () => c.BBBotonUnaPelotaMas(1), color: Theme.Good);
        video.BtnReward = SceneKit.Button(oferta, "BotonDosPelotas", RectLayout.At(0.5f, 0.35f, 640f, 92f), "+2 BALLS  (VIDEO)", () => c.BBBotonUnaPelotaMas(2), color: Theme.Cool);
        SceneKit.Button(oferta, "BotonNoGracias", RectLayout.At(0.5f, 0.15f, 640f, 80f), "NO THANKS", c.BBBotonMostrarPanelParaApostarDeNuevo, color: Theme.Warn, fontSize: 40f);
        c.PanelMasPelotas = oferta;

        var ganaste = Box(ui, "PanelGanaste", 620f);
        SceneKit.Label(ganaste, "Titulo", RectLayout.At(0.5f, 0.87f, 780f, 90f), "YOU WIN!", 80f, Theme.Gold, bold: true);
        SceneKit.Label(ganaste, "MonedasTitulo", RectLayout.At(0.28f, 0.69f, 360f, 44f), "COINS", 36f, Theme.Cool, bold: true);
        c.textoGananciaMonedas = SceneKit.Label(ganaste, "GananciaMonedas", RectLayout.At(0.28f, 0.58f, 360f, 70f), "+0", 60f, Theme.Text, bold: true);
        SceneKit.Label(ganaste, "BolsaTitulo", RectLayout.At(0.72f, 0.69f, 360f, 44f), "COIN BAG", 36f, Theme.Cool, bold: true);
        c.textoGananciaBolsaMonedas = SceneKit.Label(ganaste, "GananciaBolsa", RectLayout.At(0.72f, 0.58f, 360f, 70f), "+0", 60f, Theme.Text, bold: true);
        var doble = SceneKit.Button(ganaste, "BotonDoblar", RectLayout.At(0.5f, 0.37f, 640f, 92f), "WATCH AD: COINS AGAIN", recompensa.OnGetMorePointsClicked, color: Theme.Cool, fontSize: 40f);
        SceneKit.Button(ganaste, "BotonOtraVez", RectLayout.At(0.5f, 0.15f, 640f, 84f), "NEW GAME - 5 COINS", () => c.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia), color: Theme.Good, fontSize: 40f);
        recompensa.TxtPoints = c.textoGananciaMonedas;
        recompensa.BtnReward = doble;
        recompensa.EstadoJuego = 1;
        recompensa.TextoEnELBoton = "WATCH AD: COINS AGAIN";
        c.mostrarganaste = ganaste;

        var perdiste = Box(ui, "PanelPerdiste", 520f);
        SceneKit.Label(perdiste, "Titulo", RectLayout.At(0.5f, 0.84f, 780f, 90f), "NO LUCK", 80f, Theme.Accent, bold: true);
        SceneKit.Label(perdiste, "Texto", RectLayout.At(0.5f, 0.64f, 780f, 50f), "No pattern complete this time.", 38f);
        SceneKit.Label(perdiste, "SiguienteTitulo", RectLayout.At(0.36f, 0.45f, 400f, 56f), "NEXT STAKE", 38f, Theme.Cool, bold: true);
        c.Apuesta2 = SceneKit.Label(perdiste, "Apuesta2", RectLayout.At(0.70f, 0.45f, 240f, 56f), "- 5", 46f, Theme.Text, bold: true);
        SceneKit.Button(perdiste, "BotonOtraVez", RectLayout.At(0.5f, 0.18f, 640f, 84f), "NEW GAME - 5 COINS", () => c.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia), color: Theme.Good, fontSize: 40f);
        c.mostrarperdiste = perdiste;
    }

    private static GameObject Box(GameObject ui, string name, float height)
    {
        var box = SceneKit.Panel(ui, name, RectLayout.Pixels(496f, 880f, 860f, height), Theme.Panel, corner: 36f, edge: Theme.PanelEdge);
        box.SetActive(false);
        return box;
    }
}
