/*
 * Measures what a headless frame costs in two ways: the bytes allocated over 600 frames of a
 * crowded scene, and the mean time of a frame without objects. BuildBusyScene fills the host for
 * the first test, while the second steps it empty. Both run frames before measuring, so that
 * one-time work stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Xunit.Abstractions;

namespace Keyfall.Engine.Tests;

public sealed class AllocationTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each starts with its own host.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets a new rotation every frame, so the measured frames contain transforms that really
    /// change.
    /// </summary>
    private sealed class Spinner : Component
    {
        private float _t;
        protected override void Update() { _t += Time.DeltaTime; Transform.Rotation = _t * 10; }
    }

    /// <summary>A busy screen: 200 widgets (images, labels, buttons, a masked scroll list), 50 endless tweens, particles.</summary>
    private void BuildBusyScene()
    {
        var root = new GameObject("root");
        root.Transform.Stretch();
        var view = new GameObject("view", root);
        view.Transform.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(1080, 1200), Vector2.Zero);
        view.AddComponent<Image>().CornerRadius = 36;
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("content", view);
        content.Transform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(1080, 100), new Vector2(0, 1));
        content.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;
        // Sixty rows of 90 with 59 gaps of 4 add up to 5636 units against a view of 1200, so the
        // mask has plenty to cut off.
        for (int i = 0; i < 60; i++)
        {
            var row = new GameObject("row" + i, content);
            row.Transform.SizeDelta = new Vector2(1000, 90);
            var img = row.AddComponent<Image>();
            img.Gradient = new Gradient(Color.Blue, Color.Black);
            row.AddComponent<Button>();
            var label = new GameObject("label", row);
            label.Transform.Stretch();
            var t = label.AddComponent<Text>();
            // Alternates size markup with Chinese characters, so both kinds of text are in the
            // measured frames.
            t.Content = i % 2 == 0 ? $"Song {i} <size=30>by someone</size>" : $"第{i}首 歌曲";
        }
        var panel = new GameObject("panel", root);
        panel.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(900, 600));
        panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 20; i++)
        {
            var icon = new GameObject("icon" + i, panel);
            icon.Transform.Place(new Vector2(0, 0), new Vector2(20 + i * 40, 20), new Vector2(30, 30));
            var im = icon.AddComponent<Image>();
            im.Type = ImageType.Filled;
            im.FillAmount = 0.5f;
            icon.AddComponent<Spinner>();
        }
        for (int i = 0; i < 50; i++)
        {
            var rt = panel.GetChild(i % 20).Transform;
            // Ten tweens of each kind. As 20 is a multiple of 5, an icon gets the same kind each
            // time: icon 0 is chosen for i = 0, 20 and 40, all scale tweens. The loop count of -1
            // keeps them running for ever, which the count of 50 in the test relies on.
            switch (i % 5)
            {
                case 0: rt.ScaleTo(1.2f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
                case 1: rt.GameObject.GetComponent<Image>()!.FadeTo(0.3f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 2: rt.GameObject.GetComponent<Image>()!.FillTo(1f, 0.9f).SetLoops(-1, LoopType.Restart); break;
                case 3: rt.MoveYTo(60, 1.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack); break;
                default: Tween.Value(0, 1, 0.3f, v => { }).SetLoops(-1); break;
            }
        }
        var fx = new GameObject("fx", root);
        var emitter = fx.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 64;
        emitter.Rate = 120;
        emitter.Play();
        new GameObject("fps", root).AddComponent<FpsMeter>().Shown = true;
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        BuildBusyScene();
        for (int i = 0; i < 240; i++) _host.Step(); // warm-up: buffers grow, layouts and sprites cache
        // Guards against an empty success: a scene that draws nothing would allocate nothing
        // either.
        Assert.True(_host.DrawList.Count > 100, $"only {_host.DrawList.Count} draws");
        Assert.Equal(50, Tweens.RunningCount);
        // The counter covers the current thread only, so work done on other threads is not part of
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) _host.Step();
        // Taken before the report line, whose string allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{allocated} bytes over 600 frames, {_host.DrawList.Count} draw commands per frame");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Empty_frame_is_cheap()
    {
        // Lets just-in-time compilation and first-use work finish before the clock starts.
        for (int i = 0; i < 2000; i++) _host.Step();
        const int n = 20000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) _host.Step();
        // Milliseconds times 1000 over the frame count gives microseconds per frame: 400 ms for
        // the 20000 frames would be 20 µs, which already fails.
        double us = sw.Elapsed.TotalMilliseconds * 1000 / n;
        output.WriteLine($"empty headless Step: {us:0.00} µs");
        Assert.True(us < 20, $"{us:0.00} µs per empty frame");
    }
}
