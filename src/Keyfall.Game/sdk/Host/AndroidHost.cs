using System.Globalization;
using System.Reflection;
using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// Where the host activity comes from. On a device it is the application's current activity; on the desktop it is
/// <see cref="DesktopHostActivity"/>, created once per run.
/// </summary>
public static class HostActivity
{
    /// <summary>The activity of one run; disposed with its engine context.</summary>
    private sealed class Slot : IDisposable
    {
        public object? Current;
        public Func<object>? Factory;

        public void Release()
        {
            (Current as IDisposable)?.Dispose();
            Current = null;
        }

        public void Dispose() => Release();
    }

    private static Slot S => Held.Ensure(() => new Slot());

    /// <summary>Lets a test or another host put its own activity in place.</summary>
    public static void SetFactory(Func<object>? factory)
    {
        if (factory == null && Keyfall.Engine.EngineContext.CurrentOrNull == null) return;
        var slot = S;
        slot.Factory = factory;
        slot.Release();
    }

    public static object Current
    {
        get
        {
            var slot = S;
            return slot.Current ??= slot.Factory?.Invoke() ?? new DesktopHostActivity();
        }
    }

    /// <summary>Calls a method of <paramref name="target"/> (or a static one of <paramref name="type"/>) by exact name and argument count.</summary>
    internal static object? Invoke(Type type, object? target, string methodName, object?[] args, out bool found)
    {
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        MethodInfo? method = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != methodName || m.GetParameters().Length != args.Length) continue;
            method = m;
            break;
        }
        found = method is not null;
        if (method is null)
        {
            SdkLog.Error("host has no method " + methodName + " with " + args.Length.ToString(CultureInfo.InvariantCulture) + " arguments");
            return null;
        }
        var parameters = method.GetParameters();
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) converted[i] = ConvertArg(args[i], parameters[i].ParameterType);
        try
        {
            return method.Invoke(target, converted);
        }
        catch (TargetInvocationException e)
        {
            SdkLog.Error("host method " + methodName + " failed: " + (e.InnerException?.Message ?? e.Message));
            return null;
        }
    }

    private static object? ConvertArg(object? value, Type to)
    {
        if (value is null || to.IsInstanceOfType(value)) return value;
        if (to == typeof(string)) return Convert.ToString(value, CultureInfo.InvariantCulture);
        return Convert.ChangeType(value, to, CultureInfo.InvariantCulture);
    }

    internal static T? ConvertAnswer<T>(object? answer)
    {
        if (answer is null) return default;
        if (answer is T t) return t;
        try
        {
            return (T)Convert.ChangeType(answer, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            SdkLog.Error("host answer " + answer + " is not a " + typeof(T).Name);
            return default;
        }
    }
}

/// <summary>Bridge to the host activity for channels that may run without a host (<c>isEnable</c> false: every call does nothing).</summary>
public sealed class AndroidSdk
{
    private readonly object? _host;

    public AndroidSdk(bool isEnable)
    {
        if (!isEnable) return;
        _host = HostActivity.Current;
        DebugLog("AndroidSdk instance 创建成功");
    }

    public static void DebugLog(string log) => SdkLog.Info(log);

    public void Call(string methodName) => Invoke(methodName);
    public void Call(string methodName, object? p1) => Invoke(methodName, p1);
    public void Call(string methodName, object? p1, object? p2) => Invoke(methodName, p1, p2);
    public void Call(string methodName, object? p1, object? p2, object? p3) => Invoke(methodName, p1, p2, p3);

    public void CallStatic(string methodName) => InvokeStatic(methodName);
    public void CallStatic(string methodName, object? p1) => InvokeStatic(methodName, p1);
    public void CallStatic(string methodName, object? p1, object? p2) => InvokeStatic(methodName, p1, p2);
    public void CallStatic(string methodName, object? p1, object? p2, object? p3) => InvokeStatic(methodName, p1, p2, p3);

    public T? CallReturn<T>(string methodName) => _host is null ? default : HostActivity.ConvertAnswer<T>(Invoke(methodName));
    public T? CallReturn<T>(string methodName, object? p1) => _host is null ? default : HostActivity.ConvertAnswer<T>(Invoke(methodName, p1));

    private object? Invoke(string methodName, params object?[] args) =>
        _host is null ? null : HostActivity.Invoke(_host.GetType(), _host, methodName, args, out _);

    private void InvokeStatic(string methodName, params object?[] args)
    {
        if (_host is not null) HostActivity.Invoke(_host.GetType(), null, methodName, args, out _);
    }
}

/// <summary>Bridge to the host activity that is always there; every call is logged with its method name first.</summary>
public sealed class AndroidHostInstance
{
    private readonly object _host = HostActivity.Current;

    public void Call(string methodName) => Run("Call", methodName);
    public void Call(string methodName, object? p1) => Run("Call", methodName, p1);
    public void Call(string methodName, object? p1, object? p2) => Run("Call", methodName, p1, p2);
    public void Call(string methodName, object? p1, object? p2, object? p3) => Run("Call", methodName, p1, p2, p3);
    public void Call(string methodName, object? p1, object? p2, object? p3, object? p4) => Run("Call", methodName, p1, p2, p3, p4);

    public T? CallReturn<T>(string methodName) => HostActivity.ConvertAnswer<T>(Run("CallReturn", methodName));
    public T? CallReturn<T>(string methodName, object? p1) => HostActivity.ConvertAnswer<T>(Run("CallReturn", methodName, p1));
    public T? CallReturn<T>(string methodName, object? p1, object? p2) => HostActivity.ConvertAnswer<T>(Run("CallReturn", methodName, p1, p2));

    public void CallStatic(string methodName) => RunStatic(methodName);
    public void CallStatic(string methodName, object? p1) => RunStatic(methodName, p1);
    public void CallStatic(string methodName, object? p1, object? p2) => RunStatic(methodName, p1, p2);
    public void CallStatic(string methodName, object? p1, object? p2, object? p3) => RunStatic(methodName, p1, p2, p3);

    /// <summary>
    /// A method of the host taken once as a delegate, for calls made while a song plays (a call by name converts its
    /// arguments each time); null when the host has no such method.
    /// </summary>
    public TDelegate? Bind<TDelegate>(string methodName) where TDelegate : Delegate
    {
        SdkLog.Debug("Bind methodName:" + methodName);
        return Delegate.CreateDelegate(typeof(TDelegate), _host, methodName, ignoreCase: false, throwOnBindFailure: false) as TDelegate;
    }

    private object? Run(string kind, string methodName, params object?[] args)
    {
        SdkLog.Debug(kind + " methodName:" + methodName);
        return HostActivity.Invoke(_host.GetType(), _host, methodName, args, out _);
    }

    private void RunStatic(string methodName, params object?[] args)
    {
        SdkLog.Debug("CallStatic methodName:" + methodName);
        HostActivity.Invoke(_host.GetType(), null, methodName, args, out _);
    }
}
