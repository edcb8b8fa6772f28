using System.Security.Cryptography;
using System.Text;

namespace Keyfall.Board.Cloud;

/// <summary>
/// Player tokens: "{playerId}.{signature}", the signature an HMAC of the id under the server's secret. The server keeps
/// no list of tokens; a token names its player and proves the server issued it, so no player can reach another's archive
/// without that player's token.
/// </summary>
public sealed class CloudTokens
{
    public const int MinSecretLength = 16;
    public const int MaxPlayerIdLength = 64;
    readonly byte[] _secret;

    public CloudTokens(string secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < MinSecretLength)
            throw new ArgumentException($"Cloud:Secret must be at least {MinSecretLength} characters");
        _secret = Encoding.UTF8.GetBytes(secret);
    }

    public static bool IsValidPlayerId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxPlayerIdLength || id[0] == '.') return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    public string Issue(string playerId)
    {
        if (!IsValidPlayerId(playerId)) throw new ArgumentException("a player id is 1 to 64 letters, digits, '-' or '_'");
        return playerId + "." + Sign(playerId);
    }

    /// <summary>The player a token belongs to, or null when the token is absent, malformed or not signed by us.</summary>
    public string? PlayerOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        int dot = token.LastIndexOf('.');
        if (dot <= 0) return null;
        string player = token[..dot];
        if (!IsValidPlayerId(player)) return null;
        var expected = Encoding.ASCII.GetBytes(Sign(player));
        var given = Encoding.ASCII.GetBytes(token[(dot + 1)..]);
        return CryptographicOperations.FixedTimeEquals(expected, given) ? player : null;
    }

    string Sign(string playerId)
    {
        var mac = HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes("keyfall-cloud:" + playerId));
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}

/// <summary>The cloud-save settings of the board server ("Cloud:Secret"); the secret never appears in <see cref="ToString"/>.</summary>
public sealed record CloudSaveSettings
{
    public string? Secret { get; init; }
    public bool Enabled => !string.IsNullOrEmpty(Secret);

    public static CloudSaveSettings From(Func<string, string?> get) => new() { Secret = get("Cloud:Secret")?.Trim() };

    public override string ToString() => Enabled ? "cloud saves on" : "cloud saves off (no Cloud:Secret)";
}
