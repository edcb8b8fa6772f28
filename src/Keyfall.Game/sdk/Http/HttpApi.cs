/*
 * Asks the configured servers one after another for their time and the caller's public IP,
 * stopping at the first answer that can be read. GetServerInfo builds the address queue for
 * TryNext, which sends one GET through XHttpClient, lets TryParse read the answer and moves on
 * when the request or the parse fails. Domestic answers are read from the body, overseas ones from
 * the Date header, and CommonTool.IsSeaApp chooses between the two. A non-empty IP is kept for the
 * running engine context, so GetIp can later answer without a request.
 */
using System.Globalization;
using Keyfall.Engine;

namespace Vantor;

/// <summary>Server time and public IP from the SDK's servers, trying each configured address in turn.</summary>
public static class HttpApi
{
    private sealed class IpCache
    {
        public bool Known;
        public string Ip = "";
    }

    // held by the running engine context: a new context starts with none of it
    private static IpCache S => Held.Ensure(() => new IpCache());

    public const string MiniPath = "/api/game_content/server_info";
    public const string AppPath = "/inner/user/server_info";
    public const string InfoPath = "/info";

    /// <summary>Comma-separated server roots (deployment settings): three for a domestic build, four overseas.</summary>
    public const string ServerRootsSetting = "sdk:server-roots";
    public const string SeaServerRootsSetting = "sdk:server-roots-sea";

    public sealed class ServerInfo
    {
        public string clientIp = "";
        public long serverTimeMillis;
        public long serverTimeSeconds;
    }

    public sealed class MiniServerInfoResult
    {
        public bool succeed;
        public int code;
        public string codeMsg = "";
        public ServerInfo? data;
    }

    public sealed class AppServerInfoResult
    {
        public int code;
        public string msg = "";
        public string detail = "";
        public ServerInfo? data;
    }

    public static bool HasCachedIp => S.Known;
    public static string CachedIp => S.Ip;

    /// <summary>The address queue: domestic roots get the three paths in order; overseas roots are asked as they are.</summary>
    public static List<string> BuildAddresses(bool sea)
    {
        var roots = Application.GetSetting(sea ? SeaServerRootsSetting : ServerRootsSetting, "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Overseas roots past the fourth are ignored, and no path is added because just a header
        // of the answer is read.
        if (sea) return roots.Take(4).ToList();
        string[] paths = [MiniPath, AppPath, InfoPath];
        var list = new List<string>();
        // Root i is paired with path i, so the order in the setting decides which answer format is
        // expected: with two roots the first gets MiniPath, the second AppPath, and InfoPath is
        // not asked. An empty setting gives an empty list.
        for (int i = 0; i < Math.Min(roots.Length, paths.Length); i++) list.Add(roots[i].TrimEnd('/') + paths[i]);
        return list;
    }

    public static void GetServerInfo(Action<ServerInfo> success, Action<string> fail)
    {
        bool sea = CommonTool.IsSeaApp();
        var queue = new Queue<string>(BuildAddresses(sea));
        TryNext(queue, sea, "no server address configured", success, fail);
    }

    /// <summary>
    /// Uses up one address per call and calls itself from the request's callbacks, so fail gets
    /// just the last error, and only once the queue is empty.
    /// </summary>
    private static void TryNext(Queue<string> queue, bool sea, string lastError, Action<ServerInfo> success, Action<string> fail)
    {
        if (queue.Count == 0) { fail(lastError); return; }
        string url = queue.Dequeue();
        XHttpClient.Instance.Get(url, result =>
        {
            SdkLog.Debug(string.Format(CultureInfo.InvariantCulture, "TryGetServerInfo code={0}, data={1}", result.StatusCode, result.Data));
            if (TryParse(url, sea, result, out var info, out var error))
            {
                // An overseas answer has an empty IP, which must not replace a known one or mark
                // the cache as filled.
                if (!string.IsNullOrEmpty(info!.clientIp))
                {
                    S.Known = true;
                    S.Ip = info.clientIp;
                }
                success(info);
            }
            else TryNext(queue, sea, error!, success, fail);
        }, error => TryNext(queue, sea, error, success, fail), null, 60);
    }

    /// <summary>Reads one answer by the kind of address it came from.</summary>
    public static bool TryParse(string url, bool sea, HttpGetSuccessResult result, out ServerInfo? info, out string? error)
    {
        info = null;
        error = null;
        if (sea)
        {
            // AssumeUniversal makes a date without a zone count as UTC instead of local time.
            if (!result.Header.TryGetValue("Date", out var date)
                || !DateTimeOffset.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            {
                error = "header no  key:Date";
                return false;
            }
            long seconds = when.ToUnixTimeSeconds();
            info = new ServerInfo { clientIp = "", serverTimeSeconds = seconds, serverTimeMillis = seconds * 1000 };
            return true;
        }
        string body = result.Data ?? "";
        string path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        if (body.Length > 0)
        {
            if (path.EndsWith(MiniPath, StringComparison.Ordinal))
            {
                // The return value can be ignored: blank or malformed text leaves mini null, so
                // the next check covers that as well as an answer without data.
                XJson.TryFromJson<MiniServerInfoResult>(body, out var mini);
                if (mini?.data is null) { error = "MiniServerInfoResult.data为空"; return false; }
                info = mini.data;
                return true;
            }
            if (path.EndsWith(AppPath, StringComparison.Ordinal))
            {
                XJson.TryFromJson<AppServerInfoResult>(body, out var app);
                if (app?.data is null) { error = "AppServerInfoResult.data为空"; return false; }
                info = app.data;
                return true;
            }
            if (path.EndsWith(InfoPath, StringComparison.Ordinal))
            {
                // Expects exactly two parts, IP and Unix seconds: "x|90" gives clientIp "x", 90
                // seconds and 90000 milliseconds. Other text falls through to the error at the
                // end.
                var parts = body.Trim().Split('|');
                if (parts.Length == 2 && long.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s))
                {
                    info = new ServerInfo { clientIp = parts[0].Trim(), serverTimeSeconds = s, serverTimeMillis = s * 1000 };
                    return true;
                }
            }
        }
        error = url + " 域名出错了";
        return false;
    }

    public static void GetNTP(Action<long> success, Action<string> fail) =>
        GetServerInfo(info => success(info.serverTimeSeconds), fail);

    public static void GetIp(Action<string> success, Action<string> fail)
    {
        // Both shortcuts call success before GetIp returns; overseas an empty string is the answer
        // and no request is sent.
        if (S.Known) { success(S.Ip); return; }
        if (CommonTool.IsSeaApp()) { success(""); return; }
        GetServerInfo(info => success(info.clientIp), fail);
    }
}

public static class CommonTool
{
    public const int OverseasChannelValue = 1182;

    public static bool IsSeaApp()
    {
        var sdk = VantorSdk.Instance;
        // The first two channels are overseas only if the implementation reports the overseas
        // value; with no implementation, null == 1182 is false.
        bool flag = sdk.Channel switch
        {
            AppChannel.Brivo or AppChannel.BrivoLite => sdk.Implementation?.GetChannelName() == OverseasChannelValue,
            AppChannel.OverseasPlay or AppChannel.OverseasGallery or AppChannel.OverseasMarket or AppChannel.OverseasStore => true,
            _ => false,
        };
        SdkLog.Debug(string.Format(CultureInfo.InvariantCulture, "[CommonTool] IsSeaApp flag = {0}", flag));
        return flag;
    }
}
