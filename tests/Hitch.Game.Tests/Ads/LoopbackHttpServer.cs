/*
 * Serves canned HTTP answers to tests over real sockets. The constructor starts the listener and
 * an accept loop; each connection gets its own task, which reads one request, looks up its route
 * and answers or misbehaves as the route says. Routes and hit counts are shared between the test's
 * thread and those tasks, so both are used only under the lock on the route table. Dispose cancels
 * one token, which ends the accept loop and the waits in the serving tasks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hitch.Game.Tests.Ads;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port: one answer per path, connection closed after it. Besides
/// plain answers it can misbehave as broken servers do: stream a body that never ends, trickle one, or never answer.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private enum Kind { Plain, Endless, Trickle, Hang }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only once the listener
    /// has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (Kind Kind, int Status, string Body, int DelayMs)> routes = new();
    /// <summary>
    /// Guarded by the lock on routes, not by one of its own.
    /// </summary>
    private readonly Dictionary<string, int> hits = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public LoopbackHttpServer Answer(string path, int status, string body, int delayMs = 0) => Route(path, (Kind.Plain, status, body, delayMs));
    /// <summary>Headers, then body bytes as fast as the client takes them, for ever.</summary>
    public LoopbackHttpServer Endless(string path) => Route(path, (Kind.Endless, 200, "", 0));
    /// <summary>Headers, then one byte every 50 ms, for ever.</summary>
    public LoopbackHttpServer Trickle(string path) => Route(path, (Kind.Trickle, 200, "", 0));
    /// <summary>Reads the request and never answers.</summary>
    public LoopbackHttpServer Hang(string path) => Route(path, (Kind.Hang, 0, "", 0));

    /// <summary>Requests seen for a path.</summary>
    public int Hits(string path)
    {
        lock (routes) return hits.GetValueOrDefault(path);
    }

    private LoopbackHttpServer Route(string path, (Kind, int, string, int) route)
    {
        // A second registration of the same path replaces the first.
        lock (routes) routes[path] = route;
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // how the loop ends.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection that hangs or streams does not keep others from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            string requestLine = await reader.ReadLineAsync() ?? "";
            // Skips the headers up to the blank line; a closed connection gives null and ends the
            // loop too.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            // "GET /same HTTP/1.1" gives "/same"; a line with fewer than two parts counts as "/".
            string path = requestLine.Split(' ') is [_, var p, ..] ? p : "/";
            (Kind Kind, int Status, string Body, int DelayMs) route;
            // The hit is counted before any delay or answer, and for unregistered paths as well,
            // which then get a 404.
            lock (routes)
            {
                hits[path] = hits.GetValueOrDefault(path) + 1;
                route = routes.TryGetValue(path, out var r) ? r : (Kind.Plain, 404, "no such page", 0);
            }
            switch (route.Kind)
            {
                case Kind.Hang:
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                case Kind.Endless:
                case Kind.Trickle:
                    // Without a Content-Length the client cannot tell the size beforehand; the
                    // body lasts until the connection closes.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"MPlatform\":[\""));
                    var chunk = Encoding.ASCII.GetBytes(new string('x', route.Kind == Kind.Endless ? 4096 : 1));
                    while (!stop.IsCancellationRequested)
                    {
                        await stream.WriteAsync(chunk, stop.Token);
                        if (route.Kind == Kind.Trickle) await Task.Delay(50, stop.Token);
                    }
                    return;
            }
            if (route.DelayMs > 0) await Task.Delay(route.DelayMs, stop.Token);
            byte[] body = Encoding.UTF8.GetBytes(route.Body);
            // The length is that of the UTF-8 bytes, which can exceed the number of characters.
            string head = $"HTTP/1.1 {route.Status} {Reason(route.Status)}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        }
        catch (Exception) { }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
