using Keyfall.Engine;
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
    private sealed class Sessions
    {
        public readonly Dictionary<int, SessionCallBackResult> Pending = [];
        public int Counter;
        public int Received = None;
    }

    // held by the running engine context: a new context starts with none of it
    private static Sessions S => Held.Ensure(() => new Sessions());

    private const int None = -1;

    public static int PendingCount => S.Pending.Count;

    public static SessionCallBackResult<T> Bind<T>(Action<T?> execute)
    {
        ArgumentNullException.ThrowIfNull(execute);
        var result = new SessionCallBackResult<T>(++S.Counter, execute);
        S.Pending[result.Session] = result;
        return result;
    }

    public static void ReceiveSession(int session) => S.Received = session;

    public static void Invoke(string msg)
    {
        SdkLog.Debug("SessionInvoker:" + msg);
        int session = S.Received;
        if (session == None) return;
        S.Received = None;
        if (!S.Pending.Remove(session, out var entry)) return;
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
}

/// <summary>One outgoing request with its method, payload and answer callback; registered only when it waits.</summary>
public sealed class SessionItem
{
    private sealed class Items
    {
        public readonly Dictionary<int, SessionItem> Pending = [];
        public int Counter;
    }

    // held by the running engine context: a new context starts with none of it
    private static Items S => Held.Ensure(() => new Items());

    private Action<string>? _cb;

    public SessionItem(string method, string sendData, Action<string>? cb)
    {
        Method = method;
        SendData = sendData;
        _cb = cb;
        SessionId = ++S.Counter;
        if (cb is not null) S.Pending[SessionId] = this;
    }

    public int SessionId { get; }
    public string Method { get; }
    public string SendData { get; }

    public static int PendingCount => S.Pending.Count;

    public static void Invoke(int session, string json)
    {
        if (!S.Pending.Remove(session, out var item)) return;
        var cb = item._cb;
        item._cb = null;
        cb?.Invoke(json);
    }

    public static void KillSession(int session)
    {
        if (S.Pending.Remove(session, out var item)) item._cb = null;
    }

}
