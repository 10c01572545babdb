using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace PinballArcade.Desktop.Window;

/// <summary>What the X server named by DISPLAY said when the game asked to be its client.</summary>
internal enum DisplayAnswer
{
    /// <summary>The server took the game as a client: the window can be opened.</summary>
    Accepted,

    /// <summary>DISPLAY is not set.</summary>
    NotSet,

    /// <summary>DISPLAY is not of the form [host]:number[.screen].</summary>
    Unreadable,

    /// <summary>Nothing listens where DISPLAY points.</summary>
    NoServer,

    /// <summary>Something listens there but gave no answer in time.</summary>
    Silent,

    /// <summary>The server refused the game (no authorisation), or hung up without a word.</summary>
    Refused,
}

/// <summary>
/// The X display the window goes on. raylib's window system crashes the process on a display it
/// cannot open (a DISPLAY naming no server, a server that refuses the client) and waits for ever on
/// one that never answers; so before it tries, the game asks the server itself, as Xlib would, with
/// the same cookie from the authority file, and within a bound. Xlib itself is left alone until the
/// window system has started: using it earlier upsets that start.
/// </summary>
internal static partial class XDisplay
{
    /// <summary>How long a display may take to take the game as a client.</summary>
    public static readonly TimeSpan OpenBound = TimeSpan.FromSeconds(10);

    private const string CookieName = "MIT-MAGIC-COOKIE-1";
    private const ushort FamilyInternet = 0;
    private const ushort FamilyInternet6 = 6;
    private const ushort FamilyLocal = 256;
    private const ushort FamilyWild = 65535;
    private const int MaxAuthorityBytes = 64 * 1024;

    // Xlib's lost-connection handler carries no context of its own, and raylib allows one window
    // per process: the window that is open is found here.
    private static Action? _lost;

    private static Socket? _kept;

    /// <summary>Asks the server in <paramref name="display"/> to take the game as a client, within <paramref name="bound"/>.</summary>
    public static DisplayAnswer Probe(string? display, TimeSpan bound) =>
        Probe(display, bound, AuthorityFile(Environment.GetEnvironmentVariable("XAUTHORITY"), Environment.GetEnvironmentVariable("HOME")));

    /// <summary>As <see cref="Probe(string?, TimeSpan)"/>, with the authority file to take the cookie from.</summary>
    internal static DisplayAnswer Probe(string? display, TimeSpan bound, string? authorityFile)
    {
        if (string.IsNullOrEmpty(display))
        {
            return DisplayAnswer.NotSet;
        }

        if (!TryParseDisplay(display, out var host, out int number))
        {
            return DisplayAnswer.Unreadable;
        }

        var clock = Stopwatch.StartNew();
        bool local = host.Length == 0 || host == "unix";
        string digits = number.ToString(CultureInfo.InvariantCulture);
        EndPoint[] places = local
            ? [new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + digits), new UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + digits)]
            : [new DnsEndPoint(host.Trim('[', ']'), 6000 + number)];
        foreach (var place in places)
        {
            var socket = place is UnixDomainSocketEndPoint
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            if (!TryConnect(socket, place, bound - clock.Elapsed))
            {
                socket.Dispose();
                continue;
            }

            var remote = local ? null : (socket.RemoteEndPoint as IPEndPoint)?.Address;
            var cookie = FindCookie(authorityFile, digits, local || (remote != null && IPAddress.IsLoopback(remote)), remote);
            var answer = Handshake(socket, cookie, bound - clock.Elapsed);
            if (answer == DisplayAnswer.Accepted)
            {
                // An X server starts afresh when its last client leaves; the window system, coming
                // in just as this client left, would meet the server half reset and crash in the
                // GL driver's start. So the last client accepted stays for the life of the process.
                Interlocked.Exchange(ref _kept, socket)?.Dispose();
            }
            else
            {
                socket.Dispose();
            }

            return answer;
        }

        return clock.Elapsed >= bound ? DisplayAnswer.Silent : DisplayAnswer.NoServer;
    }

    /// <summary>Reads "[host]:number[.screen]"; false for other forms.</summary>
    internal static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = string.Empty;
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0 || display.StartsWith('/'))
        {
            return false;
        }

        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>Ends the game through <paramref name="onLost"/>, and then the process with
    /// <see cref="ExitCodes.NoDisplay"/>, when the X server goes away while the window is open;
    /// otherwise Xlib prints one line and ends the process before anything is saved.</summary>
    public static unsafe void WatchForLoss(Action onLost)
    {
        _lost = onLost;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        try
        {
            _ = XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnConnectionLost);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib (a Wayland-only window system): nothing to watch.
        }
    }

    /// <summary>Forgets what <see cref="WatchForLoss"/> was given (the window closed).</summary>
    public static void StopWatching() => _lost = null;

    internal static string? AuthorityFile(string? xauthority, string? home) =>
        !string.IsNullOrEmpty(xauthority) ? xauthority : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        try
        {
            _lost?.Invoke();
        }
#pragma warning disable CA1031 // Nothing may unwind into Xlib; the process ends below whatever happened.
        catch (Exception)
#pragma warning restore CA1031
        {
        }

        // Xlib ends the process if this returns; end it here with the game's own code.
        Environment.Exit(ExitCodes.NoDisplay);
        return 0;
    }

    private static bool TryConnect(Socket socket, EndPoint place, TimeSpan left)
    {
        if (left <= TimeSpan.Zero)
        {
            return false;
        }

        try
        {
            using var timeout = new CancellationTokenSource(left);
            socket.ConnectAsync(place, timeout.Token).AsTask().GetAwaiter().GetResult();
            return socket.Connected;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The connection set-up of the X protocol: the client's byte order, version 11.0 and its
    /// cookie; the server's first byte says 0 refused, 1 accepted, 2 more authentication wanted.</summary>
    private static DisplayAnswer Handshake(Socket socket, byte[]? cookie, TimeSpan left)
    {
        if (left <= TimeSpan.Zero)
        {
            return DisplayAnswer.Silent;
        }

        var name = cookie == null ? [] : Encoding.ASCII.GetBytes(CookieName);
        var data = cookie ?? [];
        var request = new byte[12 + Padded(name.Length) + Padded(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Padded(name.Length));
        try
        {
            int ms = (int)Math.Clamp(left.TotalMilliseconds, 1, int.MaxValue);
            socket.SendTimeout = ms;
            socket.ReceiveTimeout = ms;
            socket.Send(request);
            var header = new byte[8];
            if (!ReceiveAll(socket, header))
            {
                return DisplayAnswer.Refused;
            }

            return header[0] == 1 ? DisplayAnswer.Accepted : DisplayAnswer.Refused;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
        {
            return DisplayAnswer.Silent;
        }
        catch (SocketException)
        {
            return DisplayAnswer.Refused;
        }
    }

    private static bool ReceiveAll(Socket socket, byte[] into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = socket.Receive(into, got, into.Length - got, SocketFlags.None);
            if (n == 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }

    private static int Padded(int length) => (length + 3) & ~3;

    /// <summary>The cookie Xlib would send: the first entry of the authority file for this display
    /// number whose address is any (wild), this machine (local) or the server's address.</summary>
    internal static byte[]? FindCookie(string? authorityFile, string number, bool local, IPAddress? remote)
    {
        byte[] file;
        try
        {
            if (authorityFile == null || !File.Exists(authorityFile) || new FileInfo(authorityFile).Length > MaxAuthorityBytes)
            {
                return null;
            }

            file = File.ReadAllBytes(authorityFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string hostName;
        try
        {
            hostName = Dns.GetHostName();
        }
        catch (SocketException)
        {
            hostName = Environment.MachineName;
        }

        var span = file.AsSpan();
        while (span.Length >= 2)
        {
            ushort family = BinaryPrimitives.ReadUInt16BigEndian(span);
            span = span[2..];
            if (!Field(ref span, out var address) || !Field(ref span, out var entryNumber) || !Field(ref span, out var entryName) || !Field(ref span, out var entryData))
            {
                return null;
            }

            bool numberFits = entryNumber.Length == 0 || Encoding.ASCII.GetString(entryNumber) == number;
            bool addressFits = family switch
            {
                FamilyWild => true,
                FamilyLocal => local && Encoding.ASCII.GetString(address) == hostName,
                FamilyInternet or FamilyInternet6 => remote != null
                    && (address.SequenceEqual(remote.GetAddressBytes()) || (remote.IsIPv4MappedToIPv6 && address.SequenceEqual(remote.MapToIPv4().GetAddressBytes()))),
                _ => false,
            };
            if (numberFits && addressFits && Encoding.ASCII.GetString(entryName) == CookieName)
            {
                return entryData.ToArray();
            }
        }

        return null;
    }

    private static bool Field(ref Span<byte> span, out Span<byte> field)
    {
        field = default;
        if (span.Length < 2)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16BigEndian(span);
        if (span.Length < 2 + length)
        {
            return false;
        }

        field = span.Slice(2, length);
        span = span[(2 + length)..];
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);
}
