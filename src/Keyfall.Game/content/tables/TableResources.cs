using Keyfall.Engine;

namespace Corvid.Excel2Json.Export;

/// <summary>Where the table text comes from: the packed resources of the running game.</summary>
internal static class TableResources
{
    internal static string? ReadText(string address) =>
        Resources.Exists(address) ? Resources.Load<TextAsset>(address)?.Text : null;

    internal static async Task<string?> ReadTextAsync(string address)
    {
        if (!Resources.Exists(address)) return null;
        var request = Resources.LoadAsync<TextAsset>(address);
        while (!request.IsDone) await Awaitable.NextFrame();
        return request.Asset?.Text;
    }
}
