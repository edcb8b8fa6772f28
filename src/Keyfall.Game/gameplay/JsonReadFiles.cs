using System.Text;
using Keyfall.Engine;

namespace Keyfall.Game.Gameplay;

/// <summary>The two chart readers beside the parser: a packed text resource, or a file under the data folder.</summary>
public sealed partial class JsonRead
{
    /// <summary>The text of the packed resource at <paramref name="path"/>; a missing one raises <see cref="FileNotFoundException"/>.</summary>
    public string ReadJsonDataByResources(string path)
    {
        if (string.IsNullOrEmpty(path) || !Resources.Exists(path))
            throw new FileNotFoundException($"chart: no packed text resource at '{path}'", path);
        var asset = Resources.Load<TextAsset>(path) ?? throw new FileNotFoundException($"chart: the resource '{path}' cannot be read", path);
        try { return asset.Text; }
        finally { Resources.Release(asset); }
    }

    /// <summary>
    /// The whole text of the data folder's path followed by <paramref name="relativePath"/> ("/Download/json/EN108.json").
    /// A path that leads out of the data folder ("/../x", an absolute path written after it) is refused with
    /// <see cref="UnauthorizedAccessException"/>; a missing file raises <see cref="FileNotFoundException"/>.
    /// </summary>
    public string ReadJsonDataByLocal(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var data = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(data)) throw new InvalidOperationException("chart: the app has no data folder");
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(data));
        string full;
        try { full = Path.GetFullPath(root + relativePath); }
        catch (ArgumentException e) { throw new UnauthorizedAccessException($"chart: '{relativePath}' is not a path under the data folder", e); }
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"chart: '{relativePath}' leads out of the data folder");
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
