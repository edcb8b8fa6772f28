using System.Numerics;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Rendering;

/// <summary>
/// Walks the tree in draw order (tree order; Canvas overlays afterwards by sorting order) and fills the frame's
/// <see cref="DrawList"/>. Allocation-free once its buffers have grown.
/// </summary>
internal sealed class DrawBuilder(EngineContext ctx)
{
    private DrawList _list = null!;
    private readonly List<Rect> _clips = [];
    private readonly List<Layer> _layers = [];
    private readonly List<Layer> _deferred = [];

    internal struct Layer
    {
        public GameObject Node;
        public int Order;
        public Space Parent;
        public float Alpha;
        public int Seq;
    }

    public ITextService TextService => ctx.Host.Text;
    public Rect CurrentClip => _clips.Count > 0 ? _clips[^1] : new Rect(0, 0, CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight);

    public void Build(DrawList list)
    {
        _list = list;
        list.Clear();
        list.Frame = ctx.Clock.FrameCount;
        _clips.Clear();
        _layers.Clear();
        _deferred.Clear();
        _seq = 0;
        OrderRoots(ctx.World.Roots, _layers);
        int next = 0, guard = 0;
        while (NextLayer(_layers, ref next, _deferred, out var l) && guard++ < 100_000)
            Visit(l.Node, l.Parent, l.Alpha, isLayerRoot: true);
    }

    /// <summary>
    /// The next layer by (order, sequence): root layers are pre-sorted; overlays found inside layers are added to
    /// <paramref name="deferred"/> as the walk meets them, and come after roots of the same order.
    /// </summary>
    internal static bool NextLayer(List<Layer> roots, ref int next, List<Layer> deferred, out Layer layer)
    {
        int best = -1;
        for (int i = 0; i < deferred.Count; i++)
        {
            var d = deferred[i];
            if (best < 0 || d.Order < deferred[best].Order || (d.Order == deferred[best].Order && d.Seq < deferred[best].Seq)) best = i;
        }
        bool haveRoot = next < roots.Count;
        if (best >= 0 && (!haveRoot || deferred[best].Order < roots[next].Order))
        {
            layer = deferred[best];
            deferred.RemoveAt(best);
            return true;
        }
        if (haveRoot) { layer = roots[next++]; return true; }
        layer = default;
        return false;
    }

    /// <summary>Roots as layers sorted by their Canvas order (stable: tree order within an order).</summary>
    internal static void OrderRoots(List<GameObject> roots, List<Layer> into)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            var canvas = r.GetComponent<Canvas>();
            into.Add(new Layer { Node = r, Order = canvas != null && canvas.Enabled ? canvas.SortingOrder : 0, Parent = Space.Canvas, Alpha = 1, Seq = i });
        }
        SortLayers(into);
    }

    internal static void SortLayers(List<Layer> layers)
    {
        // Insertion sort: stable and allocation-free; lists are tiny.
        for (int i = 1; i < layers.Count; i++)
        {
            var x = layers[i];
            int j = i - 1;
            while (j >= 0 && (layers[j].Order > x.Order || (layers[j].Order == x.Order && layers[j].Seq > x.Seq))) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = x;
        }
    }

    private int _seq;

    // Hot recursive walk: compiled fully optimised at once rather than waiting for tiering in short runs.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Visit(GameObject go, in Space parent, float alpha, bool isLayerRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.ComponentList;
        if (!isLayerRoot)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas cv && cv.Enabled && !cv.IsDestroyedFlag)
                {
                    _deferred.Add(new Layer { Node = go, Order = cv.SortingOrder, Parent = parent, Alpha = alpha, Seq = 1_000_000 + ++_seq });
                    return;
                }
        }
        go.Transform.ComputeSpace(parent, out var space);
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyedFlag) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is Mask m) mask = m;
        }
        if (alpha <= 0.001f) return;
        var rect = space.Rect;
        var clip = CurrentClip;
        // Inside a mask, a subtree whose rect (grown by its own size, for children hanging over its edges) lies
        // wholly outside the clip is skipped: long scroll lists cost only their visible rows.
        if (_clips.Count > 0 && !Grown(rect).Overlaps(clip)) return;
        bool visible = rect.Overlaps(clip) || rect.Width == 0 || rect.Height == 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyedFlag && (visible || gr is ParticleEmitter))
            {
                if (mask != null && !mask.ShowMaskGraphic) continue;
                try { gr.Populate(this, space, alpha); }
                catch (Exception ex) { Log.Exception(ex, gr); } // one broken widget must not stop the frame
            }
        }
        if (mask != null) PushClip(rect);
        var kids = go.ChildList;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], space, alpha, false);
        if (mask != null) PopClip();
    }

    /// <summary>The rect grown by its own size on every side.</summary>
    internal static Rect Grown(Rect r) => new(r.X - r.Width, r.Y - r.Height, r.Width * 3, r.Height * 3);

    private void PushClip(Rect r)
    {
        var eff = Rect.Intersect(CurrentClip, r);
        _clips.Add(eff);
        ref var c = ref _list.Add();
        c.Kind = DrawKind.PushClip;
        c.Rect = eff;
        c.Dest = Quad.FromRect(eff);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        ref var c = ref _list.Add();
        c.Kind = DrawKind.PopClip;
        c.Rect = CurrentClip;
        c.Dest = Quad.FromRect(c.Rect);
    }

    // ---- used by graphics ----

    public ref DrawCommand AddSprite(GameObject owner, Texture2D? tex, Color color, in Space space)
    {
        ref var c = ref _list.Add();
        c.Kind = DrawKind.Sprite;
        c.Texture = tex;
        c.Color = color;
        c.Owner = owner;
        c.FillAmount = 1;
        c.Source = tex == null ? default : new Rect(0, 0, tex.Width, tex.Height);
        c.Rotation = space.Rotation;
        c.Origin = space.DrawOrigin();
        return ref c;
    }

    public void SetGeometry(ref DrawCommand c, Rect rect, in Space space)
    {
        Place(ref c, rect, space);
    }

    /// <summary>
    /// Geometry of a command: <c>Dest</c> is exact; <c>Rect</c> turned by <c>Rotation</c> about <c>Origin</c> gives the same
    /// corners (when there is no net rotation, <c>Rect</c> carries any shift left by counter-rotated ancestors).
    /// </summary>
    private static void Place(ref DrawCommand c, Rect rect, in Space space)
    {
        c.Dest = space.DrawnQuad(rect);
        if (space.IsUnrotated)
        {
            c.Rotation = 0;
            c.Rect = new Rect(rect.X + space.Translation.X, rect.Y + space.Translation.Y, rect.Width, rect.Height);
            c.Origin = c.Rect.Center;
        }
        else
        {
            c.Rotation = space.Rotation;
            c.Rect = rect;
            c.Origin = space.DrawOrigin();
        }
    }

    public void CancelLast()
    {
        if (_list.Count == 0) return;
        _list[_list.Count - 1] = default;
        _list.RemoveLast();
    }

    public void AddText(GameObject owner, string text, in TextStyle style, Rect rect, Color color, TextAlign align, in Space space, bool resident = false)
    {
        if (!rect.Overlaps(CurrentClip)) return;
        ref var c = ref _list.Add();
        c.Kind = DrawKind.Text;
        c.Text = text;
        c.TextStyle = style;
        c.Color = color;
        c.Alignment = align;
        c.TextResident = resident;
        c.Owner = owner;
        c.FillAmount = 1;
        Place(ref c, rect, space);
    }

    /// <summary>A particle or other free quad in canvas space.</summary>
    public void AddQuad(GameObject owner, Sprite? sprite, Rect rect, Color color, float rotation)
    {
        if (!rect.Overlaps(CurrentClip)) return;
        ref var c = ref _list.Add();
        c.Kind = DrawKind.Sprite;
        c.Texture = sprite?.Texture;
        c.Source = sprite?.TextureRect ?? default;
        c.Rect = rect;
        c.Color = color;
        c.Owner = owner;
        c.FillAmount = 1;
        c.Rotation = rotation;
        c.Origin = rect.Center;
        c.Dest = Quad.FromRect(rect, rotation, rect.Center);
        if (sprite != null && sprite.Border != Vector4.Zero)
        {
            c.Border = sprite.Border;
            float k = MathF.Min(1, MathF.Min(rect.Width / Math.Max(1e-3f, sprite.Border.X + sprite.Border.Z), rect.Height / Math.Max(1e-3f, sprite.Border.Y + sprite.Border.W)));
            c.DestBorder = sprite.Border * k;
        }
    }
}
