using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Keyfall.Game.Progress;

/// <summary>
/// The stored form of protected preferences. It must never change once players have data:
/// key = "ENC-" + E(name); value = type tag ("1" int, "2" string) + E(payload);
/// E(text) = Base64(AES-256-ECB-PKCS#7(UTF-8(text))); an int payload is Base64 of its 4 little-endian bytes.
/// Each entry is bound to its key by a companion entry "MAC-" + E(name) = Base64 of the first 16 bytes of
/// HMAC-SHA-256(K', stored key + "=" + stored value), K' = SHA-256("keyfall-binding\n" + key); the entry itself keeps
/// its form, so a store written before the binding existed still reads.
/// </summary>
public sealed class SecurePrefsCodec
{
    public const string KeyPrefix = "ENC-";
    public const char IntTag = '1';
    public const char StringTag = '2';
    public const string BindingPrefix = "MAC-";

    // Names and values with a lone surrogate would be written as U+FFFD and collide: refused.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly byte[] _bindingKey;

    private readonly Aes _aes;
    // ECB keeps no state between blocks, so one transform of each direction serves every call.
    private readonly ICryptoTransform _encryptor;
    private readonly ICryptoTransform _decryptor;

    public SecurePrefsCodec(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key ?? "");
        if (bytes.Length != 32)
            throw new ArgumentException($"the preference key must be 32 bytes of UTF-8 text, got {bytes.Length}");
        _aes = Aes.Create();
        _aes.Key = bytes;
        _aes.Mode = CipherMode.ECB;
        _aes.Padding = PaddingMode.PKCS7;
        _encryptor = _aes.CreateEncryptor();
        _decryptor = _aes.CreateDecryptor();
        _bindingKey = SHA256.HashData([.. "keyfall-binding\n"u8, .. bytes]);
    }

    /// <summary>The companion key that holds the binding of a stored key ("ENC-x" gives "MAC-x").</summary>
    public static string BindingKey(string storedKey) => BindingPrefix + storedKey[KeyPrefix.Length..];

    /// <summary>Ties a stored value to its stored key: copied under another key, it no longer matches.</summary>
    public string Binding(string storedKey, string storedValue)
    {
        var mac = HMACSHA256.HashData(_bindingKey, Encoding.UTF8.GetBytes(storedKey + "=" + storedValue));
        return Convert.ToBase64String(mac, 0, 16);
    }

    public string Encrypt(string text)
    {
        byte[] plain;
        try { plain = StrictUtf8.GetBytes(text); }
        catch (EncoderFallbackException) { throw new ArgumentException("a protected name or value holds a lone surrogate; it cannot be stored as UTF-8"); }
        return Convert.ToBase64String(_encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    public string Decrypt(string base64)
    {
        var cipher = Convert.FromBase64String(base64);
        if (cipher.Length == 0 || cipher.Length % 16 != 0) throw new CryptographicException("not a whole number of blocks");
        return Encoding.UTF8.GetString(_decryptor.TransformFinalBlock(cipher, 0, cipher.Length));
    }

    public string StoredKey(string name) => KeyPrefix + Encrypt(name);

    public string EncodeInt(int value)
    {
        Span<byte> raw = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(raw, value);
        return IntTag + Encrypt(Convert.ToBase64String(raw));
    }

    public string EncodeString(string value) => StringTag + Encrypt(value);

    /// <summary>Reads a stored int value; the tag is dropped whatever it is. False when the value does not decode.</summary>
    public bool TryDecodeInt(string stored, out int value)
    {
        value = 0;
        if (!TryDecodeText(stored, out var inner)) return false;
        try
        {
            var raw = Convert.FromBase64String(inner);
            if (raw.Length != 4) return false;
            value = BinaryPrimitives.ReadInt32LittleEndian(raw);
            return true;
        }
        catch (FormatException) { return false; }
    }

    public bool TryDecodeString(string stored, out string value) => TryDecodeText(stored, out value);

    private bool TryDecodeText(string stored, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(stored) || stored.Length < 2) return false;
        try
        {
            text = Decrypt(stored.Substring(1));
            return true;
        }
        catch (FormatException) { return false; }
        catch (CryptographicException) { return false; }
    }
}
