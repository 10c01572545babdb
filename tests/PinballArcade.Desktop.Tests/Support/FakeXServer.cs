using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PinballArcade.Desktop.Tests.Support;

/// <summary>How a <see cref="FakeXServer"/> answers a client's connection set-up.</summary>
public enum FakeAnswer
{
    Accept,
    Refuse,
    AskMore,
    Silent,
    HangUp,
}

/// <summary>
/// Something listening where an X server would, on TCP port 6000 + n of the loopback address,
/// that answers every client's connection set-up in one way; it keeps what each client sent.
/// </summary>
internal sealed class FakeXServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly FakeAnswer _answer;
    private readonly List<Socket> _clients = [];
    private readonly Thread _thread;

    public FakeXServer(FakeAnswer answer)
    {
        _answer = answer;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Display = "127.0.0.1:" + (port - 6000).ToString(CultureInfo.InvariantCulture);
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    /// <summary>The DISPLAY that points here.</summary>
    public string Display { get; }

    /// <summary>The set-up requests received so far.</summary>
    public List<byte[]> Requests { get; } = [];

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients)
        {
            foreach (var c in _clients)
            {
                c.Dispose();
            }
        }
    }

    private void Serve()
    {
        try
        {
            while (true)
            {
                var client = _listener.AcceptSocket();
                lock (_clients)
                {
                    _clients.Add(client);
                }

                var request = new byte[256];
                int n = client.Receive(request);
                lock (Requests)
                {
                    Requests.Add(request[..n]);
                }

                byte[]? reply = _answer switch
                {
                    FakeAnswer.Accept => [1, 0, 11, 0, 0, 0, 0, 0],
                    FakeAnswer.Refuse => [0, 4, 11, 0, 0, 0, 1, 0, (byte)'n', (byte)'o', (byte)'p', (byte)'e'],
                    FakeAnswer.AskMore => [2, 0, 0, 0, 0, 0, 0, 0],
                    _ => null,
                };
                if (reply != null)
                {
                    client.Send(reply);
                }
                else if (_answer == FakeAnswer.HangUp)
                {
                    client.Dispose();
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped: the listener refuses to accept once stopped.
        }
    }
}
