namespace Vantor;

/// <summary>
/// An answer the host will send back later, matched by callback id. Each handler answers once:
/// it unregisters its id before running.
/// </summary>
public abstract class CallBackHandler : IGetCallBackID, ICallBackHandler
{
    private static readonly Dictionary<int, CallBackHandler> Pending = [];
    private static int _counter;

    private readonly int _id;

    protected CallBackHandler()
    {
        _id = ++_counter;
        Pending[_id] = this;
    }

    public int GetCallBackID() => _id;

    public static int PendingCount => Pending.Count;

    /// <summary>Delivers the host's answer; ids without a waiting handler are ignored.</summary>
    public static void Run(int callbackId, string data)
    {
        if (Pending.TryGetValue(callbackId, out var handler)) handler.Execute(data);
        else SdkLog.Debug($"[CallBackHandler] no handler for id {callbackId}");
    }

    public void Execute(string msg)
    {
        if (!Pending.Remove(_id)) return;
        OnExecute(msg);
    }

    protected abstract void OnExecute(string data);

    /// <summary>A handler around a plain completion.</summary>
    public static CallBackHandler Create(Action<string> onExecute) => new ActionCallBack(onExecute);

    internal static void Reset()
    {
        Pending.Clear();
        _counter = 0;
    }

    private sealed class ActionCallBack(Action<string> onExecute) : CallBackHandler
    {
        protected override void OnExecute(string data) => onExecute(data);
    }
}
