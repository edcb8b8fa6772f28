/*
 * Checks the two text inputs of the program: its settings and its automation scripts.
 * SettingsTests feeds SettingsLoader a command line, an environment dictionary and a keyfall.json
 * in a temporary folder, and one test repeats a bad file through the real executable.
 * AutomationScriptTests passes script text to AutomationScript.Parse and looks at the steps or at
 * the error. Apart from that one run, no process is started.
 */
namespace Keyfall.EndToEnd.Tests;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each case gets its own folder and a
    /// keyfall.json written by one is not seen by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-settings").FullName;
    /// <summary>
    /// Passed in place of the real environment, so KEYFALL_ variables set on the machine cannot
    /// change a result.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnv = new();

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Command_line_beats_environment_which_beats_the_json_file()
    {
        // Frames is given in all three places and ends as 9 from the command line; DataDir is in
        // the file and the environment and ends as /from/env; Skin is only in the file and comes
        // through unchanged.
        File.WriteAllText(Path.Combine(_dir, "keyfall.json"), """{ "DataDir": "/from/file", "Frames": 5, "Skin": "电玩城", "ContentHost": "http://file" }""");
        var env = new Dictionary<string, string?> { ["KEYFALL_DATA_DIR"] = "/from/env", ["KEYFALL_FRAMES"] = "7", ["PATH"] = "/bin" };
        var s = SettingsLoader.Load(["--frames", "9", "--no-vsync", "--headless"], _dir, env);
        Assert.Equal("/from/env", s.DataDir);
        Assert.Equal(9, s.Frames);
        Assert.Equal("电玩城", s.Skin);
        Assert.False(s.VSync);
        Assert.True(s.Headless);
        Assert.Equal("http://file", s.All["ContentHost"]);
        // PATH lacks the KEYFALL_ prefix, so it must not turn up among the settings.
        Assert.False(s.All.ContainsKey("PATH"));
    }

    [Fact]
    public void Environment_spelling_of_no_vsync_turns_vsync_off()
    {
        var s = SettingsLoader.Load([], _dir, new Dictionary<string, string?> { ["KEYFALL_NO_VSYNC"] = "1" });
        Assert.False(s.VSync);
    }

    /// <summary>
    /// The first row covers both spellings, --name=value and --name value. In the other two, null
    /// means the option was not given, so they mainly prove that the line is accepted without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir=/d", "--scene", "Demo" }, "/d", "Demo")]
    [InlineData(new[] { "--autoplay", "all", "--report", "out.json", "--autoplay-songs", "3" }, null, null)]
    [InlineData(new[] { "--set", "ContentHost=http://127.0.0.1:9" }, null, null)]
    public void Accepted_command_lines(string[] args, string? dataDir, string? scene)
    {
        var s = SettingsLoader.Load(args, _dir, NoEnv);
        Assert.Equal(dataDir, s.DataDir);
        Assert.Equal(scene, s.Scene);
    }

    /// <summary>
    /// "--frames -3" takes -3 as the value and rejects it as a number, whereas "--frames
    /// --headless" must not swallow the next option as its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "Frames must be a whole number")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--report", "x.json" }, "only used with --autoplay")]
    [InlineData(new[] { "--headless=maybe" }, "takes no value")]
    public void Rejected_command_lines_say_why(string[] args, string message)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(args, _dir, NoEnv));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_malformed_json_file_is_named_in_the_error()
    {
        // The text stops after the colon, so the JSON ends before the value.
        File.WriteAllText(Path.Combine(_dir, "keyfall.json"), """{ "DataDir": """);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], _dir, NoEnv));
        Assert.Contains("keyfall.json", e.Message);
    }

    [Theory]
    [InlineData("""[ { "Frames": 5 } ]""", "must hold one JSON object, not array")]
    [InlineData("\"text\"", "must hold one JSON object, not string")]
    [InlineData("null", "must hold one JSON object, not null")]
    [InlineData("""{ "Frames": 5, "Frames": 6 }""", "cannot be used")]
    [InlineData("""{ "Skin": "a", "skin": "b" }""", "cannot be used")]   // keys are case-blind
    [InlineData("""{ "Skin": "\ud800" }""", "cannot be used")]          // a lone surrogate, escaped
    public void A_json_file_the_reader_cannot_take_is_a_settings_error(string json, string message)
    {
        File.WriteAllText(Path.Combine(_dir, "keyfall.json"), json);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], _dir, NoEnv));
        Assert.Contains("keyfall.json at", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task The_program_says_one_line_and_exits_2_for_such_a_file()
    {
        File.WriteAllText(Path.Combine(_dir, "keyfall.json"), """{ "Frames": 5, "Frames": 6 }""");
        // The child finds keyfall.json through its working directory, which is why the temporary
        // folder is passed here.
        var r = await KeyfallProcess.RunAsync(["--headless", "--frames", "1"], TimeSpan.FromSeconds(60), workingDir: _dir);
        // Assert.True is used so that a failure prints the child's whole output and not just the
        // two numbers.
        Assert.True(r.ExitCode == 2, r.ToString());
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("keyfall: keyfall.json at", line);
    }

    [Fact]
    public void A_relative_data_folder_becomes_absolute()
    {
        // The path is resolved against the current directory of the process, not against the
        // folder that holds keyfall.json.
        var s = SettingsLoader.Load(["--data-dir", "work/data"], _dir, NoEnv);
        Assert.Equal(Path.GetFullPath("work/data"), s.DataDir);
    }
}

/// <summary>
/// Covers the parser alone: which step a line becomes, how its argument and seconds are split, and
/// which file, line and reason an error names.
/// </summary>
public class AutomationScriptTests
{
    [Fact]
    public void Parses_every_step_with_its_line()
    {
        var steps = AutomationScript.Parse("""
            # open the demo and press its first button
            wait-scene Demo 10
            click Panel/Buttons/Play
            key Space
            type héllo 你好
            wait 0.5

            screenshot after-click
            quit
            """);
        Assert.Equal([StepKind.WaitScene, StepKind.Click, StepKind.Key, StepKind.Type, StepKind.Wait, StepKind.Screenshot, StepKind.Quit],
            steps.Select(s => s.Kind));
        Assert.Equal(10f, steps[0].Seconds);
        Assert.Equal("Panel/Buttons/Play", steps[1].Argument);
        Assert.Equal("héllo 你好", steps[3].Argument);
        Assert.Equal(8, steps[5].Line);
    }

    /// <summary>
    /// Paths may contain spaces, so only a number at the very end is a time-out: "Row 2/Label 0.5"
    /// splits into "Row 2/Label" and 0.5, while "Lang row/Label" stays whole and gets the default.
    /// A text step has no time-out and reports 0.
    /// </summary>
    [Theory]
    [InlineData("wait-node Setting/settinglist/Rows/Sound 3", StepKind.WaitNode, "Setting/settinglist/Rows/Sound", 3f)]
    [InlineData("wait-node Lang row/Label", StepKind.WaitNode, "Lang row/Label", AutomationScript.DefaultNodeTimeout)]
    [InlineData("wait-node Row 2/Label 0.5", StepKind.WaitNode, "Row 2/Label", 0.5f)]
    [InlineData("text Header/Title", StepKind.Text, "Header/Title", 0f)]
    public void Node_steps_take_a_path_and_wait_node_an_optional_time_out(string line, StepKind kind, string path, float seconds)
    {
        var step = Assert.Single(AutomationScript.Parse(line));
        Assert.Equal((kind, path, seconds), (step.Kind, step.Argument, step.Seconds));
    }

    [Theory]
    [InlineData("jump 3", "line 1", "unknown step 'jump'")]
    [InlineData("wait-scene Demo\nwait soon", "line 2", "not a number of seconds")]
    [InlineData("screenshot ../../etc/passwd", "line 1", "plain file name")]
    [InlineData("screenshot /tmp/x", "line 1", "plain file name")]
    [InlineData("click", "line 1", "needs a path")]
    [InlineData("wait-node", "line 1", "needs a path")]
    [InlineData("wait-node Rows/Sound -2", "line 1", "not a number of seconds")]
    [InlineData("text", "line 1", "needs a path")]
    public void Bad_steps_name_the_line_and_the_reason(string script, string line, string reason)
    {
        var e = Assert.Throws<AutomationException>(() => AutomationScript.Parse(script, "s.txt"));
        Assert.Contains($"s.txt {line}", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
