/*
 * Runs the executable against assets folders that are empty, incomplete or malformed, and checks
 * that it ends with exit code 4 and a message naming the cause. Lay writes such a folder into a
 * temporary directory, and KeyfallProcess.RunAsync starts the program on it. The headless theory
 * goes through the rows of Broken and reads stderr; the window test uses the empty folder, drives
 * the program with a script and also inspects the screenshot.
 */
namespace Keyfall.EndToEnd.Tests;

/// <summary>Without usable game content the executable says so at once, naming the folder and how to build it.</summary>
public class NoContentTests
{
    private const string Manifest = """{ "version": 1, "entries": [ { "address": "TableTool/allInOne", "file": "TableTool/allInOne.json", "kind": "text", "labels": [] } ] }""";

    /// <summary>
    /// A row is a label, the manifest text, the table text and a fragment expected in the message;
    /// null means that file is not written. The table rows use the valid Manifest so that loading
    /// gets as far as the table.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Broken => new()
    {
        { "empty", null, null, "manifest.json is missing" },
        { "no table entry", """{ "version": 1, "entries": [] }""", null, "has no data table (TableTool/allInOne" },
        { "table missing", Manifest, null, "TableTool/allInOne.json cannot be read" },
        { "table malformed", Manifest, "{ \"language\": [", "TableTool/allInOne.json cannot be read" },
        { "manifest malformed", "{ \"entries\": ", null, "manifest.json:" },
    };

    private static string Lay(TempDir dir, string? manifest, string? table)
    {
        var assets = Path.Combine(dir.Path, "assets");
        // The TableTool folder is made even when no table is written, so the "table missing" row
        // lacks only the file.
        Directory.CreateDirectory(Path.Combine(assets, "TableTool"));
        if (manifest != null) File.WriteAllText(Path.Combine(assets, "manifest.json"), manifest);
        if (table != null) File.WriteAllText(Path.Combine(assets, "TableTool", "allInOne.json"), table);
        return assets;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_headless_autoplay_without_content_exits_at_once_with_one_line(string _, string? manifest, string? table, string expected)
    {
        using var dir = new TempDir();
        var assets = Lay(dir, manifest, table);
        var r = await KeyfallProcess.RunAsync(
            ["--headless", "--autoplay", "EN108", "--assets-dir", assets, "--data-dir", Path.Combine(dir.Path, "data")], TimeSpan.FromSeconds(20));
        // Checked before the exit code, because a run that was killed reports -1 and would hide
        // the real cause.
        Assert.False(r.TimedOut, r.ToString());
        Assert.Equal(4, r.ExitCode);
        // Single fails on no line as well as on two, so a stack trace after the message would
        // break the test.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(assets, line);
        Assert.Contains(expected, line);
        Assert.Contains("bash build/build-content.sh", line);
    }

    [DisplayFact]
    public async Task The_window_shows_the_same_line_instead_of_an_empty_field()
    {
        using var dir = new TempDir();
        var assets = Lay(dir, null, null);
        var script = Path.Combine(dir.Path, "steps.txt");
        // The scene has to appear before the picture is taken, and quit then ends the run; the
        // exit code is still expected to be 4 after this orderly quit.
        File.WriteAllText(script, "wait-scene NoContent 10\nwait 0.5\nscreenshot shown\nquit\n");
        var r = await KeyfallProcess.RunAsync(
            ["--assets-dir", assets, "--automation", script, "--screenshot-dir", dir.Path, "--data-dir", Path.Combine(dir.Path, "data")],
            TimeSpan.FromSeconds(60));
        Assert.Equal(4, r.ExitCode);
        Assert.Contains("manifest.json is missing", r.Stderr);
        // The file name comes from the script's "screenshot shown" step.
        var (rgba, w, h) = Keyfall.Engine.Raylib.Text.PngFile.Read(Path.Combine(dir.Path, "shown.png"));
        Assert.True(Look.At(rgba, w, h).BrightPixels > 5000, "the message is not drawn");
    }
}
