using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brisvane.Tests.Services;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and an ephemeral port. It records the target of every GET and
/// answers as <see cref="Respond"/> says: a status and a body, or null to hold the connection open without
/// ever answering.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide; the
    /// real number is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> requests = [];
    private readonly List<TcpClient> held = [];

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The answer to a request target; null never answers.</summary>
    public Func<string, (int Status, string Body)?> Respond { get; set; } = _ => (200, "{\"status\":0,\"msg\":\"ok\"}");

    /// <summary>The Location header to send with the answer to a request target; null sends none.</summary>
    public Func<string, string?> Location { get; set; } = _ => null;

    /// <summary>The targets (path and query) of the requests received, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToArray();
            }
        }
    }

    /// <summary>A loopback port on which nothing listens, so connecting is refused.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 finds a free port, and stopping the probe at once leaves that number
        // without a listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var client in held)
            {
                client.Dispose();
            }
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // The loop does not await Serve, so a connection held open or slow to send cannot keep
            // later ones from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var keep = false;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && head.Length < 65536)
            {
                var n = await stream.ReadAsync(buffer, timeout.Token);
                if (n == 0)
                {
                    return;
                }

                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }

            var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
            if (requestLine.Length < 2)
            {
                return;
            }

            lock (requests)
            {
                requests.Add(requestLine[1]);
            }

            if (Respond(requestLine[1]) is not { } answer)
            {
                keep = true;
                lock (held)
                {
                    held.Add(client);
                }

                return;
            }

            var body = Encoding.UTF8.GetBytes(answer.Body);
            var location = Location(requestLine[1]) is { } to ? $"Location: {to}\r\n" : "";
            var response = $"HTTP/1.1 {answer.Status} Answer\r\nContent-Type: application/json\r\n{location}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), timeout.Token);
            await stream.WriteAsync(body, timeout.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            if (!keep)
            {
                client.Dispose();
            }
        }
    }
}
