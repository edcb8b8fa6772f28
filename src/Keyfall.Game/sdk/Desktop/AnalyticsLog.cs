using System.Text;
using System.Text.Json;
using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// Append-only analytics sink of the desktop host: one JSON object per line in "analytics.jsonl".
/// Each line is flushed to the file at once, so an exit loses nothing already reported.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly string _path;
    private FileStream? _stream;
    private bool _failed;

    public AnalyticsLog(string folder) => _path = Path.Combine(folder, FileName);

    public string FilePath => _path;

    public int LinesWritten { get; private set; }

    /// <summary>Appends one report; text that is not one JSON object is refused so every line stays readable.</summary>
    public bool Append(string json)
    {
        if (!TryCompact(json, out var line))
        {
            SdkLog.Warn("[AnalyticsLog] report is not a JSON object; dropped");
            return false;
        }
        int count = Encoding.UTF8.GetByteCount(line);
        var bytes = new byte[count + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        bytes[count] = (byte)'\n';
        return Write(bytes, newline: false);
    }

    /// <summary>
    /// Appends one report line the game composed itself (UTF-8, one JSON object from the report writer), without
    /// reading it again: it is written from the caller's buffer and allocates nothing. Only its shape is checked.
    /// </summary>
    public bool AppendComposed(ReadOnlySpan<byte> line)
    {
        if (line.Length < 2 || line[0] != (byte)'{' || line[^1] != (byte)'}' || line.IndexOfAny((byte)'\n', (byte)'\r') >= 0)
        {
            SdkLog.Warn("[AnalyticsLog] composed report is not one line of a JSON object; dropped");
            return false;
        }
        return Write(line, newline: true);
    }

    // a composed line and its newline meet in the stream's buffer, so a line shorter than it is one write, as the
    // other path's single array is
    private bool Write(ReadOnlySpan<byte> bytes, bool newline)
    {
        try
        {
            _stream ??= Open();
            _stream.Write(bytes);
            if (newline) _stream.WriteByte((byte)'\n');
            _stream.Flush();
            LinesWritten++;
            _failed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (!_failed) SdkLog.Warn("[AnalyticsLog] cannot write " + _path + ": " + e.Message);
            _failed = true;
            // Closing flushes the bytes that just failed and may throw again: the stream is dropped first either way,
            // so the next report opens a fresh one instead of hitting a closed stream for ever.
            var broken = _stream;
            _stream = null;
            try { broken?.Dispose(); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        return new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 4096, FileOptions.None);
    }

    private static bool TryCompact(string json, out string line)
    {
        line = json;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (json.AsSpan().IndexOfAny('\n', '\r') >= 0)
                line = JsonSerializer.Serialize(doc.RootElement, XJson.Options);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

/// <summary>
/// The desktop stand-in for the channel's host activity: the methods the SDK calls by name.
/// </summary>
public sealed class DesktopHostActivity : IDisposable
{
    private AnalyticsLog? _analytics;

    public AnalyticsLog Analytics => _analytics ??= new AnalyticsLog(Application.PersistentDataPath);

    /// <summary>One analytics report (the report JSON) per call.</summary>
    public void ReportEvent(string json) => Analytics.Append(json);

    /// <summary>One report line the SDK composed itself (see <see cref="PreparedReport"/>): written as it is.</summary>
    public void ReportEventLine(ReadOnlySpan<byte> line) => Analytics.AppendComposed(line);

    public string GetDeviceId() => Application.DeviceId;

    public void Dispose() => _analytics?.Dispose();
}
