using System.Text;

namespace Keyfall.ContentBuilder;

/// <summary>The output folder: every write goes through a temp file and a rename, so a killed build never leaves half a file.</summary>
public sealed class Output
{
    public string Root { get; }
    public Manifest Manifest { get; } = new();

    public Output(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public void WriteBytes(string relative, ReadOnlySpan<byte> data)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp" + Environment.CurrentManagedThreadId;
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    public void WriteText(string relative, string text) => WriteBytes(relative, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Text resource: file plus manifest entry.</summary>
    public void Text(string address, string file, string text, params string[] labels)
    {
        WriteText(file, text);
        Manifest.Add(new ManifestEntry(address, file, "text", labels));
    }
}
