/*
 * Tests the file that holds desktop subscriptions by writing through one DesktopStore and reading
 * through a new one on the same folder, so only what reached the disk counts. The time is passed
 * in as a fixed UTC value, which makes expiry exact to the millisecond. Corrupt content and a
 * folder that cannot be used must not throw.
 */
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public sealed class DesktopStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own folder, made in the
    /// constructor and deleted in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kf-store-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTime Now = new(2026, 12, 30, 12, 0, 0, DateTimeKind.Utc);

    public DesktopStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("vip.week", 7)]
    [InlineData("vip.month", 30)]
    [InlineData("vip.year", 365)]
    public void A_bought_subscription_is_valid_for_its_period_after_a_reload(string productId, int days)
    {
        Assert.True(new DesktopStore(_dir).RecordSubscription(productId, "o1", Now));

        var reloaded = new DesktopStore(_dir);
        // One minute before the end it is valid; at the exact end, checked below, it no longer is.
        // The period excludes its last instant.
        var state = Assert.Single(reloaded.States(Now.AddDays(days).AddMinutes(-1)));
        Assert.Equal(productId, state.productId);
        Assert.True(state.expireVaild);
        Assert.Equal(new DateTimeOffset(Now.AddDays(days)).ToUnixTimeMilliseconds(), state.expireTime);
        Assert.False(Assert.Single(reloaded.States(Now.AddDays(days))).expireVaild);
        // No temporary file may remain beside the store after a successful save.
        Assert.False(File.Exists(reloaded.FilePath + ".tmp"));
    }

    [Fact]
    public void Buying_again_while_valid_extends_from_the_current_expiry()
    {
        var store = new DesktopStore(_dir);
        store.RecordSubscription("vip.week", "o1", Now);
        // Bought on day 1 while the first week runs to day 7, so the expiry becomes 7 + 7 = day
        // 14, not 1 + 7 = day 8.
        store.RecordSubscription("vip.week", "o2", Now.AddDays(1));
        var state = Assert.Single(new DesktopStore(_dir).States(Now));
        Assert.Equal(new DateTimeOffset(Now.AddDays(14)).ToUnixTimeMilliseconds(), state.expireTime);
    }

    /// <summary>
    /// The last two rows are valid JSON but not an object, and count as corrupt too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        string path = Path.Combine(_dir, DesktopStore.FileName);
        File.WriteAllText(path, content);
        var store = new DesktopStore(_dir);
        Assert.Empty(store.States(Now));
        // The unreadable text is kept under a new name, so nothing is lost when the next purchase
        // writes a new file.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.True(store.RecordSubscription("vip.month", "o", Now));
        Assert.Single(new DesktopStore(_dir).States(Now));
    }

    [Fact]
    public void A_store_file_that_cannot_be_written_reports_failure_and_records_nothing()
    {
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new DesktopStore(blocked);
        Assert.False(store.RecordSubscription("vip.week", "o", Now));
        // The failed purchase must not linger in memory either, or it would look valid until the
        // next restart.
        Assert.Empty(store.States(Now));
    }
}
