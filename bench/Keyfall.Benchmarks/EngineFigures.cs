/*
 * Measures what one headless Step costs in time and allocation, first with nothing in the scene
 * and then with a populated one. Each host registers its scene in Boot and opens it by the same
 * name through StartScene, so the two strings must match. The hosts live in separate using blocks,
 * so the first is disposed before the second is created.
 */
using System.Diagnostics;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Benchmarks;

/// <summary>Headless frame cost: an empty scene, and a scene of 200 widgets with 50 looping tweens.</summary>
public static class EngineFigures
{
    public static void Run()
    {
        using (var host = new HeadlessHost(new HeadlessOptions
               {
                   Boot = _ => SceneManager.Register("Empty", _ => { }), StartScene = "Empty", EchoLog = false,
               }))
        {
            var (us, bytes) = Report.Measure(() => host.Step(), 600, 20000);
            Report.Row("engine: headless Step, empty scene", $"{us:F2} µs, {bytes:F1} B allocated");
        }

        using (var host = new HeadlessHost(new HeadlessOptions
               {
                   Boot = _ => SceneManager.Register("Widgets", BuildWidgets), StartScene = "Widgets", EchoLog = false,
               }))
        {
            var (us, bytes) = Report.Measure(() => host.Step(), 600, 5000);
            Report.Row("engine: Step with 200 widgets, 50 running tweens", $"{us:F1} µs, {bytes:F1} B allocated (update + draw list)");
            // Read after the measured steps, so it is the size of the draw list the last Step
            // left.
            Report.Row("engine: draw commands per frame", $"{host.DrawList.Count}");
        }
    }

    /// <summary>100 rows of a rounded image and a label (200 widgets); 50 of the rows breathe with a looping tween.</summary>
    private static void BuildWidgets(Scene scene)
    {
        // One sprite serves all 100 images, so the scene does not pay for a shape per row.
        var sprite = Shapes.RoundedRect(64, 64, 16, Color.White);
        for (int i = 0; i < 100; i++)
        {
            var row = new GameObject($"Row{i}", scene.Root);
            // Rows are 20 high and 22 apart, leaving a gap of 2: row 0 sits at -20 and row 99 at
            // -2198.
            row.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -20 - i * 22), new Vector2(1000, 20), new Vector2(0.5f, 1));
            var img = row.AddComponent<Image>();
            img.Sprite = sprite; img.Type = ImageType.Sliced; img.Color = new Color(0.2f, 0.3f, 0.6f);
            var label = new GameObject("Label", row);
            label.Transform.Stretch();
            var t = label.AddComponent<Text>();
            t.Content = $"Row {i}"; t.FontSize = 18;
            // Even rows only, which gives the 50 tweens. Durations run from 0.5 s for row 0 to
            // 1.48 s for row 98, so the tweens do not all turn at the same moment.
            if (i % 2 == 0) row.Transform.ScaleTo(1.05f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }
}
