/*
 * Draws a whole number by switching ready-made digit objects on and off and moving their slots, so
 * play only toggles and repositions. The first Clear or SetNumber call runs Build, which reads the
 * font size, slot count, spacing, prefix and weight once; set them before that call. SetColor
 * works at any time. The private Show method keeps at most one digit of a slot active, with _shown
 * remembering which.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// A number drawn from pre-made digit texts (ten per slot, one shown): a changing score never makes a new
/// string or a new text layout during play.
/// </summary>
public sealed class DigitText : Component
{
    public float FontSize = 96;
    public bool Bold = true;
    public string Prefix = "";
    public int Slots = 6;
    public Color Color = Color.White;
    public float Advance = 0.6f;
    private Text[][]? _digits;
    private Text? _prefix;
    /// <summary>
    /// The digit now active in each slot, -1 for none. Its length limits Slots to 12.
    /// </summary>
    private readonly int[] _shown = new int[12];
    /// <summary>
    /// The number last asked for; int.MinValue means nothing is shown.
    /// </summary>
    private int _value = int.MinValue;
    public CanvasGroup? Group { get; private set; }
    public int Value => _value;

    private static readonly string[] DigitStrings = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>
    /// Makes every object inactive, so nothing is visible until SetNumber picks digits. Each slot
    /// is placed before its digits are rasterised, because they stretch to it and take their raster
    /// size from it.
    /// </summary>
    private void Build()
    {
        Group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Group.BlocksRaycasts = false;
        _digits = new Text[Slots][];
        for (int s = 0; s < Slots; s++)
        {
            var slot = new GameObject("slot" + s, GameObject);
            Place(slot, FontSize * Advance);
            _digits[s] = new Text[10];
            for (int d = 0; d < 10; d++)
            {
                var g = new GameObject(DigitStrings[d], slot);
                g.Transform.Stretch();
                _digits[s][d] = MakeText(g, DigitStrings[d]);
                // rasterised now: a digit's first showing in play would otherwise make its picture in a steady frame
                _digits[s][d].PrepareRaster(slot.Transform.SizeDelta);
                g.SetActive(false);
            }
            _shown[s] = -1;
        }
        if (Prefix.Length > 0)
        {
            var p = new GameObject("prefix", GameObject);
            Place(p, FontSize * Advance * Prefix.Length);
            _prefix = MakeText(p, Prefix);
            _prefix.PrepareRaster(p.Transform.SizeDelta);
            p.SetActive(false);
        }
    }

    private void Place(GameObject go, float width)
    {
        var rt = go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The box is larger than the spacing to give glyphs room: at size 96 and advance 0.6 it is
        // 74.88 wide, while slots stand 57.6 apart.
        rt.SizeDelta = new Vector2(width * 1.3f, FontSize * 1.4f);
    }

    private Text MakeText(GameObject go, string content)
    {
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = FontSize;
        t.Bold = Bold;
        t.Color = Color;
        t.Alignment = TextAlign.MiddleCenter;
        t.Wrap = false;
        t.Resident = true; // a digit comes and goes with the number; rasterised once, not after each absence
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Before Build this only stores the colour, which MakeText then applies.
    /// </summary>
    public void SetColor(Color c)
    {
        Color = c;
        if (_digits == null) return;
        foreach (var slot in _digits) foreach (var t in slot) t.Color = c;
        if (_prefix != null) _prefix.Color = c;
    }

    public void Clear()
    {
        if (_digits == null) Build();
        for (int s = 0; s < Slots; s++) Show(s, -1);
        _prefix?.GameObject.SetActive(false);
        // Forgetting the number lets SetNumber draw the same one again after a clear.
        _value = int.MinValue;
    }

    public void SetNumber(int n)
    {
        if (_digits == null) Build();
        if (n == _value) return;
        // Value keeps the number as given, although a negative one is drawn as 0 and one too long
        // for the slots as all nines.
        _value = n;
        if (n < 0) n = 0;
        int count = 1;
        for (int v = n / 10; v > 0; v /= 10) count++;
        // With 6 slots, 12345678 has 8 digits and is drawn as 999999.
        if (count > Slots) { count = Slots; n = (int)Math.Min(n, Math.Pow(10, Slots) - 1); }
        float adv = FontSize * Advance;
        float prefixW = _prefix != null ? adv * Prefix.Length : 0;
        float total = count * adv + prefixW;
        // The row is centred on the object: 1234 at a spacing of 57.6 is 230.4 wide, so x starts
        // at -115.2 and the digit centres fall at -86.4, -28.8, 28.8 and 86.4.
        float x = -total / 2;
        if (_prefix != null)
        {
            _prefix.GameObject.SetActive(true);
            _prefix.Transform.AnchoredPosition = new Vector2(x + prefixW / 2, 0);
            x += prefixW;
        }
        int div = 1;
        for (int i = 1; i < count; i++) div *= 10;
        for (int s = 0; s < Slots; s++)
        {
            if (s < count)
            {
                // Reads digits from the left: for 1234, div runs 1000, 100, 10, 1 and gives 1, 2,
                // 3, 4.
                int d = n / div % 10;
                div = Math.Max(1, div / 10);
                Show(s, d);
                _digits![s][d].Transform.Parent!.AnchoredPosition = new Vector2(x + adv / 2, 0);
                x += adv;
            }
            else Show(s, -1);
        }
    }

    private void Show(int slot, int digit)
    {
        if (_shown[slot] == digit) return;
        if (_shown[slot] >= 0) _digits![slot][_shown[slot]].GameObject.SetActive(false);
        if (digit >= 0) _digits![slot][digit].GameObject.SetActive(true);
        _shown[slot] = digit;
    }
}
