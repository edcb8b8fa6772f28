/*
 * Locates files of the repository from wherever the tool runs: Root walks up the folder tree, and
 * Font builds on it to return a checked path.
 */
namespace Keyfall.ContentBuilder;

public static class RepoPaths
{
    /// <summary>The repository root: the first folder upwards that holds Keyfall.sln.</summary>
    public static string Root()
    {
        // The current folder wins over the program's own folder, so a run started inside another
        // checkout uses that checkout.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var d = new DirectoryInfo(start);
            while (d != null)
            {
                if (File.Exists(Path.Combine(d.FullName, "Keyfall.sln"))) return d.FullName;
                // Parent is null at the top of the drive, which ends this walk and moves on to the
                // next start.
                d = d.Parent;
            }
        }
        throw new InvalidOperationException("cannot find the repository root (no Keyfall.sln above the current folder)");
    }

    public static string Font(string file)
    {
        var p = Path.Combine(Root(), "build", "fonts", file);
        if (!File.Exists(p))
            throw new FileNotFoundException($"font {file} is missing; build the project once (it fetches build/fonts with npm) or run build/fetch-fonts.sh build/fonts", p);
        return p;
    }
}
