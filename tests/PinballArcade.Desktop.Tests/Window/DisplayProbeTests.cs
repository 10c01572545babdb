/*
 * Checks how an X display name is parsed, how the server behind it is probed, and which authority
 * cookie goes with the request. Parsing is tested on strings alone. The probe talks to a
 * FakeXServer, which behaves as each case tells it and keeps the set-up requests it got, or to a
 * loopback port where nothing listens. The cookie test builds an authority file with Entry, looks
 * cookies up with FindCookie, and then has Probe send one so that its bytes can be read back.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Desktop.Window;

namespace PinballArcade.Desktop.Tests.Window;

public class DisplayProbeTests
{
    /// <summary>
    /// A screen suffix is dropped (":1.0" gives 1), and an IPv6 host keeps its brackets.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":1.0", "", 1)]
    [InlineData("unix:12", "unix", 12)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("[::1]:3", "[::1]", 3)]
    public void A_display_name_gives_the_host_and_number_to_try(string display, string host, int number)
    {
        Assert.True(XDisplay.TryParseDisplay(display, out var h, out int n));
        Assert.Equal((host, number), (h, n));
    }

    /// <summary>
    /// The first name ends in ":0" and is still refused, because what stands before the colon is a
    /// path; the others lack a colon or a number.
    /// </summary>
    [Theory]
    [InlineData("/private/tmp/com.apple.launchd.x/org.xquartz:0")]
    [InlineData("nothing")]
    [InlineData(":x")]
    [InlineData(":")]
    public void Other_display_forms_are_left_to_the_window_system(string display) =>
        Assert.False(XDisplay.TryParseDisplay(display, out _, out _));

    [Theory]
    [InlineData(FakeAnswer.Accept, "Accepted")]
    [InlineData(FakeAnswer.Refuse, "Refused")]
    [InlineData(FakeAnswer.AskMore, "Refused")]
    [InlineData(FakeAnswer.HangUp, "Refused")]
    [InlineData(FakeAnswer.Silent, "Silent")]
    public void A_server_is_asked_to_take_the_game_as_a_client_and_its_answer_is_read_within_the_bound(FakeAnswer behaviour, string expected)
    {
        using var server = new FakeXServer(behaviour);
        var clock = Stopwatch.StartNew();
        var answer = XDisplay.Probe(server.Display, TimeSpan.FromSeconds(1), authorityFile: null);

        Assert.Equal(expected, answer.ToString());
        // The probe is bounded to 1 s; the other 4 s are slack for a loaded machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the probe took {clock.Elapsed}");
        var request = Assert.Single(server.Requests);
        // In the X protocol 'l' announces little-endian numbers, which is why the version, 11.0,
        // is read that way from offsets 2 and 4.
        Assert.Equal((byte)'l', request[0]);
        Assert.Equal((11, 0), (BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(4))));
    }

    [Fact]
    public void A_display_that_is_unset_unreadable_or_unserved_is_told_apart()
    {
        // Port 0 lets the system pick a free port, and stopping the listener leaves it unserved.
        // Display n is at TCP port 6000 + n, so port 43210 would be display 37210.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int unused = ((IPEndPoint)listener.LocalEndpoint).Port - 6000;
        listener.Stop();

        Assert.Equal("NotSet", XDisplay.Probe(null, TimeSpan.FromSeconds(1), null).ToString());
        Assert.Equal("Unreadable", XDisplay.Probe("foo", TimeSpan.FromSeconds(1), null).ToString());
        Assert.Equal("NoServer", XDisplay.Probe($"127.0.0.1:{unused}", TimeSpan.FromSeconds(1), null).ToString());
    }

    [Fact]
    public void The_cookie_sent_is_the_first_entry_of_the_authority_file_for_the_display_number_and_this_machine_or_any()
    {
        var file = Path.Combine(Path.GetTempPath(), "pinball-xauth-" + Guid.NewGuid().ToString("N"));
        try
        {
            string me = Dns.GetHostName();
            // Each entry's data tells which one was picked.
            File.WriteAllBytes(file, [
                .. Entry(256, "some-other-machine", "5", "MIT-MAGIC-COOKIE-1", [1, 1]),
                .. Entry(256, me, "5", "XDM-AUTHORIZATION-1", [2, 2]),
                .. Entry(256, me, "5", "MIT-MAGIC-COOKIE-1", [3, 3]),
                .. Entry(256, me, "5", "MIT-MAGIC-COOKIE-1", [4, 4]),
                .. Entry(65535, "", "7", "MIT-MAGIC-COOKIE-1", [5, 5]),
                .. Entry(0, "\x0a\0\0\x02", "9", "MIT-MAGIC-COOKIE-1", [6, 6]),
            ]);

            // Passes over another machine's entry and another scheme's, then takes the first of
            // two that match.
            Assert.Equal([3, 3], XDisplay.FindCookie(file, "5", local: true, remote: null));
            Assert.Null(XDisplay.FindCookie(file, "5", local: false, remote: IPAddress.Parse("10.0.0.3")));
            Assert.Equal([5, 5], XDisplay.FindCookie(file, "7", local: false, remote: IPAddress.Parse("10.0.0.3")));
            // The address is four raw bytes, 0a 00 00 02, which is 10.0.0.2.
            Assert.Equal([6, 6], XDisplay.FindCookie(file, "9", local: false, remote: IPAddress.Parse("10.0.0.2")));
            Assert.Null(XDisplay.FindCookie(file, "8", local: true, remote: null));
            Assert.Null(XDisplay.FindCookie(Path.Combine(file, "missing"), "5", local: true, remote: null));

            // The set-up request carries the cookie's name and data, each padded to four bytes.
            File.WriteAllBytes(file, Entry(65535, "", "", "MIT-MAGIC-COOKIE-1", [9, 8, 7, 6, 5]));
            using var server = new FakeXServer(FakeAnswer.Accept);
            Assert.Equal("Accepted", XDisplay.Probe(server.Display, TimeSpan.FromSeconds(5), file).ToString());
            var request = Assert.Single(server.Requests);
            Assert.Equal((18, 5), (BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(6)), BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(8))));
            // The name follows a 12-byte header; its 18 bytes are padded to 20, so the data starts
            // at 12 + 20 = 32.
            Assert.Equal("MIT-MAGIC-COOKIE-1", Encoding.ASCII.GetString(request, 12, 18));
            Assert.Equal([9, 8, 7, 6, 5], request[32..37]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static byte[] Entry(ushort family, string address, string number, string name, byte[] data)
    {
        // Family and lengths are big-endian, two bytes each: the number "5" becomes 00 01 35.
        // Latin1 turns each address character into one byte.
        var bytes = new List<byte>();
        void Field(byte[] field)
        {
            bytes.Add((byte)(field.Length >> 8));
            bytes.Add((byte)field.Length);
            bytes.AddRange(field);
        }

        bytes.Add((byte)(family >> 8));
        bytes.Add((byte)family);
        Field(Encoding.Latin1.GetBytes(address));
        Field(Encoding.ASCII.GetBytes(number));
        Field(Encoding.ASCII.GetBytes(name));
        Field(data);
        return [.. bytes];
    }
}
