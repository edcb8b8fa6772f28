/*
 * Feeds ready-made answers to HttpApi.TryParse without any network. For a domestic call the
 * address decides how the body is read: plain "ip|seconds" text or one of two JSON shapes. With
 * the overseas flag set, the body is ignored and the time comes from the Date header.
 */
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class HttpApiTests
{
    [Theory]
    [InlineData("http://h/info", "203.0.113.7|1767000000", true, "203.0.113.7", 1767000000L, null)]
    [InlineData("http://h/api/game_content/server_info", """{"succeed":true,"data":{"clientIp":"1.2.3.4","serverTimeSeconds":5,"serverTimeMillis":5000}}""", true, "1.2.3.4", 5L, null)]
    [InlineData("http://h/api/game_content/server_info", """{"succeed":false}""", false, null, 0L, "MiniServerInfoResult.data为空")]
    [InlineData("http://h/inner/user/server_info", """{"code":0,"data":{"clientIp":"9.9.9.9","serverTimeSeconds":7}}""", true, "9.9.9.9", 7L, null)]
    [InlineData("http://h/inner/user/server_info", "{}", false, null, 0L, "AppServerInfoResult.data为空")]
    [InlineData("http://h/info", "", false, null, 0L, "http://h/info 域名出错了")]
    [InlineData("http://h/other", "x|1", false, null, 0L, "http://h/other 域名出错了")]
    public void Server_info_answers_are_read_by_their_address(string url, string body, bool ok, string? ip, long seconds, string? error)
    {
        bool parsed = HttpApi.TryParse(url, false, new HttpGetSuccessResult { Data = body, StatusCode = 200 }, out var info, out var err);
        Assert.Equal(ok, parsed);
        if (ok)
        {
            Assert.Equal(ip, info!.clientIp);
            Assert.Equal(seconds, info.serverTimeSeconds);
            // Only the plain-text form must derive the milliseconds: 1767000000 becomes
            // 1767000000000. The JSON addresses end in "_info", not "/info", so they skip this
            // check; one of their bodies gives no milliseconds at all.
            if (url.EndsWith("/info", StringComparison.Ordinal)) Assert.Equal(seconds * 1000, info.serverTimeMillis);
        }
        else Assert.Equal(error, err);
    }

    [Fact]
    public void An_overseas_answer_takes_the_time_from_the_date_header()
    {
        var result = new HttpGetSuccessResult();
        // The same result object is parsed twice, first with no headers and then with a Date, so
        // the header alone turns failure into success.
        Assert.False(HttpApi.TryParse("http://h/", true, result, out _, out var error));
        Assert.Equal("header no  key:Date", error);
        result.Header["Date"] = "Wed, 30 Dec 2026 00:00:00 GMT";
        Assert.True(HttpApi.TryParse("http://h/", true, result, out var info, out _));
        // Midnight UTC on 30 December 2026 is 20817 days after the epoch, times 86400 gives
        // 1798588800 seconds. The client address stays empty because a date carries none.
        Assert.Equal(("", 1798588800L, 1798588800000L), (info!.clientIp, info.serverTimeSeconds, info.serverTimeMillis));
    }
}
