namespace Keyfall.Leaderboard.Storage;

/// <summary>
/// A bucket of objects by key. Implementations report a missing object as null, a failure the service answered as
/// <see cref="StorageException"/> with <see cref="StorageException.ServerSide"/> set, and a request that never
/// reached the service as one without it.
/// </summary>
public interface IObjectStorage : IDisposable
{
    /// <summary>Where the objects live, safe to log (never a key or a secret).</summary>
    string Describe { get; }
    Task PutAsync(string key, byte[] data, CancellationToken cancel = default);
    Task<byte[]?> GetAsync(string key, CancellationToken cancel = default);
    /// <summary>Every object whose key starts with <paramref name="prefix"/>, in ordinal key order.</summary>
    Task<IReadOnlyList<ObjectEntry>> ListAsync(string prefix, CancellationToken cancel = default);
}

/// <summary>A listed object: its key and a version text that changes whenever the object is written again.</summary>
public readonly record struct ObjectEntry(string Key, string Version);

public sealed class StorageException(string message, bool serverSide, Exception? inner = null) : Exception(message, inner)
{
    public bool ServerSide { get; } = serverSide;
}

/// <summary>Object keys are written by us, but a part of them (a player id) comes from outside: only a plain form passes.</summary>
public static class ObjectKeys
{
    public const int MaxLength = 512;

    public static bool IsSafe(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength || key[0] == '/' || key[^1] == '/') return false;
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            foreach (char c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        }
        return true;
    }

    public static string Check(string key) =>
        IsSafe(key) ? key : throw new ArgumentException("not a plain object key: " + Shorten(key));

    static string Shorten(string? key) => key is null ? "(null)" : key.Length <= 80 ? key : key[..80] + "…";
}
