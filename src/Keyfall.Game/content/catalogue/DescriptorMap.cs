using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Keyfall.Game.Content;

/// <summary>
/// One kind of descriptor of every song of the built catalogue, by song id, each made when first asked for: most
/// songs of a large catalogue are never shown or loaded, and making three for every song at build made the build's
/// largest share of what it kept. The same descriptor is given back until the next build. Safe from any thread.
/// </summary>
public sealed class DescriptorMap<T> : IReadOnlyDictionary<string, T> where T : class
{
    private readonly Dictionary<string, T> _made = new(StringComparer.Ordinal);
    private readonly Func<string, T?> _make;
    private readonly IReadOnlyList<string> _ids;
    private readonly Lock _lock = new();

    /// <param name="make">The descriptor of a song id; null when the id is not a song of the built catalogue.</param>
    /// <param name="ids">The built catalogue's song ids.</param>
    internal DescriptorMap(Func<string, T?> make, IReadOnlyList<string> ids)
    {
        _make = make;
        _ids = ids;
    }

    /// <summary>Forgets every descriptor made (a new build).</summary>
    internal void Clear()
    {
        lock (_lock) _made.Clear();
    }

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value)
    {
        lock (_lock)
        {
            if (_made.TryGetValue(key, out value)) return true;
            if ((value = _make(key)) == null) return false;
            _made[key] = value;
            return true;
        }
    }

    public T this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"no song '{key}' in the catalogue");

    public bool ContainsKey(string key) => TryGetValue(key, out _);

    public int Count => _ids.Count;

    public IEnumerable<string> Keys => _ids;

    /// <summary>Every song's descriptor, made now for any not asked for yet.</summary>
    public IEnumerable<T> Values => this.Select(p => p.Value);

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
    {
        for (int i = 0; i < _ids.Count; i++)
            if (TryGetValue(_ids[i], out var value)) yield return new(_ids[i], value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
