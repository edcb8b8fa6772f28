/*
 * Signs a player id with the configured secret and prints the bare token to standard output, while
 * errors go to standard error, so a script can capture the token; exit code 2 marks bad usage or
 * settings.
 */
namespace Keyfall.Board.Cloud;

/// <summary>"keyfall-board cloud-token PLAYER": prints the token the player puts in the game's settings.</summary>
public static class CloudTokenCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: keyfall-board cloud-token PLAYER");
            return 2;
        }
        try
        {
            var options = BoardOptions.Load(args[1..]);
            if (!options.Cloud.Enabled)
            {
                Console.Error.WriteLine("keyfall-board: Cloud:Secret is not set; cloud saves are off");
                return 2;
            }
            // The constructor throws ArgumentException for a too short secret and Issue does so
            // for an invalid id; both end in the catch below.
            Console.WriteLine(new CloudTokens(options.Cloud.Secret!).Issue(args[0]));
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("keyfall-board: " + e.Message);
            return 2;
        }
    }
}
