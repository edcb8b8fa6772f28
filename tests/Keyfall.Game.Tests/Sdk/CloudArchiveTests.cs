/*
 * Exercises the cloud archive calls of VantorSdk, mainly against the local host store, whose saved
 * text is read back through Prefs. A test builds an SdkTestHost first, because its settings must
 * be in place when VantorSdk.Instance picks a store. The archive calls answer through callbacks
 * that run before the call returns, so a captured local can be asserted on the next line. The
 * cases cover overwriting and restarting, unreadable saved text, the delayed sync of the
 * development setting, and the choice of store.
 */
using Keyfall.Engine;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class CloudArchiveTests
{
    [Fact]
    public void The_local_host_store_replaces_without_a_version_check_and_survives_a_restart()
    {
        string dir;
        using (var t = new SdkTestHost())
        {
            dir = t.DataDir;
            var sdk = VantorSdk.Instance;
            sdk.CloudArchive_SetData("a", 5, "x");
            // Version 3 is lower than the stored 5 and still wins, because the store compares no
            // versions; the read below gives (3, "y").
            sdk.CloudArchive_SetData("a", 3, "y");
            sdk.CloudArchive_SetData("b", 1, "z");
            CloudArchiveGetDateResult? a = null, missing = null;
            sdk.CloudArchive_GetData("a", r => a = r, e => Assert.Fail(e));
            sdk.CloudArchive_GetData("never", r => missing = r, e => Assert.Fail(e));
            Assert.Equal((3L, "y"), (a!.Version, a.Content));
            // A key that was never written is not an error: it answers through the success
            // callback with version 0 and empty content.
            Assert.Equal(("never", 0L, ""), (missing!.Key, missing.Version, missing.Content));
            Assert.Contains("\"Content\":\"y\"", Prefs.GetString(LocalHostCloudArchiveServer.PrefsKey));
            // Keeps the data folder for the second host. The using block disposes once more right
            // after this, and that second call must leave the folder alone.
            t.Dispose(deleteData: false);
        }
        using var again = new SdkTestHost(dataDir: dir);
        try
        {
            CloudArchiveGetKeysResult? keys = null;
            VantorSdk.Instance.CloudArchive_GetKeys(r => keys = r, e => Assert.Fail(e));
            Assert.Equal(["a:3", "b:1"], keys!.KeyVersion.Select(k => k.key + ":" + k.version));
        }
        finally
        {
            again.Dispose(deleteData: true);
        }
    }

    [Fact]
    public void An_unreadable_stored_archive_starts_an_empty_store()
    {
        using var t = new SdkTestHost();
        // The text has to be planted before VantorSdk.Instance is read, so that the store meets it
        // when it loads.
        Prefs.SetString(LocalHostCloudArchiveServer.PrefsKey, "{broken");
        var sdk = VantorSdk.Instance;
        CloudArchiveGetKeysResult? keys = null;
        sdk.CloudArchive_GetKeys(r => keys = r, e => Assert.Fail(e));
        Assert.Empty(keys!.KeyVersion);
        sdk.CloudArchive_SetData("k", 1, "v");
        // The first write replaces the unreadable text as a whole instead of adding to it.
        Assert.DoesNotContain("broken", Prefs.GetString(LocalHostCloudArchiveServer.PrefsKey));
    }

    [Fact]
    public void In_the_development_environment_changes_reach_the_stored_copy_at_the_next_automatic_sync()
    {
        using var t = new SdkTestHost(new() { ["sdk:cloud-dev"] = "true" });
        var sdk = VantorSdk.Instance;
        var events = new List<string>();
        VantorSdk.OnCloudArchiveSyncBeginEvent += () => events.Add("begin");
        VantorSdk.OnCloudArchiveSyncEndEvent += () => events.Add("end");

        sdk.CloudArchive_SetData("a", 1, "x");
        Assert.True(sdk.CloudServer!.Modify);
        // With sdk:cloud-dev on, a set only raises Modify; the stored copy stays untouched until
        // the sync. Without that setting the write goes through at once, as the first test shows.
        Assert.Equal("", Prefs.GetString(LocalHostCloudArchiveServer.PrefsKey));
        t.Host.RunFor(29f);
        Assert.Empty(events);
        // The clock stands at 29 s before this and at 30.5 s after it, so the automatic sync has
        // to fall between the two.
        t.Host.RunFor(1.5f);
        Assert.Equal(["begin", "end"], events);
        Assert.False(sdk.CloudServer.Modify);
        Assert.Contains("\"Content\":\"x\"", Prefs.GetString(LocalHostCloudArchiveServer.PrefsKey));
        t.Host.RunFor(31f);
        Assert.Equal(["begin", "end"], events); // nothing changed since: no second sync
    }

    [Theory]
    [InlineData(null, "local", false)]
    [InlineData("local", "local", false)]
    [InlineData("TESSEL", "TesselCloudArchive", false)]
    [InlineData("krell", "KrellCloudArchive", false)]
    [InlineData("ftp", "local", true)]
    public void The_cloud_setting_picks_the_store_and_an_unknown_one_keeps_the_local_store(string? setting, string store, bool warned)
    {
        // The token is set in every row, so the last assertion can show that picking a store does
        // not write it to the log.
        var settings = new Dictionary<string, string> { ["sdk:cloud-token"] = "p.secret-token-value" };
        if (setting is not null) settings["sdk:cloud"] = setting;
        using var t = new SdkTestHost(settings);
        var sdk = VantorSdk.Instance;
        // A remote store is named by its client's type; with no client, the presence of
        // CloudServer counts as "local". TESSEL in capitals still finds its store, so the setting
        // ignores case.
        Assert.Equal(store, sdk.CloudClient?.GetType().Name ?? (sdk.CloudServer is null ? "none" : "local"));
        Assert.Equal(warned, t.Logged("sdk:cloud must be local, tessel or krell"));
        Assert.False(t.Logged("secret-token-value"));
    }
}
