/*
 * Pins down the wire format between game and leaderboard server, and how requests report their
 * outcome. The first tests compare exact bytes: a four-byte little-endian number in front of a
 * protobuf payload, holding the request id on the way out and a state on the way back. The others
 * send real requests to a local canned server, step the headless host until the callbacks arrive,
 * and check that each request settles exactly once, as success or failure.
 */
using System.Text;
using DuvorBillboardHttp;
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Engine;

namespace Keyfall.Game.Tests.Leaderboard;

public sealed class ProtocolTests
{
    [Fact]
    public void Framing_puts_the_little_endian_request_id_first()
    {
        // An empty payload still yields the four id bytes.
        Assert.Equal(new byte[] { 2, 0, 0, 0 }, SocketExtend.AddRequestHead([], ProtocolEnum.GetBillboard));
        Assert.Equal(new byte[] { 3, 0, 0, 0, 9, 8 }, SocketExtend.AddRequestHead([9, 8], ProtocolEnum.SendUserInfo));
        using var host = new HeadlessHost(new HeadlessOptions { FailOnError = true });
        // The update-time request carries one zero byte after its id, so its buffer is five bytes
        // long, not four.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0 }, ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboardUpdateTime).sendBuffer);
        var user = new UserInfo { UserID = "u1" };
        Assert.Equal(SocketExtend.AddRequestHead(user.ToByteArray(), ProtocolEnum.SendUserInfo),
            ProtocolFactory.Instance.Create(ProtocolEnum.SendUserInfo, user).sendBuffer);
    }

    [Fact]
    public void Messages_keep_known_fields_past_unknown_ones_and_read_an_absent_board_as_null()
    {
        // UserInfo with field 20 (unknown) between known ones: tag 20<<3|2 = 0xA2 0x01.
        byte[] bytes = [0x0A, 0x02, (byte)'i', (byte)'d', 0xA2, 0x01, 0x01, (byte)'z', 0x18, 0x2A];
        // Read in order: 0A 02 is field 1 with two bytes, "id"; A2 01 01 is field 20 with one
        // byte, which is skipped; 18 2A is field 3 as a varint, 42.
        var user = SocketExtend.Deserialize<UserInfo>(bytes);
        Assert.Equal(("id", 42), (user.UserID, user.TotalPoint));

        // An empty board that is set is still written, as a tag with length 0, and so comes back
        // non-null; this is what separates "empty" from "absent".
        var data = SocketExtend.Deserialize<BillboardData>(new BillboardData { WeekBillboard = new BillboardInfo() }.ToByteArray());
        Assert.Null(data.TotalBillboard);
        Assert.Null(data.MonthBillboard);
        Assert.NotNull(data.WeekBillboard);
        // month travels as field 2, week as field 3
        Assert.Equal(new byte[] { 0x1A, 0x00 }, new BillboardData { WeekBillboard = new BillboardInfo() }.ToByteArray());
        // The tag is field number << 3 | 2: 2 gives 0x12 and 3 gives 0x1A, each followed by length
        // 0.
        Assert.Equal(new byte[] { 0x12, 0x00 }, new BillboardData { MonthBillboard = new BillboardInfo() }.ToByteArray());
    }

    /// <summary>
    /// Lets the tables list bytes as plain ints; values are expected to be within 0 to 255.
    /// </summary>
    static byte[] B(params int[] b) => b.Select(x => (byte)x).ToArray();
    /// <summary>
    /// Builds an answer as the server frames it: the state number first, then the UTF-8 text.
    /// </summary>
    static byte[] State(int state, string text) => [.. SocketExtend.AddHead(Encoding.UTF8.GetBytes(text), state)];

    /// <summary>
    /// HTTP status, answer body and expected outcome. A status other than 200 fails whatever the
    /// body says, and fewer than four bytes cannot hold a state. State 0 is success; any other
    /// state fails with the text that follows. A text of one byte (0x41) or none gives the default
    /// description, while the two bytes of "ab" are shown as they are.
    /// </summary>
    public static TheoryData<int, byte[], string> Answers => new()
    {
        { 200, B(1, 0, 0, 0, 0x41), "fail:无错误描述" },
        { 200, State(1, "ab"), "fail:ab" },
        { 200, State(7, "坏了"), "fail:坏了" },
        { 200, B(1, 0, 0, 0), "fail:无错误描述" },
        { 200, B(0, 0, 0, 0), "ok:" },
        { 200, SocketExtend.AddHead(new BillboardUpdateTime { DateTime = "01/02/2027 10:00:00" }.ToByteArray(), 0), "ok:01/02/2027 10:00:00" },
        { 200, B(0, 0, 0), "fail:short answer (3 bytes)" },
        { 200, B(), "fail:short answer (0 bytes)" },
        { 500, B(0, 0, 0, 0), "fail:HTTP 500" },
        { 404, State(0, "x"), "fail:HTTP 404" },
    };

    /// <summary>
    /// One request object is sent twice, once per form, and both must agree: the untyped form gets
    /// the same failure text, but on success it has no message to show.
    /// </summary>
    [Theory, MemberData(nameof(Answers))]
    public void Both_send_forms_settle_once_with_the_answer(int status, byte[] body, string expected)
    {
        using var server = new CannedHttpServer(status, body);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            FailOnError = true, Settings = new Dictionary<string, string> { [ProtocolFactory.UriSetting] = server.BaseUrl },
        });
        var typed = new List<string>();
        var untyped = new List<string>();
        var request = ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboardUpdateTime);
        request.Send<BillboardUpdateTime>(m => typed.Add("ok:" + m.DateTime), e => typed.Add("fail:" + e));
        request.Send(() => untyped.Add("ok:"), e => untyped.Add("fail:" + e));
        Assert.True(host.StepUntil(() => typed.Count > 0 && untyped.Count > 0, 10));
        // Runs on after the first callbacks, so that a second one for the same request would show
        // up in the lists.
        host.RunFor(0.2f);
        Assert.Equal([expected], typed);
        Assert.Equal([expected.StartsWith("ok:") ? "ok:" : expected], untyped);
        // Sending must not alter the buffer: both posts carry the id 1 and the single zero byte.
        Assert.All(server.Received, r => Assert.Equal(B(1, 0, 0, 0, 0), r));
    }

    [Fact]
    public void A_payload_that_is_not_the_message_fails_and_a_throwing_success_handler_does_not_also_fail()
    {
        // State 0 passes, but FF FF is a varint that never ends, so parsing the payload fails and
        // must reach the failure handler.
        using var server = new CannedHttpServer(200, B(0, 0, 0, 0, 0xFF, 0xFF));
        using var host = new HeadlessHost(new HeadlessOptions
        {
            FailOnError = true, Settings = new Dictionary<string, string> { [ProtocolFactory.UriSetting] = server.BaseUrl },
        });
        var calls = new List<string>();
        ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboard).Send<BillboardData>(_ => calls.Add("ok"), e => calls.Add("fail"));
        Assert.True(host.StepUntil(() => calls.Count > 0, 10));
        Assert.Equal(["fail"], calls);

        // With no payload the message parses as all defaults, so from here the success handler is
        // reached.
        server.Body = B(0, 0, 0, 0);
        calls.Clear();
        // The host is set to fail on errors, so the handler's exception has to be announced
        // beforehand.
        host.ExpectError("handler broke");
        ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboard).Send<BillboardData>(
            _ => { calls.Add("ok"); throw new InvalidOperationException("handler broke"); }, e => calls.Add("fail"));
        ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboard).Send(
            () => { calls.Add("ok"); throw new InvalidOperationException("handler broke"); }, e => calls.Add("fail"));
        Assert.True(host.StepUntil(() => calls.Count >= 2, 10));
        // Gives a wrongly added "fail" call time to appear before the list is compared.
        host.RunFor(0.2f);
        Assert.Equal(["ok", "ok"], calls);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_both_forms_once()
    {
        // The server accepts the request and stays silent, so only the client's own timeout can
        // end it.
        using var server = new CannedHttpServer(200, B(0, 0, 0, 0)) { Hang = true };
        using var host = new HeadlessHost(new HeadlessOptions
        {
            FailOnError = true, Settings = new Dictionary<string, string> { [ProtocolFactory.UriSetting] = server.BaseUrl },
        });
        // Set before the requests are created, and well under the 10 allowed to StepUntil below.
        ProtocolFactory.Instance.timeoutSeconds = 1;
        var calls = new List<string>();
        ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboard).Send<BillboardData>(_ => calls.Add("ok"), e => calls.Add("typed:" + e));
        ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboard).Send(() => calls.Add("ok"), e => calls.Add("untyped:" + e));
        Assert.True(host.StepUntil(() => calls.Count >= 2, 10));
        host.RunFor(0.5f);
        // The two timeouts may fire in either order, hence the sort; "typed" comes before
        // "untyped".
        Assert.Equal(["typed:Request timeout", "untyped:Request timeout"], calls.Order());
    }

    [Fact]
    public void A_server_that_is_not_there_fails_the_request()
    {
        // Port 1 on loopback is expected to have no listener, so the connection itself fails and
        // no HTTP answer exists.
        using var host = new HeadlessHost(new HeadlessOptions
        {
            FailOnError = true, Settings = new Dictionary<string, string> { [ProtocolFactory.UriSetting] = "http://127.0.0.1:1/" },
        });
        string? failure = null;
        ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboard).Send<BillboardData>(_ => failure = "ok", e => failure = e);
        Assert.True(host.StepUntil(() => failure != null, 20));
        // Only the fact of failure is checked, as the message text for a refused connection can
        // differ between systems.
        Assert.NotEqual("ok", failure);
    }
}
