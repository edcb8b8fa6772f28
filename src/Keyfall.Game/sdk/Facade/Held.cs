using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// The SDK layer's objects of one running game, kept in the engine context's services by type (the layer
/// knows nothing of the game, so it has this small copy of the game's helper). A new context starts clean.
/// </summary>
internal static class Held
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
