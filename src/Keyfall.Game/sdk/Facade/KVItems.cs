namespace Vantor;

/// <summary>
/// Ordered parameters of one analytics event or one set of user properties.
/// Values are int, long, float, double, string, bool or null; setting an existing key keeps its place.
/// </summary>
public sealed class KVItems : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly List<KeyValuePair<string, object?>> _items = [];

    public int Count => _items.Count;

    public object? this[string key]
    {
        get
        {
            int i = IndexOf(key);
            return i < 0 ? throw new KeyNotFoundException(key) : _items[i].Value;
        }
        set => Set(key, value);
    }

    public KVItems Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = IndexOf(key);
        if (i < 0) _items.Add(new(key, value));
        else _items[i] = new(key, value);
        return this;
    }

    public KVItems Add(string key, int value) => Set(key, value);
    public KVItems Add(string key, long value) => Set(key, value);
    public KVItems Add(string key, float value) => Set(key, value);
    public KVItems Add(string key, double value) => Set(key, value);
    public KVItems Add(string key, string? value) => Set(key, value);
    public KVItems Add(string key, bool value) => Set(key, value);

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, out object? value)
    {
        int i = IndexOf(key);
        value = i < 0 ? null : _items[i].Value;
        return i >= 0;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Turns an alternating key/value list into items; keys become text, a trailing odd key is ignored.</summary>
    public static KVItems FromPairs(IReadOnlyList<object?>? keyValues)
    {
        var items = new KVItems();
        if (keyValues is null) return items;
        for (int i = 0; i + 1 < keyValues.Count; i += 2)
            items.Set(Convert.ToString(keyValues[i], System.Globalization.CultureInfo.InvariantCulture) ?? "", keyValues[i + 1]);
        return items;
    }

    private int IndexOf(string key)
    {
        for (int i = 0; i < _items.Count; i++)
            if (string.Equals(_items[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }
}
