using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.UI;

/// <summary>A component that draws and can be hit by pointer raycasts.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }
    /// <summary>Receives pointer raycasts (blocks what is below).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Extra tint applied at draw time (buttons dim when not interactable) without touching <see cref="Color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;
    public float Alpha { get => _color.A; set => _color = _color.WithAlpha(value); }

    /// <summary>Emits this graphic's draw commands. <paramref name="alpha"/> is the product of CanvasGroup alphas above.</summary>
    internal abstract void Populate(DrawBuilder b, in Space space, float alpha);

    /// <summary>Fine hit test inside the rect (default: the whole rect).</summary>
    public virtual bool HitTest(Vector2 canvasPoint, Rect worldRect) => true;

    public override void CloneInto(Component target, CloneMap map)
    {
        var g = (Graphic)target;
        g.Enabled = Enabled;
        g._color = _color;
        g.RaycastTarget = RaycastTarget;
        g.StateTint = StateTint;
    }

    protected Color DrawColor(float alpha)
    {
        var c = _color * StateTint;
        c.A *= alpha;
        return c;
    }
}

public enum ImageType { Simple, Sliced, Filled, Tiled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Vertical two-colour fill.</summary>
public sealed record Gradient(Color Top, Color Bottom);

/// <summary>Draws a sprite (simple, 9-sliced or filled), or a solid, rounded or gradient rectangle without one.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Rounded corners for a sprite-less fill (canvas units).</summary>
    public float CornerRadius { get; set; }
    public Gradient? Gradient { get; set; }
    /// <summary>Canvas units per sprite pixel for 9-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    private Sprite? _auto;
    private Gradient? _autoGradient;
    private float _autoRadius = -1;

    /// <summary>Generated sprite for a rounded or gradient fill, kept until those settings change.</summary>
    private Sprite AutoSprite()
    {
        if (_auto != null && ReferenceEquals(_autoGradient, Gradient) && _autoRadius == CornerRadius) return _auto;
        _autoGradient = Gradient; _autoRadius = CornerRadius;
        int side = (int)MathF.Ceiling(CornerRadius * 2 + 4);
        return _auto = Gradient != null
            ? (CornerRadius > 0 ? Shapes.RoundedGradient(CornerRadius, Gradient.Top, Gradient.Bottom) : Shapes.VerticalGradient(Gradient.Top, Gradient.Bottom))
            : Shapes.RoundedRect(side, side, CornerRadius, Color.White);
    }

    /// <summary>
    /// Makes the generated sprite of a rounded or gradient fill, and the host's copy of it (a few kilobytes), now, so
    /// that the first frame that draws the image (a hidden panel shown in play) does neither. A given sprite is left
    /// to its first draw: readying every picture of a scene would hold those never shown.
    /// </summary>
    public void PrepareShape()
    {
        if (Sprite == null && (Gradient != null || CornerRadius > 0)) AutoSprite().Texture.Prepare();
    }

    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = Transform;
        rt.SizeDelta = Sprite.Size - (rt.AnchorMax - rt.AnchorMin) * rt.ParentSize;
    }

    public override void CloneInto(Component target, CloneMap map)
    {
        base.CloneInto(target, map);
        var i = (Image)target;
        i.Sprite = Sprite; i.Type = Type; i.FillMethod = FillMethod; i.FillOrigin = FillOrigin; i._fill = _fill;
        i.FillClockwise = FillClockwise; i.PreserveAspect = PreserveAspect; i.CornerRadius = CornerRadius;
        i.Gradient = Gradient; i.BorderScale = BorderScale;
    }

    internal override void Populate(DrawBuilder b, in Space space, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0.001f) return;
        var rect = space.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = Sprite;
        var type = Type;
        if (sprite == null && (Gradient != null || CornerRadius > 0))
        {
            sprite = AutoSprite();
            if (CornerRadius > 0 && type != ImageType.Filled) type = ImageType.Sliced;
        }
        ref var cmd = ref b.AddSprite(GameObject, sprite?.Texture, color, space);
        var src = sprite?.TextureRect ?? new Rect(0, 0, 1, 1);
        if (sprite != null && PreserveAspect && type == ImageType.Simple)
        {
            float sa = src.Width / Math.Max(1e-3f, src.Height), ra = rect.Width / rect.Height;
            if (sa > ra) { float h = rect.Width / sa; rect = new Rect(rect.X, rect.Y + (rect.Height - h) * space.Pivot().Y, rect.Width, h); }
            else { float w = rect.Height * sa; rect = new Rect(rect.X + (rect.Width - w) * space.Pivot().X, rect.Y, w, rect.Height); }
        }
        if (type == ImageType.Sliced && sprite != null && sprite.Border != Vector4.Zero)
        {
            var bd = sprite.Border;
            var db = bd * BorderScale * new Vector4(space.Scale.X, space.Scale.Y, space.Scale.X, space.Scale.Y);
            float kx = db.X + db.Z > rect.Width ? rect.Width / (db.X + db.Z) : 1;
            float ky = db.Y + db.W > rect.Height ? rect.Height / (db.Y + db.W) : 1;
            float k = MathF.Min(kx, ky);
            cmd.Border = bd;
            cmd.DestBorder = db * k;
        }
        if (type == ImageType.Filled && _fill < 1f)
        {
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                {
                    float w = rect.Width * _fill, sw = src.Width * _fill;
                    if (FillOrigin == 1) { rect = new Rect(rect.XMax - w, rect.Y, w, rect.Height); src = new Rect(src.XMax - sw, src.Y, sw, src.Height); }
                    else { rect = new Rect(rect.X, rect.Y, w, rect.Height); src = new Rect(src.X, src.Y, sw, src.Height); }
                    break;
                }
                case FillMethod.Vertical:
                {
                    float h = rect.Height * _fill, sh = src.Height * _fill;
                    // Texture rows run top to bottom, canvas y runs upwards.
                    if (FillOrigin == 1) { rect = new Rect(rect.X, rect.YMax - h, rect.Width, h); src = new Rect(src.X, src.Y, src.Width, sh); }
                    else { rect = new Rect(rect.X, rect.Y, rect.Width, h); src = new Rect(src.X, src.YMax - sh, src.Width, sh); }
                    break;
                }
                default:
                    cmd.FillMethod = FillMethod.Radial360;
                    cmd.FillAmount = _fill;
                    cmd.FillOrigin = FillOrigin;
                    cmd.FillClockwise = FillClockwise;
                    break;
            }
            if (_fill <= 0) { b.CancelLast(); return; }
        }
        cmd.Source = src;
        b.SetGeometry(ref cmd, rect, space);
    }
}

/// <summary>Overlay root: draws above (or below, when negative) the rest of the tree, ordered by <see cref="SortingOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    public override void CloneInto(Component target, CloneMap map) { ((Canvas)target).SortingOrder = SortingOrder; target.Enabled = Enabled; }
}

/// <summary>Multiplies the subtree's alpha; can make it non-interactable or transparent to pointers.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When true, groups above do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    public override void CloneInto(Component target, CloneMap map)
    {
        var g = (CanvasGroup)target;
        g.Enabled = Enabled; g._alpha = _alpha; g.Interactable = Interactable; g.BlocksRaycasts = BlocksRaycasts; g.IgnoreParentGroups = IgnoreParentGroups;
    }
}

/// <summary>Clips its children (and hits on them) to its rect.</summary>
public sealed class Mask : Component
{
    /// <summary>Draw the object's own graphic too (it always clips).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public override void CloneInto(Component target, CloneMap map) { ((Mask)target).ShowMaskGraphic = ShowMaskGraphic; target.Enabled = Enabled; }
}

internal static class SpaceExtensions
{
    public static Vector2 Pivot(this in Space s)
    {
        var size = s.Size * s.Scale;
        return new Vector2(size.X == 0 ? 0.5f : (s.PivotWorld.X - s.Origin.X) / size.X, size.Y == 0 ? 0.5f : (s.PivotWorld.Y - s.Origin.Y) / size.Y);
    }
}
