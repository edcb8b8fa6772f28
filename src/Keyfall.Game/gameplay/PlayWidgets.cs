using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>A gentle breathing scale, for the start tile and the tutorial finger.</summary>
public sealed class Pulse : Component
{
    public float Amount = 0.06f;
    public float Period = 1.2f;

    protected override void Update()
    {
        float s = 1 + Amount * MathF.Sin((float)(Time.Now * 2 * Math.PI / Period));
        Transform.LocalScale = new Vector2(s, s);
    }
}

/// <summary>The intro panel's one button: "Tap" page, then "step2", then closed.</summary>
public sealed class IntroButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? panel, page1, page2;

    public void OnPointerDown(PointerEventData e)
    {
        Transform.ScaleTo(0.8f, 0.1f);
        SoundManager.Instance?.PlayOneShot(SoundEffect.功能切换, 0.5f);
    }

    public void OnPointerUp(PointerEventData e)
    {
        Transform.ScaleTo(1f, 0.1f).OnComplete(Advance);
    }

    public void Advance()
    {
        if (page2 != null && page2.ActiveSelf) { panel?.SetActive(false); return; }
        page1?.SetActive(false);
        page2?.SetActive(true);
    }
}

/// <summary>The "3 2 1" shown when play resumes after a revive.</summary>
public sealed class ResumeCountdown : Component
{
    private Text? _text;
    private double _start;

    protected override void OnEnable()
    {
        _start = Time.Now;
        if (_text == null)
        {
            _text = GameObject.AddComponent<Text>();
            _text.FontSize = 160;
            _text.Bold = true;
            _text.Alignment = TextAlign.MiddleCenter;
            _text.RaycastTarget = false;
        }
    }

    protected override void Update()
    {
        float t = (float)(Time.Now - _start);
        if (t >= MainGameManager.CountdownSeconds) { GameObject.SetActive(false); return; }
        int n = 3 - (int)t;
        if (_text != null)
        {
            _text.Content = NumberText.Plain(n);
            float k = t - (int)t;
            float s = 1.4f - 0.4f * MathF.Min(1, k * 4);
            Transform.LocalScale = new Vector2(s, s);
            _text.Color = new Color(1, 1, 1, 1 - k * 0.6f);
        }
    }
}

/// <summary>Drawn heart image for the lives.</summary>
public static class HeartShape
{
    public static Sprite Make(int size, Color c)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // implicit heart curve (y up), 4x4 samples per pixel for a clean edge and a sharp point
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float u = (x + (sx + 0.5f) / 4) / size * 2.7f - 1.35f;
                        float v = 1.3f - (y + (sy + 0.5f) / 4) / size * 2.55f;
                        float f = MathF.Pow(u * u + v * v - 1, 3) - u * u * v * v * v;
                        if (f <= 0) hits++;
                    }
                float a = hits / 16f;
                int i = (y * size + x) * 4;
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = (byte)(c.A * a * 255);
            }
        return Sprite.Create(Texture2D.FromPixels(size, size, px, "heart"), null);
    }
}
