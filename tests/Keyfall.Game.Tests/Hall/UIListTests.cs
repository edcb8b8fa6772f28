/*
 * Runs UIList inside a ScrollRect on a headless host and watches which views it creates, reuses
 * and fills. The constructor builds a 1000 × 1000 view, the list as its content and two row
 * templates. Each test then binds a template with Render as the callback, moves the content and
 * reads the slots back. Render writes the index into the view and logs it, so a test can compare
 * what was drawn with where it sits. xUnit makes a new instance per test, so host, list and log
 * aren't shared.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Hall;

namespace Keyfall.Game.Tests.Hall;

/// <summary>The recycling list component on a bare headless host: views made once, reused while scrolling and rebinding.</summary>
public sealed class UIListTests : IDisposable
{
    /// <summary>
    /// Starts at -1, which is no valid index, so a row that was never rendered can't pass for entry
    /// 0.
    /// </summary>
    public sealed class NumberRow : UIComponent { public int Shown = -1; }
    public sealed class WordRow : UIComponent { public int Shown = -1; }

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true, InstallServices = false });
    private readonly UIList _list;
    private readonly ScrollRect _scroll;
    private readonly GameObject _numberTemplate, _wordTemplate;
    /// <summary>
    /// Holds one index per callback in call order, repeats included, as entries are rendered again
    /// when they return to view.
    /// </summary>
    private readonly List<int> _rendered = new();

    public UIListTests()
    {
        var root = new GameObject("root");
        root.Transform.Stretch();
        var view = new GameObject("view", root);
        view.Transform.AnchorMin = view.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        view.Transform.SizeDelta = new Vector2(1000, 1000);
        _scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("content", view);
        _list = content.AddComponent<UIList>();
        _list.ViewPort = view.Transform;
        _list.Layout.CellSize = new Vector2(1000, 200);
        _scroll.Content = content.Transform;
        var templates = new GameObject("templates", root);
        // The parent is inactive, which keeps the templates themselves out of the running scene.
        templates.SetActive(false);
        _numberTemplate = new GameObject("number", templates);
        _numberTemplate.AddComponent<Image>();
        _numberTemplate.AddComponent<NumberRow>();
        _wordTemplate = new GameObject("word", templates);
        _wordTemplate.AddComponent<WordRow>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void Render(int index, UIComponent view)
    {
        _rendered.Add(index);
        switch (view)
        {
            case NumberRow n: n.Shown = index; break;
            case WordRow w: w.Shown = index; break;
        }
    }

    private void ScrollTo(float y)
    {
        // Moves the content directly, without inertia; the step that follows gives the list a
        // frame in which to react.
        _list.Transform.AnchoredPosition = new Vector2(0, y);
        _host.Step();
    }

    [Fact]
    public void Scrolling_through_a_thousand_entries_renders_each_one_and_creates_no_view_after_the_first_fill()
    {
        _list.BindItemsRenderHandle<NumberRow>(Render, _numberTemplate, 1000);
        Assert.Equal(9, _list.WindowSizeNow);
        Assert.Equal(9, _list.ViewsCreated);
        Assert.Equal(200_000, _list.ContentSize.Y);
        // Steps of 37 are much smaller than a 200-high row, so no entry is jumped over. The loop
        // stops at 198,986, and the next call goes to the exact end, 200,000 - 1000.
        for (float y = 0; y < 199_000; y += 37) ScrollTo(y);
        ScrollTo(199_000);
        Assert.Equal(9, _list.ViewsCreated);
        Assert.Equal(Enumerable.Range(0, 1000), _rendered.Distinct().Order());
        // at the end, the shown rows are the last entries, each at its own cell
        var shown = _list.GetRendererElements().Select(s => ((NumberRow)s.Com).Shown).Order().ToArray();
        // At 199,000 entry 995 is at the top edge. The expected range starts two rows above it and
        // ends with the last entry, so only seven of the nine views are in use.
        Assert.Equal(Enumerable.Range(993, 7), shown);
        foreach (var slot in _list.GetRendererElements())
            Assert.Equal(_list.GetItemPosition(slot.Index), slot.Com.Transform.AnchoredPosition);
    }

    [Fact]
    public void No_items_fill_the_viewport_render_nothing_and_stay_inactive()
    {
        _list.BindItemsRenderHandle<NumberRow>(Render, _numberTemplate, 0);
        // Without entries the content takes the viewport's height instead of shrinking to zero.
        Assert.Equal(1000, _list.ContentSize.Y);
        Assert.Empty(_list.GetRendererElements());
        Assert.Empty(_rendered);
        Assert.False(_list.IsActive);
    }

    [Fact]
    public void Rebinding_keeps_views_of_the_same_row_type_and_pools_them_by_type()
    {
        _list.BindItemsRenderHandle<NumberRow>(Render, _numberTemplate, 50);
        // ToList fixes the views as they are now; a lazy query would read the slots again at the
        // comparison and prove nothing.
        var numbers = _list.RowElements.Select(s => s.Com).ToList();
        _list.BindItemsRenderHandle<NumberRow>(Render, _numberTemplate, 20);
        Assert.Equal(numbers, _list.RowElements.Select(s => s.Com));

        _list.BindItemsRenderHandle<WordRow>(Render, _wordTemplate, 20);
        Assert.All(_list.RowElements, s => Assert.IsType<WordRow>(s.Com));
        // Nine number views and nine word views.
        Assert.Equal(18, _list.ViewsCreated);

        // back to numbers: the pooled number views come back, never a word view with no number component
        _list.BindItemsRenderHandle<NumberRow>(Render, _numberTemplate, 20);
        Assert.Equal(18, _list.ViewsCreated);
        // Compared as sets, because pooled views may return to different slots.
        Assert.Equal(numbers.ToHashSet(), _list.RowElements.Select(s => s.Com).ToHashSet());
        Assert.All(_list.GetRendererElements(), s => Assert.Equal(s.Index, ((NumberRow)s.Com).Shown));
    }

    [Fact]
    public void The_wheel_glides_on_and_slows_down()
    {
        _scroll.WheelInertia = true;
        _scroll.ScrollSensitivity = 200;
        _list.BindItemsRenderHandle<NumberRow>(Render, _numberTemplate, 1000);
        _host.Scroll(new Vector2(540, 1180), new Vector2(0, -1));
        _host.Step();
        float first = _list.Transform.AnchoredPosition.Y;
        _host.RunFor(0.1f);
        float early = _list.Transform.AnchoredPosition.Y;
        _host.RunFor(3f);
        float end = _list.Transform.AnchoredPosition.Y;
        Assert.True(early > first && end > early, $"{first} {early} {end}");
        // One notch at a sensitivity of 200 should travel about 200 in total, spread over the
        // glide.
        Assert.InRange(end, 180, 205);
        // At constant speed, 0.1 s would cover about a thirtieth of what the next 3 s cover; at
        // least a tenth is required, which shows the slowing.
        Assert.InRange(early - first, 0.1f * (end - early), end);

        // past the end and back: a turn up at the bottom still glides up
        _list.BindItemsRenderHandle<NumberRow>(Render, _numberTemplate, 20);
        // Twenty rows leave 4000 - 1000 = 3000 to scroll, while 50 notches ask for 10,000, so the
        // list must stop at the bottom.
        _host.Scroll(new Vector2(540, 1180), new Vector2(0, -50));
        _host.RunFor(3f);
        float bottom = _list.ContentSize.Y - 1000;
        Assert.InRange(_list.Transform.AnchoredPosition.Y, bottom - 1, bottom + 1);
        _host.Scroll(new Vector2(540, 1180), new Vector2(0, 5));
        _host.RunFor(3f);
        // Five notches up are 1000, with 30 of tolerance either way. Overshoot left from the
        // previous turn would shorten this distance.
        Assert.InRange(_list.Transform.AnchoredPosition.Y, bottom - 1030, bottom - 970);
    }
}
