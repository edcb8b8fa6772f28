namespace Keyfall.ContentBuilder.Tables;

/// <summary>
/// The channel configuration record packed with the game: which distribution channel this build serves.
/// Tokens and keys of a channel never go here; they are deployment settings.
/// </summary>
public static class ChannelRecord
{
    public const string Address = "Config/ChannelConfig";
    public const string DefaultChannel = "Brivo";

    public static void Build(Output output) =>
        output.Text(Address, Address + ".json", "{\n  \"CHANNEL\": \"" + DefaultChannel + "\"\n}\n");
}
