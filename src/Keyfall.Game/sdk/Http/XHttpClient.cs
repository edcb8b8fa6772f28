/*
 * Sends GET and POST requests through the engine and turns each outcome into one of two callbacks
 * or an awaited string. XHttpClient is a component on its own object that outlives scene changes;
 * Get and Post start an operation and leave OnDone to route it to success or fail. HttpUtil.Post
 * needs no component and awaits the operation directly.
 */
using System.Text;
using Keyfall.Engine;
using Keyfall.Engine.Net;

namespace Vantor;

/// <summary>The SDK's asynchronous GET/POST client over the engine's web requests; answers arrive on the main thread.</summary>
public sealed class XHttpClient : Component
{
    public const string ObjectName = "XHttpClient";

    public static XHttpClient Instance
    {
        get
        {
            // A held client whose object was destroyed does not match this pattern, so a new
            // object is made and held in its place.
            if (Held.Get<XHttpClient>() is { GameObject.IsDestroyed: false } present) return present;
            var go = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(go);
            var made = go.AddComponent<XHttpClient>();
            Held.Set(made);
            return made;
        }
    }

    public void Get(string url, Action<HttpGetSuccessResult> success, Action<string> fail,
        IReadOnlyDictionary<string, string>? header = null, int timeOut = 0)
    {
        OnDone(WebRequest.Get(url, DownloadKind.Text, timeOut > 0 ? timeOut : 0, header),
            o => success(new HttpGetSuccessResult { Data = o.Text ?? "", Header = HeadersOf(o), StatusCode = o.ResponseCode }), fail);
    }

    public void Post(string url, string postData, Action<HttpPostSuccessResult> success, Action<string> fail,
        IReadOnlyDictionary<string, string>? header = null, int timeOut = 0)
    {
        // The caller's Content-Type wins over the JSON default; whether other casings of the key
        // are found depends on the comparer of the passed dictionary.
        string contentType = header is not null && header.TryGetValue("Content-Type", out var ct) ? ct : "application/json";
        OnDone(WebRequest.Post(url, Encoding.UTF8.GetBytes(postData ?? ""), contentType, header, timeOut > 0 ? timeOut : 0),
            o => success(new HttpPostSuccessResult { Data = o.Text ?? "", Header = HeadersOf(o), StatusCode = o.ResponseCode }), fail);
    }

    private static Dictionary<string, string> HeadersOf(WebRequestOperation o) =>
        new(o.ResponseHeaders, StringComparer.OrdinalIgnoreCase);

    private static void OnDone(WebRequestOperation op, Action<WebRequestOperation> ok, Action<string> fail)
    {
        void Finish(WebRequestOperation o)
        {
            // Without an error text, fail gets the result name and the response code, so its
            // message is not empty.
            if (o.Result == WebResult.Success) ok(o);
            else fail(string.IsNullOrEmpty(o.Error) ? o.Result + " " + o.ResponseCode : o.Error!);
        }
        // An operation that is already done is finished at once, so callbacks can run before Get
        // or Post returns.
        if (op.IsDone) Finish(op);
        else op.Completed += Finish;
    }
}

/// <summary>A POST that hands back the body text, or null after logging the error.</summary>
public static class HttpUtil
{
    // The request completes on the main thread, so the caller awaits it instead of blocking the frame loop.
    public static async Task<string?> Post(string url, string json, int timeOut)
    {
        var op = WebRequest.Post(url, Encoding.UTF8.GetBytes(json ?? ""), "application/json", null, timeOut > 0 ? timeOut : 0);
        await op;
        // An empty body becomes "", which keeps null as the sign of failure.
        if (op.Result == WebResult.Success) return op.Text ?? "";
        SdkLog.Info("error : " + (op.Error ?? op.Result.ToString()));
        return null;
    }
}
