/*
 * Answers HTTP requests on a loopback port for the tests. The constructor starts listening and
 * runs the accept loop, which hands each connection to Answer on its own task. Answer reads the
 * request head, records the path and runs the Responder routed to it, or sends a 404. Tests may
 * add routes while the server runs, so both sides lock the dictionary. One cancellation source,
 * fired by Lifetime or Dispose, ends the loop and any answer under way.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brinewake.Desktop.Tests;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for tests: each path answers with a canned response. It serves a
/// bounded number of requests and stops by itself after a while, or when disposed.
/// </summary>
public sealed class LocalWebServer : IDisposable
{
    /// <summary>
    /// Counts accepted connections; each carries at most one request, as Answer closes it
    /// afterwards.
    /// </summary>
    public const int MaxRequests = 64;
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);

    /// <summary>Writes a whole response (status line, headers, body) to the stream.</summary>
    public delegate Task Responder(Stream client, CancellationToken ct);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(Lifetime);
    private readonly Dictionary<string, Responder> _routes = new();
    private readonly Task _loop;

    public LocalWebServer()
    {
        // The port is known only once the listener has started, and the loop can accept only after
        // that.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    /// <summary>
    /// Answer adds a path before it responds, unrouted paths included, so a client that has its
    /// answer will find its path here.
    /// </summary>
    public List<string> Requested { get; } = new();

    public void Route(string path, Responder responder)
    {
        lock (_routes) _routes[path] = responder;
    }

    public void Serve(string path, byte[] body, string type = "application/octet-stream") =>
        Route(path, (s, ct) => Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body, ct));

    /// <summary>
    /// Encodes first, so that Content-Length counts bytes and not characters.
    /// </summary>
    public void Serve(string path, string body) => Serve(path, Encoding.UTF8.GetBytes(body), "text/plain");

    /// <summary>
    /// The location is sent exactly as given, so it may be a bare path, a full address or another
    /// scheme.
    /// </summary>
    public void Redirect(string path, string location) =>
        Route(path, (s, ct) => Write(s, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", [], ct));

    /// <summary>A body sent without a length, in pieces, so only counting while it arrives can stop it.</summary>
    public void ServeUnsized(string path, int bytes) => Route(path, async (s, ct) =>
    {
        await Write(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", [], ct);
        var piece = new byte[64 * 1024];
        // Sends whole pieces, so the size is rounded up: 100000 bytes would go out as 131072.
        // Closing the connection marks the end of the body.
        for (int sent = 0; sent < bytes; sent += piece.Length) await s.WriteAsync(piece, ct);
    });

    /// <summary>Headers at once, then a byte every <paramref name="every"/>, far longer than anyone waits.</summary>
    public void ServeSlowly(string path, TimeSpan every) => Route(path, async (s, ct) =>
    {
        await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n", [], ct);
        // Matches the promised Content-Length of 1000; at 200 ms a byte that takes 200 s, longer
        // than the server's Lifetime.
        for (int i = 0; i < 1000; i++)
        {
            await s.WriteAsync("x"u8.ToArray(), ct);
            await s.FlushAsync(ct);
            await Task.Delay(every, ct);
        }
    });

    private static async Task Write(Stream s, string head, byte[] body, CancellationToken ct)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(body, ct);
    }

    private async Task Serve()
    {
        // Cancelling the token or stopping the listener makes the pending accept throw, which is
        // the normal way for this loop to end.
        try
        {
            for (int n = 0; n < MaxRequests && !_stop.IsCancellationRequested; n++)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a slow answer does not hold up the next connection.
                _ = Task.Run(() => Answer(client));
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the head, or to 8192
                // characters; a request body is not read.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
                {
                    // Zero bytes means the client has closed, so there is nobody to answer.
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                // "GET /list.txt HTTP/1.1" splits into three parts, and the second is the path,
                // with any query still on it.
                var path = head.ToString().Split(' ')[1];
                lock (Requested) Requested.Add(path);
                Responder? responder;
                // The lock covers only the lookup, so a slow responder does not block Route.
                lock (_routes) _routes.TryGetValue(path, out responder);
                if (responder == null)
                    await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", [], _stop.Token);
                else await responder(stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Cancels and stops first so that the loop can end, then waits up to two seconds for it;
        // the source goes last because the loop still uses its token.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
