/*
 * Runs HttpApi and XHttpClient over real loopback connections, to check the fallback between
 * addresses, the cached IP, the time read from a Date header and the passing of headers both ways.
 * A test starts its server first, because the host's settings need the chosen port, then sends a
 * request and steps frames with RunUntilReal until a callback has filled its result.
 * OneAnswerServer writes raw bytes and so sends no Date header, while DatedServer uses
 * HttpListener to send a fixed one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class HttpServerInfoTests
{
    /// <summary>A loopback server answering every request with one fixed JSON body; counts requests.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; Root can read the real number only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// A field and not a property, since Interlocked.Increment needs a reference to it; the
        /// serving loop runs beside the test.
        /// </summary>
        public int Requests;

        public OneAnswerServer(string body)
        {
            _listener.Start();
            // Not awaited: the loop runs until Dispose cancels the token and stops the listener.
            _ = Serve(Encoding.UTF8.GetBytes(body));
        }

        public string Root => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

        private async Task Serve(byte[] body)
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Dispose can end a waiting accept through the cancelled token or the stopped
                // listener, and either one ends the loop quietly.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (OperationCanceledException) { return; }
                catch (ObjectDisposedException) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var head = new StringBuilder();
                    // The request head may come in several reads. The whole text so far is
                    // searched each time, so a blank line split between two reads is still found;
                    // a read of 0 bytes means the client has closed.
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer, _stop.Token);
                        if (n == 0) break;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    // Counted before the answer is written, so the number is already right when
                    // the client's callback runs.
                    Interlocked.Increment(ref Requests);
                    // The length counts the encoded bytes, not characters. Closing the connection
                    // fits the loop, which answers one request per accepted client.
                    var header = Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(header, _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    [Fact]
    public void The_first_address_failing_and_the_second_answering_gives_one_success_and_caches_the_ip()
    {
        using var server = new OneAnswerServer("""{"code":0,"data":{"clientIp":"198.51.100.4","serverTimeSeconds":1767000000,"serverTimeMillis":1767000000000}}""");
        // Port 9 on loopback refuses the connection: the first address fails at once.
        using var t = new SdkTestHost(new() { [HttpApi.ServerRootsSetting] = $"http://127.0.0.1:9,{server.Root},{server.Root}" });
        var got = new List<string>();
        HttpApi.GetServerInfo(i => got.Add("ok " + i.clientIp + " " + i.serverTimeMillis), e => got.Add("fail " + e));
        Assert.True(t.RunUntilReal(() => got.Count > 0, 20));
        // The extra frames give a second callback, or a request to the third address, time to show
        // up; the list and the request count must both stay at one.
        t.Host.RunFor(0.2f);
        Assert.Equal(["ok 198.51.100.4 1767000000000"], got);

        HttpApi.GetIp(ip => got.Add("ip " + ip), e => got.Add("fail " + e));
        // No frame is stepped after GetIp, so the answer came within the call, from the IP kept by
        // the request above.
        Assert.Equal("ip 198.51.100.4", got[^1]);
        Assert.Equal(1, server.Requests);
    }

    /// <summary>A loopback HttpListener answering every request with "ok" and a fixed Date header.</summary>
    private sealed class DatedServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        public string Root { get; }
        public string? SeenHeader;

        public DatedServer(string date)
        {
            // An HttpListener prefix must name its port, so a short-lived TcpListener obtains a
            // free one and lets go of it before the real listener binds.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Root = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Root);
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes the pending wait throw, which is how this loop
                    // ends.
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    // Stored before the response goes out, so a test may read it once its callback
                    // has run.
                    SeenHeader = ctx.Request.Headers["X-Probe"];
                    ctx.Response.Headers["Date"] = date;
                    var body = "ok"u8.ToArray();
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose()
        {
            try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        }
    }

    private static SdkTestHost OverseasHost(string roots)
    {
        // The channel name makes IsSeaApp true, and the addresses come from the overseas setting
        // instead of ServerRootsSetting.
        var t = new SdkTestHost(new() { [ChannelConfig.ChannelSetting] = "OverseasPlay", [HttpApi.SeaServerRootsSetting] = roots });
        // The overseas channel has no class of its own here: it falls back to the demo implementation.
        t.Host.ExpectError("采用默认实现：DemoSdk");
        // SdkTestHost fails on errors that were not announced, so both messages are expected here,
        // before a test makes its first SDK call.
        t.Host.ExpectError("Vantor.OverseasPlaySdk");
        return t;
    }

    [Fact]
    public void An_overseas_build_reads_the_server_time_from_a_real_date_header()
    {
        using var server = new DatedServer("Wed, 30 Dec 2026 00:00:00 GMT");
        using var t = OverseasHost(server.Root);
        Assert.True(CommonTool.IsSeaApp());
        var got = new List<string>();
        HttpApi.GetServerInfo(i => got.Add($"ok '{i.clientIp}' {i.serverTimeSeconds} {i.serverTimeMillis}"), e => got.Add("fail " + e));
        Assert.True(t.RunUntilReal(() => got.Count > 0, 20));
        // The quotes make the empty client address visible: the Date header gives the time only.
        Assert.Equal(["ok '' 1798588800 1798588800000"], got);

        HttpApi.GetNTP(s => got.Add("ntp " + s), e => got.Add("fail " + e));
        // Waits for a second entry, since the first request has already left one in the list.
        Assert.True(t.RunUntilReal(() => got.Count > 1, 20));
        Assert.Equal("ntp 1798588800", got[^1]);
    }

    [Fact]
    public void An_overseas_answer_without_a_date_header_fails_with_the_missing_key()
    {
        using var server = new OneAnswerServer("ok");   // raw answer: no Date header at all
        using var t = OverseasHost(server.Root + "/");
        var got = new List<string>();
        HttpApi.GetServerInfo(i => got.Add("ok"), e => got.Add("fail " + e));
        Assert.True(t.RunUntilReal(() => got.Count > 0, 20));
        t.Host.RunFor(0.2f);
        Assert.Equal(["fail header no  key:Date"], got);
        // A reply without the header counts as a failure, and the single address is not asked
        // again.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void Get_headers_reach_the_server_and_answer_headers_come_back()
    {
        using var server = new DatedServer("Wed, 30 Dec 2026 00:00:00 GMT");
        using var t = new SdkTestHost();
        HttpGetSuccessResult? result = null;
        XHttpClient.Instance.Get(server.Root, r => result = r, _ => { }, new Dictionary<string, string> { ["X-Probe"] = "p1" }, 10);
        Assert.True(t.RunUntilReal(() => result is not null, 20));
        Assert.Equal("p1", server.SeenHeader);
        // The server set "Date" and the lookup uses "date", so header names are matched regardless
        // of case. The length of 2 below is that of the body "ok".
        Assert.Equal("Wed, 30 Dec 2026 00:00:00 GMT", result!.Header["date"]);
        Assert.Equal("2", result.Header["Content-Length"]);
    }

    [Fact]
    public void With_every_address_failing_the_last_error_is_reported_once()
    {
        using var t = new SdkTestHost(new() { [HttpApi.ServerRootsSetting] = "http://127.0.0.1:9,http://127.0.0.1:9" });
        var got = new List<string>();
        // Both addresses refuse the connection, yet the caller must hear of it once, not once per
        // address.
        HttpApi.GetNTP(s => got.Add("ok"), e => got.Add("fail"));
        Assert.True(t.RunUntilReal(() => got.Count > 0, 20));
        t.Host.RunFor(0.2f);
        Assert.Equal(["fail"], got);
    }
}
