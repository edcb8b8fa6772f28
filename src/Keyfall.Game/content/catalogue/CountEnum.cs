namespace Keyfall.Game.Content;

public enum CountEnum { ALL = 0, BR, EN, FR, ID, IN, MX, PH, TH, VN }

public static class CountryCodes
{
    /// <summary>Parses the upper-cased text as a value name; an unknown text gives null.</summary>
    public static CountEnum? StringToCountEnum(string? text) =>
        Enum.TryParse<CountEnum>((text ?? "").Trim().ToUpperInvariant(), ignoreCase: false, out var v)
        && Enum.IsDefined(v) && !int.TryParse(text, out _) ? v : null;
}
