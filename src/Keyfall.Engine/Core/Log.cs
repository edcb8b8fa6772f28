using System.Text;

namespace Keyfall.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log. Listeners attach to the running context (so a finished test leaves none behind).</summary>
public static class Log
{
    private static Action<LogLevel, string>? _orphanListeners;

    /// <summary>Echo every message to the console (stderr for warnings and errors).</summary>
    public static bool EchoToConsole { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static event Action<LogLevel, string> Logged
    {
        add { var c = EngineContext.CurrentOrNull; if (c != null) c.LogListeners += value; else _orphanListeners += value; }
        remove { var c = EngineContext.CurrentOrNull; if (c != null) c.LogListeners -= value; _orphanListeners -= value; }
    }

    public static void Info(string msg, object? context = null) => Write(LogLevel.Info, msg, context);
    public static void Warn(string msg, object? context = null) => Write(LogLevel.Warning, msg, context);
    public static void Warning(string msg, object? context = null) => Write(LogLevel.Warning, msg, context);
    public static void Error(string msg, object? context = null) => Write(LogLevel.Error, msg, context);

    public static void Exception(Exception ex, object? context = null)
    {
        var sb = new StringBuilder();
        sb.Append(ex.GetType().Name).Append(": ").Append(ex.Message);
        if (ex.StackTrace != null) sb.Append('\n').Append(ex.StackTrace);
        Write(LogLevel.Error, sb.ToString(), context);
    }

    private static void Write(LogLevel level, string msg, object? context)
    {
        string text = context == null ? msg : msg + " (" + Describe(context) + ")";
        if (EchoToConsole && level >= ConsoleLevel)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", _ => "[error] " } + text);
        }
        var ctx = EngineContext.CurrentOrNull;
        if (ctx != null && !ctx.MainThread.IsMainThread)
        {
            // Listeners run on the main thread only; a message from a worker reaches them in the next frame.
            ctx.MainThread.Post(() => Dispatch(ctx.LogListeners, level, text));
            return;
        }
        Dispatch(ctx?.LogListeners ?? _orphanListeners, level, text);
    }

    private static void Dispatch(Action<LogLevel, string>? listeners, LogLevel level, string text)
    {
        if (listeners == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(listeners))
        {
            try { d(level, text); }
            catch (Exception e) when (e is not LoggedErrorException) { if (EchoToConsole) Console.Error.WriteLine("[error] log listener failed: " + e.Message); }
        }
    }

    /// <summary>Human-readable name of the object an error came from.</summary>
    public static string Describe(object context) => context switch
    {
        GameObject go => go.Path,
        Component c => c.GetType().Name + " on " + (c.GameObjectOrNull?.Path ?? "?"),
        _ => context.ToString() ?? context.GetType().Name,
    };
}

/// <summary>Raised by the headless host when an unexpected error was logged and <c>FailOnError</c> is on.</summary>
public sealed class LoggedErrorException(string message) : Exception(message);
