using System.Numerics;
using Keyfall.Engine.Raylib.Window;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib.Input;

/// <summary>Receives the window's input once per frame, in canvas coordinates.</summary>
public interface IInputSink
{
    void PointerDown(int id, Vector2 canvas);
    void PointerMove(int id, Vector2 canvas);
    void PointerUp(int id, Vector2 canvas);
    void KeyDown(KeyboardKey key);
    void KeyUp(KeyboardKey key);
    void TextInput(int codepoint);
    /// <summary>Mouse wheel movement at the pointer (notches; y up = away from the user).</summary>
    void Scroll(Vector2 canvas, Vector2 delta);
}

/// <summary>
/// Polls raylib: the left mouse button is pointer 0; real touch points (more than raylib's mouse emulation) are pointers
/// 1 and up; watched keys give down and up edges; typed characters arrive as code points. No allocation per frame.
/// </summary>
public sealed class RaylibInput
{
    public static readonly KeyboardKey[] WatchedKeys = BuildWatched();
    private const int MaxEdges = 64;
    private readonly KeyboardKey[] _queuedKeys = new KeyboardKey[16]; // raylib keeps at most 16 presses per poll
    private readonly bool _edgesHooked = MouseButtonQueue.Install();

    public RaylibInput()
    {
        if (!_edgesHooked) Log.Warning("input: the window's button events could not be hooked; a click within one frame may be lost");
    }
    private bool _mouseDown;
    private Vector2 _lastMouse = new(float.NaN);
    private const int MaxTouches = 10;
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPos = new Vector2[MaxTouches];
    private int _touchCount;
    private readonly int[] _seenIds = new int[MaxTouches];
    private readonly Vector2[] _seenPos = new Vector2[MaxTouches];

    private static KeyboardKey[] BuildWatched()
    {
        var keys = new List<KeyboardKey>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) keys.Add(k);
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) keys.Add(k);
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++) keys.Add(k);
        keys.AddRange([KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Escape, KeyboardKey.Backspace,
            KeyboardKey.Tab, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
            KeyboardKey.Home, KeyboardKey.End, KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl]);
        return keys.ToArray();
    }

    public void Poll(in Letterbox box, IInputSink sink)
    {
        var mouse = box.WindowToCanvas(GetMousePosition());
        bool down = IsMouseButtonDown(MouseButton.Left);
        bool moved = mouse != _lastMouse;
        // every edge the window sent, so a press and release within one poll both arrive
        Span<(int Button, bool Pressed)> edges = stackalloc (int, bool)[MaxEdges];
        int n = _edgesHooked ? MouseButtonQueue.Take(edges) : 0;
        for (int i = 0; i < n; i++)
        {
            if (edges[i].Button != 0 || edges[i].Pressed == _mouseDown) continue;
            if (moved) { sink.PointerMove(0, mouse); moved = false; }
            if (edges[i].Pressed) sink.PointerDown(0, mouse); else sink.PointerUp(0, mouse);
            _mouseDown = edges[i].Pressed;
        }
        // the polled state settles anything the queue missed
        if (down && !_mouseDown) sink.PointerDown(0, mouse);
        else if (!down && _mouseDown) sink.PointerUp(0, mouse);
        else if (moved) sink.PointerMove(0, mouse);
        _mouseDown = down;
        _lastMouse = mouse;
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) sink.Scroll(mouse, wheel);

        PollTouches(box, sink);

        // raylib queues every press; its key state alone shows nothing for a press and release within one poll
        int queued = 0;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (queued < _queuedKeys.Length) _queuedKeys[queued++] = (KeyboardKey)k;
        foreach (var k in WatchedKeys)
        {
            if (IsKeyPressed(k)) sink.KeyDown(k);
            else if (IsKeyReleased(k)) sink.KeyUp(k);
            else if (Array.IndexOf(_queuedKeys, k, 0, queued) >= 0)
            {
                // pressed and released (or released and pressed again) since the last poll: both edges, in order
                if (IsKeyDown(k)) { sink.KeyUp(k); sink.KeyDown(k); }
                else { sink.KeyDown(k); sink.KeyUp(k); }
            }
        }
        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed()) sink.TextInput(cp);
    }

    private void PollTouches(in Letterbox box, IInputSink sink)
    {
        int count = Math.Min(GetTouchPointCount(), MaxTouches);
        // on the desktop raylib reports the pressed mouse as one touch point: only more than one is real touch
        if (count <= 1 && _touchCount == 0) return;
        int seen = 0;
        for (int i = 0; i < count; i++)
        {
            _seenIds[seen] = GetTouchPointId(i);
            _seenPos[seen] = box.WindowToCanvas(GetTouchPosition(i));
            seen++;
        }
        // ended touches
        for (int i = 0; i < _touchCount; i++)
            if (Array.IndexOf(_seenIds, _touchIds[i], 0, seen) < 0) sink.PointerUp(1 + (_touchIds[i] & 0xFF), _touchPos[i]);
        for (int i = 0; i < seen; i++)
        {
            int prev = Array.IndexOf(_touchIds, _seenIds[i], 0, _touchCount);
            int id = 1 + (_seenIds[i] & 0xFF);
            if (prev < 0) sink.PointerDown(id, _seenPos[i]);
            else if (_touchPos[prev] != _seenPos[i]) sink.PointerMove(id, _seenPos[i]);
        }
        Array.Copy(_seenIds, _touchIds, seen);
        Array.Copy(_seenPos, _touchPos, seen);
        _touchCount = seen;
    }
}
