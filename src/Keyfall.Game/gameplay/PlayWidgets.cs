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
        if (page2 != null && page2.ActiveSelf)
        {
            panel?.SetActive(false);
            if (MainGameManager.Instance is { spawning: false } m) m.musicInfo?.SetActive(true);
            return;
        }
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

/// <summary>Drawn gold coin: a rim, a raised face with an inner ring, a shine at the upper left.</summary>
public static class CoinShape
{
    private static readonly Color Rim = Color.FromHex("#B7791F"), Face = Color.FromHex("#FFC83D"), Ring = Color.FromHex("#E9A526"), Shine = Color.FromHex("#FFF4C2");

    public static Sprite Make(int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // 4x4 samples per pixel for clean edges
                float cr = 0, cg = 0, cb = 0, ca = 0;
                for (int s = 0; s < 16; s++)
                {
                    float u = (x + (s % 4 + 0.5f) / 4 - r) / r, v = (y + (s / 4 + 0.5f) / 4 - r) / r;
                    float d = MathF.Sqrt(u * u + v * v);
                    if (d > 1) continue;
                    Color c = d > 0.86f ? Rim : d > 0.66f && d < 0.74f ? Ring : Face;
                    // a soft highlight towards the upper left (texture rows run downwards)
                    float shine = MathF.Max(0, 1 - MathF.Sqrt((u + 0.35f) * (u + 0.35f) + (v + 0.4f) * (v + 0.4f)) / 0.45f);
                    if (d <= 0.86f) c = Color.Lerp(c, Shine, 0.7f * shine);
                    cr += c.R; cg += c.G; cb += c.B; ca += 1;
                }
                int i = (y * size + x) * 4;
                if (ca == 0) continue;
                px[i] = (byte)(cr / ca * 255);
                px[i + 1] = (byte)(cg / ca * 255);
                px[i + 2] = (byte)(cb / ca * 255);
                px[i + 3] = (byte)(ca / 16 * 255);
            }
        return Sprite.Create(Texture2D.FromPixels(size, size, px, "coin"), null);
    }
}

/// <summary>
/// A drawn ring as a real texture: a radial fill samples the texture, so the countdown empties as a ring (a
/// procedural shape has no texture to sample and would fill as a solid wedge).
/// </summary>
public static class RingShape
{
    public static Sprite Make(int size, float thickness, Color c)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int s = 0; s < 16; s++)
                {
                    float u = x + (s % 4 + 0.5f) / 4 - r, v = y + (s / 4 + 0.5f) / 4 - r;
                    float d = MathF.Sqrt(u * u + v * v);
                    if (d <= r && d >= r - thickness) hits++;
                }
                int i = (y * size + x) * 4;
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = (byte)(c.A * hits / 16f * 255);
            }
        return Sprite.Create(Texture2D.FromPixels(size, size, px, "ring"), null);
    }
}
