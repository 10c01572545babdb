/*
 * Lays out the start menu and connects its parts. Build creates the main components first, then
 * helpers draw one region or panel each and hang the components' methods on the buttons. The link
 * also runs the other way: helpers and Build store the finished labels and panels in the
 * components' fields, so those stay unset until the matching helper has run. Order matters twice:
 * FreeCoins reads a label that Balances stores, and the panels come after the quit button. The
 * class itself holds only constants and colours, so nothing carries over from one Build to the
 * next.
 */
using System.Globalization;
using System.Numerics;
using PinballArcade.Game.Ads;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Stats;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Scenes;

/// <summary>
/// The start menu, "inicio", in portrait on the 1080 x 1920 canvas: the balances at the top, the
/// table-1 stake, the two tables, the free coins (daily gift and an ad), the links, and the
/// panels that open over it. The bottom 150 units stay empty for the ad banner. In a smaller
/// safe area the title and balances keep to its top and the links and banner to its bottom;
/// the stake, the tables and the free coins shrink into the space between.
/// </summary>
public static class MenuScene
{
    /// <summary>Coins a watched ad pays on the menu.</summary>
    public const int MonedasPorAnuncio = 20;

    /// <summary>The top strip: the quit and sound buttons, the title and the balances.</summary>
    public const float Cabecera = 630f;

    /// <summary>The bottom strip: the links and the banner under them.</summary>
    public const float Pie = 280f;

    /// <summary>
    /// Alpha 235 of 255 lets a little of the backdrop's light through the balance and stake cards.
    /// </summary>
    private static readonly Color32 Card = new(52, 30, 92, 235);
    private static readonly Color32 CardEdge = new(120, 80, 190);
    private static readonly Color32 Bag = new(255, 120, 170);
    private static readonly Color32 Soft = new(200, 185, 235);
    private static readonly Color32 Link = new(150, 200, 255);
    /// <summary>
    /// No fill at all: link buttons use it to show just their text and underline, and the record's
    /// odd rows use it to stay unstriped.
    /// </summary>
    private static readonly Color32 Clear = Color32.Clear;

    /// <summary>
    /// Registered on the host under the name PinballGame.Menu. It makes the whole object tree in
    /// one pass; from then on the menu runs through button callbacks and the components' own
    /// updates.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // May be null when the host has no GameConfig service; the menu is still built, with an
        // empty privacy address.
        var config = scene.Host.GetService<GameConfig>();
        var sounds = Sounds.GameSounds.For(scene.Host);

        var camera = SceneKit.CameraAndWallet(scene);
        var audioSettings = AudioKit.Settings(scene);
        // The timer registers itself as Recompensa.recompesa, and the gift button finds it there
        // rather than through a reference set here. If another live timer is already registered,
        // this object removes itself and the button uses the earlier one.
        scene.CreateObject("Recompensa").AddComponent<Recompensa>();
        scene.CreateObject("Banner").AddComponent<AdmobBanner>();

        // One source shared by the menu, the quit question and the record panel, so their clicks
        // are the same sound from the same place.
        var click = AudioKit.EffectsSource(scene.CreateObject("SonidoClick"), sounds.Click);

        var canvas = SceneKit.Canvas(scene, camera: camera);
        // Goes on the canvas itself and before the safe panel, so the backdrop fills the window
        // and is not moved or scaled with the bands.
        Decorate(canvas);
        // The parent of what must keep clear of the screen's edges. The two heights tell it where
        // the top and bottom strips end; what lies between them is the middle band that shrinks.
        // The modal panels go on the canvas instead.
        var ui = SceneKit.SafePanel(scene, camera, canvas, "SafeArea", Cabecera, Pie);

        // Made before any button because the buttons take its methods as callbacks. Its label and
        // panel fields are filled in by the calls below, so a helper that reads one must run after
        // the helper that sets it.
        var menu = scene.CreateObject("Menu").Add(new CodigoBotonesInicio
        {
            clip = click,
            web1 = config?.PrivacyPolicyAddress ?? string.Empty,
        });
        var salir = scene.CreateObject("Salir").Add(new SalirDelJuego { Clip = click });
        var estadisticas = scene.CreateObject("Estadisticas").Add(new StatsPanel { Clip = click });

        // Top bar: quit on the left (Esc asks the same), sound on the right.
        var quit = SmallButton(ui, "BotonSalir", 120, 1845, "QUIT", salir.MostrarPanelSalir);
        // Escape acts as a press of QUIT, so the key and the button go through the same
        // MostrarPanelSalir.
        SceneKit.Shortcut(quit, Key.Escape);
        SmallButton(ui, "BotonEstadisticas", 540, 1845, "STATS", estadisticas.MostrarPanelEstadisticas);
        SmallButton(ui, "BotonSonido", 960, 1845, "SOUND", menu.BBBBMostrarPANELSONIDO);

        Title(ui);
        // Must come before FreeCoins, which hands menu.TextoCantidadMonedas to the gift and the
        // ad. In the other order the gift would get null: it would still pay and save, but skip
        // refreshing the coin figure.
        Balances(ui, menu);
        Stake(ui, menu);
        Tables(ui, menu);
        FreeCoins(ui, menu);

        // Links just above the banner's slot.
        LinkButton(ui, "BotonPrivacidad", 290, 215, "Privacy policy", menu.UrlPoliticasPrivacidad);
        LinkButton(ui, "BotonReview", 790, 215, "Rate us", menu.MostrarPanelReview);

        // The panels come last so that they lie over the menu and their Esc shortcuts, made
        // after the quit button's, win while they are open.
        menu.PanelPlayMenos5 = PanelPlayMenos5(canvas, menu);
        menu.PanelChallenge = PanelChallenge(canvas, menu);
        menu.PanelReglasTabla1 = PanelReglasTabla1(canvas, menu);
        menu.PanelREVIEW = PanelReview(canvas, menu);
        menu.PanelPANELSONIDO = PanelSonido(canvas, menu, audioSettings);
        // This panel belongs to StatsPanel, not to the menu component, just as the quit question
        // below belongs to SalirDelJuego; each owner needs the reference to show and hide it.
        estadisticas.Panel = PanelEstadisticas(canvas, estadisticas);
        menu.PanelPlay = PanelPlay(canvas);
        salir.PanelSalir = PanelSalir(canvas, salir);
        // Called last, when the menu's labels and panels are all in place.
        RefusalHints.Menu(canvas, menu);
    }

    /// <summary>A place on the canvas given in canvas units; in a band, a place in the design
    /// picture that the band moves and scales into the safe area.</summary>
    private static RectLayout At(float centerX, float centerY, float width, float height, Band band = Band.None) =>
        RectLayout.At(centerX / SceneKit.CanvasWidth, centerY / SceneKit.CanvasHeight, width, height).In(band);

    private static void Decorate(GameObject canvas)
    {
        // Kept inside the canvas: in a window wider than the picture nothing may spill past it.
        var back = SceneKit.Element(canvas, "Fondo", RectLayout.Fill());
        // The shape is one unit in size and the element's layout gives the real extent, as with
        // the other interface shapes here. It does not block the pointer, so a full-canvas picture
        // cannot swallow presses.
        back.Add(new Sprite { Shape = Shape.Box(1f, 1f), Color = Theme.Backdrop, Shade = new Color32(8, 4, 18), Finish = Finish.Gradient, BlocksPointer = false });
        // Two pools of coloured light behind the title and the buttons.
        Ornament(back, "Brillo", At(540, 1640, 1060, 760), Shape.Circle(1f), Theme.Accent with { A = 80 }, Finish.Glow);
        Ornament(back, "Brillo2", At(540, 720, 1060, 1300), Shape.Circle(1f), Theme.Cool with { A = 60 }, Finish.Glow);
        // Read in threes: centre x, centre y and half the size, in canvas units. Add stars as
        // whole triples; a leftover number would make the loop index past the end and throw.
        float[] stars =
        [
            70, 1560, 26, 1010, 1500, 20, 60, 560, 18, 1030, 430, 22,
            480, 1780, 12, 700, 1770, 10, 300, 1835, 9, 820, 1610, 11,
        ];
        for (int i = 0; i < stars.Length; i += 3)
        {
            // The third number is a half size, so the first star's 26 at (70, 1560) gives an
            // element 52 units wide and high.
            float size = stars[i + 2] * 2f;
            Ornament(back, "Estrella", At(stars[i], stars[i + 1], size, size), Shape.Star(1f), Theme.Gold with { A = 150 });
        }
    }

    /// <summary>
    /// Decoration only: the sprite never blocks the pointer, so an ornament may lie over or beside
    /// a button without taking its presses.
    /// </summary>
    private static void Ornament(GameObject parent, string name, RectLayout layout, Shape shape, Color32 color, Finish finish = Finish.Flat)
    {
        var go = SceneKit.Element(parent, name, layout);
        go.Add(new Sprite { Shape = shape, Color = color, Finish = finish, BlocksPointer = false });
    }

    private static void Title(GameObject ui)
    {
        SceneKit.Label(ui, "Titulo", At(540, 1690, 900, 160, Band.Top), "PINBALL", 160, Theme.Gold, bold: true);
        SceneKit.Label(ui, "Subtitulo", At(540, 1570, 900, 80, Band.Top), "A R C A D E", 72, Theme.Accent, bold: true);
        // The two steel balls sit 390 units either side of the centre line at 540; move them as a
        // pair to keep the title balanced.
        Ornament(ui, "Bola1", At(150, 1690, 70, 70, Band.Top), Shape.Circle(1f), Theme.Steel, Finish.Sphere);
        Ornament(ui, "Bola2", At(930, 1690, 70, 70, Band.Top), Shape.Circle(1f), Theme.Steel, Finish.Sphere);
    }

    /// <summary>
    /// Draws the card and gives the menu component its two figure labels. Both read "0" until a
    /// component writes to them; ControladorRecompensa, for one, rewrites the coins after a gift.
    /// </summary>
    private static void Balances(GameObject ui, CodigoBotonesInicio menu)
    {
        // Spans 1300 to 1490 in the design, so its lower edge is 10 units above 1290, where the
        // 630-unit Cabecera strip ends. A taller or lower card needs a larger Cabecera, or it
        // would reach into the space of the middle band.
        var card = SceneKit.Panel(ui, "Saldos", At(540, 1395, 980, 190, Band.Top), Card, corner: 34f, edge: CardEdge);

        Coin(card, "IconoMonedas", 0.1f, Theme.Gold, "$");
        SceneKit.Label(card, "EtiquetaMonedas", RectLayout.At(0.32f, 0.75f, 300, 50), "COINS", 36, Soft, bold: true);
        menu.TextoCantidadMonedas = SceneKit.Label(card, "TextoCantidadMonedas", RectLayout.At(0.32f, 0.36f, 320, 96), "0", 84, Theme.Text, bold: true);

        Coin(card, "IconoBolsa", 0.6f, Bag, "B");
        SceneKit.Label(card, "EtiquetaBolsa", RectLayout.At(0.82f, 0.75f, 300, 50), "COIN BAG", 36, Soft, bold: true);
        menu.TextoCantidadBolsaMonedas = SceneKit.Label(card, "TextoCantidadBolsaMonedas", RectLayout.At(0.82f, 0.36f, 320, 96), "0", 84, Theme.Text, bold: true);
    }

    /// <summary>
    /// The mark is a child that fills the disc, so it stays centred on it wherever anchorX, a
    /// fraction of the card's width, puts the coin.
    /// </summary>
    private static void Coin(GameObject card, string name, float anchorX, Color32 color, string mark)
    {
        var coin = SceneKit.Element(card, name, RectLayout.At(anchorX, 0.5f, 110, 110));
        coin.Add(new Sprite { Shape = Shape.Circle(1f), Color = color, OutlineColor = new ColorF(1f, 1f, 1f, 0.7f), OutlineThickness = 5f, BlocksPointer = false });
        SceneKit.Label(coin, "Marca", RectLayout.Fill(), mark, 64, Theme.ButtonText, bold: true);
    }

    private static void Stake(GameObject ui, CodigoBotonesInicio menu)
    {
        var card = SceneKit.Panel(ui, "PanelApuesta", At(540, 1130, 980, 290, Band.Middle), Card, corner: 34f, edge: CardEdge);
        SceneKit.Label(card, "EtiquetaApuesta", RectLayout.At(0.5f, 0.85f, 800, 50), "TABLE 1 STAKE", 36, Soft, bold: true);
        // Starts as "- 5", from the same ReglasApuesta.Texto that defines how a stake being chosen
        // is shown, so the first text has the right form before any button is pressed.
        menu.Apuesta = SceneKit.Label(card, "Apuesta", RectLayout.At(0.5f, 0.6f, 700, 95), ReglasApuesta.Texto(ReglasApuesta.Minima), 88, Theme.Gold, bold: true);

        // The four centres are 0.24 of the card apart, about 235 of its 980 units. With buttons
        // 210 wide that leaves gaps of about 25, so a fifth button would need narrower ones.
        StakeButton(card, "BotonRestar", 0.14f, "-5", menu.RestarApuesta);
        StakeButton(card, "BotonAumentar", 0.38f, "+5", menu.AumentarApuesta);
        StakeButton(card, "BotonMultiplicar", 0.62f, "x10", menu.MultiplicarApuesta);
        StakeButton(card, "BotonResetear", 0.86f, "RESET", menu.ResetearApuesta);
    }

    private static void StakeButton(GameObject card, string name, float anchorX, string caption, Action onClick) =>
        SceneKit.Button(card, name, RectLayout.At(anchorX, 0.21f, 210, 96), caption, onClick, new Color32(255, 250, 235), fontSize: 46f);

    private static void Tables(GameObject ui, CodigoBotonesInicio menu)
    {
        // The scene name must be one that PinballGame.Register has registered. FocusFirst is set
        // on this button alone in the menu, making it the starting choice for focus.
        SceneKit.Button(ui, "BotonTabla1", At(470, 870, 760, 150, Band.Middle), "PLAY TABLE 1", () => menu.CambiarEscenaJuego(PinballGame.Table1), Theme.Button, fontSize: 64f).FocusFirst = true;
        SceneKit.Label(ui, "InfoTabla1", At(470, 765, 760, 50, Band.Middle), "Pays your stake - light the bingo patterns", 32, Soft);
        HelpButton(ui, "BotonAyudaTabla1", 870, menu.MostrarPanelReglasTabla1);

        // The 20 coins and the coin bag in the caption below are only text; the press goes to the
        // menu component just as table 1's does, with nothing tested here.
        SceneKit.Button(ui, "BotonTabla2", At(470, 650, 760, 150, Band.Middle), "PLAY TABLE 2", () => menu.CambiarEscenaJuego(PinballGame.Table2), Theme.Accent, fontSize: 64f, textColor: Theme.Text);
        SceneKit.Label(ui, "InfoTabla2", At(470, 545, 760, 50, Band.Middle), "20 coins - needs a coin bag", 32, Soft);
        HelpButton(ui, "BotonChallenge", 650, menu.MostrarPanelChallenge);
    }

    /// <summary>
    /// Callers pass the y of the matching play button so that the two share a row. The play button
    /// ends at x 850 and this one starts at 895, leaving 45 units between them.
    /// </summary>
    private static void HelpButton(GameObject ui, string name, float y, Action onClick)
    {
        var button = SceneKit.Button(ui, name, At(960, y, 130, 130, Band.Middle), "?", onClick, Theme.Panel, fontSize: 70f, textColor: Theme.Gold);
        // The outline is set on the sprite after the button is made. The button's object must
        // carry a Sprite; without one the next line would throw while the menu is being built.
        var sprite = button.GameObject.GetComponent<Sprite>()!;
        sprite.OutlineColor = Theme.PanelEdge;
        sprite.OutlineThickness = 4f;
    }

    private static void FreeCoins(GameObject ui, CodigoBotonesInicio menu)
    {
        SceneKit.Label(ui, "EtiquetaGratis", At(540, 465, 900, 50, Band.Middle), "FREE COINS", 36, Soft, bold: true);

        // Made without a click action because the controller that handles the press needs this
        // button first, to dim it; the action is added once both exist. The ad button below is
        // built in the same order.
        var regalo = SceneKit.Button(ui, "BotonRegalo", At(290, 370, 470, 140, Band.Middle), TextosMenu.RegaloDisponible, color: Theme.Good, fontSize: 40f, textColor: Theme.Text);
        // Sits on the button's own object and rewrites the button's "Text" child with the offer or
        // the countdown. Its wallet is not set here: it looks up JuegoVariables in the scene when
        // it starts.
        var controlador = regalo.GameObject.Add(new ControladorRecompensa
        {
            textRecompensa = regalo.GameObject.Find("Text")!.GetComponent<TextWidget>(),
            textMonedas = menu.TextoCantidadMonedas,
            boton = regalo,
        });
        // DailyReward asks the timer again on each press, so a press while the button is dimmed
        // pays nothing.
        regalo.Clicked.Add(controlador.DailyReward);

        // MonedasPorAnuncio feeds this caption, the amount given to AdmobReward and the line in
        // the short-of-coins panel, so changing the constant keeps all three in step.
        string caption = string.Create(CultureInfo.InvariantCulture, $"Watch an ad / +{MonedasPorAnuncio}");
        var anuncio = SceneKit.Button(ui, "BotonAnuncio", At(790, 370, 470, 140, Band.Middle), caption, color: Theme.Cool, fontSize: 40f, textColor: Theme.Text);
        // Receives the caption too, as TextoEnELBoton, so the component holds the very text the
        // button was built with.
        var recompensaAnuncio = anuncio.GameObject.Add(new AdmobReward
        {
            TxtPoints = menu.TextoCantidadMonedas,
            BtnReward = anuncio,
            MonedasAumentar = MonedasPorAnuncio,
            TextoEnELBoton = caption,
            EstadoJuego = 0,
        });
        anuncio.Clicked.Add(recompensaAnuncio.OnGetMorePointsClicked);
    }

    private static Button SmallButton(GameObject ui, string name, float x, float y, string caption, Action onClick) =>
        SceneKit.Button(ui, name, At(x, y, 190, 92, Band.Top), caption, onClick, Theme.Panel, fontSize: 38f, textColor: Theme.Gold);

    /// <summary>
    /// The button has no fill; what shows is the coloured caption and the thin bar under it.
    /// </summary>
    private static void LinkButton(GameObject ui, string name, float x, float y, string caption, Action onClick)
    {
        var button = SceneKit.Button(ui, name, At(x, y, 400, 80, Band.Bottom), caption, onClick, Clear, fontSize: 36f, textColor: Link);
        // About as wide as the caption at this size.
        float underline = caption.Length * 19f;
        // The bar's width follows the caption: "Privacy policy" has 14 characters, so 14 x 19 =
        // 266 units, and "Rate us" gets 133. It must not block the pointer, or presses landing on
        // the bar would miss the button it lies on.
        SceneKit.Panel(button.GameObject, "Subrayado", RectLayout.At(0.5f, 0.15f, underline, 4), Link, corner: 0f).GetComponent<Sprite>()!.BlocksPointer = false;
    }

    /// <summary>One of the menu's panels: a box <paramref name="height"/> units high with its title at the top.</summary>
    private static (GameObject Panel, GameObject Box) Modal(GameObject canvas, string name, float height, string title)
    {
        // Two objects come back for two uses: the panel is what an owner shows and hides, the box
        // is where the contents go. The width is 920 for each panel made here, so only the height
        // varies.
        var (panel, box) = SceneKit.Modal(canvas, name, 920, height);
        SceneKit.Label(box, "Titulo", FromTop(80, 90, 40), title, 64, Theme.Gold, bold: true);
        return (panel, box);
    }

    /// <summary>A row across the box, centred a distance below its top edge.</summary>
    private static RectLayout FromTop(float fromTop, float height, float margin) => new()
    {
        AnchorMin = new Vector2(0f, 1f),
        AnchorMax = new Vector2(1f, 1f),
        OffsetMin = new Vector2(margin, -fromTop - (height / 2f)),
        OffsetMax = new Vector2(-margin, -fromTop + (height / 2f)),
    };

    /// <summary>A panel's paragraph under its title, one text a line.</summary>
    private static void Lines(GameObject box, params string[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            // Line i is centred 190 + 58i below the top: 190, 248, 306 and so on. At 56 high the
            // lines stay 2 units apart. Nothing wraps or grows the box, so a longer text needs
            // another entry, and the caller must choose a height that holds them.
            SceneKit.Label(box, "Linea", FromTop(190 + (i * 58f), 56, 50), lines[i], 38, Theme.Text);
        }
    }

    /// <summary>A button in a panel, placed by its centre's height above the box's bottom edge.</summary>
    private static Button PanelButton(GameObject box, string name, float fromBottom, float width, string caption, Action onClick, Color32? color = null, Color32? textColor = null) =>
        SceneKit.Button(box, name, new RectLayout
        {
            AnchorMin = new Vector2(0.5f, 0f),
            AnchorMax = new Vector2(0.5f, 0f),
            OffsetMin = new Vector2(-width / 2f, fromBottom - 55),
            OffsetMax = new Vector2(width / 2f, fromBottom + 55),
        }, caption, onClick, color ?? Theme.Button, fontSize: 46f, textColor: textColor);

    /// <summary>The button that closes a panel, and Escape with it; a quiet one is drawn in the
    /// panel's colour with gold text instead of as a bright button.</summary>
    private static void CloseButton(GameObject box, float fromBottom, string caption, Action onClick, bool quiet = false)
    {
        // The louder form passes no colours, so PanelButton falls back to Theme.Button. Both forms
        // share name and size, so only the look depends on quiet.
        var close = quiet
            ? PanelButton(box, "BotonCerrar", fromBottom, 420, caption, onClick, Theme.Panel, Theme.Gold)
            : PanelButton(box, "BotonCerrar", fromBottom, 420, caption, onClick);
        SceneKit.Shortcut(close, Key.Escape);
    }

    private static GameObject PanelPlayMenos5(GameObject canvas, CodigoBotonesInicio menu)
    {
        // The 5 coins and the daily 10 are typed into the text. They match ReglasApuesta.Minima
        // and Recompensa.GetRandomReward with its 24-hour wait, and have to be edited along with
        // them; the ad's figure follows its constant by itself.
        var (panel, box) = Modal(canvas, "PanelPlayMenos5", 860, "Short of coins?");
        Lines(
            box,
            "Table 1 needs at least 5 coins.",
            "Here is how to get more:",
            "- the daily gift: 10 coins every day",
            string.Create(CultureInfo.InvariantCulture, $"- watch an ad: {MonedasPorAnuncio} coins each time"),
            "- win on table 1: coins, and a coin bag",
            "- win on table 2: the whole bag in coins");
        CloseButton(box, 100, "GOT IT", menu.OcultarPanelPlayMenos5);
        return panel;
    }

    private static GameObject PanelReglasTabla1(GameObject canvas, CodigoBotonesInicio menu)
    {
        // The nine lines end 682 units below the top and the upper button starts at 1080 - 230 -
        // 55 = 795. A tenth line would end at 740 and fit; an eleventh would reach 798 and touch
        // the button, so the box would have to grow.
        var (panel, box) = Modal(canvas, "PanelReglasTabla1", 1080, "Table 1: bingo");
        Lines(
            box,
            "Pay your stake and play six balls.",
            "A ball in a hole lights one cell in",
            "each of the hole's two rows; the pips",
            "round the hole show which rows.",
            "A row of four lit cells pays the stake",
            "times its x in coins, and twice that",
            "in your coin bag. Holes 12 to 15 also",
            "light the medal row (x4).",
            "Hold HOLD or Space; let go to launch.");
        PanelButton(box, "BotonFaltanMonedas", 230, 560, "SHORT OF COINS?", () =>
        {
            // The rules close before the advice opens, so the two panels do not lie over each
            // other and closing the advice returns to the menu.
            menu.OcultarPanelReglasTabla1();
            menu.MostrarPanelPlayMenos5();
        }, Theme.Cool, Theme.Text);
        CloseButton(box, 90, "CLOSE", menu.OcultarPanelReglasTabla1, quiet: true);
        return panel;
    }

    private static GameObject PanelChallenge(GameObject canvas, CodigoBotonesInicio menu)
    {
        var (panel, box) = Modal(canvas, "PanelChallenge", 900, "Table 2 challenge");
        Lines(
            box,
            "Every ball gets a target number, 1 to 5.",
            "Drop the ball in the hole with that",
            "number and your whole coin bag is",
            "paid out in coins!",
            "Six balls per game.",
            "Entry: 20 coins and a coin bag of 1 or more.");
        // Makes the same call as the menu's own PLAY TABLE 2, so a change to how table 2 is
        // entered belongs in CambiarEscenaJuego, not here.
        PanelButton(box, "BotonJugarTabla2", 230, 520, "PLAY TABLE 2", () => menu.CambiarEscenaJuego(PinballGame.Table2), Theme.Accent, Theme.Text);
        CloseButton(box, 90, "CLOSE", menu.OcultarPanelChallenge, quiet: true);
        return panel;
    }

    private static GameObject PanelReview(GameObject canvas, CodigoBotonesInicio menu)
    {
        var (panel, box) = Modal(canvas, "PanelREVIEW", 700, "Enjoying the arcade?");
        Lines(box, "A few stars in the store help us", "make more tables. Thank you!");
        for (int i = 0; i < 5; i++)
        {
            // Centres run from 0.26 to 0.74 in steps of 0.12, which keeps five stars symmetrical
            // about 0.5. A different number of stars needs a new starting point.
            var star = SceneKit.Element(box, "Estrella", RectLayout.At(0.26f + (i * 0.12f), 0.5f, 90, 90));
            star.Add(new Sprite { Shape = Shape.Star(1f), Color = Theme.Gold, BlocksPointer = false });
        }

        PanelButton(box, "BotonTienda", 220, 560, "RATE IN THE STORE", menu.mostrarpaginaayudanos);
        CloseButton(box, 85, "NOT NOW", menu.OcultarPanelReview, quiet: true);
        return panel;
    }

    private static GameObject PanelSonido(GameObject canvas, CodigoBotonesInicio menu, AudioSettings audioSettings)
    {
        var (panel, box) = Modal(canvas, "PanelPANELSONIDO", 640, "Sound");

        SceneKit.Label(box, "EtiquetaMusica", RectLayout.At(0.5f, 0.66f, 700, 60), "Music", 42, Theme.Text, bold: true);
        SceneKit.Label(box, "EtiquetaEfectos", RectLayout.At(0.5f, 0.43f, 700, 60), "Effects", 42, Theme.Text, bold: true);
        // The sliders work on the AudioSettings made at the start of Build. Each sits 0.09 of the
        // box's height, about 58 units, below its label; move label and slider together.
        AudioKit.VolumeSliders(box, audioSettings, RectLayout.At(0.5f, 0.57f, 700, 50), RectLayout.At(0.5f, 0.34f, 700, 50));

        CloseButton(box, 85, "DONE", menu.BBBBOcultarPANELSONIDO);
        return panel;
    }

    private static GameObject PanelEstadisticas(GameObject canvas, StatsPanel estadisticas)
    {
        // Row 6, the last, is centred at 800 and ends at 845, while the close button starts at
        // 1060 - 90 - 55 = 915. An eighth row would end at 945, so it would need a taller box.
        var (panel, box) = Modal(canvas, "PanelEstadisticas", 1060, "Your record");
        // Each figure's label is kept by StatsPanel, which would otherwise have no way to reach
        // it. The row number sets both position and striping, so it must be unique and without
        // gaps.
        estadisticas.TextoTabla1 = Figure(box, "Tabla1", 0, "Table 1");
        estadisticas.TextoTabla2 = Figure(box, "Tabla2", 1, "Table 2");
        estadisticas.TextoMayorPremio = Figure(box, "MayorPremio", 2, "Biggest win");
        estadisticas.TextoMonedasGanadas = Figure(box, "MonedasGanadas", 3, "Coins won");
        estadisticas.TextoMonedasApostadas = Figure(box, "MonedasApostadas", 4, "Coins staked");
        estadisticas.TextoPelotas = Figure(box, "Pelotas", 5, "Balls played");
        estadisticas.TextoRacha = Figure(box, "Racha", 6, "Best streak");
        CloseButton(box, 90, "CLOSE", estadisticas.OcultarPanelEstadisticas, quiet: true);
        return panel;
    }

    /// <summary>One row of the record: what it counts on the left, its figure on the right.</summary>
    private static TextWidget Figure(GameObject box, string name, int row, string caption)
    {
        // Rows are 100 units apart and 90 high, leaving 10 between them; the first centre, 200,
        // clears the title, which ends at 125.
        float fromTop = 200f + (row * 100f);
        var line = SceneKit.Element(box, name, FromTop(fromTop, 90, 60));
        line.Add(new Sprite { Shape = Shape.Box(1f, 1f), Color = row % 2 == 0 ? Theme.PanelLow : Clear, BlocksPointer = false });
        SceneKit.Label(line, "Etiqueta", Span(0.03f, 0.6f), caption, 40, Soft, TextAlign.Left, bold: true);
        // The caption's span and this one overlap between 0.4 and 0.6 of the row. Opposite
        // alignment keeps the texts apart, provided that neither is long enough to cross the
        // middle.
        return SceneKit.Label(line, "Valor", Span(0.4f, 0.97f), "0", 44, Theme.Text, TextAlign.Right, bold: true);
    }

    /// <summary>The full height of a row between two fractions of its width.</summary>
    private static RectLayout Span(float from, float to) => new() { AnchorMin = new Vector2(from, 0f), AnchorMax = new Vector2(to, 1f) };

    /// <summary>
    /// Only a notice: it has no button and no Escape shortcut, so the player cannot dismiss it and
    /// closing it is up to the code that holds the reference.
    /// </summary>
    private static GameObject PanelPlay(GameObject canvas)
    {
        var (panel, box) = SceneKit.Modal(canvas, "PanelPlay", 700, 260);
        SceneKit.Label(box, "Texto", RectLayout.Fill(), "Loading the table...", 54, Theme.Gold, bold: true);
        return panel;
    }

    private static GameObject PanelSalir(GameObject canvas, SalirDelJuego salir)
    {
        var (panel, box) = SceneKit.Modal(canvas, "PanelSalir", 760, 420);
        SceneKit.Label(box, "Texto", RectLayout.At(0.5f, 0.72f, 680, 90), "Quit the game?", 60, Theme.Gold, bold: true);
        // Salir plays the click and then asks the host to quit; the panel is not hidden first.
        SceneKit.Button(box, "BotonSi", RectLayout.At(0.28f, 0.28f, 280, 110), "YES", salir.Salir, Theme.Accent, fontSize: 48f, textColor: Theme.Text);
        var no = SceneKit.Button(box, "BotonNo", RectLayout.At(0.72f, 0.28f, 280, 110), "NO", salir.OcultarPanelSalir, fontSize: 48f);
        // With QUIT also bound to Escape, the key opens the question and a second press answers
        // NO, so Escape alone never closes the game.
        SceneKit.Shortcut(no, Key.Escape);
        return panel;
    }
}
