namespace Keyfall.Engine;

/// <summary>
/// The app-wide objects of one running game, kept in the engine context's services by type. A static
/// <c>Instance</c> of the game or its SDK layer is a forward to this, so a new context (a test, a second game)
/// starts clean.
/// </summary>
public static class Held
{
    /// <summary>The object of that type in the running context, or null (also when no context runs).</summary>
    public static T? Get<T>() where T : class => EngineContext.CurrentOrNull?.Services.GetOrNull<T>();

    /// <summary>The context's object of that type, created on first use.</summary>
    public static T Ensure<T>(Func<T> create) where T : class
    {
        var services = EngineContext.Current.Services;
        if (services.TryGet<T>(out var present)) return present;
        var made = create();
        services.Register(made);
        return made;
    }

    /// <summary>Holds <paramref name="value"/> in the running context (null lets go of it).</summary>
    public static void Set<T>(T? value) where T : class
    {
        if (value == null) { EngineContext.CurrentOrNull?.Services.Remove<T>(); return; }
        EngineContext.Current.Services.Register(value);
    }

    /// <summary>Lets go of <paramref name="owner"/> if it is still the one held.</summary>
    public static void Release<T>(T owner) where T : class
    {
        if (ReferenceEquals(Get<T>(), owner)) Set<T>(null);
    }
}
