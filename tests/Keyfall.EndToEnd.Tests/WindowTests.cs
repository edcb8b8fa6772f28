namespace Keyfall.EndToEnd.Tests;

/// <summary>The real executable, started as a player would start it.</summary>
public class ExecutableTests
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Without_a_display_the_window_refuses_with_a_clear_message_instead_of_crashing()
    {
        var r = await KeyfallProcess.RunAsync(["--scene", "Demo", "--frames", "10"], Short,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.False(r.TimedOut, r.ToString());
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    [Fact]
    public async Task A_bad_option_exits_2_and_names_it()
    {
        var r = await KeyfallProcess.RunAsync(["--frame", "10"], Short);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown option '--frame'", r.Stderr);
    }
}
