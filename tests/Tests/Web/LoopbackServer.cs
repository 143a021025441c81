/*
 * Answers HTTP requests for the web tests over a raw TCP listener. The constructor starts an
 * accept loop, which hands each connection to its own Serve task, so a hanging request does not
 * block others. The tasks share the request list, guarded by its own lock, and one cancellation
 * source that Dispose uses to end them all.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Web;

/// <summary>
/// A tiny HTTP server on the loopback address for tests: each request's path and query go to
/// <see cref="Handler"/>, which answers a status and a body, or null to hang until the server stops.
/// It serves only 127.0.0.1 and stops when disposed.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = new();

    public LoopbackServer(Func<string, (int Status, string Body)?> handler)
    {
        Handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Runs on pool threads, and is read anew for each request, so a replacement takes effect from
    /// the next one.
    /// </summary>
    public Func<string, (int Status, string Body)?> Handler { get; set; }
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while requests still
    /// arrive.
    /// </summary>
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToList(); } }

    /// <summary>A loopback port nothing listens on.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
                // Reads past the headers up to the blank line, or to the end of the stream.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                // "GET /ok?format=json HTTP/1.1" yields "/ok?format=json"; a line without a second
                // word yields an empty target.
                var target = requestLine.Split(' ').Skip(1).FirstOrDefault() ?? "";
                // Recorded before the handler runs, so requests left hanging are listed too.
                lock (_requests) _requests.Add(target);
                var answer = Handler(target);
                if (answer == null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var body = Encoding.UTF8.GetBytes(answer.Value.Body);
                // The length counts the encoded bytes, which can exceed the number of characters.
                var head = $"HTTP/1.1 {answer.Value.Status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
