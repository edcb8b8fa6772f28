using System.Runtime.CompilerServices;
using System.Text;
using Keyfall.Engine.Audio;

namespace Keyfall.Engine.Net;

public enum DownloadKind { Text, Bytes, Audio, Texture }

/// <summary>HTTP(S) and file:// requests; each completes on the main thread inside the frame loop.</summary>
public static class WebRequest
{
    public static WebRequestOperation Get(string url, DownloadKind kind = DownloadKind.Bytes, int timeoutSeconds = 0,
        IReadOnlyDictionary<string, string>? headers = null, long maxBytes = 0)
        => WebRequestService.Current.Start(new TransferRequest(url, Headers: headers, TimeoutSeconds: timeoutSeconds, MaxBytes: maxBytes), kind);

    public static WebRequestOperation Post(string url, byte[] body, string contentType,
        IReadOnlyDictionary<string, string>? headers = null, int timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(body);
        return WebRequestService.Current.Start(new TransferRequest(url, body, contentType, headers, timeoutSeconds), DownloadKind.Bytes);
    }
}

/// <summary>A running request: poll it, yield it from a coroutine, await it, or handle <see cref="Completed"/>.</summary>
public sealed class WebRequestOperation : IYieldInstruction, INotifyCompletion
{
    readonly TransferProgress _progress = new();
    readonly CancellationTokenSource _abort = new();
    Action? _continuations;
    Action<WebRequestOperation>? _completed;
    // Keeps the headless host waiting in real time until the completion has run (or the context ends).
    IDisposable? _work;

    internal WebRequestOperation(string url, DownloadKind kind) { Url = url; Kind = kind; }

    public string Url { get; }
    public DownloadKind Kind { get; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public byte[]? Bytes { get; private set; }
    /// <summary>The response's headers (content headers included), by case-insensitive name; empty until done or without a response.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = HttpTransfer.NoHeaders;
    /// <summary>One response header's value, or null when the response had none by that name.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;
    string? _text;
    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string? Text => _text ??= Bytes is null ? null : DecodeText(Bytes);
    public AudioClip? AudioClip { get; private set; }
    public Texture2D? Texture { get; private set; }
    public float DownloadProgress => IsDone ? 1 : _progress.Fraction;
    public ulong DownloadedBytes => (ulong)Math.Max(0, _progress.Received);

    /// <summary>Runs once on the main thread when done (at once if already done).</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add { if (IsDone) value?.Invoke(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Ends the request as a connection error ("Request aborted").</summary>
    public void Abort()
    {
        if (!IsDone) _abort.Cancel();
    }

    bool IYieldInstruction.KeepWaiting => !IsDone;
    public WebRequestOperation GetAwaiter() => this;
    public bool IsCompleted => IsDone;
    public WebRequestOperation GetResult() => this;
    public void OnCompleted(Action continuation)
    {
        if (IsDone) continuation();
        else _continuations += continuation;
    }

    internal async Task RunAsync(TransferRequest request, MainThreadContext main, Action<WebRequestOperation> finished)
    {
        _work = main.BeginBackgroundWork();
        TransferOutcome outcome;
        try { outcome = await HttpTransfer.SendAsync(request, _progress, _abort.Token).ConfigureAwait(false); }
        catch (Exception e) { outcome = new TransferOutcome(WebResult.ConnectionError, 0, e.Message, null); }
        main.Post(() => Finish(outcome, finished));
    }

    /// <summary>The context is ending: the posted completion will never run, so the work ends here.</summary>
    internal void Drop()
    {
        Abort();
        EndWork();
    }

    void EndWork() => Interlocked.Exchange(ref _work, null)?.Dispose();

    void Finish(TransferOutcome o, Action<WebRequestOperation> finished)
    {
        EndWork();
        finished(this);
        Result = o.Result;
        ResponseCode = o.ResponseCode;
        Error = o.Error;
        Bytes = o.Bytes;
        ResponseHeaders = o.Headers;
        if (o.Result == WebResult.Success && Bytes != null) DecodePayload();
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        var continuations = _continuations;
        _continuations = null;
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<WebRequestOperation>)d)(this); }
                catch (Exception e) { Log.Exception(e, d.Target); }
            }
        continuations?.Invoke();
    }

    void DecodePayload()
    {
        try
        {
            switch (Kind)
            {
                case DownloadKind.Audio:
                    AudioClip = AudioClip.FromBytes(Bytes!, NameFromUrl(), FormatFromUrl(), stream: true);
                    break;
                case DownloadKind.Texture:
                    Texture = Texture2D.FromPng(Bytes!, NameFromUrl());
                    break;
            }
        }
        catch (Exception e)   // decoders see untrusted bytes: any failure is a data error, never a lost completion
        {
            Result = WebResult.DataProcessingError;
            Error = $"Cannot decode {Kind} from {Url}: {e.Message}";
        }
    }

    string NameFromUrl()
    {
        var path = Uri.TryCreate(Url, UriKind.Absolute, out var u) ? u.AbsolutePath : Url;
        return Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(path));
    }

    AudioFormat FormatFromUrl()
    {
        var path = Uri.TryCreate(Url, UriKind.Absolute, out var u) ? u.AbsolutePath : Url;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".wav" or ".ogg") return AudioDecoding.FormatFromPath(path);
        // Sniff: a RIFF header is WAV whatever the URL says.
        return Bytes is { Length: >= 4 } b && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' ? AudioFormat.Wav : AudioFormat.Mp3;
    }

    static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>The running context's requests; aborts those still running when the context ends.</summary>
public sealed class WebRequestService : IDisposable
{
    readonly MainThreadContext _main;
    readonly HashSet<WebRequestOperation> _running = new();

    public WebRequestService(MainThreadContext main) => _main = main;

    public static WebRequestService Current => EngineContext.Current.Services.Get<WebRequestService>();

    public int RunningCount => _running.Count;

    /// <summary>The setting that caps a body when the request names no cap, in MiB.</summary>
    public const string MaxDownloadSetting = "net:max-download-mb";

    /// <summary>The body cap of requests that name none: the setting, else <see cref="HttpTransfer.DefaultMaxBytes"/>.</summary>
    public static long DefaultMaxBytes =>
        EngineContext.CurrentOrNull is not null
        && long.TryParse(Application.GetSetting(MaxDownloadSetting, ""), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var mb) && mb is > 0 and <= 1L << 20
            ? mb << 20
            : HttpTransfer.DefaultMaxBytes;

    internal WebRequestOperation Start(TransferRequest request, DownloadKind kind)
    {
        ArgumentNullException.ThrowIfNull(request.Url);
        if (request.MaxBytes <= 0) request = request with { MaxBytes = DefaultMaxBytes };
        var op = new WebRequestOperation(request.Url, kind);
        _running.Add(op);
        _ = op.RunAsync(request, _main, o => _running.Remove(o));
        return op;
    }

    public void Dispose()
    {
        foreach (var op in _running) op.Drop();
        _running.Clear();
    }
}
