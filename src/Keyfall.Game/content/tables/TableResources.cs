namespace Corvid.Excel2Json.Export;

/// <summary>Where the table text comes from: the packed resources of the running game.</summary>
internal static class TableResources
{
    internal static string? ReadText(string address) => null;
    internal static Task<string?> ReadTextAsync(string address) => Task.FromResult<string?>(null);
}
