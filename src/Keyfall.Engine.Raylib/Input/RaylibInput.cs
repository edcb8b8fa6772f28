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
        if (down && !_mouseDown) sink.PointerDown(0, mouse);
        else if (!down && _mouseDown) sink.PointerUp(0, mouse);
        else if (mouse != _lastMouse) sink.PointerMove(0, mouse);
        _mouseDown = down;
        _lastMouse = mouse;
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) sink.Scroll(mouse, wheel);

        PollTouches(box, sink);

        foreach (var k in WatchedKeys)
        {
            if (IsKeyPressed(k)) sink.KeyDown(k);
            if (IsKeyReleased(k)) sink.KeyUp(k);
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
