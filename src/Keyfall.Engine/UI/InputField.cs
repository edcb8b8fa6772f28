/*
 * Keeps the edited string in _content and mirrors it into a text label, a placeholder label and a
 * caret image. Typed and assigned text both go through SetContent, which applies the limit,
 * refreshes the labels and notifies. ActivateInputField takes over the focus held in
 * Context.Events, and only while focused does Update read the keyboard and place the caret.
 * Editing happens at the end of the text only. Each way of ending an edit leads to
 * DeactivateInputField, which raises OnEndEdit.
 */
using System.Numerics;

namespace Keyfall.Engine.UI;

/// <summary>
/// Single-line text entry. Tap to focus; typed characters come from the host's text input; Backspace deletes, Enter
/// ends the edit. Shows a blinking caret while focused.
/// </summary>
public class InputField : Component, IPointerClickHandler
{
    private string _content = "";
    private string _placeholder = "";
    private bool _focused;
    /// <summary>
    /// Start of the current blink cycle; reset on focus and on input, so the caret shows steadily
    /// while typing.
    /// </summary>
    private double _blinkStart;

    public Action<string>? OnValueChanged;
    public Action<string>? OnEndEdit;
    /// <summary>0 = unlimited (counted in text elements, so emoji and combined characters count once).</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Label showing the content (created as child "Text" when not set).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Label shown while empty (created as child "Placeholder" when not set).</summary>
    public Text? PlaceholderComponent { get; set; }
    public Image? Caret { get; private set; }
    public Color CaretColor { get; set; } = Color.White;
    /// <summary>
    /// Seconds the caret stays visible, then hidden for as long: 0.85 gives a cycle of 1.7 seconds.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public bool IsFocused => _focused;

    public string Content
    {
        get => _content;
        set => SetContent(value, notify: true);
    }

    public string Placeholder
    {
        get => _placeholder;
        set { _placeholder = value ?? ""; Refresh(); }
    }

    /// <summary>
    /// Still applies the character limit and updates the labels; only OnValueChanged is left out.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetContent(value, notify: false);

    private void SetContent(string? value, bool notify)
    {
        value ??= "";
        value = Limit(value);
        // Compared after limiting, so typing into a full field raises nothing: with a limit of 3,
        // "abcd" is cut to "abc" and equals the old content.
        if (value == _content) return;
        // Content and labels are updated before the callback, so a handler sees the new state.
        _content = value;
        Refresh();
        if (notify && OnValueChanged != null)
        {
            try { OnValueChanged(_content); } catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    /// <summary>
    /// Runs only when content is set; lowering CharacterLimit does not shorten text already there.
    /// </summary>
    private string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        var info = new System.Globalization.StringInfo(s);
        return info.LengthInTextElements <= CharacterLimit ? s : info.SubstringByTextElements(0, CharacterLimit);
    }

    // Labels are made at Start (or on focus), so a builder can still assign its own right after adding the field.
    protected override void Start() => EnsureChildren();

    /// <summary>
    /// Can be called repeatedly, as it fills only what is missing. For labels, an assigned
    /// component comes first, then an existing child with the expected name, then a new one.
    /// </summary>
    private void EnsureChildren()
    {
        if (IsDestroyed) return;
        if (TextComponent == null)
        {
            var existing = GameObject.Find("Text");
            TextComponent = existing?.GetComponent<Text>() ?? MakeLabel("Text", Color.White);
        }
        if (PlaceholderComponent == null)
        {
            var existing = GameObject.Find("Placeholder");
            PlaceholderComponent = existing?.GetComponent<Text>() ?? MakeLabel("Placeholder", new Color(1, 1, 1, 0.45f));
        }
        if (Caret == null)
        {
            var go = new GameObject("Caret", GameObject);
            // Anchored to the middle of the left edge, so UpdateCaret can give its x as a distance
            // from that edge.
            go.Transform.AnchorMin = new Vector2(0, 0.5f);
            go.Transform.AnchorMax = new Vector2(0, 0.5f);
            go.Transform.Pivot = new Vector2(0, 0.5f);
            go.Transform.SizeDelta = new Vector2(4, 48);
            Caret = go.AddComponent<Image>();
            Caret.RaycastTarget = false;
            Caret.Color = CaretColor;
            Caret.Enabled = false;
        }
        Refresh();
    }

    /// <summary>
    /// Builds a label that fills the field with insets of 24 at the sides and 8 above and below. It
    /// ignores raycasts, so it does not take clicks meant for the field, and without wrapping the
    /// text stays on one line.
    /// </summary>
    private Text MakeLabel(string name, Color color)
    {
        var go = new GameObject(name, GameObject);
        var rt = go.Transform.Stretch();
        rt.OffsetMin = new Vector2(24, 8);
        rt.OffsetMax = new Vector2(-24, -8);
        var t = go.AddComponent<Text>();
        t.Alignment = TextAlign.MiddleLeft;
        t.Wrap = false;
        t.Overflow = TextOverflow.Overflow;
        t.RaycastTarget = false;
        t.Color = color;
        return t;
    }

    /// <summary>
    /// Labels may still be null when content is set before Start; EnsureChildren calls this again
    /// once they exist.
    /// </summary>
    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Content = _content;
        if (PlaceholderComponent != null)
        {
            PlaceholderComponent.Content = _placeholder;
            PlaceholderComponent.Enabled = _content.Length == 0;
        }
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    public void ActivateInputField()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // Focus can arrive before Start has run, so the children are made here if needed.
        EnsureChildren();
        var es = Context.Events;
        // The previous field ends its edit first, so its OnEndEdit runs before this field is
        // recorded as focused.
        if (es.FocusedInput != null && es.FocusedInput != this) es.FocusedInput.DeactivateInputField();
        es.FocusedInput = this;
        _focused = true;
        _blinkStart = Time.Now;
    }

    public void DeactivateInputField()
    {
        // Makes OnEndEdit fire once per edit: the flag is cleared before the callback, so a nested
        // call returns here.
        if (!_focused) return;
        _focused = false;
        if (Caret != null) Caret.Enabled = false;
        var es = Context.Events;
        // Cleared only if it still names this field, and before OnEndEdit, so a handler can move
        // the focus elsewhere.
        if (es.FocusedInput == this) es.FocusedInput = null;
        if (OnEndEdit != null)
        {
            try { OnEndEdit(_content); } catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    /// <summary>
    /// Disabling a focused field ends its edit and raises OnEndEdit like any other ending.
    /// </summary>
    protected override void OnDisable()
    {
        if (_focused) DeactivateInputField();
    }

    protected override void Update()
    {
        if (!_focused) return;
        string typed = Input.InputString;
        if (typed.Length > 0)
        {
            // All characters of a frame are applied to a buffer first, giving at most one
            // OnValueChanged. With content "ab", the input "c\bd\n" gives "abd" and then ends the
            // edit; anything after the line break is dropped.
            var sb = new System.Text.StringBuilder(_content);
            bool end = false;
            foreach (char c in typed)
            {
                if (c == '\n' || c == '\r') { end = true; break; }
                if (c == '\b') { RemoveLast(sb); continue; }
                if (char.IsControl(c)) continue;
                sb.Append(c);
            }
            // Stored before the edit ends, so OnEndEdit receives the final text.
            SetContent(sb.ToString(), notify: true);
            _blinkStart = Time.Now;
            if (end) { DeactivateInputField(); return; }
        }
        if (Input.GetKeyRepeat(Key.Backspace) && _content.Length > 0)
        {
            var sb = new System.Text.StringBuilder(_content);
            RemoveLast(sb);
            SetContent(sb.ToString(), notify: true);
            _blinkStart = Time.Now;
        }
        // Escape does not restore the earlier text; it ends the edit just as Enter does.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        UpdateCaret();
    }

    /// <summary>
    /// Deletes a whole text element, not one char, so a surrogate pair or combined character is not
    /// split. For "a", "e" and a combining accent the element starts are 0 and 1, so both chars
    /// from index 1 go.
    /// </summary>
    private static void RemoveLast(System.Text.StringBuilder sb)
    {
        if (sb.Length == 0) return;
        var s = sb.ToString();
        var info = System.Globalization.StringInfo.ParseCombiningCharacters(s);
        int last = info.Length > 0 ? info[^1] : s.Length - 1;
        sb.Remove(last, s.Length - last);
    }

    private void UpdateCaret()
    {
        if (Caret == null || TextComponent == null) return;
        // Position within the blink cycle; the caret shows during the first half. The minimum of
        // 0.1 keeps the modulo away from zero when the rate is 0.
        double t = (Time.Now - _blinkStart) % Math.Max(0.1, CaretBlinkRate * 2);
        Caret.Enabled = t < CaretBlinkRate;
        Caret.Color = CaretColor;
        var textRt = TextComponent.Transform;
        float width = _content.Length == 0 ? 0 : TextComponent.PreferredSize.X;
        float left = textRt.OffsetMin.X;
        // Keeps the caret 8 units inside the right edge when the text is too long: a left inset of
        // 24 and a text width of 100 ask for 126, but a field 120 wide stops it at 112.
        float maxX = Transform.Size.X - 8;
        Caret.Transform.AnchoredPosition = new Vector2(Math.Min(maxX, left + width + 2), 0);
        Caret.Transform.SizeDelta = new Vector2(4, TextComponent.FontSize * 1.1f);
    }

    /// <summary>
    /// Writes the fields directly, so no limit, refresh or callback runs. Label and caret
    /// references go through the map instead of being copied as they are; focus and the two
    /// callbacks are not carried over.
    /// </summary>
    public override void CloneInto(Component target, CloneMap map)
    {
        var f = (InputField)target;
        f.Enabled = Enabled; f._content = _content; f._placeholder = _placeholder; f.CharacterLimit = CharacterLimit; f.Interactable = Interactable;
        f.TextComponent = map.Map(TextComponent); f.PlaceholderComponent = map.Map(PlaceholderComponent); f.Caret = map.Map(Caret);
        f.CaretColor = CaretColor; f.CaretBlinkRate = CaretBlinkRate;
    }
}
