using System.Numerics;

namespace Keyfall.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keyboard and pointer state of the current frame. Widgets get pointer events through the event system.</summary>
public static class Input
{
    private static InputSystem I => EngineContext.Current.Input;

    public static bool GetKey(Key k) => I.Held(k);
    public static bool GetKeyDown(Key k) => I.Down(k);
    public static bool GetKeyUp(Key k) => I.Up(k);
    /// <summary>Pressed this frame, or repeated by the keyboard's auto-repeat while held (text editing keys).</summary>
    public static bool GetKeyRepeat(Key k) => I.DownOrRepeat(k);
    /// <summary>Primary pointer position in canvas coordinates.</summary>
    public static Vector2 PointerPosition => I.PointerPosition;
    public static Vector2 MousePosition => I.PointerPosition;
    public static bool GetMouseButton(int button) => I.PointerHeld(button);
    public static bool GetMouseButtonDown(int button) => I.PointerPressedThisFrame(button);
    public static bool GetMouseButtonUp(int button) => I.PointerReleasedThisFrame(button);
    public static IReadOnlyList<Touch> Touches => I.Touches;
    public static int TouchCount => I.Touches.Count;
    /// <summary>Characters typed this frame (empty when none).</summary>
    public static string InputString => I.TypedThisFrame;
    public static bool AnyKeyDown => I.AnyDown;
    public static Vector2 MouseScrollDelta => I.ScrollDelta;
}

/// <summary>Input events queued by a host (from any thread is not supported: main thread only), applied at frame start.</summary>
public sealed class InputSystem
{
    internal enum EventKind : byte { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Text, Scroll }

    internal struct InputEvent
    {
        public EventKind Kind;
        public int Id;
        public Vector2 Position;
        public Key Key;
        public string? Text;
        public Vector2 Delta;
    }

    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly long[] _downFrame = new long[KeyCount];
    private readonly long[] _upFrame = new long[KeyCount];
    private readonly long[] _repeatFrame = new long[KeyCount];
    private readonly List<InputEvent> _queue = [];
    private readonly List<InputEvent> _processing = [];
    private readonly List<Touch> _touches = [];
    // touches that began and ended within one frame: shown as began, then ended in the next frame
    private readonly List<int> _endNextFrame = [];
    private readonly Dictionary<int, Vector2> _pointers = [];
    private readonly System.Text.StringBuilder _typed = new();
    private long _frame;
    private long _pressFrame = -1, _releaseFrame = -1;
    private bool _anyDown;

    internal InputSystem() { }

    public Vector2 PointerPosition { get; private set; }
    public string TypedThisFrame { get; private set; } = "";
    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }
    internal IReadOnlyList<Touch> Touches => _touches;
    internal bool AnyDown => _anyDown;

    // ---- host side (canvas coordinates; the window host converts with the canvas scaler) ----
    public void PointerDown(int id, Vector2 canvasPos) => _queue.Add(new InputEvent { Kind = EventKind.PointerDown, Id = id, Position = canvasPos });
    public void PointerMove(int id, Vector2 canvasPos) => _queue.Add(new InputEvent { Kind = EventKind.PointerMove, Id = id, Position = canvasPos });
    public void PointerUp(int id, Vector2 canvasPos) => _queue.Add(new InputEvent { Kind = EventKind.PointerUp, Id = id, Position = canvasPos });
    /// <summary>Mouse wheel at a canvas position; <paramref name="delta"/> in canvas units (y positive = content moves down, as a wheel up).</summary>
    public void Scroll(Vector2 canvasPos, Vector2 delta) => _queue.Add(new InputEvent { Kind = EventKind.Scroll, Position = canvasPos, Delta = delta });
    public void KeyDown(Key k) => _queue.Add(new InputEvent { Kind = EventKind.KeyDown, Key = k });
    public void KeyUp(Key k) => _queue.Add(new InputEvent { Kind = EventKind.KeyUp, Key = k });
    public void TextInput(string text) { if (!string.IsNullOrEmpty(text)) _queue.Add(new InputEvent { Kind = EventKind.Text, Text = text }); }
    public bool IsPointerDown(int id) => _pointers.ContainsKey(id);

    // ---- queries ----
    internal bool Held(Key k) => (uint)k < KeyCount && _held[(int)k];
    internal bool Down(Key k) => (uint)k < KeyCount && _downFrame[(int)k] == _frame && _frame > 0;
    internal bool DownOrRepeat(Key k) => (uint)k < KeyCount && _repeatFrame[(int)k] == _frame && _frame > 0;
    internal bool Up(Key k) => (uint)k < KeyCount && _upFrame[(int)k] == _frame && _frame > 0;
    internal bool PointerHeld(int button) => _pointers.ContainsKey(button);
    internal bool PointerPressedThisFrame(int button) => button == 0 && _pressFrame == _frame;
    internal bool PointerReleasedThisFrame(int button) => button == 0 && _releaseFrame == _frame;

    /// <summary>Applies queued events in order; pointer events go to the event system.</summary>
    internal void BeginFrame(long frame, UI.EventSystem events)
    {
        _frame = frame;
        _anyDown = false;
        ScrollDelta = Vector2.Zero;
        if (_typed.Length > 0) _typed.Clear();
        if (TypedThisFrame.Length > 0) TypedThisFrame = "";
        // Touches that ended last frame leave; the rest become stationary until they move.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else if (_endNextFrame.Contains(t.FingerId)) _touches[i] = t with { Phase = TouchPhase.Ended };
            else if (t.Phase != TouchPhase.Stationary) _touches[i] = t with { Phase = TouchPhase.Stationary };
        }
        _endNextFrame.Clear();
        if (_queue.Count == 0) return;
        _processing.AddRange(_queue);
        _queue.Clear();
        foreach (var e in _processing)
        {
            switch (e.Kind)
            {
                case EventKind.KeyDown:
                    if ((uint)e.Key >= KeyCount) break;
                    if (!_held[(int)e.Key]) { _downFrame[(int)e.Key] = frame; _anyDown = true; }
                    _repeatFrame[(int)e.Key] = frame; // a host's auto-repeat sends more downs while held
                    _held[(int)e.Key] = true;
                    break;
                case EventKind.KeyUp:
                    if ((uint)e.Key >= KeyCount) break;
                    if (_held[(int)e.Key]) _upFrame[(int)e.Key] = frame;
                    _held[(int)e.Key] = false;
                    break;
                case EventKind.Text:
                    _typed.Append(e.Text);
                    break;
                case EventKind.Scroll:
                    ScrollDelta += e.Delta;
                    events.ProcessScroll(e.Position, e.Delta);
                    break;
                case EventKind.PointerDown:
                    _pointers[e.Id] = e.Position;
                    if (e.Id == 0) { PointerPosition = e.Position; _pressFrame = frame; }
                    SetTouch(e.Id, e.Position, TouchPhase.Began);
                    events.ProcessPointer(e.Id, e.Position, PointerAction.Down);
                    break;
                case EventKind.PointerMove:
                    if (e.Id == 0) PointerPosition = e.Position;
                    if (_pointers.ContainsKey(e.Id)) { _pointers[e.Id] = e.Position; SetTouch(e.Id, e.Position, TouchPhase.Moved); }
                    events.ProcessPointer(e.Id, e.Position, PointerAction.Move);
                    break;
                case EventKind.PointerUp:
                    if (e.Id == 0) { PointerPosition = e.Position; _releaseFrame = frame; }
                    if (_pointers.Remove(e.Id)) SetTouch(e.Id, e.Position, TouchPhase.Ended);
                    events.ProcessPointer(e.Id, e.Position, PointerAction.Up);
                    break;
            }
        }
        _processing.Clear();
        if (_typed.Length > 0) TypedThisFrame = _typed.ToString();
    }

    private void SetTouch(int id, Vector2 pos, TouchPhase phase)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == id)
            {
                // A touch that began this frame stays "Began" even if it also moved or ended: a reader of this frame
                // sees it begin, and its end follows next frame.
                var p = phase;
                if (_touches[i].Phase == TouchPhase.Began && phase is TouchPhase.Moved or TouchPhase.Ended)
                {
                    p = TouchPhase.Began;
                    if (phase == TouchPhase.Ended && !_endNextFrame.Contains(id)) _endNextFrame.Add(id);
                }
                else if (phase == TouchPhase.Began) _endNextFrame.Remove(id); // pressed again in the same frame
                _touches[i] = new Touch(id, pos, p);
                return;
            }
        if (phase == TouchPhase.Began) _touches.Add(new Touch(id, pos, phase));
    }

    internal void ReleaseAll()
    {
        Array.Clear(_held);
        _pointers.Clear();
        _touches.Clear();
        _endNextFrame.Clear();
    }
}

internal enum PointerAction { Down, Move, Up }
