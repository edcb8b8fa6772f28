using System.Numerics;

namespace Keyfall.Engine;

/// <summary>
/// Anchored rectangle of a <see cref="GameObject"/>. Anchors are fractions of the parent's rect; the anchored position is
/// the pivot's offset from the anchor reference point; y grows upwards. Rotation is drawn but ignored by rects and hits.
/// </summary>
public sealed class RectTransform
{
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _localScale = Vector2.One;
    private float _rotation;

    internal RectTransform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public RectTransform? Parent => GameObject.Parent?.Transform;

    /// <summary>Bumped on every change; layout caches compare it.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Version++; } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Version++; } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Version++; } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Version++; } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Version++; } } }
    public Vector2 LocalScale { get => _localScale; set { if (_localScale != value) { _localScale = value; Version++; } } }
    /// <summary>Degrees, counter-clockwise, around the pivot.</summary>
    public float Rotation { get => _rotation; set { if (_rotation != value) { _rotation = value; Version++; } } }

    /// <summary>Size of the parent's rect in its own (unscaled) units; the canvas for roots.</summary>
    public Vector2 ParentSize => Parent?.Size ?? CanvasScaler.ReferenceSize;

    /// <summary>Actual size: anchor span of the parent plus SizeDelta.</summary>
    public Vector2 Size => SizeIn(ParentSize);

    internal Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>Local rect relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Pivot position in the parent's local space, measured from the parent's bottom-left corner.</summary>
    internal Vector2 PivotInParent(Vector2 parentSize)
    {
        var aMin = _anchorMin * parentSize;
        var aMax = _anchorMax * parentSize;
        return aMin + (aMax - aMin) * _pivot + _anchoredPosition;
    }

    /// <summary>Placement of this rect in canvas space: bottom-left corner, local size and accumulated scale.</summary>
    internal void ComputeSpace(in Space parent, out Space self)
    {
        var size = SizeIn(parent.Size);
        var pivotWorld = parent.Origin + PivotInParent(parent.Size) * parent.Scale;
        var scale = parent.Scale * _localScale;
        // Drawing rotates each rect about its pivot and then by every ancestor's rotation about theirs: an affine map
        // (rotation by the total angle, then a translation) carried down the tree. Layout and hits stay unrotated.
        var translation = parent.Translation;
        if (_rotation != 0)
            translation += Space.Rotate(pivotWorld - Space.Rotate(pivotWorld, _rotation), parent.Rotation);
        self = new Space(pivotWorld - _pivot * size * scale, size, scale, parent.Rotation + _rotation, pivotWorld, translation);
    }

    internal Space WorldSpace
    {
        get
        {
            var p = Parent;
            var parentSpace = p == null ? Space.Canvas : p.WorldSpace;
            ComputeSpace(parentSpace, out var s);
            return s;
        }
    }

    /// <summary>Rect in canvas coordinates, scale applied, rotation ignored.</summary>
    public Rect WorldRect { get { var s = WorldSpace; return new Rect(s.Origin.X, s.Origin.Y, s.Size.X * s.Scale.X, s.Size.Y * s.Scale.Y); } }

    /// <summary>Accumulated scale of this rect in canvas space.</summary>
    public Vector2 LossyScale => WorldSpace.Scale;

    /// <summary>World (canvas) position of the pivot.</summary>
    public Vector2 Position
    {
        get => WorldSpace.PivotWorld;
        set
        {
            var p = Parent;
            var ps = p == null ? Space.Canvas : p.WorldSpace;
            var local = (value - ps.Origin) / SafeScale(ps.Scale);
            var aMin = _anchorMin * ps.Size;
            var aMax = _anchorMax * ps.Size;
            AnchoredPosition = local - (aMin + (aMax - aMin) * _pivot);
        }
    }

    /// <summary>World point to this rect's local space (relative to its pivot, unscaled units).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var s = WorldSpace;
        return (world - s.PivotWorld) / SafeScale(s.Scale);
    }

    public Vector2 LocalToWorld(Vector2 local)
    {
        var s = WorldSpace;
        return s.PivotWorld + local * s.Scale;
    }

    private static Vector2 SafeScale(Vector2 s) => new(s.X == 0 ? 1e-6f : s.X, s.Y == 0 ? 1e-6f : s.Y);

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>Anchors 0..1 and zero offsets: fills the parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentSize;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parent.X : parent.Y);
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge, at <paramref name="inset"/> from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool end = edge is Edge.Right or Edge.Top;
        float anchor = end ? 1 : 0;
        var aMin = _anchorMin; var aMax = _anchorMax; var sd = _sizeDelta; var pos = _anchoredPosition;
        if (horizontal) { aMin.X = anchor; aMax.X = anchor; sd.X = size; pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = anchor; aMax.Y = anchor; sd.Y = size; pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        AnchorMin = aMin; AnchorMax = aMax; SizeDelta = sd; AnchoredPosition = pos;
    }

    /// <summary>Convenience: fixed-size rect anchored at one point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition; SizeDelta = size;
        return this;
    }

    public void SetAsLastSibling() => GameObject.SetAsLastSibling();
    public void SetAsFirstSibling() => GameObject.SetAsFirstSibling();
    public int SiblingIndex { get => GameObject.SiblingIndex; set => GameObject.SiblingIndex = value; }

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta; _localScale = o._localScale; _rotation = o._rotation;
        Version++;
    }

    public override string ToString() => "RectTransform of " + GameObject.Name;
}

/// <summary>A rect's placement in canvas space (bottom-left origin, unscaled size, accumulated scale).</summary>
internal readonly struct Space(Vector2 origin, Vector2 size, Vector2 scale, float rotation, Vector2 pivotWorld, Vector2 translation = default)
{
    public readonly Vector2 Origin = origin;
    public readonly Vector2 Size = size;
    public readonly Vector2 Scale = scale;
    /// <summary>Total drawn rotation (degrees, counter-clockwise): own plus every ancestor's.</summary>
    public readonly float Rotation = rotation;
    public readonly Vector2 PivotWorld = pivotWorld;
    /// <summary>Drawn position of an unrotated canvas point p: Rotate(p, Rotation) + Translation.</summary>
    public readonly Vector2 Translation = translation;

    /// <summary>
    /// The point the drawn rotation turns about (the fixed point of the map), so "rotate <c>Rect</c> by
    /// <c>Rotation</c> about <c>Origin</c>" reproduces it; the pivot for an object turned by itself only.
    /// </summary>
    public Vector2 DrawOrigin()
    {
        float rad = Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        float det = 2 - 2 * c;
        if (det < 1e-6f) return PivotWorld + Translation;
        var t = Translation;
        return new Vector2(((1 - c) * t.X - s * t.Y) / det, (s * t.X + (1 - c) * t.Y) / det);
    }

    /// <summary>True when the drawn map is a plain shift (no net rotation).</summary>
    public bool IsUnrotated => MathF.Abs(MathF.IEEERemainder(Rotation, 360)) < 1e-4f;

    public Vector2 ToDrawn(Vector2 p) => Rotation == 0 ? p + Translation : Rotate(p, Rotation) + Translation;

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public Rendering.Quad DrawnQuad(Rect r) => new()
    {
        BottomLeft = ToDrawn(r.Min), BottomRight = ToDrawn(new Vector2(r.XMax, r.Y)),
        TopRight = ToDrawn(r.Max), TopLeft = ToDrawn(new Vector2(r.X, r.YMax)),
    };

    public Rect Rect => new(Origin.X, Origin.Y, Size.X * Scale.X, Size.Y * Scale.Y);

    public static Space Canvas => new(Vector2.Zero, CanvasScaler.ReferenceSize, Vector2.One, 0, CanvasScaler.ReferenceSize * 0.5f);
}
