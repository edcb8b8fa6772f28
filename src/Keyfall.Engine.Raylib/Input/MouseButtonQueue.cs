using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib.Input;

/// <summary>
/// The mouse button edges in the order the window system sent them. Raylib only keeps the button's state at the end
/// of each event poll, so a press and release that arrive in one poll (a quick click, a tap on a touch pad, a
/// scripted click) leave no trace. This chains a recorder in front of raylib's own button callback in the GLFW
/// window that raylib opened; raylib still sees every event. The callback table is found by its shape (the pointers
/// raylib sets, the ones it leaves empty); when it is not found the input falls back to polling the state.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int Capacity = 64;
    // One window per process and a native callback without a context pointer: the queue has to be process-wide.
    private static readonly (int Button, bool Pressed)[] Events = new (int, bool)[Capacity];
    private static int _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static nint* _slot;
    private static void* _window;

    /// <summary>Hooks the current raylib window (once per window); false when its callback table could not be recognised.</summary>
    public static bool Install()
    {
        var handle = GetWindowHandle();
        if (_slot != null && handle == _window) return true;
        _slot = null;
        _count = 0;
        var window = (nint*)handle;
        if (window == null || !RaylibRange(out nint lo, out nint hi)) return false;
        bool InLib(nint p) => p >= lo && p < hi;
        // GLFW 3.x keeps 17 callbacks in a row: pos, size, close, refresh, focus, iconify, maximize, fbsize, scale,
        // mouseButton, cursorPos, cursorEnter, scroll, key, char, charmods, drop. Raylib sets the input ones and
        // focus/iconify, and leaves close, refresh and charmods empty. The scan stops at the first match, so it reads
        // no further than the table (the context's function pointers before it do not fit the shape).
        nint* found = null;
        for (int i = 0; i < 512 - 17 && found == null; i++)
        {
            nint* c = window + i;
            if (c[2] != 0 || c[3] != 0 || c[15] != 0) continue;
            if (!InLib(c[4]) || !InLib(c[5])) continue;
            bool ok = true;
            for (int k = 9; k <= 14 && ok; k++)
            {
                ok = InLib(c[k]);
                for (int j = 9; j < k && ok; j++) ok = c[j] != c[k];
            }
            if (ok) found = c + 9;
        }
        if (found == null) return false;
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*found;
        _slot = found;
        _window = handle;
        *found = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        return true;
    }

    /// <summary>Moves the edges recorded since the last call into <paramref name="into"/>, oldest first; returns how many.</summary>
    public static int Take(Span<(int Button, bool Pressed)> into)
    {
        int n = Math.Min(_count, into.Length);
        Events.AsSpan(0, n).CopyTo(into);
        _count = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW_RELEASE = 0, GLFW_PRESS = 1; when the queue is full the oldest edges stay and polling covers the rest
        if (_count < Capacity && action is 0 or 1) Events[_count++] = (button, action == 1);
        _raylibCallback(window, button, action, mods);
    }

    /// <summary>The address range the loaded raylib library is mapped at (its callbacks live there).</summary>
    private static bool RaylibRange(out nint lo, out nint hi)
    {
        lo = hi = 0;
        try
        {
            ulong l = ulong.MaxValue, h = 0;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
                var range = line.AsSpan(0, line.IndexOf(' '));
                int dash = range.IndexOf('-');
                l = Math.Min(l, ulong.Parse(range[..dash], System.Globalization.NumberStyles.HexNumber));
                h = Math.Max(h, ulong.Parse(range[(dash + 1)..], System.Globalization.NumberStyles.HexNumber));
            }
            if (h == 0) return false;
            lo = (nint)l; hi = (nint)h;
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
