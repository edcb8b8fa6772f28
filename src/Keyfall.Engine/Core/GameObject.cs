/*
 * Implements the scene tree, in which each node holds its components, its ordered children and a
 * cached active state. A node sits in its parent's child list or, without a parent, in the world's
 * root list; the constructor, SetParent and DestroyImmediate keep link and list in step. SetActive
 * and SetParent pass changes of the active state down through PropagateActive. Destroy only queues
 * the object in the world, which Tick flushes late in the frame, while DestroyImmediate does the
 * work at once. Instantiate builds the whole copy first, then copies fields with CloneMap
 * redirecting references, and wakes the components last.
 */
using System.Numerics;

namespace Keyfall.Engine;

/// <summary>A node of the scene tree: name, tag, active flag, ordered children, components and a rect transform.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this node's own flag and those of all its ancestors. PropagateActive
    /// updates it, so reading it needs no walk up the tree.
    /// </summary>
    private bool _activeInHierarchy;
    private GameObject? _parent;
    private string _name;

    public GameObject(string name, GameObject? parent = null)
    {
        _name = name ?? "";
        // Throws when no engine context is running; the object stays tied to this context from
        // then on.
        Context = EngineContext.Current;
        Transform = new RectTransform(this);
        if (parent != null)
        {
            // Thrown before any list or count is touched, so a failed construction leaves nothing
            // in the tree.
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot add \"{name}\" under destroyed \"{parent.Name}\"");
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
            DontDestroy = parent.DontDestroy;
        }
        else
        {
            Context.World.Roots.Add(this);
            _activeInHierarchy = true;
        }
        // DestroyRecursive takes this back, once for each node of the subtree.
        Context.World.ObjectCount++;
    }

    internal EngineContext Context { get; }
    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public RectTransform Transform { get; }
    public RectTransform RectTransform => Transform;
    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    internal List<GameObject> ChildList => _children;
    public int ChildCount => _children.Count;
    public GameObject GetChild(int i) => _children[i];
    public bool IsDestroyed { get; private set; }
    /// <summary>Destroy was requested and takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    internal bool DontDestroy { get; set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path => _parent == null ? _name : _parent.Path + "/" + _name;

    public void SetActive(bool value)
    {
        // Setting the same value again does nothing, so components are not refreshed twice.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        // Under an inactive parent only the own flag changes: the combined state stays false and
        // PropagateActive returns at once. The new flag shows its effect when the parent becomes
        // active.
        bool parentActive = _parent == null || _parent._activeInHierarchy;
        PropagateActive(parentActive);
    }

    private void PropagateActive(bool parentActive)
    {
        bool now = parentActive && _activeSelf;
        // Descendants depend on this node only through the combined state, so when that is
        // unchanged the whole subtree can be skipped.
        if (now == _activeInHierarchy) return;
        // Stored before the components are refreshed, so code that runs from there already reads
        // the new state.
        _activeInHierarchy = now;
        var comps = ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Going inactive ends the components' coroutines, and becoming active again does not
            // restart them.
            if (now) c.RefreshEnabledState();
            else { c.RefreshEnabledState(); c.StopAllCoroutines(); }
        }
        for (int i = 0; i < _children.Count; i++) _children[i].PropagateActive(now);
    }

    public void SetParent(GameObject? parent, bool keepWorld = false)
    {
        if (IsDestroyed) return;
        if (parent == _parent) return;
        // Walks up from the new parent. Meeting this object, whether as the parent itself or
        // further up, would close a loop in the tree. The checks come before any list changes, so
        // a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant");
        if (parent != null && parent.IsDestroyed) throw new InvalidOperationException("Cannot parent under a destroyed object");
        // Read before the move, because both values are needed as they were under the old parent.
        Vector2 world = keepWorld ? Transform.Position : default;
        Vector2 worldScale = keepWorld ? Transform.LossyScale : default;
        if (_parent != null) _parent._children.Remove(this); else Context.World.Roots.Remove(this);
        _parent = parent;
        // The object becomes the last sibling under its new parent.
        if (parent != null) parent._children.Add(this); else Context.World.Roots.Add(this);
        if (keepWorld)
        {
            var ps = parent?.Transform.LossyScale ?? Vector2.One;
            // Divides the old world scale by the new parent's: world scale 2 under a parent of
            // scale 4 gives local scale 0.5. An axis on which the parent's scale is 0 gets 1,
            // which avoids dividing by zero.
            Transform.LocalScale = new Vector2(ps.X == 0 ? 1 : worldScale.X / ps.X, ps.Y == 0 ? 1 : worldScale.Y / ps.Y);
            Transform.Position = world;
        }
        // Runs once the links are in place, and refreshes components only if the move changed the
        // combined state.
        PropagateActive(parent == null || parent._activeInHierarchy);
    }

    /// <summary>
    /// The list that holds this object: the parent's children, or the world's roots for an object
    /// without a parent.
    /// </summary>
    private List<GameObject> SiblingList => _parent?._children ?? Context.World.Roots;

    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set
        {
            var list = SiblingList;
            int cur = list.IndexOf(this);
            // Not in the list, as for an object that DestroyImmediate has already unlinked.
            if (cur < 0) return;
            list.RemoveAt(cur);
            // The index counts after the removal: in A, B, C, setting A to 1 gives B, A, C.
            // Clamping makes int.MaxValue mean the end and a negative value the start.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Child by name; "a/b/c" descends one level per segment (direct children only).</summary>
    public GameObject? Find(string path)
    {
        // An empty path returns this object itself.
        GameObject? cur = this;
        var rest = path.AsSpan();
        while (cur != null && rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var seg = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            // Empty segments are skipped, so "/a//b" finds the same object as "a/b".
            if (seg.Length == 0) continue;
            GameObject? next = null;
            var kids = cur._children;
            // Takes the first living child of that name and does not come back to try a later one
            // of the same name if the rest of the path is missing below it.
            for (int i = 0; i < kids.Count; i++)
                if (!kids[i].IsDestroyed && seg.SequenceEqual(kids[i]._name)) { next = kids[i]; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>First object of that name anywhere below this one (depth first, in child order).</summary>
    public GameObject? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.IsDestroyed) continue;
            // A child is tested before its own subtree, and that subtree before the next sibling.
            // A deep match under the first child therefore wins over the second child itself.
            if (c._name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed \"{Name}\"");
        var c = new T();
        Attach(c, awake: true);
        return c;
    }

    /// <summary>
    /// Binding comes first, so the component knows its object before the world registers it and
    /// before it wakes. Cloning passes false for awake and wakes the components itself once their
    /// fields are filled.
    /// </summary>
    internal void Attach(Component c, bool awake)
    {
        c.Bind(this);
        ComponentList.Add(c);
        Context.World.Register(c);
        if (awake) c.RunAwake();
    }

    /// <summary>
    /// T may also be an interface or a base class. The first match in the order of adding wins, and
    /// destroyed components are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var comps = ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>Existing component, or a new one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When the result is false, the out value is null although its type does not say so.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>This object's or a descendant's component (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree from the search, since nothing below it can
        // be active. A destroyed object counts as inactive here.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var r = _children[i].GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Appends to the caller's list without clearing it, so results of several calls can be
        // gathered in one list.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        var comps = ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts with this object itself and takes no account of active states.
        for (var g = this; g != null; g = g._parent)
        {
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(GameObject? go, float delay = 0)
    {
        if (go == null || go.IsDestroyed) return;
        // The delay runs on scaled time and belongs to no owner. When it is due, Destroy runs
        // again without a delay and repeats the checks, so an object destroyed in the meantime is
        // left alone.
        if (delay > 0) { go.Context.Timers.Schedule(null, () => Destroy(go), delay, 0, false); return; }
        if (go.IsDestroyPending) return;
        // The flag keeps an object from being queued a second time before the queue is flushed.
        go.IsDestroyPending = true;
        go.Context.World.PendingDestroy.Add(go);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component, float delay = 0)
    {
        if (component == null || component.IsDestroyed) return;
        var ctx = component.GameObject.Context;
        if (delay > 0) { ctx.Timers.Schedule(null, () => Destroy(component), delay, 0, false); return; }
        ctx.World.PendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys now: callbacks run, the object leaves the tree. Prefer <see cref="Destroy(GameObject?, float)"/> during a walk.</summary>
    public static void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.SetActiveForDestroy();
        go.DestroyRecursive();
        // Only the top object is unlinked. Its descendants keep their links inside the detached
        // subtree.
        if (go._parent != null) go._parent._children.Remove(go); else go.Context.World.Roots.Remove(go);
    }

    private void SetActiveForDestroy()
    {
        // OnDisable before OnDestroy, for everything that was enabled.
        if (_activeInHierarchy) PropagateActive(false);
    }

    private void DestroyRecursive()
    {
        // Children go before this object's own components, so a component is destroyed after
        // everything below its object. Counting down keeps the index valid if the current child
        // leaves the list on the way.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyRecursive();
        var comps = ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].RunDestroy();
        // Set after the components have run their destroy step, so during that step this object
        // does not report itself as destroyed.
        IsDestroyed = true;
        Context.World.ObjectCount--;
    }

    /// <summary>Keeps a root object (and its subtree) through scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject root)
    {
        // Climbs to the root first, so passing any node of a tree keeps the whole tree.
        var r = root;
        while (r._parent != null) r = r._parent;
        r.MarkDontDestroy();
    }

    private void MarkDontDestroy()
    {
        DontDestroy = true;
        // The mark is stored on every node; children created later take it from their parent in
        // the constructor.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDontDestroy();
    }

    /// <summary>Deep clone: children, rect transforms and components (through <see cref="Component.CloneInto"/>).</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var map = new CloneMap();
        var clone = CloneTree(template, parent, map, isRoot: true);
        // Fields are copied once every clone exists, so references inside the subtree can be remapped.
        foreach (var (src, dst) in map.ComponentPairs)
        {
            // An exception while copying one component is logged, and the remaining pairs are
            // still copied.
            try { src.CopyGameFields(dst, map); src.CloneInto(dst, map); }
            catch (Exception ex) { Log.Exception(ex, src); }
        }
        // Waking comes last, so code that runs there finds the fields of the other clones already
        // copied and remapped.
        foreach (var (_, dst) in map.ComponentPairs) dst.RunAwake();
        return clone;
    }

    public static T Instantiate<T>(T template, GameObject? parent = null) where T : Component
    {
        var go = Instantiate(template.GameObject, parent);
        var map = go; // find the component at the same index
        int idx = template.GameObject.ComponentList.IndexOf(template);
        return (T)map.ComponentList[idx];
    }

    private static GameObject CloneTree(GameObject src, GameObject? parent, CloneMap map, bool isRoot)
    {
        var dst = new GameObject(src._name, parent) { Tag = src.Tag, Layer = src.Layer };
        if (isRoot && parent == null) dst.DontDestroy = false;
        dst.Transform.CopyFrom(src.Transform);
        map.Add(src, dst);
        // Done before any component is attached, so there is nothing to refresh yet. Children
        // created afterwards take the inactive state from their parent.
        if (!src._activeSelf) dst.SetActive(false);
        for (int i = 0; i < src.ComponentList.Count; i++)
        {
            var sc = src.ComponentList[i];
            if (sc.IsDestroyed) continue;
            // Needs a public constructor without parameters on the component's actual type.
            var dc = (Component)Activator.CreateInstance(sc.GetType())!;
            dst.Attach(dc, awake: false);
            map.Add(sc, dc);
        }
        for (int i = 0; i < src._children.Count; i++)
            if (!src._children[i].IsDestroyed) CloneTree(src._children[i], dst, map, false);
        return dst;
    }

    public override string ToString() => Path;
}

/// <summary>Maps originals of a cloned subtree to their clones.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys are compared by identity, so a type with its own Equals cannot make two originals share
    /// one entry.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Original first, clone second. The list keeps the order of cloning, a parent's components
    /// before its children's, and Instantiate copies and wakes in that order.
    /// </summary>
    internal readonly List<(Component, Component)> ComponentPairs = [];

    internal void Add(GameObject a, GameObject b) => _map[a] = b;
    internal void Add(Component a, Component b) { _map[a] = b; ComponentPairs.Add((a, b)); }

    /// <summary>The clone of <paramref name="original"/> when it is inside the cloned subtree, else the original itself.</summary>
    public T? Map<T>(T? original) where T : class
    {
        if (original == null) return null;
        // Rect transforms are not entered in the map themselves; they are found through the object
        // they belong to.
        if (original is RectTransform rt) return _map.TryGetValue(rt.GameObject, out var g) ? (T)(object)((GameObject)g).Transform : original;
        // A reference to something outside the subtree stays as it is, so original and clone share
        // that target.
        return _map.TryGetValue(original, out var v) ? (T)v : original;
    }

    public bool Contains(object original) => _map.ContainsKey(original);
}
