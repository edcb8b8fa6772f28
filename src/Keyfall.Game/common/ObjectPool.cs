using Keyfall.Engine;

namespace Keyfall.Game;

/// <summary>App-wide pool of parked objects by name, each carrying an in-pool mark.</summary>
public static class ObjectPool
{
    private sealed class Pool
    {
        public readonly Dictionary<string, List<GameObject>> Parked = new(StringComparer.Ordinal);
        public readonly HashSet<GameObject> Marked = new();
    }

    // The pool belongs to the running context: a new context starts empty.
    private static Pool State => Held.Ensure(() => new Pool());
    private static Dictionary<string, List<GameObject>> Parked => State.Parked;
    private static HashSet<GameObject> Marked => State.Marked;

    /// <summary>Takes the first parked object of that name; an unmarked one is dropped and nothing returned.</summary>
    public static GameObject? Take(string name)
    {
        if (!Parked.TryGetValue(name, out var list) || list.Count == 0) return null;
        var go = list[0];
        list.RemoveAt(0);
        if (!Marked.Remove(go) || go.IsDestroyed) return null;
        return go;
    }

    public static void Park(GameObject go)
    {
        if (Marked.Contains(go)) return;
        if (!Parked.TryGetValue(go.Name, out var list)) Parked[go.Name] = list = new List<GameObject>(64);
        list.Add(go);
        Marked.Add(go);
        go.SetActive(false);
    }

    public static bool IsParked(GameObject go) => Marked.Contains(go);

    public static int Count(string name) => Parked.TryGetValue(name, out var l) ? l.Count : 0;

    /// <summary>Forgets every parked object of that name.</summary>
    public static void Delete(string name)
    {
        if (!Parked.TryGetValue(name, out var list)) return;
        foreach (var go in list) Marked.Remove(go);
        list.Clear();
    }

    /// <summary>Emptied when a song starts loading, and with each new engine context.</summary>
    public static void Clear()
    {
        Parked.Clear();
        Marked.Clear();
    }
}
