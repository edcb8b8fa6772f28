using HarfBuzzSharp;
using SkiaSharp;

namespace Keyfall.Engine.Raylib.Text;

/// <summary>One loaded font file: the Skia typeface for drawing and the HarfBuzz font for shaping.</summary>
public sealed class FontFace : IDisposable
{
    public string Name { get; }
    public SKTypeface Typeface { get; }
    public HarfBuzzSharp.Font Shaper { get; }
    public int UnitsPerEm { get; }
    private readonly Blob _blob;
    private readonly Face _face;

    internal FontFace(string path)
    {
        Name = Path.GetFileNameWithoutExtension(path);
        Typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"font file '{path}' could not be read");
        _blob = Blob.FromFile(path);
        _face = new Face(_blob, 0);
        UnitsPerEm = _face.UnitsPerEm;
        Shaper = new HarfBuzzSharp.Font(_face);
        Shaper.SetFunctionsOpenType();
        // Shape in font units; layout scales to the wanted size. Keeps one HarfBuzz font for every size.
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
    }

    public bool HasGlyph(int codepoint) => Shaper.TryGetGlyph(codepoint, out var g) && g != 0;

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>
/// The game's fonts: Noto Sans SC (Latin, Cyrillic, Vietnamese, Chinese) first, Noto Sans Thai as fallback,
/// each in Regular and Bold. Found in build/fonts by walking up from the executable's folder.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string PrimaryRegular = "NotoSansSC-Regular.ttf";
    public const string PrimaryBold = "NotoSansSC-Bold.ttf";
    public const string FallbackRegular = "NotoSansThai-Regular.ttf";
    public const string FallbackBold = "NotoSansThai-Bold.ttf";

    /// <summary>Faces in fallback order, for regular [0] and bold [1].</summary>
    private readonly FontFace[][] _chains;

    public string Directory { get; }

    public FontLibrary(string directory)
    {
        Directory = directory;
        foreach (var f in new[] { PrimaryRegular, PrimaryBold, FallbackRegular, FallbackBold })
        {
            if (!File.Exists(Path.Combine(directory, f)))
                throw new FileNotFoundException($"font '{f}' is missing from '{directory}'; build the solution once to fetch the fonts (needs npm)");
        }
        _chains =
        [
            [new FontFace(Path.Combine(directory, PrimaryRegular)), new FontFace(Path.Combine(directory, FallbackRegular))],
            [new FontFace(Path.Combine(directory, PrimaryBold)), new FontFace(Path.Combine(directory, FallbackBold))],
        ];
    }

    /// <summary>Opens the fonts from the folder that <see cref="FindFontDirectory"/> finds.</summary>
    public static FontLibrary Open() => new(FindFontDirectory());

    /// <summary>KEYFALL_FONTS_DIR if set, else the first build/fonts above the executable (then the working folder).</summary>
    public static string FindFontDirectory()
    {
        var env = Environment.GetEnvironmentVariable("KEYFALL_FONTS_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, System.IO.Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "build", "fonts");
                if (File.Exists(Path.Combine(candidate, PrimaryRegular))) return candidate;
                candidate = Path.Combine(dir.FullName, "fonts");
                if (File.Exists(Path.Combine(candidate, PrimaryRegular))) return candidate;
            }
        }
        throw new DirectoryNotFoundException(
            $"no build/fonts folder with {PrimaryRegular} above '{AppContext.BaseDirectory}'; build the solution once to fetch the fonts (needs npm), or set KEYFALL_FONTS_DIR");
    }

    public IReadOnlyList<FontFace> Chain(bool bold) => _chains[bold ? 1 : 0];

    /// <summary>The first face of the chain that has a glyph for the code point, else the primary face.</summary>
    public int PickFace(bool bold, int codepoint)
    {
        var chain = _chains[bold ? 1 : 0];
        for (int i = 0; i < chain.Length; i++)
            if (chain[i].HasGlyph(codepoint)) return i;
        return 0;
    }

    public void Dispose()
    {
        foreach (var chain in _chains)
            foreach (var f in chain) f.Dispose();
    }
}
