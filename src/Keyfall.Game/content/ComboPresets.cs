using Keyfall.Engine;

namespace Keyfall.Game.Content;

/// <summary>The combo presets: every picture packed under "皮肤/连击/", by its name.</summary>
public static class ComboPresets
{
    public const string Folder = "皮肤/连击/";

    /// <summary>Fills <paramref name="into"/> (the app's <c>presetDic</c>); returns how many were found.</summary>
    public static int LoadInto(IDictionary<string, object> into)
    {
        int n = 0;
        foreach (var address in Resources.AddressesUnder(Folder))
        {
            var sprite = Resources.Load<Sprite>(address);
            if (sprite == null) continue;
            into[address[Folder.Length..]] = sprite;
            n++;
        }
        return n;
    }
}
