/*
 * Checks how the channel is chosen from the packed record, the setting that overrides it and the
 * default used when the record is missing or damaged. HostWith writes a small asset directory with
 * a manifest, starts a host on it and begins to collect warnings; the test then loads the
 * configuration directly or through the SDK facade. The last test reads the game's real packed
 * record instead.
 */
using Keyfall.Engine;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

/// <summary>The packed channel configuration record, the setting over it, and the fallback for a damaged record.</summary>
public sealed class ChannelConfigTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kf-channel-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = [];

    private void OnLogged(LogLevel level, string message)
    {
        // Other warnings are ignored, so the counts below concern the channel record alone.
        if (level >= LogLevel.Warning && message.Contains("[ChannelConfig]", StringComparison.Ordinal)) _warnings.Add(message);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A host whose packed resources hold only the record (or nothing, for null).</summary>
    private HeadlessHost HostWith(string? record, string setting)
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Config"));
        // With a null record the manifest lists no entry, so the record is absent. An empty string
        // still writes and lists a file, which is then reported as invalid JSON; the two cases
        // give different warnings.
        string entries = "";
        if (record is not null)
        {
            File.WriteAllText(Path.Combine(assets, "Config", "ChannelConfig.json"), record);
            entries = """{ "address": "Config/ChannelConfig", "file": "Config/ChannelConfig.json", "kind": "text", "labels": [] }""";
        }
        File.WriteAllText(Path.Combine(assets, "manifest.json"), "{ \"version\": 1, \"entries\": [" + entries + "] }");
        var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = Path.Combine(_dir, "data"),
            AssetsDir = assets,
            Settings = setting.Length > 0 ? new Dictionary<string, string> { [ChannelConfig.ChannelSetting] = setting } : new Dictionary<string, string>(),
            FailOnError = true,
        });
        // Attached after the host is built, so the configuration must be loaded after HostWith
        // returns for its warnings to be collected.
        Log.Logged += OnLogged;   // listens to this host's context only
        return host;
    }

    /// <summary>
    /// The name "Test" and the number 6 select the same channel. A record without CHANNEL falls
    /// back silently, while a null or unknown value warns. The setting decides the channel but does
    /// not silence the warning about a bad record, as the "not json" row shows.
    /// </summary>
    [Theory]
    [InlineData("""{ "CHANNEL": "Test" }""", "", AppChannel.Test, null)]
    [InlineData("""{ "CHANNEL": 6, "other": true }""", "", AppChannel.Test, null)]
    [InlineData("""{ "CHANNEL": "Test" }""", "Brivo", AppChannel.Brivo, null)]
    [InlineData("""{ }""", "", AppChannel.Brivo, null)]
    [InlineData("""{ "CHANNEL": "Nowhere" }""", "", AppChannel.Brivo, "names no known channel")]
    [InlineData("""{ "CHANNEL": null }""", "", AppChannel.Brivo, "names no known channel")]
    [InlineData("""{ "CHANNEL": "Te""", "", AppChannel.Brivo, "is not valid JSON")]
    [InlineData("""["Test"]""", "", AppChannel.Brivo, "is not a JSON object")]
    [InlineData("", "", AppChannel.Brivo, "is not valid JSON")]
    [InlineData("not json", "Test", AppChannel.Test, "is not valid JSON")]
    [InlineData(null, "", AppChannel.Brivo, "no channel configuration record")]
    [InlineData(null, "6", AppChannel.Test, "no channel configuration record")]
    public void The_record_picks_the_channel_the_setting_wins_and_a_bad_record_falls_back(string? record, string setting, AppChannel expected, string? warning)
    {
        using var host = HostWith(record, setting);
        Assert.Equal(expected, ChannelConfig.Load().CHANNEL);
        if (warning is null) Assert.Empty(_warnings);
        else Assert.Contains(warning, Assert.Single(_warnings));
    }

    [Fact]
    public void The_facade_binds_the_channel_of_the_record_and_warns_once()
    {
        using (var host = HostWith("""{ "CHANNEL": "Test" }""", ""))
        {
            Assert.IsType<VantorTestSdk>(VantorSdk.Instance.Implementation);
            Assert.Equal(AppChannel.Test, VantorSdk.Instance.Channel);
        }
        // A second host in the same test shows that the facade binds anew for each host and does
        // not keep the first one's implementation.
        using (var host = HostWith("{ broken", ""))
        {
            Assert.IsType<BrivoSdk>(VantorSdk.Instance.Implementation);
            // Gives later frames a chance to repeat the warning. The list spans both hosts, so the
            // single entry also shows that the valid record raised none.
            host.RunFor(0.5f);
            Assert.Single(_warnings);
        }
    }

    [Fact]
    public void The_packed_game_carries_the_record_with_the_default_channel()
    {
        using var t = new SdkTestHost();
        Log.Logged += OnLogged;
        // A missing record also yields the default channel, so the equality below would not prove
        // by itself that the record was packed.
        Assert.True(Resources.Exists(ChannelConfig.RecordAddress), "the content build packs " + ChannelConfig.RecordAddress);
        Assert.Equal(AppChannel.Brivo, ChannelConfig.FromRecord().CHANNEL);
        Assert.Empty(_warnings);
    }
}
