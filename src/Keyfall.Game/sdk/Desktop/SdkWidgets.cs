using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Vantor;

/// <summary>The centred labels and rounded buttons the SDK's cards and developer scene are built from.</summary>
internal static class SdkWidgets
{
    /// <summary>A white, centred text that lets taps through.</summary>
    public static Text Label(GameObject parent, string name, string content, float size, bool bold, Vector2 position, Vector2 box)
    {
        var go = new GameObject(name, parent);
        Centre(go.Transform, box, position);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = Color.White;
        text.Alignment = TextAlign.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a bold label; the label box is the button less a 10-unit margin each side.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 position, Vector2 size, Color fill, Action onClick)
    {
        var go = new GameObject(name, parent);
        Centre(go.Transform, size, position);
        var image = go.AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = 36;
        var button = go.AddComponent<Button>();
        button.OnClick += onClick;
        Label(go, "Label", label, 40, true, Vector2.Zero, size - new Vector2(20, 20));
        return button;
    }

    private static void Centre(RectTransform rt, Vector2 size, Vector2 position)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}
