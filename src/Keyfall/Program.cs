using Keyfall.Engine.Raylib.Window;

namespace Keyfall;

public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitNoContent = 4;

    /// <summary>When Main began (Stopwatch ticks): the start-up report counts from here.</summary>
    public static long MainStarted { get; private set; }

    public static int Main(string[] args)
    {
        MainStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        if (args.Length > 0 && args[0] == ServeContent.Verb) return ServeContent.Run(args[1..]);
        KeyfallSettings settings;
        IReadOnlyList<AutomationStep>? script = null;
        try
        {
            settings = SettingsLoader.Load(args);
            if (settings.ShowHelp) { Console.WriteLine(SettingsLoader.Usage()); return ExitOk; }
            if (settings.Automation is { } file)
            {
                if (!File.Exists(file)) throw new SettingsException($"automation script '{file}' does not exist");
                script = AutomationScript.Parse(File.ReadAllText(file), Path.GetFileName(file));
            }
        }
        catch (Exception e) when (e is SettingsException or AutomationException)
        {
            Console.Error.WriteLine($"keyfall: {e.Message}");
            return ExitUsage;
        }

        StartJitProfile(settings);
        if (!settings.Headless && !DisplayProbe.HasDisplay(out var reason))
        {
            Console.Error.WriteLine($"{DisplayProbe.NoDisplayMessage} ({reason})");
            return ExitNoDisplay;
        }
        return Runner.Run(settings, script);
    }

    /// <summary>
    /// Records which methods this start compiles and, from the second start on, compiles the last start's list on
    /// other cores ahead of the main thread: what ReadyToRun leaves to the JIT (generic instances, lambdas) stops
    /// waiting in line on the way to the first frame. The profile lives in the data folder's "jit" folder.
    /// </summary>
    private static void StartJitProfile(KeyfallSettings settings)
    {
        try
        {
            var dir = Path.Combine(Keyfall.Engine.Services.DataFolder.Resolve(settings.DataDir), "jit");
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(settings.Headless ? "headless.profile" : "window.profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // only start-up speed is lost
    }
}
