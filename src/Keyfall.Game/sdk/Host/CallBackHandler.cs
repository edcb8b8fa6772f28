using Keyfall.Engine;
namespace Vantor;

/// <summary>
/// An answer the host will send back later, matched by callback id. Each handler answers once:
/// it unregisters its id before running.
/// </summary>
public abstract class CallBackHandler : IGetCallBackID, ICallBackHandler
{
    private sealed class Handlers
    {
        public readonly Dictionary<int, CallBackHandler> Pending = [];
        public int Counter;
    }

    // held by the running engine context: a new context starts with none of it
    private static Handlers S => Held.Ensure(() => new Handlers());

    private readonly int _id;

    protected CallBackHandler()
    {
        _id = ++S.Counter;
        S.Pending[_id] = this;
    }

    public int GetCallBackID() => _id;

    public static int PendingCount => S.Pending.Count;

    /// <summary>Delivers the host's answer; ids without a waiting handler are ignored.</summary>
    public static void Run(int callbackId, string data)
    {
        if (S.Pending.TryGetValue(callbackId, out var handler)) handler.Execute(data);
        else SdkLog.Debug($"[CallBackHandler] no handler for id {callbackId}");
    }

    public void Execute(string msg)
    {
        if (!S.Pending.Remove(_id)) return;
        OnExecute(msg);
    }

    protected abstract void OnExecute(string data);

    /// <summary>A handler around a plain completion.</summary>
    public static CallBackHandler Create(Action<string> onExecute) => new ActionCallBack(onExecute);

    private sealed class ActionCallBack(Action<string> onExecute) : CallBackHandler
    {
        protected override void OnExecute(string data) => onExecute(data);
    }
}
