namespace Keyfall.Game.Progress;

/// <summary>The plain preference store under the protected layer (the engine's preferences in the game).</summary>
public interface IPlainPrefs
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Save();
}

/// <summary>
/// Protected preferences: progress values are stored encrypted under encrypted keys (format in
/// <see cref="SecurePrefsCodec"/>); flags and enumerations are stored plain. Nothing here saves to disk.
/// </summary>
public static class SecurePrefs
{
    /// <summary>The application key used until configuration says otherwise; never change it once data is stored.</summary>
    public const string DefaultKey = "Kf9vQ2xR7mT4pL8wZ3nB6yH1sD5jG0cE";
    public const string KeySetting = "prefs:key";

    private static SecurePrefsCodec? _codec;
    private static string? _codecKey;
    private static readonly Dictionary<string, string> StoredKeys = new(StringComparer.Ordinal);

    /// <summary>The plain store; the game binds the engine's preferences.</summary>
    public static IPlainPrefs Store { get; set; } = PrefsBinding.Default();

    /// <summary>Where the 32-character key comes from (the "prefs:key" setting in the game).</summary>
    public static Func<string> KeySource { get; set; } = PrefsBinding.ConfiguredKey;

    /// <summary>Called with a key whose stored value does not decode; the reader then gets its default.</summary>
    public static Action<string>? Undecodable { get; set; } = PrefsBinding.ReportUndecodable;

    /// <summary>Called with a key whose stored value is not bound to it (copied from another entry); the reader gets its default.</summary>
    public static Action<string>? Unbound { get; set; } = PrefsBinding.ReportUnbound;

    internal static SecurePrefsCodec Codec
    {
        get
        {
            var key = KeySource();
            if (_codec == null || _codecKey != key)
            {
                _codec = new SecurePrefsCodec(key);
                _codecKey = key;
                StoredKeys.Clear();
            }
            return _codec;
        }
    }

    /// <summary>The stored key of a protected entry ("ENC-" + E(name)); stable, so it is cached.</summary>
    public static string StoredKey(string name)
    {
        var codec = Codec;
        if (!StoredKeys.TryGetValue(name, out var key))
        {
            key = codec.StoredKey(name);
            if (StoredKeys.Count > 65536) StoredKeys.Clear();
            StoredKeys[name] = key;
        }
        return key;
    }

    public static int GetInt(string name, int defaultValue = 0)
    {
        var key = StoredKey(name);
        var stored = Store.GetString(key, "");
        if (string.IsNullOrEmpty(stored)) return defaultValue;
        if (!IsBound(name, key, stored)) return defaultValue;
        if (Codec.TryDecodeInt(stored, out var value)) return value;
        Undecodable?.Invoke(name);
        return defaultValue;
    }

    public static void SetInt(string name, int value) => SetBound(StoredKey(name), Codec.EncodeInt(value));

    public static string GetString(string name, string defaultValue = "")
    {
        var key = StoredKey(name);
        var stored = Store.GetString(key, "");
        if (string.IsNullOrEmpty(stored)) return defaultValue;
        if (!IsBound(name, key, stored)) return defaultValue;
        if (Codec.TryDecodeString(stored, out var value)) return value;
        Undecodable?.Invoke(name);
        return defaultValue;
    }

    public static void SetString(string name, string value) => SetBound(StoredKey(name), Codec.EncodeString(value ?? ""));

    private static void SetBound(string key, string stored)
    {
        Store.SetString(key, stored);
        Store.SetString(SecurePrefsCodec.BindingKey(key), Codec.Binding(key, stored));
    }

    /// <summary>
    /// Whether the stored value belongs to its key. An entry without a binding was written before bindings existed:
    /// it is accepted once and bound now. One whose binding does not match was copied from another key.
    /// </summary>
    private static bool IsBound(string name, string key, string stored)
    {
        var bindingKey = SecurePrefsCodec.BindingKey(key);
        var expected = Codec.Binding(key, stored);
        var binding = Store.GetString(bindingKey, "");
        if (binding.Length == 0) { Store.SetString(bindingKey, expected); return true; }
        if (CryptographicEquals(binding, expected)) return true;
        Unbound?.Invoke(name);
        return false;
    }

    private static bool CryptographicEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(a), System.Text.Encoding.ASCII.GetBytes(b));

    public static bool HasProtected(string name) => Store.HasKey(StoredKey(name));

    public static void DeleteProtected(string name)
    {
        var key = StoredKey(name);
        Store.DeleteKey(key);
        Store.DeleteKey(SecurePrefsCodec.BindingKey(key));
    }

    public static bool GetBool(string name, bool defaultValue) =>
        Store.HasKey(name) ? Store.GetInt(name, 0) != 0 : defaultValue;

    public static void SetBool(string name, bool value) => Store.SetInt(name, value ? 1 : 0);

    /// <summary>Plain member name; absent, empty or unknown gives the default.</summary>
    public static T GetEnum<T>(string name, T defaultValue) where T : struct, Enum
    {
        var text = Store.GetString(name, "");
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value) && !int.TryParse(text, out _)
            ? value : defaultValue;
    }

    public static void SetEnum<T>(string name, T value) where T : struct, Enum => Store.SetString(name, value.ToString());

    internal static void ResetCache()
    {
        _codec = null;
        _codecKey = null;
        StoredKeys.Clear();
    }
}

/// <summary>An in-memory plain store (tools and tests without a running game).</summary>
public sealed class MemoryPrefs : IPlainPrefs
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    public int Saves { get; private set; }
    public IReadOnlyDictionary<string, object> Values => _values;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() => Saves++;
}
