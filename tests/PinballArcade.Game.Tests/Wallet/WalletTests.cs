/*
 * Checks how coin balances are changed, encoded, saved and loaded, from the pure rules up to a
 * wallet component running in a scene. The format tests compare SaveRecord's output with bytes
 * assembled by hand in Expected, so that encoder and decoder cannot agree on a shared mistake. The
 * scene tests prepare the save file, load a small "wallet" scene through NewHarness and
 * LoadWallet, change the balances, call GuardarDatos and then inspect the file and the log. Writes
 * must be drained before the file is read, because a save is not finished when GuardarDatos
 * returns.
 */
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Testing;

namespace PinballArcade.Game.Tests.Wallet;

public sealed class WalletTests : IDisposable
{
    // The 141 bytes before the two balances: header, library "Assembly-CSharp", class "JuegoData"
    // with Int32 members "Monedas" and "BolsaMonedas" in library 2.
    private const string Prefix =
        "0001000000FFFFFFFF01000000000000000C02000000" +
        "46417373656D626C792D4353686172702C2056657273696F6E3D302E302E302E302C2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D6E756C6C" +
        "0501000000094A7565676F446174610200000007" + "4D6F6E65646173" + "0C" + "426F6C73614D6F6E65646173" +
        "000008080200000000";

    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so the random name gives every
    /// case its own folder and no save file leaks from one into another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-wallet", Guid.NewGuid().ToString("N"));

    public WalletTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SavePath => Path.Combine(_dir, SaveManager.FileName);

    private static byte[] Expected(int monedas, int bolsa)
    {
        // The constant holds 142 bytes in hex and the balances start at offset 141, so its last
        // two digits, one byte, are cut off. Two four-byte integers then fill 141 to 148, and the
        // end marker 11 at 149 makes 150 bytes.
        var prefix = Convert.FromHexString(Prefix[..^2]);
        var bytes = new byte[150];
        prefix.CopyTo(bytes, 0);
        BitConverter.GetBytes(monedas).CopyTo(bytes, 141);
        BitConverter.GetBytes(bolsa).CopyTo(bytes, 145);
        bytes[149] = 11;
        return bytes;
    }

    /// <summary>
    /// The scene gives the wallet 999 and 999 by default, values that no saved file or default here
    /// uses, so a balance left over from the scene cannot pass for a loaded one.
    /// </summary>
    private SceneHarness NewHarness(int sceneMonedas = 999, int sceneBolsa = 999) =>
        GameHarness.Create(_dir, extra: ("wallet", scene =>
        {
            var wallet = scene.CreateObject("Wallet").AddComponent<JuegoVariables>();
            wallet.Monedas = sceneMonedas;
            wallet.BolsaMonedas = sceneBolsa;
        }
    ));

    /// <summary>
    /// Each call loads the scene afresh and returns its new component. Calling it twice on one
    /// harness stands for a change of scene within one run, while a second harness stands for a
    /// restart.
    /// </summary>
    private static JuegoVariables LoadWallet(SceneHarness h)
    {
        h.Load("wallet");
        return h.Find<JuegoVariables>();
    }

    [Theory]
    [InlineData(200, 0)]
    [InlineData(12345, 7)]
    [InlineData(-1, int.MinValue)]
    [InlineData(int.MaxValue, -250)]
    public void The_record_is_the_150_bytes_of_the_format_and_reads_back_as_written(int monedas, int bolsa)
    {
        var bytes = SaveRecord.Encode(monedas, bolsa);
        Assert.Equal(Convert.ToHexString(Expected(monedas, bolsa)), Convert.ToHexString(bytes));

        using var stream = new MemoryStream(bytes);
        var data = SaveRecord.Decode(stream);
        Assert.NotNull(data);
        Assert.Equal((monedas, bolsa), (data!.Monedas, data.BolsaMonedas));
    }

    /// <summary>
    /// The rows cover each limit of the sum. 2,147,483,640 + 10 would pass the top of an int and
    /// stops at int.MaxValue; adding long.MaxValue would overflow even 64 bits. A negative gain
    /// changes nothing, and a balance already above the cap, such as 1,500,000,000 against
    /// 1,000,000,000, is kept and not cut down.
    /// </summary>
    [Theory]
    [InlineData(200, 10L, ReglasSaldo.Maximo, 210)]
    [InlineData(2_147_483_640, 10L, ReglasSaldo.Maximo, int.MaxValue)]
    [InlineData(2_147_000_000, 1_000_000L, ReglasSaldo.Maximo, int.MaxValue)]
    [InlineData(int.MaxValue, long.MaxValue, ReglasSaldo.Maximo, int.MaxValue)]
    [InlineData(200, -50L, ReglasSaldo.Maximo, 200)]
    [InlineData(200, long.MinValue, ReglasSaldo.Maximo, 200)]
    [InlineData(-400, 100L, ReglasSaldo.Maximo, -300)]
    [InlineData(int.MinValue, 10L, ReglasSaldo.Maximo, int.MinValue + 10)]
    [InlineData(999_999_990, 20L, 1_000_000_000, 1_000_000_000)]
    [InlineData(1_500_000_000, 50L, 1_000_000_000, 1_500_000_000)]
    [InlineData(int.MaxValue, 50L, 1_000_000_000, int.MaxValue)]
    [InlineData(7, 5L, -3, 7)]
    public void A_gain_adds_in_64_bits_stops_at_the_cap_and_never_costs(int saldo, long ganancia, int tope, int esperado)
    {
        Assert.Equal(esperado, ReglasSaldo.Sumar(saldo, ganancia, tope));
    }

    /// <summary>
    /// A price equal to the balance is paid and leaves 0, and a price of 0 succeeds without a
    /// change. The price 1L + int.MaxValue would turn negative if narrowed to an int, so it shows
    /// that the comparison is made in 64 bits.
    /// </summary>
    [Theory]
    [InlineData(100, 100L, true, 0)]
    [InlineData(100, 0L, true, 100)]
    [InlineData(99, 100L, false, 99)]
    [InlineData(100, -5L, false, 100)]
    [InlineData(100, 1L + int.MaxValue, false, 100)]
    [InlineData(-20, 5L, false, -20)]
    public void A_price_is_paid_only_out_of_coins_that_cover_it(int monedas, long precio, bool pagado, int quedan)
    {
        using var h = NewHarness();
        var wallet = LoadWallet(h);
        wallet.Monedas = monedas;
        Assert.Equal(pagado, wallet.PagarMonedas(precio));
        Assert.Equal(quedan, wallet.Monedas);
    }

    [Fact]
    public void A_first_start_writes_the_defaults_and_the_next_start_loads_them_whatever_the_scene_set()
    {
        using (var h = NewHarness())
        {
            var wallet = LoadWallet(h);
            Assert.Equal((200, 0), (wallet.Monedas, wallet.BolsaMonedas));
            Assert.Equal(["No se encontro el archivo", "Datos Guardados porque no habia"], h.Log);
            // The defaults are written after the load has returned, so the file is compared only
            // once the pending writes are through.
            Assert.True(h.Host.DrainWrites());
            Assert.Equal(Expected(200, 0), File.ReadAllBytes(SavePath));

            wallet.Monedas = 12345;
            wallet.BolsaMonedas = 7;
            wallet.GuardarDatos();
            // The second save of the same balances shows that the file is replaced, not appended
            // to: its length must still be 150.
            wallet.GuardarDatos();
            Assert.True(h.Host.DrainWrites());
            Assert.Equal(150, new FileInfo(SavePath).Length);
        }

        using (var h = NewHarness(sceneMonedas: 1, sceneBolsa: 2))
        {
            var wallet = LoadWallet(h);
            Assert.Equal((12345, 7), (wallet.Monedas, wallet.BolsaMonedas));
            Assert.Equal(["Datos Cargados"], h.Log);
        }
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = SaveRecord.Encode(300, 40);
        var data = new TheoryData<string, byte[]> { { "empty", [] } };
        // Cuts at 1, 8, 15 and so on up to 148 bytes, so the file ends inside the header, the
        // names, the types and the balances in turn. The cut at 149, where only the end marker is
        // missing, is added separately.
        for (int length = 1; length < good.Length; length += 7)
        {
            data.Add($"truncated to {length}", good[..length]);
        }

        data.Add("truncated before the end marker", good[..149]);
        data.Add("another record type", [11]);
        data.Add("another class", Replace(good, "JuegoData", "JuegoDato"));
        data.Add("another first member", Replace(good, "Monedas\u000c", "Monedaz\u000c"));
        var wrongType = (byte[])good.Clone();
        // Offset 135 holds the type code of the first member, which is 8 for Int32; the second
        // member's code follows at 136.
        wrongType[135] = 9; // Int64
        data.Add("a member of another type", wrongType);
        var trailing = new byte[good.Length + 10];
        good.CopyTo(trailing, 10);
        data.Add("garbage before the record", trailing);
        data.Add("text", "200,40"u8.ToArray());
        return data;
    }

    /// <summary>
    /// Works on hex text because the record is not valid text as a whole. Both strings must have
    /// the same encoded length, or the offsets and length bytes after them would no longer fit.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var hex = Convert.ToHexString(bytes).Replace(
            Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(from)),
            Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(to)),
            StringComparison.Ordinal);
        return Convert.FromHexString(hex);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_cannot_be_read_leaves_the_defaults_saves_nothing_and_changes_nothing(string what, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);
        using var h = NewHarness();
        var wallet = LoadWallet(h);
        Assert.True((200, 0) == (wallet.Monedas, wallet.BolsaMonedas), what);
        Assert.Empty(h.Log);
        Assert.Equal(content, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void The_first_save_after_an_unreadable_file_keeps_that_file_beside_the_new_one()
    {
        byte[] damaged = [0, 1, 2, 3];
        File.WriteAllBytes(SavePath, damaged);
        using var h = NewHarness();
        var wallet = LoadWallet(h);
        wallet.Monedas = 195;
        wallet.GuardarDatos();
        wallet.Monedas = 190;
        wallet.GuardarDatos();
        Assert.True(h.Host.DrainWrites());

        // The copy must still hold the damaged bytes after two saves. A second save that set the
        // file aside again would put the record of 195 coins there.
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(_dir, SaveManager.UnreadableFileName)));
        Assert.Equal(Expected(190, 0), File.ReadAllBytes(SavePath));
        Assert.Equal(2, h.LogSink.Count("Datos Guardados"));
    }

    [Fact]
    public void A_save_the_disk_refuses_keeps_the_balances_logs_an_error_and_the_next_scene_starts_from_them()
    {
        // A folder standing at the file's name: nothing can be renamed over it, even by root.
        Directory.CreateDirectory(Path.Combine(SavePath, "in-the-way"));
        using var h = NewHarness();
        var wallet = LoadWallet(h);
        Assert.Equal((200, 0), (wallet.Monedas, wallet.BolsaMonedas));
        wallet.Monedas = 75;
        wallet.GuardarDatos();
        Assert.True(h.Host.DrainWrites());

        Assert.Equal(75, wallet.Monedas);
        Assert.True(Directory.Exists(Path.Combine(SavePath, "in-the-way")));
        Assert.Contains(h.LogSink.Errors, e => e.StartsWith("No se pudieron guardar los datos: ", StringComparison.Ordinal));
        Assert.Contains("the unreadable player.save was not kept: not a regular file but a folder", h.LogSink.Errors);

        // No file could be written, so a fresh load would give 200. Getting 75 shows that the
        // refused balances are carried to the next scene in memory.
        h.Load("wallet");
        Assert.Equal(75, h.Find<JuegoVariables>().Monedas);
    }

    [Fact]
    public void Of_saves_the_disk_refuses_the_last_ones_balances_carry_on_and_a_save_it_takes_again_hands_back_to_the_file()
    {
        // One handler hears every save: each outcome must carry its own balances, the bag's sign
        // and the coins' top half included, not those of another save.
        Directory.CreateDirectory(Path.Combine(SavePath, "in-the-way"));
        using var h = NewHarness();
        var wallet = LoadWallet(h);
        (int Monedas, int Bolsa)[] refused = [(75, 3), (int.MaxValue, -250), (60, int.MinValue)];
        foreach (var (monedas, bolsa) in refused)
        {
            wallet.Monedas = monedas;
            wallet.BolsaMonedas = bolsa;
            wallet.GuardarDatos();
            // Draining inside the loop finishes each refused save before the next one starts, so
            // three separate outcomes are reported.
            Assert.True(h.Host.DrainWrites());
        }

        wallet = LoadWallet(h);
        Assert.Equal((60, int.MinValue), (wallet.Monedas, wallet.BolsaMonedas));

        Directory.Delete(SavePath, recursive: true);
        wallet.Monedas = 42;
        wallet.BolsaMonedas = 9;
        wallet.GuardarDatos();
        Assert.True(h.Host.DrainWrites());
        Assert.Equal(Expected(42, 9), File.ReadAllBytes(SavePath));

        // The file's balances count again, not the refused ones.
        File.WriteAllBytes(SavePath, Expected(17, 1));
        // The file now holds 17 and 1, which were never in the wallet. A load that still used
        // memory would give 60 from the refused save or 42 from the accepted one.
        wallet = LoadWallet(h);
        Assert.Equal((17, 1), (wallet.Monedas, wallet.BolsaMonedas));
    }
}
