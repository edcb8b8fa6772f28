using System.Collections;
using System.Reflection;

namespace Keyfall.Engine;

/// <summary>Behaviour attached to a <see cref="GameObject"/>, driven by the frame loop.</summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled, IsDestroyedFlag;
    internal long AddedFrame;
    internal ComponentKind Kind;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    internal GameObject? GameObjectOrNull => _gameObject;
    public RectTransform Transform => GameObject.Transform;
    public RectTransform RectTransform => GameObject.Transform;
    public string Name => _gameObject?.Name ?? "";
    public bool IsDestroyed => IsDestroyedFlag || _gameObject == null || _gameObject.IsDestroyed;
    /// <summary>Enabled and on an active object: receives updates.</summary>
    public bool IsActiveAndEnabled => EnabledCalled;
    internal EngineContext Context => GameObject.Context;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && Awoken) RefreshEnabledState();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Copies this component's settings into a fresh clone of the same type. Before it runs, Instantiate has already
    /// copied the fields declared by game classes (value types, strings, sprites, textures, and GameObject/Component
    /// references, remapped into the clone when they point inside the cloned subtree; collections and delegates are
    /// left to the clone's own initialisers). Built-in widgets copy their own state here; override to copy anything
    /// else, calling the base.
    /// </summary>
    public virtual void CloneInto(Component target, CloneMap map)
    {
        target._enabled = _enabled;
    }

    /// <summary>Copies the plain fields declared by non-engine classes of this component (see <see cref="CloneInto"/>).</summary>
    internal void CopyGameFields(Component target, CloneMap map)
    {
        foreach (var f in CloneFields(GetType()))
        {
            var v = f.GetValue(this);
            if (v is Keyfall.Engine.GameObject or Component or Keyfall.Engine.RectTransform) v = map.Map(v);
            f.SetValue(target, v);
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    private static FieldInfo[] CloneFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            {
                if (k.Assembly == typeof(Component).Assembly) continue; // built-in widgets copy their own state
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    var ft = f.FieldType;
                    if (typeof(Delegate).IsAssignableFrom(ft)) continue;
                    if (ft.IsValueType || ft == typeof(string) || typeof(GameObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft)
                        || ft == typeof(RectTransform) || ft == typeof(Sprite) || ft == typeof(Texture2D))
                        list.Add(f);
                }
            }
            return FieldCache[t] = [.. list];
        }
    }

    internal void Bind(GameObject go)
    {
        _gameObject = go;
        AddedFrame = go.Context.Clock.FrameCount;
        Kind = ComponentKinds.Of(GetType());
    }

    internal void RunAwake()
    {
        if (Awoken) return;
        Awoken = true;
        try { Awake(); }
        catch (Exception ex) { Log.Exception(ex, this); }
        RefreshEnabledState();
    }

    /// <summary>Calls OnEnable or OnDisable when the effective state changed.</summary>
    internal void RefreshEnabledState()
    {
        if (!Awoken) return;
        bool want = _enabled && !IsDestroyedFlag && _gameObject != null && _gameObject.ActiveInHierarchy && !_gameObject.IsDestroyed;
        if (want == EnabledCalled) return;
        EnabledCalled = want;
        try { if (want) OnEnable(); else OnDisable(); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }

    internal void RunStart()
    {
        Started = true;
        try { Start(); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }

    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }

    internal void RunDestroy()
    {
        if (IsDestroyedFlag) return;
        if (EnabledCalled)
        {
            EnabledCalled = false;
            try { OnDisable(); } catch (Exception ex) { Log.Exception(ex, this); }
        }
        IsDestroyedFlag = true;
        StopAllCoroutines();
        CancelInvoke();
        if (Awoken)
        {
            try { OnDestroy(); } catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    internal void DetachAfterDestroy()
    {
        _gameObject?.ComponentList.Remove(this);
    }

    // ---- coroutines and invokes ----

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then once per frame in the coroutine step.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var ctx = Context;
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warn($"Coroutine not started: \"{GameObject.Name}\" is inactive or destroyed", this);
            return Coroutine.Finished(ctx);
        }
        return ctx.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        _gameObject?.Context.Coroutines.StopAll(this);
    }

    public void Invoke(Action action, float delay) => Context.Timers.Schedule(this, action, delay, 0, false);

    public void InvokeRepeating(Action action, float delay, float rate) =>
        Context.Timers.Schedule(this, action, delay, rate, true);

    public void CancelInvoke() => _gameObject?.Context.Timers.Cancel(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => GetType().Name + " on " + (_gameObject?.Path ?? "?");
}

[Flags]
internal enum ComponentKind { None = 0, Update = 1, LateUpdate = 2, Start = 4 }

/// <summary>Which callbacks a component type overrides, so the loop only walks those that need it.</summary>
internal static class ComponentKinds
{
    private static readonly Dictionary<Type, ComponentKind> Cache = [];

    public static ComponentKind Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = ComponentKind.None;
            if (Overrides(t, "Update")) k |= ComponentKind.Update;
            if (Overrides(t, "LateUpdate")) k |= ComponentKind.LateUpdate;
            if (Overrides(t, "Start")) k |= ComponentKind.Start;
            return Cache[t] = k;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
