/*
 * Exercises the preference store against real files in a temporary folder: typed values,
 * interrupted saves, damaged files and text that cannot be stored. The usual pattern is to change
 * one store, call Save, then build a second store on the same path, because only the constructor
 * reads the file. Loading also does the recovery work: it deletes a leftover temp file and moves
 * unparsable content aside. The WriteBytes and BeforeRename hooks let a test break a save at a
 * chosen point.
 */
using Keyfall.Engine.Services;

namespace Keyfall.Engine.Tests.Services;

public class PrefStoreTests
{
    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var a = new PrefStore(path);
        a.SetInt("coins", 1234);
        // The edge values matter here: int.MinValue has no positive counterpart, and NaN has no
        // JSON number form, so both need care in the file format.
        a.SetInt("neg", int.MinValue);
        a.SetFloat("volume", 0.1f);
        a.SetFloat("nan", float.NaN);
        a.SetString("SelectedMusic", "下一首 \"quoted\" \\ ไทย");
        a.SetString("empty", "");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");
        a.Save();

        var b = new PrefStore(path);
        Assert.Equal(1234, b.GetInt("coins"));
        Assert.Equal(int.MinValue, b.GetInt("neg"));
        Assert.Equal(0.1f, b.GetFloat("volume"));
        // NaN is unequal to itself under ==, so it is tested with IsNaN.
        Assert.True(float.IsNaN(b.GetFloat("nan")));
        Assert.Equal("下一首 \"quoted\" \\ ไทย", b.GetString("SelectedMusic"));
        Assert.True(b.HasKey("empty"));
        Assert.False(b.HasKey("gone"));
        // A key read as another type gives the default, like a missing key.
        Assert.Equal(7, b.GetInt("volume", 7));
        Assert.Equal("d", b.GetString("coins", "d"));
        // Seven keys were set and one deleted, leaving coins, neg, volume, nan, SelectedMusic and
        // empty. The reads above, including those that fell back to a default, must not add keys
        // or mark the store dirty.
        Assert.Equal(6, b.Count);
        Assert.False(b.IsDirty);
    }

    [Theory]
    [InlineData("during-write")]
    [InlineData("before-rename")]
    public void An_interrupted_save_leaves_the_previous_file_whole(string failAt)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        store.SetInt("coins", 10);
        store.Save();
        var before = File.ReadAllBytes(path);

        store.SetInt("coins", 20);
        // A large value makes the new content far longer than the old, so half of it written over
        // prefs.json could not pass for the previous file.
        store.SetString("big", new string('x', 100_000));
        // The first case writes half the bytes and then fails, leaving a partial temp file. The
        // second fails once the content is written but before it replaces prefs.json.
        if (failAt == "during-write")
            store.WriteBytes = (fs, bytes) => { fs.Write(bytes, 0, bytes.Length / 2); throw new IOException("disk full"); };
        else
            store.BeforeRename = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(() => store.Save());

        Assert.Equal(before, File.ReadAllBytes(path));
        // The failed save must also remove its own temp file, so only prefs.json remains in the
        // folder.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.True(store.IsDirty);   // still in memory, a later save writes it
        Assert.Equal(10, new PrefStore(path).GetInt("coins"));

        // Clearing the hooks restores the normal save. The retry needs no new Set call because the
        // failed save kept the value 20 in memory and the store dirty.
        store.WriteBytes = null; store.BeforeRename = null;
        store.Save();
        Assert.Equal(20, new PrefStore(path).GetInt("coins"));
    }

    [Fact]
    public void A_stale_temp_file_from_a_killed_save_is_ignored()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var s = new PrefStore(path);
        s.SetInt("coins", 3);
        s.Save();
        File.WriteAllText(path + ".tmp", "{\"version\":1,\"val");   // died mid-write, before the rename
        var reloaded = new PrefStore(path);
        Assert.Equal(3, reloaded.GetInt("coins"));
        // Building the store is enough to delete the leftover; no save is needed.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"coins\":{\"int\":5}")]          // truncated
    [InlineData("\0\0\0\0")]                                                // zero-filled after a crash
    [InlineData("[1,2,3]")]                                                 // wrong shape
    [InlineData("{\"version\":1,\"values\":{\"coins\":{\"int\":\"five\"}}}")] // wrong value type
    [InlineData("{\"version\":1,\"values\":{\"coins\":{\"int\":99999999999}}}")]
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        // The last case is well-formed JSON, but 99999999999 exceeds int.MaxValue (2147483647), so
        // it must count as corrupt rather than wrap or be cut short.
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        string? warning = null;
        var store = new PrefStore(path, w => warning = w);
        Assert.Equal(0, store.Count);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path));
        Assert.Contains("prefs.json", warning);

        store.SetInt("coins", 1);
        store.Save();
        Assert.Equal(1, new PrefStore(path).GetInt("coins"));
        // Saving after the recovery writes a fresh prefs.json and must leave the set-aside copy as
        // it was.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
    }

    [Fact]
    public void An_unreadable_file_is_left_alone_and_never_saved_over()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // A directory at the file's path makes reading fail without any content to judge, which
        // keeps this case apart from corruption: nothing may be moved aside.
        Directory.CreateDirectory(path);   // reading fails the way a locked or unreadable file does
        string? warning = null;
        var store = new PrefStore(path, w => warning = w);
        Assert.Contains("could not be read", warning);
        store.SetInt("coins", 1);
        // The store still accepts values in memory, but Save must throw instead of replacing
        // something it could not read.
        Assert.Throws<IOException>(() => store.Save());
        Assert.True(Directory.Exists(path));
        Assert.False(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"version\":1,\"values\":{\"coins\":{\"int\":7}}}"u8]);
        // Passing Assert.Fail as the warning callback turns a warning into a test failure, so the
        // mark must be accepted silently.
        var store = new PrefStore(path, w => Assert.Fail(w));
        Assert.Equal(7, store.GetInt("coins"));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Every_corrupt_file_keeps_its_own_name()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        foreach (var content in new[] { "first", "second", "third" })
        {
            File.WriteAllText(path, content);
            // The constructor alone moves the bad file away, which frees the path for the next
            // round. The suffixes run .corrupt, .corrupt.2, .corrupt.3, so earlier copies are not
            // overwritten.
            _ = new PrefStore(path);
        }
        Assert.Equal("first", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(path + ".corrupt.2"));
        Assert.Equal("third", File.ReadAllText(path + ".corrupt.3"));
    }

    [Theory]
    [InlineData("a{D800}", "ok")]          // a high surrogate with nothing after it, in the key
    [InlineData("{DC00}b", "ok")]          // a low surrogate alone
    [InlineData("k", "x{D83D}")]           // in a value
    [InlineData("k", "{DE00}{D83D}")]      // both halves, in the wrong order
    public void A_lone_surrogate_is_refused_at_the_writer(string keyPattern, string valuePattern)
    {
        // attribute strings are stored as UTF-8, so the surrogates are spelled out and made here
        static string Make(string p) => System.Text.RegularExpressions.Regex.Replace(p, @"\{([0-9A-F]{4})\}",
            m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        // Make turns each {XXXX} group into one UTF-16 code unit: "a{D800}" becomes the letter a
        // followed by the single char 0xD800.
        string key = Make(keyPattern), value = Make(valuePattern);
        using var dir = new TempDir();
        var store = new PrefStore(dir.File("prefs.json"));
        var e = Assert.Throws<ArgumentException>(() => store.SetString(key, value));
        Assert.Contains("lone surrogate", e.Message);
        // The check comes before the store changes, so a refused pair leaves no key behind.
        Assert.Equal(0, store.Count);
        store.SetString("emoji 😀", "😀");   // a whole pair is fine
        store.Save();
        Assert.Equal("😀", new PrefStore(dir.File("prefs.json")).GetString("emoji 😀"));
    }
}
