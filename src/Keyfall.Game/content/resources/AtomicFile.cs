namespace Keyfall.Game.Content;

/// <summary>
/// Whole-file writes that never leave a partial file under the final name: write a temporary file in the
/// same folder, flush it to disk, then rename it over the target.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Deletes temporary files a crash left in a folder (call when no write to it can be running). The default pattern
    /// is this class's own temporary names; the data folder's root also holds "name.tmp" files of the other atomic
    /// writers (preferences, device id, purchases), so it is cleaned with "*.tmp".
    /// </summary>
    public static int DeleteLeftovers(string folder, string pattern = ".*.tmp")
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(folder, pattern))
        {
            try { File.Delete(file); n++; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return n;
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}

/// <summary>Cache files are written in the background; nothing waits for them, failures only cost a later re-download.</summary>
public static class CacheWriter
{
    private static readonly object Gate = new();
    private static Task _pending = Task.CompletedTask;
    private static int _failures;

    /// <summary>Writes that failed so far (a full disk, a read-only folder).</summary>
    public static int Failures => Volatile.Read(ref _failures);

    public static void WriteInBackground(string path, byte[] bytes)
    {
        var task = Task.Run(() =>
        {
            try { AtomicFile.Write(path, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Interlocked.Increment(ref _failures); }
        });
        lock (Gate) _pending = Task.WhenAll(_pending, task);
    }

    /// <summary>Deletes a cached file once every write started so far has ended, so a late write cannot bring it back.</summary>
    public static void DeleteInBackground(string path)
    {
        Task before;
        lock (Gate) before = _pending;
        var task = before.ContinueWith(_ =>
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Interlocked.Increment(ref _failures); }
        }, TaskScheduler.Default);
        lock (Gate) _pending = Task.WhenAll(_pending, task);
    }

    /// <summary>Completes when every write started so far has ended (tests and shutdown).</summary>
    public static Task Drain()
    {
        lock (Gate) return _pending;
    }
}
