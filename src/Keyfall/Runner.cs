namespace Keyfall;

/// <summary>Starts the chosen host with the game (or the demo scene) and runs it to the end.</summary>
internal static class Runner
{
    public static int Run(KeyfallSettings settings, IReadOnlyList<AutomationStep>? script)
    {
        Console.Error.WriteLine("keyfall: the engine hosts are not wired yet");
        return Program.ExitFailure;
    }
}
