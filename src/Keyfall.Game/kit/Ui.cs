using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Localisation;

namespace Keyfall.Game.Kit;

/// <summary>The house colours every scene is drawn in: dark panels with a thin light border, one cyan-violet accent.</summary>
public static class Theme
{
    public static readonly Color PanelFill = new(0.05f, 0.06f, 0.14f, 0.8f);
    public static readonly Color PanelBorder = new(1, 1, 1, 0.18f);
    public static readonly Color Accent = Color.FromHex("#6DF3FF");
    public static readonly Color AccentDeep = Color.FromHex("#7B5CFF");
    public static readonly Color Gold = Color.FromHex("#FFD36E");
    public static readonly Color TextDim = new(1, 1, 1, 0.7f);
    public static readonly Gradient AccentGradient = new(Accent, AccentDeep);
    public static readonly Gradient Background = new(Color.FromHex("#1B1446"), Color.FromHex("#070918"));

    public const float PanelRadius = 36;
    public const float Title = 56, Body = 40, Caption = 32, Score = 96;
}

/// <summary>
/// The few builders every scene is made of, so scenes read region by region and look alike:
/// anchored nodes, stretched layers, labels that follow the player's language, rounded panels, buttons with a sound.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>An object anchored (and pivoted) at <paramref name="anchor"/> of its parent, at an offset, of a size.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A centred object of a size.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 position, Vector2 size) =>
        Node(parent, name, Centre, position, size);

    /// <summary>An object that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static GameObject Stretch(GameObject parent, string name, float inset = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        if (inset != 0)
        {
            go.Transform.OffsetMin = new Vector2(inset, inset);
            go.Transform.OffsetMax = new Vector2(-inset, -inset);
        }
        return go;
    }

    /// <summary>A solid or gradient fill on an object; lets taps through unless <paramref name="blocks"/>.</summary>
    public static Image Fill(GameObject go, Color color, Gradient? gradient = null, float radius = 0, bool blocks = false)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Gradient = gradient;
        img.CornerRadius = radius;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>The house panel: rounded, 80 % opaque dark fill, thin light border. Blocks taps to what is below.</summary>
    public static Image Panel(GameObject go, float radius = Theme.PanelRadius, Color? fill = null)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(128, 128, Math.Min(radius, 63), fill ?? Theme.PanelFill, Theme.PanelBorder, 3);
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// A white centred label with a shadow. When <paramref name="key"/> is given (or the text itself has letters and
    /// <paramref name="localise"/> is on), the text is that language-table key and follows the player's language.
    /// </summary>
    public static Text Label(GameObject parent, string name, string content, float size, Vector2 position, Vector2 box,
        bool bold = false, TextAlign align = TextAlign.MiddleCenter, Vector2? anchor = null, bool localise = false, string? key = null)
    {
        var go = Node(parent, name, anchor ?? Centre, position, box, Centre);
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Bold = bold;
        t.Alignment = align;
        t.Color = Color.White;
        t.Shadow = true;
        t.Overflow = TextOverflow.Shrink;
        t.RaycastTarget = false;
        if (key != null || (localise && content.Any(char.IsLetter))) go.AddComponent<SetTextStr>().Key = key ?? content;
        return t;
    }

    /// <summary>
    /// A rounded button with a bold label; a click plays <paramref name="sound"/> (when effects are on) before
    /// <paramref name="onClick"/>. The label is a language key when <paramref name="localise"/> is on.
    /// </summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 position, Vector2 size, Action onClick,
        Gradient? fill = null, SoundEffect? sound = SoundEffect.功能切换, bool localise = true, Vector2? anchor = null, float fontSize = Theme.Body)
    {
        var go = Node(parent, name, anchor ?? Centre, position, size, Centre);
        var image = go.AddComponent<Image>();
        image.Color = Color.White;
        image.Gradient = fill ?? Theme.AccentGradient;
        image.CornerRadius = Math.Min(size.Y / 2, Theme.PanelRadius);
        var button = go.AddComponent<Button>();
        if (sound is { } effect) button.OnClick += () => SoundManager.Instance?.PlayOneShot(effect);
        button.OnClick += onClick;
        if (label.Length > 0) Label(go, "Label", label, fontSize, Vector2.Zero, size - new Vector2(24, 12), bold: true, localise: localise);
        return button;
    }

    /// <summary>A full-canvas layer of its own (drawn above the scene by <paramref name="order"/>) that swallows taps.</summary>
    public static GameObject Overlay(GameObject parent, string name, int order, float dim = 0.6f)
    {
        var go = Stretch(parent, name);
        go.AddComponent<Canvas>().SortingOrder = order;
        Fill(go, new Color(0, 0, 0, dim), blocks: true);
        return go;
    }
}
