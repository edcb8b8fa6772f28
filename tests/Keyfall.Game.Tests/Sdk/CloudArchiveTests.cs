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
            sdk.CloudArchive_SetData("a", 3, "y");
            sdk.CloudArchive_SetData("b", 1, "z");
            CloudArchiveGetDateResult? a = null, missing = null;
            sdk.CloudArchive_GetData("a", r => a = r, e => Assert.Fail(e));
            sdk.CloudArchive_GetData("never", r => missing = r, e => Assert.Fail(e));
            Assert.Equal((3L, "y"), (a!.Version, a.Content));
            Assert.Equal(("never", 0L, ""), (missing!.Key, missing.Version, missing.Content));
            Assert.Contains("\"Content\":\"y\"", Prefs.GetString(LocalHostCloudArchiveServer.PrefsKey));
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
        Prefs.SetString(LocalHostCloudArchiveServer.PrefsKey, "{broken");
        var sdk = VantorSdk.Instance;
        CloudArchiveGetKeysResult? keys = null;
        sdk.CloudArchive_GetKeys(r => keys = r, e => Assert.Fail(e));
        Assert.Empty(keys!.KeyVersion);
        sdk.CloudArchive_SetData("k", 1, "v");
        Assert.DoesNotContain("broken", Prefs.GetString(LocalHostCloudArchiveServer.PrefsKey));
    }
}
