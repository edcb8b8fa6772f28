/*
 * Puts a BoardService behind a small Kestrel server and keeps its boards current in the
 * background. StartAsync is the only way to get an instance: it maps the routes, binds the port,
 * then starts one of two loops, either rebuilding the boards or rereading a board file. Requests
 * and the loop run side by side on the same service. DisposeAsync cancels the shared _stop token,
 * which ends the loop, and then takes the web application down.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Keyfall.Board;

/// <summary>The request layer over HTTP: every POST to "/" is one framed request; rebuilds run on a timer beside it.</summary>
public sealed class BoardHttpServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The running background loop, kept so that DisposeAsync can wait for it to finish.
    /// </summary>
    Task _rebuilds = Task.CompletedTask;

    BoardHttpServer(WebApplication app, string baseUrl) { _app = app; BaseUrl = baseUrl; }

    /// <summary>"http://host:port/" as bound (a port of 0 becomes the one the system chose).</summary>
    public string BaseUrl { get; }

    public static async Task<BoardHttpServer> StartAsync(BoardService service, BoardOptions options, Action<string> log)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Kestrel enforces this limit while the body is being read, so an oversized request shows
        // up as an exception in the copy below, where it is answered with 413.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = BoardService.MaxRequestBytes);
        builder.WebHost.UseUrls($"http://{options.Host}:{options.Port}");
        var app = builder.Build();
        app.MapPost("/", async (HttpContext http) =>
        {
            byte[] body;
            using (var copy = new MemoryStream())
            {
                try { await http.Request.Body.CopyToAsync(copy, http.RequestAborted); }
                catch (BadHttpRequestException) { http.Response.StatusCode = 413; return; }
                body = copy.ToArray();
            }
            var answer = await service.AnswerAsync(body, http.RequestAborted);
            http.Response.ContentType = "application/octet-stream";
            await http.Response.Body.WriteAsync(answer, http.RequestAborted);
        });
        // The cloud routes exist only when enabled, and work on the same bucket as the board
        // service.
        if (options.Cloud.Enabled)
            Keyfall.Board.Cloud.CloudSaveRoutes.Map(app, new Keyfall.Board.Cloud.CloudSaveService(service.Bucket, () => DateTime.UtcNow), new Keyfall.Board.Cloud.CloudTokens(options.Cloud.Secret!), log);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var server = new BoardHttpServer(app, address.TrimEnd('/') + "/");
        if (options.RebuildSeconds > 0) server._rebuilds = server.RebuildLoop(service, options.RebuildSeconds, log);
        else server._rebuilds = server.ReloadLoop(service, log);
        return server;
    }

    /// <summary>
    /// The first rebuild runs at once, later ones on each tick. The next wait begins only after a
    /// rebuild ends, so two never overlap in this loop. A failure is logged and tried again at the
    /// next tick; only a cancellation through _stop ends the loop, and one from elsewhere is logged
    /// like any other failure.
    /// </summary>
    async Task RebuildLoop(BoardService service, int seconds, Action<string> log)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(seconds));
        do
        {
            try { log(Describe(await service.RebuildAsync(_stop.Token))); }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
            catch (Exception e) { log("rebuild failed: " + e.Message); }
        }
        while (await WaitAsync(timer));
    }

    /// <summary>
    /// Works like RebuildLoop with a fixed 30-second period, but logs only failures.
    /// </summary>
    async Task ReloadLoop(BoardService service, Action<string> log)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(30));
        do
        {
            try { await service.ReloadExportAsync(_stop.Token); }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
            catch (Exception e) { log("reading the board file failed: " + e.Message); }
        }
        while (await WaitAsync(timer));
    }

    /// <summary>
    /// Turns cancellation into false, so the loops end normally and awaiting them in DisposeAsync
    /// does not throw.
    /// </summary>
    async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try { return await timer.WaitForNextTickAsync(_stop.Token); }
        catch (OperationCanceledException) { return false; }
    }

    public static string Describe(RebuildReport r) =>
        $"rebuilt: {r.Players} players ({r.Read} of {r.Listed} records read, {r.Unreadable} unreadable); " +
        $"boards {r.Total} all-time, {r.Month} month, {r.Week} week; {r.Took.TotalMilliseconds:0} ms";

    /// <summary>
    /// The cancel has to come first, since the loop would otherwise keep waiting for ticks and the
    /// await would not return. The application is stopped once the loop has ended.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _rebuilds;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
