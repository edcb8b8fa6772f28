using Keyfall.Engine;
namespace Keyfall.Game;

/// <summary>Ids of the app event bus.</summary>
public enum AppEventId
{
    SpawnChances = 0,
    OverTip = 1,
    RegisterCar = 2,
    LoadHall = 3,
    LoadSliderAnim = 4,
    Timer_Create = 5,
    Timer_Destroy = 6,
    HighlightEffectOn = 7,
    HighlightEffectOff = 8,
    DebugNum = 9,
}

/// <summary>App event bus: one combined handler per event id. Cleared when a play scene starts.</summary>
public static class AppEvents
{
    private sealed class Bus
    {
        public readonly Dictionary<AppEventId, Action<object?>> Handlers = new();
    }

    // The handlers belong to the running context: a new context starts with none.
    private static Dictionary<AppEventId, Action<object?>> Handlers => Held.Ensure(() => new Bus()).Handlers;

    public static void Register(AppEventId id, Action<object?> handler)
    {
        Handlers[id] = Handlers.TryGetValue(id, out var present) ? present + handler : handler;
    }

    public static void Dispatch(AppEventId id, object? argument = null)
    {
        if (Handlers.TryGetValue(id, out var h)) h(argument);
    }

    public static void Clear() => Handlers.Clear();
}
