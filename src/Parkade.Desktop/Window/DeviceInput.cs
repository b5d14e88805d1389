using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Engine.Input;
using Raylib_cs;
using EngineMouse = Parkade.Engine.Input.MouseButton;
using RaylibMouse = Raylib_cs.MouseButton;

namespace Parkade.Desktop.Window;

/// <summary>Reads keyboard, mouse, touch screen and the first gamepad into the host's input, once a
/// frame after <see cref="InputState.BeginFrame"/>. Positions go through the UI layout into canvas units.</summary>
public sealed class DeviceInput
{
    private readonly TouchTracker _touch = new();
    private readonly List<(int, Vector2)> _points = new();
    private bool _mouseDown;

    public void Read(InputState input, UiLayout layout, Vector2 pixelsPerScreenUnit)
    {
        var pairs = KeyMap.Pairs;
        // A key with two physical keys (Enter) is down when either is.
        for (int i = 0; i < pairs.Count; i++) input.SetKey(pairs[i].Key, false);
        for (int i = 0; i < pairs.Count; i++)
            if (Raylib.IsKeyDown(pairs[i].Device)) input.SetKey(pairs[i].Key, true);

        var mouse = layout.ToCanvas(Raylib.GetMousePosition() * pixelsPerScreenUnit);
        input.SetMousePosition(mouse);
        bool left = Raylib.IsMouseButtonDown(RaylibMouse.Left);
        if (left != _mouseDown)
            input.AddPointerEvent(new PointerEvent(left ? PointerEventKind.Down : PointerEventKind.Up, InputState.MousePointer, mouse));
        _mouseDown = left;
        input.SetMouseButton(EngineMouse.Left, left);
        input.SetMouseButton(EngineMouse.Right, Raylib.IsMouseButtonDown(RaylibMouse.Right));
        input.SetMouseButton(EngineMouse.Middle, Raylib.IsMouseButtonDown(RaylibMouse.Middle));
        input.MouseWheel = Raylib.GetMouseWheelMove();

        _points.Clear();
        int count = Raylib.GetTouchPointCount();
        var rawMouse = Raylib.GetMousePosition();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetTouchPosition(i);
            // A point on the held mouse's spot is the system making a touch of the mouse (or the
            // mouse of a touch): the mouse already reports it as pointer 0.
            if (left && at == rawMouse) continue;
            _points.Add((Raylib.GetTouchPointId(i), layout.ToCanvas(at * pixelsPerScreenUnit)));
        }
        _touch.Update(_points, input);

        ReadPad(input);
        ReadText(input);
    }

    // Typed characters, Ctrl+V (Cmd+V) as the clipboard's text, and files dropped on the window.
    private static unsafe void ReadText(InputState input)
    {
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));
        bool command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (command && Raylib.IsKeyPressed(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } pasted)
            input.AddText(pasted);
        if (!Raylib.IsFileDropped()) return;
        var files = Raylib.LoadDroppedFiles();
        for (uint i = 0; i < files.Count; i++)
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { } path) input.AddDroppedFile(path);
        Raylib.UnloadDroppedFiles(files);
    }

    /// <summary>Lets go of everything the devices hold (the window lost focus).</summary>
    public void ReleaseAll(InputState input)
    {
        if (_mouseDown) input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, InputState.MousePointer, input.MousePosition));
        _mouseDown = false;
        _touch.ReleaseAll(input);
        input.ReleaseAll();
    }

    private static void ReadPad(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < 4; i++)
            if (Raylib.IsGamepadAvailable(i)) { pad = i; break; }
        input.GamepadConnected = pad >= 0;
        if (pad < 0)
        {
            input.LeftStick = input.RightStick = Vector2.Zero;
            input.LeftTrigger = input.RightTrigger = 0;
            for (var b = (PadButton)0; b < PadButton.Count; b++) input.SetPadButton(b, false);
            return;
        }
        // Sticks report y down; the engine's y is up, as on the canvas.
        input.LeftStick = PadMath.DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        input.RightStick = PadMath.DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)));
        input.LeftTrigger = PadMath.Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
        input.RightTrigger = PadMath.Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
        for (int i = 0; i < PadButtons.Length; i++)
            input.SetPadButton(PadButtons[i].Button, Raylib.IsGamepadButtonDown(pad, PadButtons[i].Device));
    }

    private static readonly (PadButton Button, GamepadButton Device)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];
}

/// <summary>The pad's raw values made fit for the game.</summary>
public static class PadMath
{
    /// <summary>A resting stick wanders a little off centre; inside this radius it reads as centred.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>Zero inside the radius and unchanged outside, clamped to the unit circle. Not rescaled:
    /// the driving code applies its own dead zone and scaling to the values that get through.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float length = stick.Length();
        if (length <= StickDeadZone) return Vector2.Zero;
        return length > 1 ? stick / length : stick;
    }

    /// <summary>Trigger axes run from −1 (released) to 1 (fully pressed); the engine wants 0 to 1.</summary>
    public static float Trigger(float axis) => float.IsFinite(axis) ? Math.Clamp((axis + 1) / 2, 0f, 1f) : 0f;
}
