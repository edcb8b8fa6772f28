using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// The first launch's short notice that play flashes and that the settings can tone it down: shown once, over the
/// top of the play scene for a few seconds, then faded out and never again.
/// </summary>
public sealed class FlashNotice : Component
{
    public const string Key = "This game flashes. Turn on Reduced flashing in the settings.";
    public const float Seconds = 6;
    private CanvasGroup? _group;
    private double _start;

    /// <summary>Adds the notice under <paramref name="root"/> unless it was shown before (or flashing is already reduced).</summary>
    public static void AddIfFirst(GameObject root, float width)
    {
        if (Prefs.GetInt(ComfortPrefs.NoticeKey, 0) == 1 || ComfortPrefs.ReducedFlashing) return;
        var pill = Ui.Node(root, "flashNotice", new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(width * 0.88f, 130));
        var canvas = pill.AddComponent<Canvas>();
        canvas.SortingOrder = 40;
        Ui.Panel(pill, 40, new Color(0.08f, 0.07f, 0.2f, 0.95f));
        var text = Ui.Label(pill, "text", Key, 38, Vector2.Zero, new Vector2(width * 0.84f, 110), bold: true, key: Key);
        text.Wrap = true;
        text.Color = Theme.Gold;
        pill.AddComponent<FlashNotice>();
    }

    protected override void Start()
    {
        Prefs.SetInt(ComfortPrefs.NoticeKey, 1);
        _group = GameObject.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        _start = Time.Now;
    }

    protected override void Update()
    {
        float t = (float)(Time.Now - _start);
        if (_group != null) _group.Alpha = t < 0.3f ? t / 0.3f : t > Seconds - 0.6f ? Math.Max(0, (Seconds - t) / 0.6f) : 1;
        if (t >= Seconds) GameObject.SetActive(false);
    }
}
