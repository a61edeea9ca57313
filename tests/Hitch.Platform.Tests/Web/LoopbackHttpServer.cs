/*
 * Serves canned answers over real loopback sockets, so request tests need no outside network. The
 * constructor starts the listener and a background accept loop, which hands each connection to its
 * own task; that task reads the request head, looks up the path and writes one response. Routes
 * are shared between the test's thread and the serving tasks, so access to them is under a lock.
 * Dispose cancels the token that both the loop and pending delays observe.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hitch.Platform.Tests.Web;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 and a free port: one answer per path, connection closed after it.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (int Status, string Body, int DelayMs)> routes = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Port 0 asks the system to choose, so the real number can be read only from the started
    /// listener.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public LoopbackHttpServer Answer(string path, int status, string body, int delayMs = 0)
    {
        // A second call for the same path replaces the first answer; returning this lets a test
        // chain the call onto the constructor.
        lock (routes) routes[path] = (status, body, delayMs);
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface here as exceptions, and either one
            // ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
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
            // Skips the headers up to the blank line; a closed connection yields null and ends the
            // loop too.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            // "GET /ads.json HTTP/1.1" splits into three parts and the second is the path; a line
            // with fewer than two parts falls back to "/".
            string path = requestLine.Split(' ') is [_, var p, ..] ? p : "/";
            (int Status, string Body, int DelayMs) route;
            // The route is copied out under the lock because the delay below is awaited, which C#
            // does not allow inside a lock.
            lock (routes) route = routes.TryGetValue(path, out var r) ? r : (404, "no such page", 0);
            if (route.DelayMs > 0) await Task.Delay(route.DelayMs, stop.Token);
            // Content-Length must count bytes, not characters: "✓" is one character but three
            // bytes in UTF-8.
            byte[] body = Encoding.UTF8.GetBytes(route.Body);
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
        // Binding to port 0 finds a free port, and stopping the listener again makes connections
        // to it fail.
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
