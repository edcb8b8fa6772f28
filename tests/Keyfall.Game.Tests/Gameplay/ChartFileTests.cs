/*
 * Checks JsonRead's two ways of loading a chart against real files in a temporary folder. The
 * constructor lays out an assets folder, a data folder and two decoy files beside the data folder,
 * then starts a headless host on the first two. One test passes the text from each reader on to
 * the parser; the other asks for paths that escape the data folder or name nothing, and expects a
 * different exception for each case.
 */
using Keyfall.Engine;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>The chart readers: packed resources and files under the data folder, which no path may leave.</summary>
public sealed class ChartFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kf-chartfiles-").FullName;
    private readonly HeadlessHost _host;

    public ChartFileTests()
    {
        // Assets and data are subfolders of the temporary folder, so "outside the data folder" is
        // still a place the test owns and removes.
        Directory.CreateDirectory(Path.Combine(_dir, "assets", "json"));
        Directory.CreateDirectory(Path.Combine(_dir, "data", "Download", "json"));
        File.WriteAllText(Path.Combine(_dir, "assets", "json", "P1.json"), """[{"time":1,"pressKey":"light"}]""");
        File.WriteAllText(Path.Combine(_dir, "data", "Download", "json", "EN108.json"), """[{"time":2,"pressKey":"heavy"}]""");
        File.WriteAllText(Path.Combine(_dir, "secret.json"), "outside");      // beside the data folder
        File.WriteAllText(Path.Combine(_dir, "data-other.json"), "sibling");  // a name that starts like the data folder
        _host = new HeadlessHost(new HeadlessOptions { DataDir = Path.Combine(_dir, "data"), AssetsDir = Path.Combine(_dir, "assets"), FailOnError = true });
    }

    public void Dispose()
    {
        // The host goes first, since it works on the folder that is deleted next.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Both_readers_give_the_whole_text_that_the_parser_reads()
    {
        var read = new JsonRead();
        read.ParseENJsonToObj(read.ReadJsonDataByLocal("/Download/json/EN108.json"));
        // The parser adds 2000 to each time, so 2 in the file reads as 2002 and the 1 below as
        // 2001.
        Assert.Equal(("heavy", 2002f), (read.rhythms[0].pressKey, read.rhythms[0].time));
        read.ParseENJsonToObj(read.ReadJsonDataByResources("json/P1.json"));
        Assert.Equal(("light", 2001f), (read.rhythms[0].pressKey, read.rhythms[0].time));
        Assert.Throws<FileNotFoundException>(() => read.ReadJsonDataByResources("json/NOPE.json"));
    }

    /// <summary>
    /// The last path contains ".." but resolves to a place inside the data folder, so it counts as
    /// missing and not as refused: the resolved path decides, not the presence of dots.
    /// </summary>
    [Theory]
    [InlineData("/../secret.json", typeof(UnauthorizedAccessException))]
    [InlineData("/Download/../../secret.json", typeof(UnauthorizedAccessException))]
    [InlineData("-other.json", typeof(UnauthorizedAccessException))]   // plain concatenation would reach data-other.json
    [InlineData("/Download/json/missing.json", typeof(FileNotFoundException))]
    [InlineData("/Download/json/../json/missing.json", typeof(FileNotFoundException))]
    public void A_path_that_leaves_the_data_folder_is_refused_and_a_missing_file_raises(string relative, Type error)
    {
        // ThrowsAny accepts whatever is raised, and IsType then demands the exact type, so a
        // refusal cannot pass for a missing file.
        var e = Assert.ThrowsAny<Exception>(() => new JsonRead().ReadJsonDataByLocal(relative));
        Assert.IsType(error, e);
    }
}
