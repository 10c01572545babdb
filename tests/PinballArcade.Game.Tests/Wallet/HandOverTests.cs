using PinballArcade.Game.Table1;
using PinballArcade.Game.Tests.Menu;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Game.Tests.Wallet;

/// <summary>The balances travel from scene to scene through the save file, and through memory
/// when the file cannot take them.</summary>
public sealed class HandOverTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-tests", Guid.NewGuid().ToString("N"));

    public HandOverTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (File.Exists(_dir))
        {
            File.Delete(_dir);
        }

        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string SavePath => SaveManager.PathIn(_dir);

    private string KeptPath => Path.Combine(_dir, SaveManager.UnreadableFileName);

    private static (int Coins, int Bag) Saved(SceneHarness h)
    {
        Assert.True(h.Host.DrainWrites());
        using var stream = File.OpenRead(SaveManager.PathIn(h.DataDirectory));
        var data = SaveRecord.Decode(stream) ?? throw new InvalidOperationException("unreadable save file");
        return (data.Monedas, data.BolsaMonedas);
    }

    // Even for root no file can be made in a directory that has become a file.
    private void TakeTheDirectoryAway()
    {
        Directory.Delete(_dir, recursive: true);
        File.WriteAllText(_dir, "not a directory");
    }

    private void GiveTheDirectoryBack()
    {
        File.Delete(_dir);
        Directory.CreateDirectory(_dir);
    }

    [Fact]
    public void An_unreadable_save_is_kept_aside_by_the_first_save_and_balances_no_save_could_take_reach_the_next_scene()
    {
        byte[] damaged = [7, 7, 7];
        File.WriteAllBytes(SavePath, damaged);
        File.WriteAllBytes(KeptPath, [1, 2, 3, 4]);
        using var h = GameHarness.Create(_dir, watchAds: false);
        h.Load(PinballGame.Menu);
        var menu = h.Find<JuegoVariables>();
        Assert.Equal((200, 0), (menu.Monedas, menu.BolsaMonedas));

        // Entering table 1 saves: the damaged file goes aside (over an older copy), the stake is kept.
        MenuKit.Click(h, "Canvas/SafeArea/BotonTabla1");
        Assert.Equal(PinballGame.Table1, h.Scene.Name);
        Assert.Equal((195, 0), Saved(h));
        Assert.Equal(damaged, File.ReadAllBytes(KeptPath));

        // Two restarts no save can take, then back to the menu: the menu has the coins they left.
        TakeTheDirectoryAway();
        var table = h.Find<ContardorDePuntosPinball>();
        table.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia);
        table.ReinciarEscenaJuego(ContardorDePuntosPinball.EscenaPropia);
        Assert.Equal(185, table.juegoVariables.Monedas);
        MenuKit.ClickInPanel(h, "BotonInicio");
        Assert.Equal(PinballGame.Menu, h.Scene.Name);
        menu = h.Find<JuegoVariables>();
        Assert.Equal((185, 0), (menu.Monedas, menu.BolsaMonedas));

        // Once the directory is back, the next change saves them.
        GiveTheDirectoryBack();
        MenuKit.Click(h, "Canvas/SafeArea/BotonRegalo");
        Assert.Equal((195, 0), Saved(h));
    }
}
