/*
 * Checks how content URLs become cache file names and how a catalogue URL is moved to the
 * configured host. Plain last segments keep their name, while segments that could not serve as a
 * file name get a name made from the URL. The name tests are pure calls; the host test needs a
 * running headless game around it.
 */
using Keyfall.Game.Content;

namespace Keyfall.Game.Tests.Content;

public sealed class CacheNameTests
{
    [Theory]
    [InlineData("http://h/bgm/EN108.mp3", "EN108.mp3")]
    [InlineData("http://h/a/b/My_Song-2.mp3", "My_Song-2.mp3")]
    public void Safe_audio_names_are_kept(string url, string name) => Assert.Equal(name, CacheNames.AudioFileName(url));

    /// <summary>
    /// The name is cut at its first dot and ".json" is added: "abc.json.json" becomes "abc" and
    /// then "abc.json", and "EN108" without a dot gains the extension.
    /// </summary>
    [Theory]
    [InlineData("http://h/json/abc.json", "abc.json")]
    [InlineData("http://h/json/abc.json.json", "abc.json")]
    [InlineData("http://h/json/EN108", "EN108.json")]
    public void Chart_names_cut_at_the_first_dot(string url, string name) => Assert.Equal(name, CacheNames.ChartFileName(url));

    [Theory]
    [InlineData("http://h/bgm/")]
    [InlineData("http://h/bgm/.")]
    [InlineData("http://h/bgm/..")]
    [InlineData("http://h/bgm/..%2F..%2Fevil.mp3")]
    [InlineData("http://h/bgm/a b.mp3")]
    [InlineData("http://h/bgm/x.mp3?v=1")]
    [InlineData("http://h/bgm/.hidden")]
    [InlineData("")]
    public void Unsafe_segments_become_hashed_names(string url)
    {
        var audio = CacheNames.AudioFileName(url);
        var chart = CacheNames.ChartFileName(url);
        foreach (var name in new[] { audio, chart })
        {
            Assert.True(CacheNames.IsSafe(name), name);
            // GetFileName returns its input unchanged only when there is no folder part, so the
            // name cannot lead to another directory.
            Assert.Equal(name, Path.GetFileName(name));
        }
        Assert.StartsWith("u", audio);
        Assert.EndsWith(".json", chart);
        // One more character in the URL must give another name, or two songs would share a cache
        // file.
        Assert.NotEqual(CacheNames.AudioFileName(url + "x"), audio);
    }

    /// <summary>
    /// The host works with or without a trailing slash and may carry a path of its own. A URL that
    /// does not start with the catalogue base comes back as it was.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:47610/bgm/EN200.mp3", "http://127.0.0.1:5555/", "http://127.0.0.1:5555/bgm/EN200.mp3")]
    [InlineData("http://127.0.0.1:47610/bgm/EN200.mp3", "https://cdn.example.org/keyfall", "https://cdn.example.org/keyfall/bgm/EN200.mp3")]
    [InlineData("http://other/bgm/EN200.mp3", "http://127.0.0.1:5555/", "http://other/bgm/EN200.mp3")]
    public void Catalogue_base_is_replaced_by_the_content_host(string url, string host, string expected)
    {
        using var game = new Engine.HeadlessHost(new Engine.HeadlessOptions { FailOnError = true }); // the host belongs to a running game
        ContentHost.Host = host;
        Assert.Equal(expected, ContentHost.Resolve(url));
    }
}
