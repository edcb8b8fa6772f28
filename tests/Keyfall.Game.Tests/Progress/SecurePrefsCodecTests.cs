/*
 * Pins the text form that SecurePrefsCodec gives to stored keys, ints and strings. One test
 * compares with fixed values, so a format change fails even when encoding and decoding still agree
 * with each other; the rest cover round trips, rejected input and the key length. Each test builds
 * its own codec, so their order does not matter.
 */
using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Progress;

public sealed class SecurePrefsCodecTests
{
    // Computed independently (openssl enc -aes-256-ecb | base64): pins the stored format for good.
    private const string Key = "Kf9vQ2xR7mT4pL8wZ3nB6yH1sD5jG0cE";

    [Fact]
    public void Fixed_vector()
    {
        var codec = new SecurePrefsCodec(Key);
        Assert.Equal("ENC-QHi4ZY+VQwDYOmKYLg2V+g==", codec.StoredKey("coinNum"));
        // The leading character marks the kind: 1 for an int, 2 for a string.
        Assert.Equal("1L98nZTpszRk9eJxbZ0A1Bw==", codec.EncodeInt(12345));
        Assert.Equal("1fk9zTegetIzVBCHxUo8ZqQ==", codec.EncodeInt(-1));
        Assert.Equal("2RaKf3kIidIPJW3kklgCmqA==", codec.EncodeString("EN108"));
        Assert.True(codec.TryDecodeInt("1L98nZTpszRk9eJxbZ0A1Bw==", out var v));
        Assert.Equal(12345, v);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(-1)] [InlineData(int.MaxValue)] [InlineData(int.MinValue)]
    public void Integers_round_trip(int value)
    {
        var codec = new SecurePrefsCodec(Key);
        Assert.True(codec.TryDecodeInt(codec.EncodeInt(value), out var back));
        Assert.Equal(value, back);
    }

    /// <summary>
    /// "sixteen-chars-ab" fills one 16-byte AES block exactly, so its padding has to go into a
    /// second block.
    /// </summary>
    [Theory]
    [InlineData("")] [InlineData("NoSet")] [InlineData("русский 简体中文 ประเทศไทย")] [InlineData("sixteen-chars-ab")]
    public void Strings_round_trip(string value)
    {
        var codec = new SecurePrefsCodec(Key);
        Assert.True(codec.TryDecodeString(codec.EncodeString(value), out var back));
        Assert.Equal(value, back);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("1not base64!")]
    [InlineData("1AAAAAAAAAAAAAAAAAAAAA==")]   // decrypts to bad padding
    [InlineData("2RaKf3kIidIPJW3kklgCmqA==")]  // a string where an int is wanted
    public void Garbled_values_do_not_decode(string stored)
    {
        Assert.False(new SecurePrefsCodec(Key).TryDecodeInt(stored, out _));
    }

    [Fact]
    public void The_key_must_be_32_bytes()
    {
        Assert.Throws<ArgumentException>(() => new SecurePrefsCodec("short"));
    }
}
