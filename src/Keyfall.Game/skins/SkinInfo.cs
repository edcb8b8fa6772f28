using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Gameplay;

/// <summary>One colour variant of one skin, loaded from the packed skin resources.</summary>
public sealed class SkinInfo
{
    public static readonly string[] SkinNames = { "默认皮肤", "电玩城", "青蛙王子", "羽音" };

    /// <summary>Glow colours of variants 1..3.</summary>
    public static readonly Color[] VariantColors =
    {
        new(0.298f, 1f, 1f, 0.5f), new(0.996f, 1f, 0f, 0.5f), new(0.71f, 0.447f, 1f, 0.7f),
    };

    /// <summary>The player's current skin record (the skin path and variant in use).</summary>
    public static SkinInfo? Current
    {
        get => Held.Get<SkinInfo>();
        set => Held.Set(value);
    }

    public static string CurrentPath
    {
        get => Held.Get<SkinPath>()?.Path ?? "皮肤/默认皮肤/";
        private set => Held.Set(new SkinPath(value));
    }

    private sealed record SkinPath(string Path);

    public SkinId SkinName;
    public int skinIndex;
    public Color color;
    public string path = "";
    public Sprite? perfect, great, miss;
    public Sprite? decisionLine, decisionLineUpAnsDown;
    public readonly List<Sprite> tapSprites = new();
    /// <summary>block, line, point, press effect, dots.</summary>
    public readonly Sprite?[] holdSprites = new Sprite?[5];
    public Sprite? pressImg;
    public bool ifPressImg;
    public Sprite? bgEffect;
    public Sprite? perfectEffect;
    public Color perfectTint = Color.White;
    /// <summary>Start colours of the tap tile's five effects and the hold tile's four (from the packed particle
    /// templates "短按特效" and "长按特效"), with the colours they fade to.</summary>
    public readonly Color[] tapColors = new Color[5], tapEndColors = new Color[5];
    public readonly Color[] holdColors = new Color[4], holdEndColors = new Color[4];
    public static readonly string[] TapEffects = { "短块变色", "旋转的圆", "StarDust", "Sphere", "Glow" };
    public static readonly string[] HoldEffects = { "旋转的圆", "Sparkles", "Sphere", "Glow" };
    public bool ifLock = true;
    /// <summary>The tiles' glow beam: the variant colour fading upwards.</summary>
    public Gradient glow = new(Color.Clear, Color.Clear);

    /// <summary>
    /// Uploads the pictures of this variant that play shows as soon as the variant is on: a colour change shows the
    /// next variant's tiles, line and press effect for the first time, and an upload then would decode and allocate in
    /// a steady frame; so would the pop-ups of a perfect or great tap. The full-field effect (4.5 MB) and the miss
    /// pop-up (a miss stops the field) wait for their first draw.
    /// </summary>
    public void Prepare()
    {
        Sprite?[] one = [perfect, great, decisionLine, decisionLineUpAnsDown, pressImg, Shapes.VerticalGradient(glow.Top, glow.Bottom)];
        foreach (var sp in one) sp?.Texture.Prepare();
        foreach (var sp in holdSprites) sp?.Texture.Prepare();
        foreach (var sp in tapSprites) sp.Texture.Prepare();
    }

    public static SkinId Parse(string name)
    {
        int i = Array.IndexOf(SkinNames, name);
        if (i >= 0) return (SkinId)i;
        return Enum.TryParse<SkinId>(name, out var id) ? id : SkinId.默认皮肤;
    }

    /// <summary>Fills a record for <paramref name="variant"/> (1..3) of <paramref name="skin"/>.</summary>
    public static SkinInfo GetSkin(SkinId skin, int variant)
    {
        variant = Math.Clamp(variant, 1, 3);
        string name = SkinNames[(int)skin];
        string skinFolder = $"皮肤/{name}/";
        string vf = $"{skinFolder}{variant}/";
        string hold = vf + "长方块/";
        var s = new SkinInfo { SkinName = skin, skinIndex = variant - 1, color = VariantColors[variant - 1], path = skinFolder };

        s.perfectEffect = SkinSprites.Load(skinFolder + "perfect特效") ?? SkinSprites.Load("皮肤/默认皮肤/perfect特效");
        string pop = skin == SkinId.青蛙王子 ? "皮肤/默认皮肤/1/" : vf;
        s.great = SkinSprites.Load(pop + "great弹窗") ;
        s.miss = SkinSprites.Load(pop + "miss弹窗") ;
        s.perfect = SkinSprites.Load(pop + "perfect弹窗") ;
        s.decisionLine = SkinSprites.Load(vf + "判定块");
        s.decisionLineUpAnsDown = SkinSprites.Load(vf + "判定边框对称");

        var single = SkinSprites.Load(vf + "短方块");
        if (single != null) s.tapSprites.Add(single);
        else
            for (int i = 1; ; i++)
            {
                var t = SkinSprites.Load($"{vf}短方块{i}");
                if (t == null) break;
                s.tapSprites.Add(t);
            }
        string[] holdNames = { "块", "线", "点", "点击效果", "长块点点" };
        for (int i = 0; i < 5; i++) s.holdSprites[i] = SkinSprites.Load(hold + holdNames[i]);
        var (accent, fill) = SkinSprites.Accent(skin, variant);
        s.holdSprites[0] ??= SkinSprites.Tile(accent, fill, hold: true);
        if (s.tapSprites.Count == 0) s.tapSprites.Add(SkinSprites.Load(hold + "块") ?? SkinSprites.Tile(accent, fill, hold: false));
        s.pressImg = SkinSprites.Load(hold + "点击效果图案");
        s.ifPressImg = s.pressImg != null;
        s.bgEffect = SkinSprites.Load(vf + "特效");

        // particle colours from the variant's packed templates; a template that is missing or unreadable leaves the
        // variant colour, light at the start and fading to clear
        var c = s.color.WithAlpha(1);
        for (int i = 0; i < 5; i++) { s.tapColors[i] = Color.Lerp(c, Color.White, 0.15f * i); s.tapEndColors[i] = s.tapColors[i].WithAlpha(0); }
        for (int i = 0; i < 4; i++) { s.holdColors[i] = Color.Lerp(c, Color.White, 0.2f * i); s.holdEndColors[i] = s.holdColors[i].WithAlpha(0); }
        ParticleTemplate.Read(vf + "短按特效", TapEffects, s.tapColors, s.tapEndColors);
        ParticleTemplate.Read(vf + "长按特效", HoldEffects, s.holdColors, s.holdEndColors);

        s.glow = new Gradient(s.color.WithAlpha(0), s.color.WithAlpha(0.45f));
        Shapes.VerticalGradient(s.glow.Top, s.glow.Bottom); // made here, not on the colour change that first shows it
        CurrentPath = skinFolder;
        s.perfectTint = skin == SkinId.电玩城 ? Color.FromHex("#F8F4DE") : Color.White;
        return s;
    }
}

/// <summary>Sprite lookups for skins, with drawn stand-ins when a resource is not packed.</summary>
public static class SkinSprites
{
    // sprites belong to the context that loaded them
    private sealed class Sprites { public readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal); }

    private static Dictionary<string, Sprite?> Cache => Held.Ensure(() => new Sprites()).Cache;

    public static Sprite? Load(string address)
    {
        if (Cache.TryGetValue(address, out var s)) return s;
        s = Resources.Exists(address) ? Resources.Load<Sprite>(address) : null;
        Cache[address] = s;
        return s;
    }

    public static void ClearCache() => Cache.Clear();

    /// <summary>Drawn tiles follow each skin's accent family: border colour and face fill per variant.</summary>
    public static (Color accent, Color fill) Accent(SkinId skin, int variant)
    {
        int v = Math.Clamp(variant, 1, 3) - 1;
        return skin switch
        {
            SkinId.电玩城 => (new[] { Color.FromHex("#FF3FD8"), Color.FromHex("#3F8CFF"), Color.FromHex("#B44BFF") }[v], Color.FromHex("#0A0614")),
            SkinId.青蛙王子 => (new[] { Color.FromHex("#7CE08A"), Color.FromHex("#F2C94C"), Color.FromHex("#39D0C0") }[v], Color.FromHex("#0B2A24")),
            SkinId.羽音 => (new[] { Color.FromHex("#F7B6C8"), Color.FromHex("#C9B6F7"), Color.FromHex("#FFE3A8") }[v], Color.FromHex("#4A3656")),
            _ => (SkinInfo.VariantColors[v].WithAlpha(1), Color.FromHex("#111633")),
        };
    }

    public static Sprite Tile(Color accent, Color fill, bool hold)
    {
        var face = hold ? Color.Lerp(fill, accent, 0.18f).WithAlpha(0.95f) : fill.WithAlpha(0.97f);
        return Shapes.RoundedRect(hold ? 96 : 128, hold ? 96 : 256, 24, face, accent, 6);
    }

    public static Sprite StarSprite(bool lit) => Shapes.Circle(64, lit ? new Color(1f, 0.85f, 0.3f) : new Color(1, 1, 1, 0.25f));
}

/// <summary>
/// A packed particle template: per named effect a "startColor" and a "colorOverLifetime" list of RGBA values (0..1).
/// Only the colours are read; the particles themselves are the tiles' own.
/// </summary>
public static class ParticleTemplate
{
    public static void Read(string address, string[] names, Color[] start, Color[] end)
    {
        string? text;
        try { text = Resources.Exists(address) ? Resources.Load<TextAsset>(address)?.Text : null; }
        catch (Exception e) { Log.Warn($"skin: particle template \"{address}\" not read: {e.Message}"); return; }
        if (text != null) Parse(text, names, start, end, address);
    }

    /// <summary>Fills the colours of the effects named in the text; leaves the others. Malformed text is logged and skipped.</summary>
    public static void Parse(string text, string[] names, Color[] start, Color[] end, string origin = "template")
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) throw new FormatException("not an object");
            for (int i = 0; i < names.Length; i++)
            {
                if (!doc.RootElement.TryGetProperty(names[i], out var fx) || fx.ValueKind != System.Text.Json.JsonValueKind.Object) continue;
                if (fx.TryGetProperty("startColor", out var sc) && ToColor(sc) is { } a) start[i] = a;
                if (fx.TryGetProperty("colorOverLifetime", out var ol) && ol.ValueKind == System.Text.Json.JsonValueKind.Array && ol.GetArrayLength() > 0
                    && ToColor(ol[ol.GetArrayLength() - 1]) is { } b) end[i] = b;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Log.Warn($"skin: particle template \"{origin}\" is malformed ({e.Message}); the variant colour is used");
        }
    }

    private static Color? ToColor(System.Text.Json.JsonElement e)
    {
        if (e.ValueKind != System.Text.Json.JsonValueKind.Array || e.GetArrayLength() < 3) return null;
        Span<float> v = stackalloc float[4] { 1, 1, 1, 1 };
        for (int k = 0; k < Math.Min(4, e.GetArrayLength()); k++)
        {
            if (e[k].ValueKind != System.Text.Json.JsonValueKind.Number || !e[k].TryGetSingle(out float f) || !float.IsFinite(f)) return null;
            v[k] = Math.Clamp(f, 0, 1);
        }
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
