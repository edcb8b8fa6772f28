using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Audio;
using Keyfall.Game.Tests.Hall;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>How many of one sound effect may sound at once, and what a shower of coins adds up to.</summary>
public class EffectVoiceTests
{
    private const double Never = double.NegativeInfinity;

    // each voice sounding or not, each voice's last start, the moment of the request → the voice taken (−1: none)
    public static TheoryData<bool[], double[], double, int> Picks => new()
    {
        { [false, false, false], [Never, Never, Never], 1.0, 0 },   // the first free voice
        { [true, false, false], [1.0, Never, Never], 1.02, -1 },     // the same instant as the last start: that sound
        { [true, false, false], [1.0, Never, Never], 1.04, 1 },      // past the merge window: a voice of its own
        { [true, false, false], [0.0, Never, Never], 0.03, 1 },      // exactly at its end, too
        { [true, true, true], [1.0, 1.1, 1.2], 1.3, 0 },             // every voice sounding: the oldest restarts
        { [true, true, true], [1.2, 1.0, 1.1], 1.3, 1 },             // ... wherever it sits
        { [true, true, false], [1.0, 1.1, 1.28], 1.3, 2 },           // a voice that has ended is free, and merges nothing
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void A_request_takes_a_free_voice_the_oldest_or_merges_into_the_last_start(bool[] playing, double[] started, double now, int voice) =>
        Assert.Equal(voice, EffectVoiceRule.Pick(playing, started, now));

    [Fact]
    public void A_shower_of_coins_never_sums_past_full_scale()
    {
        var data = Directory.CreateTempSubdirectory("kf-voices-").FullName;
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = data, FailOnError = true });
            var sm = SoundManager.Ensure();
            foreach (var name in new[] { "金币获得", "金币收集" })
                sm.Register(AudioClip.FromFile(Path.Combine(HallHarness.Assets, "Sound", name + ".wav"), stream: false));
            SoundSettings.Effects = () => true;
            var backend = Assert.IsType<VirtualAudioBackend>(AudioServices.Current.Backend);
            var mix = new float[735]; // one frame at 44.1 kHz
            float peak = 0;
            int most = 0;
            // as the bot takes the coins: every coin on screen in the frame it appears, four a frame for three
            // frames, then one every other frame; each coin plays both effects at half volume
            for (int frame = 0; frame < 90; frame++)
            {
                int coins = frame < 3 ? 4 : frame < 40 && frame % 2 == 0 ? 1 : 0;
                for (int c = 0; c < coins; c++)
                {
                    sm.PlayOneShot(SoundEffect.金币获得, 0.5f);
                    sm.PlayOneShot(SoundEffect.金币收集, 0.5f);
                }
                host.Step(1 / 60f);
                backend.GetMixData(mix, 0);
                foreach (var x in mix) peak = Math.Max(peak, Math.Abs(x));
                most = Math.Max(most, sm.Sounding(SoundEffect.金币获得));
            }
            // twelve coins in step would reach about 2
            Assert.InRange(peak, 0.2f, 0.8f);
            Assert.Equal(EffectVoiceRule.VoicesPerEffect, most);
            host.RunFor(1);
            Assert.Equal(0, sm.Sounding(SoundEffect.金币获得));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
