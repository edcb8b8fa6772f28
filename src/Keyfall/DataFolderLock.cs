namespace Keyfall;

/// <summary>A data folder used by another running game: two writers would lose each other's saves.</summary>
public sealed class DataFolderInUseException(string message) : Exception(message);

/// <summary>
/// An exclusive lock on the data folder for the whole run: a lock file opened unshared (an advisory file lock
/// on Unix), released by the operating system even when the process is killed.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = ".keyfall.lock";

    /// <summary>Takes the lock or throws <see cref="DataFolderInUseException"/>; dispose the result to release it.</summary>
    public static IDisposable Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException)
        {
            throw new DataFolderInUseException(
                $"the data folder {folder} is in use by another running keyfall; close it first, or give this one another --data-dir");
        }
    }
}
