namespace Vantor;

/// <summary>A waiting answer of one session: parses the host's JSON into T and hands it on.</summary>
public abstract class SessionCallBackResult
{
    public int Session { get; protected init; }
    public abstract void Invoke(string msg);
}

public sealed class SessionCallBackResult<T> : SessionCallBackResult
{
    private readonly Action<T?> _execute;

    public SessionCallBackResult(int session, Action<T?> execute)
    {
        Session = session;
        _execute = execute;
    }

    public T? Parser(string msg) => XJson.FromJson<T>(msg);

    public void Execute(T? value) => _execute(value);

    public override void Invoke(string msg) => Execute(Parser(msg));
}

/// <summary>
/// Session-numbered answers: the host first names the session (<see cref="ReceiveSession"/>),
/// then sends its message (<see cref="Invoke"/>).
/// </summary>
public static class SessionInvoker
{
    private const int None = -1;
    private static readonly Dictionary<int, SessionCallBackResult> Pending = [];
    private static int _counter;
    private static int _received = None;

    public static int PendingCount => Pending.Count;

    public static SessionCallBackResult<T> Bind<T>(Action<T?> execute)
    {
        ArgumentNullException.ThrowIfNull(execute);
        var result = new SessionCallBackResult<T>(++_counter, execute);
        Pending[result.Session] = result;
        return result;
    }

    public static void ReceiveSession(int session) => _received = session;

    public static void Invoke(string msg)
    {
        SdkLog.Debug("SessionInvoker:" + msg);
        int session = _received;
        if (session == None) return;
        _received = None;
        if (!Pending.Remove(session, out var entry)) return;
        try
        {
            entry.Invoke(msg);
        }
        catch (System.Text.Json.JsonException e)
        {
            // A malformed answer must not take the caller down; the entry is gone either way.
            SdkLog.Error($"SessionInvoker: session {session} answer does not parse: {e.Message}");
        }
    }

    internal static void Reset()
    {
        Pending.Clear();
        _counter = 0;
        _received = None;
    }
}

/// <summary>One outgoing request with its method, payload and answer callback; registered only when it waits.</summary>
public sealed class SessionItem
{
    private static readonly Dictionary<int, SessionItem> Pending = [];
    private static int _counter;

    private Action<string>? _cb;

    public SessionItem(string method, string sendData, Action<string>? cb)
    {
        Method = method;
        SendData = sendData;
        _cb = cb;
        SessionId = ++_counter;
        if (cb is not null) Pending[SessionId] = this;
    }

    public int SessionId { get; }
    public string Method { get; }
    public string SendData { get; }

    public static int PendingCount => Pending.Count;

    public static void Invoke(int session, string json)
    {
        if (!Pending.Remove(session, out var item)) return;
        var cb = item._cb;
        item._cb = null;
        cb?.Invoke(json);
    }

    public static void KillSession(int session)
    {
        if (Pending.Remove(session, out var item)) item._cb = null;
    }

    internal static void Reset()
    {
        Pending.Clear();
        _counter = 0;
    }
}
