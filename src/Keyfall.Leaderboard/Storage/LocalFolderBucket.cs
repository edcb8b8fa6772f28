/*
 * Keeps bucket objects as files below one root folder and meets the same contract as a remote
 * bucket. A key passes the plain-key check before it becomes a path, and a listing turns paths
 * back into keys. Writing goes through a temporary file beside its target, and listing skips such
 * files, so an unfinished write never shows up as an object. File errors while reading or writing
 * become StorageException marked server-side, while a missing object is null.
 */
namespace Keyfall.Leaderboard.Storage;

/// <summary>
/// A bucket kept as a folder: the key's segments are sub-folders. Writes go to a unique temporary file that is then
/// renamed over the object, so a reader never sees half an object and two writers never share a temporary file.
/// </summary>
public sealed class LocalFolderBucket : IObjectStorage
{
    const string TempSuffix = ".part";

    public LocalFolderBucket(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string Describe => "folder " + Root;

    /// <summary>
    /// The check refuses "..", empty segments and a leading slash, so the combined path stays under
    /// Root. A bad key throws ArgumentException, not StorageException.
    /// </summary>
    string PathOf(string key) => Path.Combine(Root, ObjectKeys.Check(key).Replace('/', Path.DirectorySeparatorChar));

    public async Task PutAsync(string key, byte[] data, CancellationToken cancel = default)
    {
        string path = PathOf(key);
        string temp = path + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous))
            {
                await fs.WriteAsync(data, cancel).ConfigureAwait(false);
                // Contents must reach the disk before the rename, or a crash could leave the final
                // name on incomplete data. The stream must also be closed before the move, since
                // it is opened with FileShare.None.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new StorageException("cannot write object " + key + ": " + e.Message, serverSide: true, e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public async Task<byte[]?> GetAsync(string key, CancellationToken cancel = default)
    {
        string path = PathOf(key);
        // Both exceptions derive from IOException, so this catch has to stay ahead of the general
        // one.
        try { return await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageException("cannot read object " + key + ": " + e.Message, serverSide: true, e);
        }
    }

    public Task<IReadOnlyList<ObjectEntry>> ListAsync(string prefix, CancellationToken cancel = default)
    {
        var keys = new List<ObjectEntry>();
        // Only the folder part of the prefix is walked; the rest filters names.
        int slash = prefix.LastIndexOf('/');
        // Prefix "x/2024/1" walks x/2024 and keeps both "x/2024/1/a.json" and "x/2024/12/a.json",
        // because the match is on text, not on whole segments.
        string folder = slash < 0 ? Root : Path.Combine(Root, prefix[..slash].Replace('/', Path.DirectorySeparatorChar));
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                cancel.ThrowIfCancellationRequested();
                if (file.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
                string key = Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');
                if (!key.StartsWith(prefix, StringComparison.Ordinal) || !ObjectKeys.IsSafe(key)) continue;
                var info = new FileInfo(file);
                keys.Add(new ObjectEntry(key, info.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + info.Length));
            }
        }
        keys.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return Task.FromResult<IReadOnlyList<ObjectEntry>>(keys);
    }

    static void TryDelete(string path)
    {
        // Cleanup must not hide the error that led to it, so its own file errors are dropped.
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose() { }
}
