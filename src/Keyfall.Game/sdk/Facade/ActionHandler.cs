namespace Vantor;

/// <summary>Completion wrapper for answers that race a time-out: with <c>clear</c> the first call wins.</summary>
public sealed class ActionHandler(Action? action)
{
    private Action? _action = action;

    public bool IsSet => _action is not null;

    public void Invoke(bool clear = true)
    {
        var a = _action;
        if (a is null) return;
        if (clear) _action = null;
        a();
    }
}

/// <summary>Completion wrapper carrying a value; see <see cref="ActionHandler"/>.</summary>
public sealed class ActionHandler<T>(Action<T>? action)
{
    private Action<T>? _action = action;

    public bool IsSet => _action is not null;

    public void Invoke(T value, bool clear = true)
    {
        var a = _action;
        if (a is null) return;
        if (clear) _action = null;
        a(value);
    }
}
