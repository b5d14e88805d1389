using System.Numerics;

namespace Parkade.Engine.Input;

public enum PointerEventKind { Down, Up }

/// <summary>A press or release of a pointer (the mouse's left button or a touch) at a canvas point.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 Position);

/// <summary>A finger on the screen, in canvas units.</summary>
public readonly record struct Touch(int Id, Vector2 Position);

public enum MouseButton { Left, Right, Middle }

public enum PadButton { A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, DPadUp, DPadDown, DPadLeft, DPadRight, Count }

/// <summary>What the devices report for one frame. The program (or a script) fills it before
/// each frame; components read it. Positions are canvas units (1920 × 1080 reference, y up).</summary>
public sealed class InputState
{
    /// <summary>The pointer id of the mouse; touches use their own ids from 1 up.</summary>
    public const int MousePointer = 0;

    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)PadButton.Count];
    private readonly bool[] _takenKeys = new bool[(int)Key.Count];
    private readonly bool[] _takenPad = new bool[(int)PadButton.Count];
    private readonly List<PointerEvent> _events = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<string> _dropped = new();
    private Vector2 _lastMouse;

    // ---- Reading

    public bool IsHeld(Key key) => _keys[(int)key] && !_takenKeys[(int)key];
    public bool WentDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key] && !_takenKeys[(int)key];
    public bool WentUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key] && !_takenKeys[(int)key];

    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved this frame, in canvas units.</summary>
    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; set; }

    public bool IsHeld(MouseButton b) => _mouse[(int)b];
    public bool WentDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];
    public bool WentUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Pointer presses and releases of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _events;

    /// <summary>Text typed or pasted this frame, in order (a text field reads it; keys still go down as keys).</summary>
    public string Text => _text.ToString();

    /// <summary>Paths of the files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }
    public bool IsHeld(PadButton b) => _pad[(int)b] && !_takenPad[(int)b];
    public bool WentDown(PadButton b) => _pad[(int)b] && !_prevPad[(int)b] && !_takenPad[(int)b];

    /// <summary>Hides this press of the key from every later reader until the key is let go:
    /// whoever answered it (a full-screen ad over the game) keeps it from what lies beneath.</summary>
    public void Take(Key key)
    {
        if (key is > Key.None and < Key.Count) _takenKeys[(int)key] = true;
    }

    public void Take(PadButton b)
    {
        if (b is >= 0 and < PadButton.Count) _takenPad[(int)b] = true;
    }

    // ---- Feeding (the program's devices, or a script)

    /// <summary>Starts a new frame of input: held state carries over, events and deltas clear.</summary>
    public void BeginFrame()
    {
        // A taken press stays taken through the frame in which its key is let go.
        for (int i = 0; i < _keys.Length; i++) _takenKeys[i] &= _keys[i];
        for (int i = 0; i < _pad.Length; i++) _takenPad[i] &= _pad[i];
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        _events.Clear();
        _text.Clear();
        _dropped.Clear();
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        _lastMouse = MousePosition;
    }

    public void SetKey(Key key, bool down)
    {
        if (key is > Key.None and < Key.Count) _keys[(int)key] = down;
    }

    public void SetMousePosition(Vector2 position)
    {
        MousePosition = position;
        MouseDelta = position - _lastMouse;
    }

    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;

    public void SetPadButton(PadButton b, bool down) => _pad[(int)b] = down;

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void AddPointerEvent(PointerEvent e) => _events.Add(e);

    public void AddText(string text) => _text.Append(text);

    public void AddDroppedFile(string path) => _dropped.Add(path);

    /// <summary>Releases everything (the window lost focus, say).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        Array.Clear(_takenKeys);
        Array.Clear(_takenPad);
        _touches.Clear();
    }
}
