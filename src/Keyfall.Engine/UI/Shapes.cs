/*
 * Draws simple UI pictures (rounded rectangles, discs, vertical gradients, circular cut-outs) into
 * RGBA byte arrays and wraps each in a sprite. A request becomes a key, the matching map is
 * searched, and on a miss the pixels are filled one by one, with soft edges taken from a distance
 * function, before the sprite is stored and returned. Equal requests therefore share one instance
 * until the caches are cleared. One lock guards the maps and is held while pixels are generated,
 * so concurrent callers do not build the same entry twice.
 */
using System.Numerics;

namespace Keyfall.Engine.UI;

/// <summary>
/// Procedural sprites generated as RGBA in managed code (anti-aliased by coverage), cached by their arguments, so both
/// hosts draw exactly the same pixels.
/// </summary>
public static class Shapes
{
    // One typed map per key kind: looking up a struct key through object would box on every draw.
    private static readonly Dictionary<RoundKey, Sprite> RoundCache = [];
    private static readonly Dictionary<CircleKey, Sprite> CircleCache = [];
    private static readonly Dictionary<GradKey, Sprite> GradCache = [];
    /// <summary>
    /// Keyed by the identity of the source sprite, not its contents. The map also keeps each source
    /// alive until ClearCache.
    /// </summary>
    private static readonly Dictionary<Sprite, Sprite> MaskCache = new(ReferenceEqualityComparer.Instance);
    private static readonly object Lock = new();

    /// <summary>
    /// Sizes and radius are stored after clamping and colours as 32-bit values, so colours that
    /// round to the same bytes share one sprite.
    /// </summary>
    private readonly record struct RoundKey(int W, int H, float R, uint Fill, uint Border, float Bw);
    private readonly record struct CircleKey(int D, uint Color);
    private readonly record struct GradKey(uint Top, uint Bottom, float R);

    public static int CachedCount { get { lock (Lock) return RoundCache.Count + CircleCache.Count + GradCache.Count + MaskCache.Count; } }

    /// <summary>Rounded rectangle, 9-sliced (borders = radius + border width) so it stretches to any size.</summary>
    public static Sprite RoundedRect(int w, int h, float radius, Color fill, Color? border = null, float borderWidth = 0)
    {
        // Zero or negative sizes become 1, and the 4096 limit keeps w * h * 4 at 64 MiB or less,
        // well inside an int.
        w = Math.Clamp(w, 1, 4096); h = Math.Clamp(h, 1, 4096);
        // A radius above half the shorter side would make the corner arcs overlap: 100x40 with
        // radius 30 is drawn with 20.
        radius = Math.Clamp(radius, 0, Math.Min(w, h) / 2f);
        // Without a border colour the width is keyed as 0, so a stray borderWidth does not create
        // a second copy of the same picture.
        var key = new RoundKey(w, h, radius, fill.ToRgba32(), border?.ToRgba32() ?? 0, border.HasValue ? borderWidth : 0);
        lock (Lock)
        {
            if (RoundCache.TryGetValue(key, out var s)) return s;
            var px = new byte[w * h * 4];
            float bw = border.HasValue ? Math.Max(0, borderWidth) : 0;
            var bc = border ?? fill;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float d = RoundedRectDistance(x + 0.5f, y + 0.5f, w, h, radius);
                    // A pixel centre on the edge (d = 0) gets half coverage, one half a pixel
                    // inside gets 1 and one half a pixel outside gets 0.
                    float cover = Math.Clamp(0.5f - d, 0, 1);
                    if (cover <= 0) continue;
                    Color c = fill;
                    if (bw > 0)
                    {
                        // Same ramp moved inwards by the border width: with bw 3, d = -2.5 is all
                        // border, d = -3 an even mix and d = -3.5 all fill.
                        float inner = Math.Clamp(0.5f - (d + bw), 0, 1); // 1 inside the fill area
                        c = Color.LerpUnclamped(bc, fill, inner);
                    }
                    Put(px, (y * w + x) * 4, c, cover);
                }
            float b = MathF.Ceiling(radius + bw);
            // Opposite slices must not overlap: a 20x20 shape with radius 10 and border 2 would
            // ask for 12 a side and is held to 10.
            b = Math.Min(b, Math.Min(w, h) / 2f);
            var sprite = Sprite.Create(Texture2D.FromPixelsOwned(w, h, px, $"rounded-{w}x{h}-r{radius:0.#}"), null, new Vector4(b, b, b, b));
            RoundCache[key] = sprite;
            return sprite;
        }
    }

    /// <summary>Anti-aliased disc of diameter <paramref name="d"/> pixels.</summary>
    public static Sprite Circle(int d, Color color)
    {
        d = Math.Clamp(d, 1, 4096);
        var key = new CircleKey(d, color.ToRgba32());
        lock (Lock)
        {
            if (CircleCache.TryGetValue(key, out var s)) return s;
            var px = new byte[d * d * 4];
            float r = d / 2f;
            for (int y = 0; y < d; y++)
                for (int x = 0; x < d; x++)
                {
                    float cover = DiscCover(x, y, r);
                    if (cover > 0) Put(px, (y * d + x) * 4, color, cover);
                }
            var sprite = Sprite.Create(Texture2D.FromPixelsOwned(d, d, px, $"circle-{d}"));
            CircleCache[key] = sprite;
            return sprite;
        }
    }

    /// <summary>Vertical two-colour gradient (stretch it over any rect).</summary>
    public static Sprite VerticalGradient(Color top, Color bottom) => Gradient(top, bottom, 0);

    /// <summary>Vertical gradient with rounded corners, 9-sliced at the radius.</summary>
    public static Sprite RoundedGradient(float radius, Color top, Color bottom) => Gradient(top, bottom, Math.Max(0, radius));

    private static Sprite Gradient(Color top, Color bottom, float radius)
    {
        var key = new GradKey(top.ToRgba32(), bottom.ToRgba32(), radius);
        lock (Lock)
        {
            if (GradCache.TryGetValue(key, out var s)) return s;
            // Two radii plus 4 leaves columns between the corner slices to stretch: radius 10
            // gives a 24x128 texture with slices of 10.
            int w = radius > 0 ? (int)MathF.Ceiling(radius * 2 + 4) : 4;
            int h = radius > 0 ? Math.Max(128, (int)MathF.Ceiling(radius * 2 + 4)) : 128;
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                var c = Color.LerpUnclamped(top, bottom, h == 1 ? 0 : y / (float)(h - 1));
                for (int x = 0; x < w; x++)
                {
                    float cover = 1;
                    if (radius > 0) cover = Math.Clamp(0.5f - RoundedRectDistance(x + 0.5f, y + 0.5f, w, h, radius), 0, 1);
                    if (cover > 0) Put(px, (y * w + x) * 4, c, cover);
                }
            }
            float b = radius > 0 ? MathF.Ceiling(radius) : 0;
            var sprite = Sprite.Create(Texture2D.FromPixelsOwned(w, h, px, radius > 0 ? "rounded-gradient" : "gradient"), null, new Vector4(b, b, b, b));
            GradCache[key] = sprite;
            return sprite;
        }
    }

    /// <summary>The sprite's centred square cut to a circle (avatars).</summary>
    public static Sprite CircleMask(Sprite source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (Lock)
        {
            if (MaskCache.TryGetValue(source, out var s)) return s;
            var tex = source.Texture;
            var src = tex.GetPixels();
            var r = source.TextureRect;
            // Takes the largest centred square: a 100x60 rect gives side 60, starting 20 pixels in
            // from its left.
            int side = (int)MathF.Min(r.Width, r.Height);
            int ox = (int)(r.X + (r.Width - side) / 2), oy = (int)(r.Y + (r.Height - side) / 2);
            var px = new byte[side * side * 4];
            float rad = side / 2f;
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    float cover = DiscCover(x, y, rad);
                    if (cover <= 0) continue;
                    int si = ((oy + y) * tex.Width + (ox + x)) * 4, di = (y * side + x) * 4;
                    if (si < 0 || si + 3 >= src.Length) continue;
                    px[di] = src[si]; px[di + 1] = src[si + 1]; px[di + 2] = src[si + 2];
                    px[di + 3] = (byte)(src[si + 3] * cover);
                }
            var sprite = Sprite.Create(Texture2D.FromPixelsOwned(side, side, px, source.Name + "-circle"));
            MaskCache[source] = sprite;
            return sprite;
        }
    }

    /// <summary>Signed distance from a pixel centre to the rounded rect's edge (negative inside).</summary>
    private static float RoundedRectDistance(float x, float y, int w, int h, float r)
    {
        // q tells how far the point lies beyond the inner box left when the radius is taken off
        // each side. In a 100x40 rect with radius 10, the point (50, 39.5) gives qx -40 and qy
        // 9.5, so the result is 9.5 + 0 - 10 = -0.5, half a pixel inside.
        float hx = w / 2f, hy = h / 2f;
        float qx = MathF.Abs(x - hx) - (hx - r), qy = MathF.Abs(y - hy) - (hy - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// Writes one pixel with straight alpha: coverage scales alpha alone, so edges do not darken.
    /// Channels are rounded and clamped, so colours outside 0 to 1 cannot wrap round in the byte
    /// cast.
    /// </summary>
    private static void Put(byte[] px, int i, Color c, float cover)
    {
        px[i] = (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255);
        px[i + 1] = (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255);
        px[i + 2] = (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255);
        px[i + 3] = (byte)Math.Clamp((int)MathF.Round(c.A * cover * 255), 0, 255);
    }

    /// <summary>Drops every cached sprite (their host copies belong to the context that drew them).</summary>
    public static void ClearCache()
    {
        lock (Lock) { RoundCache.Clear(); CircleCache.Clear(); GradCache.Clear(); MaskCache.Clear(); }
    }

    /// <summary>How much of pixel (x, y) a disc of radius r centred in an r*2 square covers (one-pixel antialiased edge).</summary>
    private static float DiscCover(int x, int y, float r)
    {
        // The 0.5 moves to the pixel's centre. For a 10-pixel disc (r = 5), pixel (0, 2) lies 5.15
        // from the centre and gets 0.35, while pixel (0, 0) at 6.36 gets 0.
        float dx = x + 0.5f - r, dy = y + 0.5f - r;
        return Math.Clamp(0.5f - (MathF.Sqrt(dx * dx + dy * dy) - r), 0, 1);
    }
}
