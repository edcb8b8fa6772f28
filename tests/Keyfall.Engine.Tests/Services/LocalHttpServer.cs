/*
 * Gives the transfer tests an HTTP server whose behaviour they script per path. The constructor
 * picks a port, starts listening and launches the accept loop in the background; the loop hands
 * each request to its own task, which looks up the handler by path. Handlers write the response
 * themselves and must close or abort it. Dispose stops the listener, which also ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Keyfall.Engine.Tests.Services;

/// <summary>A real HTTP server on 127.0.0.1 at a free port, answering with a handler per path.</summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    readonly CancellationTokenSource _stop = new();
    public string BaseUrl { get; }

    public LocalHttpServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The listener is stopped before returning, so the caller
        // can bind the number or use it as a port nobody answers on.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Paths start with a slash, and mapping one again replaces its handler.
    /// </summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is how the loop normally ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a handler that sleeps does not hold up other requests.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (_routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var h)) await h(ctx);
                    else { ctx.Response.StatusCode = 404; await Write(ctx, "no such page"); }
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public static async Task Write(HttpListenerContext ctx, string text)
    {
        var b = System.Text.Encoding.UTF8.GetBytes(text);
        // The length is that of the encoded bytes, which exceeds text.Length for non-ASCII text.
        ctx.Response.ContentLength64 = b.Length;
        await ctx.Response.OutputStream.WriteAsync(b);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
