using System.Globalization;
using System.Text.Json;

namespace Keyfall.Engine.Services;

/// <summary>
/// Typed key-value preferences kept in memory and saved as one JSON file, atomically: the new content goes to a temp
/// file that is flushed to disk and then renamed over the old one, so an interrupted save leaves the previous file whole.
/// A file that cannot be read is moved aside as "&lt;file&gt;.corrupt" (".corrupt.2", ".corrupt.3", … when that name is
/// taken, so no earlier copy is lost) and the store starts empty. A leading UTF-8 byte-order mark is accepted. Keys and
/// string values must be well-formed UTF-16: a lone surrogate is refused with an <see cref="ArgumentException"/>
/// (written as UTF-8 it would turn into U+FFFD and two keys could become one).
/// </summary>
/// <remarks>File form: <c>{ "version": 1, "values": { "key": { "int": 3 } | { "float": 0.5 } | { "string": "x" } } }</c>.</remarks>
public sealed class PrefStore
{
    enum Kind { Int, Float, String }
    readonly record struct Value(Kind Kind, long Int, float Float, string? Text);

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    readonly Action<string>? _warn;

    public string FilePath { get; }
    bool _unreadable;
    public bool IsDirty { get; private set; }

    /// <summary>Test hook: runs after the temp file is complete and before the rename.</summary>
    internal Action<string>? BeforeRename;
    /// <summary>Test hook: replaces the write of the temp file's bytes.</summary>
    internal Action<FileStream, byte[]>? WriteBytes;

    public PrefStore(string filePath, Action<string>? warn = null)
    {
        FilePath = filePath;
        _warn = warn;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;
    public float GetFloat(string key, float defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) IsDirty = true; }
    public void DeleteAll() { if (_values.Count > 0) IsDirty = true; _values.Clear(); }
    public int Count => _values.Count;

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RefuseLoneSurrogates(key, "key");
        if (value.Text != null) RefuseLoneSurrogates(value.Text, $"value of \"{key}\"");
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    void Load()
    {
        // A temp file left by a save that died before its rename is never read: the main file is the truth.
        TryDelete(TempPath);
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not corrupt: keep the file and never save over it in this run.
            _unreadable = true;
            _warn?.Invoke($"Preferences file {FilePath} could not be read ({e.Message}); starting with defaults and leaving the file alone");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            string aside = MoveAside();
            _warn?.Invoke($"Preferences file {FilePath} is unreadable ({e.Message}); moved aside to {aside}, starting with defaults");
        }
    }

    /// <summary>Moves the unreadable file to the first free ".corrupt" name; returns where it went.</summary>
    string MoveAside()
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = FilePath + ".corrupt" + (n == 1 ? "" : "." + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try { File.Move(FilePath, aside, overwrite: false); return aside; }
            catch (IOException) when (File.Exists(aside)) { }   // taken meanwhile: try the next name
            catch (IOException) { return FilePath; }
        }
        return FilePath;
    }

    static void RefuseLoneSurrogates(string text, string what)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c))
                throw new ArgumentException($"preference {what} holds a lone surrogate (U+{(int)c:X4}) at {i}; it cannot be stored as UTF-8");
        }
    }

    void Parse(byte[] bytes)
    {
        // Editors may save with a byte-order mark; it is not corruption.
        var data = bytes.AsMemory();
        if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        using var doc = JsonDocument.Parse(data);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        foreach (var p in values.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"value of \"{p.Name}\" is not an object");
            Value v;
            if (p.Value.TryGetProperty("int", out var i)) v = new Value(Kind.Int, i.GetInt32(), 0, null);
            else if (p.Value.TryGetProperty("float", out var f))
                v = new Value(Kind.Float, 0, f.ValueKind == JsonValueKind.String
                    ? float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture) : f.GetSingle(), null);
            else if (p.Value.TryGetProperty("string", out var s)) v = new Value(Kind.String, 0, 0, s.GetString() ?? throw new InvalidDataException($"null string \"{p.Name}\""));
            else throw new InvalidDataException($"value of \"{p.Name}\" has no type");
            _values[p.Name] = v;
        }
    }

    string TempPath => FilePath + ".tmp";

    /// <summary>Writes the file when anything changed since the last save. Throws <see cref="IOException"/> when the disk
    /// refuses; the previous file is then untouched and the values stay in memory (still dirty).</summary>
    public void Save(bool force = false)
    {
        if (!IsDirty && !force) return;
        if (_unreadable) throw new IOException($"{FilePath} could not be read at start; it is not overwritten");
        var bytes = Serialize();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (dir != null) Directory.CreateDirectory(dir);
        string tmp = TempPath;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (WriteBytes != null) WriteBytes(fs, bytes); else fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        IsDirty = false;
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.Int); break;
                    case Kind.Float:
                        if (float.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                        else w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
