/*
 * Drives component callbacks and deferred destruction for one context. A registered component
 * waits in the start list until RunStarts marks it started, and only then do the update passes
 * call it. Each pass walks a copy of its list in one shared buffer, so passes must not be nested.
 * Destroys queue up until FlushDestroys applies them, after which dead components are dropped from
 * the lists.
 */
namespace Keyfall.Engine;

/// <summary>The objects of one context: roots in draw order, the components the loop walks, pending destroys.</summary>
internal sealed class World(EngineContext ctx)
{
    public readonly List<GameObject> Roots = [];
    public readonly List<GameObject> PendingDestroy = [];
    public readonly List<Component> PendingComponentDestroy = [];
    public int ObjectCount;

    private readonly List<Component> _updates = [];
    private readonly List<Component> _lateUpdates = [];
    private readonly List<Component> _pendingStart = [];
    private Component[] _walk = new Component[64];
    private bool _dirty;

    public void Register(Component c)
    {
        // Components without a Start callback are queued too, because RunStarts is where they get
        // the Started flag that updates require.
        _pendingStart.Add(c);
        if ((c.Kind & ComponentKind.Update) != 0) _updates.Add(c);
        if ((c.Kind & ComponentKind.LateUpdate) != 0) _lateUpdates.Add(c);
    }

    /// <summary>
    /// Callbacks may add or remove components while a pass runs, so it walks this copy. The buffer
    /// is reused between passes and only grows: 65 entries take it from 64 to 128.
    /// </summary>
    private int Snapshot(List<Component> list)
    {
        if (_walk.Length < list.Count) _walk = new Component[Math.Max(list.Count, _walk.Length * 2)];
        list.CopyTo(_walk);
        return list.Count;
    }

    /// <summary>
    /// A component added in frame 10 is first eligible in frame 11, so objects created during a
    /// pass wait for the next frame.
    /// </summary>
    private static bool Eligible(Component c, long frame) =>
        c.EnabledCalled && !c.IsDestroyedFlag && c.AddedFrame < frame;

    /// <summary>Start for every component whose object has been live since before this frame.</summary>
    public void RunStarts(long frame)
    {
        if (_pendingStart.Count == 0) return;
        int n = Snapshot(_pendingStart);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = _walk[i];
            if (c.IsDestroyedFlag) { any = true; continue; }
            // Components not yet eligible, such as ones not enabled so far, stay queued and are
            // tried again on the next call.
            if (!Eligible(c, frame)) continue;
            any = true;
            if ((c.Kind & ComponentKind.Start) != 0) c.RunStart(); else c.Started = true;
        }
        // Emptying the used slots keeps the buffer from holding destroyed components in memory.
        Array.Clear(_walk, 0, n);
        if (any) _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyedFlag);
    }

    public void RunUpdates(long frame, FrameAllocationProbe? probe = null)
    {
        int n = Snapshot(_updates);
        for (int i = 0; i < n; i++)
        {
            var c = _walk[i];
            // Checked just before each call, so a component destroyed by an earlier one in this
            // pass is skipped although it is in the copy.
            if (!c.Started || !Eligible(c, frame)) continue;
            if (probe == null) { c.RunUpdate(); continue; }
            // The counter covers the current thread only, so allocations made on other threads are
            // not blamed on the component.
            long before = GC.GetAllocatedBytesForCurrentThread();
            c.RunUpdate();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) probe.Blame(c.GetType(), bytes);
        }
        Array.Clear(_walk, 0, n);
    }

    public void RunLateUpdates(long frame)
    {
        int n = Snapshot(_lateUpdates);
        for (int i = 0; i < n; i++)
        {
            var c = _walk[i];
            if (c.Started && Eligible(c, frame)) c.RunLateUpdate();
        }
        Array.Clear(_walk, 0, n);
    }

    /// <summary>Applies destroys requested during the frame (callbacks may request more; those run too).</summary>
    public void FlushDestroys()
    {
        int guard = 0;
        // Stops after 100 rounds, so callbacks that keep requesting destroys cannot hang the
        // frame; whatever is left stays queued for the next flush.
        while ((PendingDestroy.Count > 0 || PendingComponentDestroy.Count > 0) && guard++ < 100)
        {
            // Count is read again on each step, so entries appended by a callback are handled
            // before the list is cleared. A component queued during the object loop below waits
            // for the next round.
            for (int i = 0; i < PendingComponentDestroy.Count; i++)
            {
                var c = PendingComponentDestroy[i];
                if (c.IsDestroyedFlag) continue;
                c.RunDestroy();
                c.DetachAfterDestroy();
                _dirty = true;
            }
            PendingComponentDestroy.Clear();
            for (int i = 0; i < PendingDestroy.Count; i++)
            {
                var go = PendingDestroy[i];
                if (!go.IsDestroyed) GameObject.DestroyImmediate(go);
                _dirty = true;
            }
            PendingDestroy.Clear();
        }
        if (_dirty) Compact();
    }

    public void MarkDirty() => _dirty = true;

    private void Compact()
    {
        _dirty = false;
        _updates.RemoveAll(static c => c.IsDestroyed);
        _lateUpdates.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Destroys every root not kept through scene loads.</summary>
    public void DestroySceneObjects()
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            // Destroying one root can run callbacks that remove others, leaving the index past the
            // end of the list.
            if (i >= Roots.Count) continue;
            var r = Roots[i];
            if (!r.DontDestroy) GameObject.DestroyImmediate(r);
        }
        _dirty = true;
        FlushDestroys();
        // Comes after the flush, once the destroys it applied are complete.
        ctx.Tweens.RemoveDead();
    }

    /// <summary>
    /// Unlike DestroySceneObjects, this ignores DontDestroy and takes the kept roots as well.
    /// </summary>
    public void DestroyAll()
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
            if (i < Roots.Count) GameObject.DestroyImmediate(Roots[i]);
        Roots.Clear();
        _dirty = true;
        Compact();
    }
}
