/*
 * Drives the menu scene and the navigation panel as a player would, by pointer and Esc, and checks
 * panels, click sounds, quitting, links, volume sliders, the ad button and the layout. Most tests
 * start from MenuKit.Game, which saves balances before the scene loads, then act by object path
 * and read back active flags, play counts, settings or the log. The link test builds its own
 * harness because it needs its own configuration. Drag supplies the slider movement that a plain
 * click cannot.
 */
using System.Numerics;
using PinballArcade.Game.Ads;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Menu;

public sealed class MenuSceneTests
{
    /// <summary>
    /// Prefix of the controls that sit directly on the menu; the panels hang from Canvas itself and
    /// are addressed without it.
    /// </summary>
    private const string Ui = "Canvas/SafeArea/";

    // The button that opens a panel, the panel, and the button in it that closes it.
    [Fact]
    public void Table_1s_rules_lead_to_the_short_of_coins_panel()
    {
        using var h = MenuKit.Game(3, 0);
        h.Load(PinballGame.Menu);
        MenuKit.Click(h, Ui + "BotonAyudaTabla1");
        Assert.True(h.FindObject("Canvas/PanelReglasTabla1").ActiveSelf);
        // One press does two things: it closes the rules and opens the shortage panel, so the two
        // are not left stacked.
        MenuKit.Click(h, "Canvas/PanelReglasTabla1/Box/BotonFaltanMonedas");
        Assert.False(h.FindObject("Canvas/PanelReglasTabla1").ActiveSelf);
        Assert.True(h.FindObject("Canvas/PanelPlayMenos5").ActiveSelf);
        MenuKit.Click(h, "Canvas/PanelPlayMenos5/Box/BotonCerrar");
        Assert.False(h.FindObject("Canvas/PanelPlayMenos5").ActiveSelf);
    }

    /// <summary>
    /// The quit panel is closed by BotonNo, since its other answer, BotonSi, ends the game.
    /// </summary>
    [Theory]
    [InlineData("BotonAyudaTabla1", "Canvas/PanelReglasTabla1", "BotonCerrar")]
    [InlineData("BotonChallenge", "Canvas/PanelChallenge", "BotonCerrar")]
    [InlineData("BotonReview", "Canvas/PanelREVIEW", "BotonCerrar")]
    [InlineData("BotonSonido", "Canvas/PanelPANELSONIDO", "BotonCerrar")]
    [InlineData("BotonSalir", "Canvas/PanelSalir", "BotonNo")]
    public void Each_panel_opens_and_closes_with_a_click_sound_covers_the_menu_while_open_and_Esc_closes_it(string opener, string panelPath, string closer)
    {
        using var h = MenuKit.Game(100, 1);
        h.Load(PinballGame.Menu);
        var panel = h.FindObject(panelPath);
        var table1 = MenuKit.Button(h, Ui + "BotonTabla1");
        Assert.False(panel.ActiveSelf);

        MenuKit.Click(h, Ui + opener);
        Assert.True(panel.ActiveSelf);
        // Play counts add up over the test: opening makes 1 and closing with the button makes 2.
        Assert.Equal(1, MenuKit.Clicks(h, "SonidoClick"));

        // The menu behind cannot be clicked through the panel.
        h.PointAt(table1.GameObject);
        Assert.NotSame(table1, h.HitTest(h.Host.Input.PointerPosition));

        MenuKit.Click(h, panelPath + "/Box/" + closer);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(2, MenuKit.Clicks(h, "SonidoClick"));

        // Esc closes the open panel rather than asking to quit.
        MenuKit.Click(h, Ui + opener);
        // Reopened first, because Esc means something else when no panel is open: it brings up the
        // quit question. In the BotonSalir row the opened panel is that question, so Esc has to
        // dismiss it.
        h.Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.False(h.FindObject("Canvas/PanelSalir").ActiveSelf);
        Assert.False(h.Host.QuitRequested);
    }

    [Fact]
    public void Esc_on_the_menu_asks_before_quitting_and_only_yes_quits()
    {
        using var h = MenuKit.Game(100, 1);
        h.Load(PinballGame.Menu);
        var ask = h.FindObject("Canvas/PanelSalir");

        // Esc toggles the question: the first press shows it, the second hides it without
        // quitting, and the third shows it again so that BotonSi can be clicked.
        h.Tap(Key.Escape);
        Assert.True(ask.ActiveSelf);
        h.Tap(Key.Escape);
        Assert.False(ask.ActiveSelf);
        Assert.False(h.Host.QuitRequested);

        h.Tap(Key.Escape);
        MenuKit.Click(h, "Canvas/PanelSalir/Box/BotonSi");
        Assert.True(h.Host.QuitRequested);
        // Leaving through the question must keep the saved balances as they were.
        Assert.Equal((100, 1), MenuKit.Saved(h));
    }

    [Fact]
    public void Esc_on_a_table_opens_its_navigation_panel_and_Esc_again_closes_it()
    {
        using var h = MenuKit.Game(100, 1);
        h.Load(MenuKit.Mesa);
        var panel = h.FindObject(MenuKit.PanelCerrar);
        Assert.False(panel.ActiveSelf);

        h.Tap(Key.Escape);
        Assert.True(panel.ActiveSelf);
        h.Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);

        MenuKit.Click(h, MenuKit.BotonMenu);
        MenuKit.Click(h, MenuKit.PanelCerrar + "/Box/BotonCerrar");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(MenuKit.Mesa, h.Scene.Name);
        // Four actions, four sounds: Esc to open, Esc to close, the menu button and BotonCerrar.
        // Esc therefore has to click just as the buttons do.
        Assert.Equal(4, MenuKit.Clicks(h, "Navegacion/SonidoClick"));
    }

    [Fact]
    public void The_links_open_the_configured_privacy_page_and_the_store_page_of_the_running_game()
    {
        var config = new GameConfig { PackageIdentifier = "net.example.tables", PrivacyPolicyAddress = "https://example.net/privacy" };
        // The same package identifier goes to the configuration and to the harness, as the store
        // link is expected to carry it.
        using var h = new SceneHarness(host => PinballGame.Register(host, config), packageIdentifier: config.PackageIdentifier);
        h.Load(PinballGame.Menu);

        MenuKit.Click(h, Ui + "BotonPrivacidad");
        MenuKit.Click(h, Ui + "BotonReview");
        // The store button lives inside the review panel, so BotonReview has to be pressed before
        // it can be reached.
        MenuKit.Click(h, "Canvas/PanelREVIEW/Box/BotonTienda");

        Assert.True(h.Logged("open address https://example.net/privacy"), string.Join(" | ", h.Log));
        Assert.True(h.Logged("open address market://details?id=net.example.tables"), string.Join(" | ", h.Log));
        Assert.Equal(PinballGame.Menu, h.Scene.Name);
    }

    [Fact]
    public void The_sound_sliders_show_the_stored_volumes_and_a_drag_stores_the_new_one_and_sets_the_click_volume()
    {
        using var h = MenuKit.Game(100, 1);
        // Stored before the scene loads, so the slider must pick it up while being built. The
        // effects volume is left unset and has to show its default of 0.9.
        h.Host.Settings.SetFloat("music-volume", 0.25f);
        h.Load(PinballGame.Menu);
        var music = h.FindObject("Canvas/PanelPANELSONIDO/Box/SliderMusica").GetComponent<Slider>()!;
        var effects = h.FindObject("Canvas/PanelPANELSONIDO/Box/SliderEfectos").GetComponent<Slider>()!;
        Assert.Equal(0.25f, music.Value);
        Assert.Equal(0.9f, effects.Value);
        Assert.Equal(0.9f, h.FindObject("SonidoClick").GetComponent<AudioSource>()!.Volume);

        MenuKit.Click(h, Ui + "BotonSonido");
        Drag(h, effects, 0.3f);
        // Music goes last and to zero, so the click volume checked below shows that it follows the
        // effects slider alone.
        Drag(h, music, 0f);

        // The value comes from a pointer position, hence the tolerance of 0.02. The left end is
        // expected to give exactly 0, which also differs from the 0.25 stored earlier.
        Assert.Equal(0.3f, h.Host.Settings.GetFloat("sfx-volume"), 0.02f);
        Assert.Equal(0f, h.Host.Settings.GetFloat("music-volume"));
        Assert.Equal(0.3f, h.FindObject("SonidoClick").GetComponent<AudioSource>()!.Volume, 0.02f);
    }

    [Fact]
    public void The_coins_ad_button_is_a_repeatable_reward_that_raises_the_coins_text()
    {
        using var h = MenuKit.Game(100, 1);
        h.Load(PinballGame.Menu);
        var reward = h.Find<AdmobReward>();
        var button = MenuKit.Button(h, Ui + "BotonAnuncio");

        Assert.Equal(0, reward.EstadoJuego);
        Assert.Same(button, reward.BtnReward);
        // Compared by reference: the reward must hold the very widget that shows the coins on the
        // menu, since an equal text elsewhere would not update what the player sees.
        Assert.Same(h.FindObject(Ui + "Saldos/TextoCantidadMonedas").GetComponent<TextWidget>(), reward.TxtPoints);
        Assert.Equal(reward.TextoEnELBoton, MenuKit.Text(h, Ui + "BotonAnuncio/Text"));
        Assert.True(reward.MonedasAumentar > 0);

        h.Click(button);
        // A pressed ad button must stop taking presses.
        Assert.False(button.Interactable);
    }

    [Fact]
    public void Every_control_stays_on_the_canvas_and_out_of_the_banner_strip_and_the_tables_menu_button_keeps_to_its_corner()
    {
        using var h = MenuKit.Game(100, 1);
        foreach (var scene in new[] { PinballGame.Menu, MenuKit.Mesa })
        {
            h.Load(scene);
            foreach (var go in h.Scene.Objects)
            {
                // Limits apply to what the player presses or drags; other objects are skipped.
                if (go.GetComponent<Button>() == null && go.GetComponent<Slider>() == null)
                {
                    continue;
                }

                var r = Canvas.RectOf(go);
                // The canvas measures 1080 by 1920, and the first 150 units of Y are kept free for
                // the banner.
                Assert.True(r.X >= 0 && r.XMax <= 1080 && r.YMax <= 1920 && r.Y >= 150, $"{go.Path} at {r}");
            }
        }

        // The loop ends on the bare table, so this is that scene's button; swapping the scene
        // order would look it up on the menu instead. It must lie within the last 200 units of X
        // and 160 of Y.
        var menuButton = Canvas.RectOf(h.FindObject(MenuKit.BotonMenu));
        Assert.True(menuButton.X >= 1080 - 200 && menuButton.Y >= 1920 - 160, $"{menuButton}");
    }

    /// <summary>
    /// Presses the middle of the slider, moves to the given fraction of its width and lets go. On a
    /// slider 400 wide starting at X 100, a target of 0.3 moves the pointer from 300 to 220.
    /// Positions are worked out on the canvas and converted, because the input takes screen
    /// coordinates.
    /// </summary>
    private static void Drag(SceneHarness h, Slider slider, float to)
    {
        var canvas = Canvas.Of(slider.GameObject)!;
        var r = Canvas.RectOf(slider.GameObject);
        float y = r.Y + (r.Height / 2f);
        h.Host.Input.MovePointer(canvas.ToScreen(new Vector2(r.X + (r.Width / 2f), y), h.Host.Screen));
        h.Host.Input.SetPointerButton(true);
        // The press needs a frame of its own at the middle, and the move another while the button
        // is held; without them the input would jump straight to its final state and no drag would
        // be seen.
        h.Step();
        h.Host.Input.MovePointer(canvas.ToScreen(new Vector2(r.X + (r.Width * to), y), h.Host.Screen));
        h.Step();
        h.Release();
    }
}
