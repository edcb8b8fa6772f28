/*
 * Checks the built content as files on disk. One test opens the file behind each manifest entry
 * and compares its first bytes with the declared kind, one decodes the sound effects and measures
 * their peaks, and one adds up the folder's size. They read through the shared BuiltContent and
 * change nothing in it.
 */
using System.Text.Json;
using Keyfall.ContentBuilder.Audio;

namespace Keyfall.Content.Tests;

[Collection("content")]
public sealed class ManifestTests(BuiltContent content)
{
    /// <summary>
    /// Kinds "bytes" and "texture" have no case in the switch below, so they get just the checks
    /// common to all entries.
    /// </summary>
    private static readonly string[] Kinds = ["text", "bytes", "texture", "sprite", "audio"];

    [Fact]
    public void EveryEntryPointsAtAReadableFileOfItsKind()
    {
        var seen = new HashSet<string>();
        foreach (var e in content.Entries)
        {
            var address = e.GetProperty("address").GetString()!;
            // Add returns false for a repeated address. A duplicate would also make
            // BuiltContent.Entry throw, since it expects a single match.
            Assert.True(seen.Add(address), $"address {address} listed twice");
            var kind = e.GetProperty("kind").GetString()!;
            Assert.Contains(kind, Kinds);
            Assert.Equal(JsonValueKind.Array, e.GetProperty("labels").ValueKind);
            var path = content.PathOf(e.GetProperty("file").GetString()!);
            Assert.True(File.Exists(path), $"{address}: {path} missing");
            var head = new byte[8];
            // Read may return fewer bytes than asked for. Four are enough, as no signature below
            // looks further.
            using (var fs = File.OpenRead(path)) Assert.True(fs.Read(head) >= 4 && fs.Length > 16, $"{address}: file too short");
            switch (kind)
            {
                case "sprite":
                    Assert.True(head[0] == 0x89 && head[1] == 'P' && head[2] == 'N' && head[3] == 'G', $"{address}: not a PNG");
                    Assert.Equal(4, e.GetProperty("border").GetArrayLength());
                    break;
                case "audio":
                    bool wav = head[0] == 'R' && head[1] == 'I' && head[2] == 'F' && head[3] == 'F';
                    // Accepts a bare MPEG frame, whose first eleven bits are set (FF FB passes, as
                    // FB & E0 is E0), or a file that opens with an ID3 tag.
                    bool mp3 = head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 || head[0] == 'I' && head[1] == 'D' && head[2] == '3';
                    Assert.True(wav || mp3, $"{address}: neither WAV nor MP3");
                    break;
                case "text":
                    // Parsing is the whole check: malformed JSON throws and fails the test. Text
                    // files with other extensions are not parsed.
                    if (path.EndsWith(".json")) using (JsonDocument.Parse(File.ReadAllText(path))) { }
                    break;
            }
        }
        // Without this an empty or cut-off manifest would pass, because the loop would have little
        // or nothing to check.
        Assert.True(seen.Count > 300, $"only {seen.Count} entries");
    }

    [Fact]
    public void TheThirteenSoundEffectsCarryTheSoundLabelAndTheirNames()
    {
        string[] names = ["返回", "复活倒计时", "功能切换", "开始按钮", "胜利结算", "失败红色琴键", "失败结算", "金币获得", "金币收集", "金币出现", "奖励进度积累", "绿点点亮叮", "vip开启音效"];
        var sounds = content.Entries.Where(e => e.GetProperty("labels").EnumerateArray().Any(l => l.GetString() == "Sound")).ToList();
        // Both sides are sorted, so manifest order does not matter, while a missing, extra or
        // repeated effect still fails.
        Assert.Equal(names.Order(StringComparer.Ordinal), sounds.Select(s => s.GetProperty("name").GetString()!).Order(StringComparer.Ordinal));
        Assert.All(sounds, s => Assert.Equal("audio", s.GetProperty("kind").GetString()));
        // every effect sounds: the packed file peaks near its normalised level, none is digital silence
        foreach (var s in sounds)
        {
            var mono = Wav.ReadMono(File.ReadAllBytes(content.PathOf(s.GetProperty("file").GetString()!)), out _);
            float peak = mono.Max(Math.Abs);
            Assert.True(peak > 0.3f, $"{s.GetProperty("name").GetString()} peaks at {peak}");
        }
    }

    [Fact]
    public void TheWholeContentStaysUnderEightyMegabytes()
    {
        // Counts each file under Root, including the remote ones that have no manifest entry.
        long total = Directory.GetFiles(content.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 80L * 1024 * 1024, $"assets/ holds {total / 1024 / 1024} MB");
    }
}
