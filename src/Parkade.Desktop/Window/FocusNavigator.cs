using System.Numerics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;

namespace Parkade.Desktop.Window;

/// <summary>Menus without a mouse: arrow keys and the pad's d-pad move the focus to the nearest
/// button in that direction, Enter or pad A presses it, moving the mouse (or touching) drops it.
/// Runs after the frame's input is fed and before the host's frame.</summary>
/// <remarks>Arrow keys also steer, so while the player drives (an active car that obeys the keyboard or
/// the pad, with no autopilot, and the clock running) the focus stays off. A paused level, whose
/// clock is stopped, gets menu keys again.</remarks>
public sealed class FocusNavigator
{
    // The renderer reads the flag to draw the focused look.
    private static void SetFocused(Button b, bool focused) => b.IsFocused = focused;

    // Across the direction costs this much more than along it: the nearest in line wins over a
    // nearer one off to the side.
    private const float AcrossWeight = 2f;

    private readonly List<Button> _buttons = new();
    private readonly List<Button> _scratch = new();
    private readonly List<CarController> _cars = new();

    public Button? Focused { get; private set; }

    public void Update(GameHost host)
    {
        var input = host.Input;
        if (Focused != null && !IsReachable(host, Focused)) Clear();

        if (input.MouseDelta != Vector2.Zero || input.PointerEvents.Count > 0)
        {
            Clear();
            return;
        }

        var move = Direction(input);
        bool alt = input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt);
        bool press = (input.WentDown(Key.Enter) && !alt) || input.WentDown(PadButton.A);
        if (move == Vector2.Zero && !press) return;

        if (IsDriving(host))
        {
            Clear();
            return;
        }
        if (press)
        {
            Focused?.Click();
            return;
        }
        CollectButtons(host);
        if (_buttons.Count == 0) return;
        var next = Focused == null ? Entry(move) : Nearest(Focused, move);
        if (next != null) Focus(next);
    }

    public void Clear()
    {
        if (Focused != null) SetFocused(Focused, false);
        Focused = null;
    }

    private void Focus(Button b)
    {
        if (Focused == b) return;
        Clear();
        Focused = b;
        SetFocused(b, true);
    }

    private static Vector2 Direction(InputState input)
    {
        if (input.WentDown(Key.Up) || input.WentDown(PadButton.DPadUp)) return Vector2.UnitY;
        if (input.WentDown(Key.Down) || input.WentDown(PadButton.DPadDown)) return -Vector2.UnitY;
        if (input.WentDown(Key.Left) || input.WentDown(PadButton.DPadLeft)) return -Vector2.UnitX;
        if (input.WentDown(Key.Right) || input.WentDown(PadButton.DPadRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    private bool IsDriving(GameHost host)
    {
        if (host.Clock.TimeScale <= 0) return false;
        _cars.Clear();
        host.Scenes.FindComponents(_cars);
        foreach (var car in _cars)
        {
            if (!car.IsActive || car.Controls is not { Override: null } controls) continue;
            foreach (var source in controls.Sources)
                if (source is KeyboardDriving or GamepadDriving) return true;
        }
        return false;
    }

    /// <summary>Buttons a press could reach now: active, interactable, bound, and not covered.</summary>
    private void CollectButtons(GameHost host)
    {
        _buttons.Clear();
        var canvases = host.Ui.Canvases;
        // Canvases is a view the hit tests below refill; copy it first.
        var roots = canvases.ToArray();
        foreach (var canvas in roots)
        {
            _scratch.Clear();
            canvas.Object.GetComponentsInChildren(_scratch);
            foreach (var b in _scratch)
                if (IsReachable(host, b)) _buttons.Add(b);
        }
    }

    private static bool IsReachable(GameHost host, Button b) =>
        b.IsActive && !b.Object.IsDestroyed && b.Interactable && b.Handler != null
        && b.CanvasSize.X > 0 && b.CanvasSize.Y > 0 && host.Ui.HitTest(b.CanvasCenter) == b;

    /// <summary>With nothing focused, a direction enters from the opposite edge (Down takes the top
    /// button, Right the leftmost); buttons level with each other go in reading order.</summary>
    private Button? Entry(Vector2 move)
    {
        Button? best = null;
        foreach (var b in _buttons)
            if (best == null || EntersBefore(b, best, move)) best = b;
        return best;
    }

    private static bool EntersBefore(Button a, Button b, Vector2 move)
    {
        const float Level = 1f;
        Vector2 ca = a.CanvasCenter, cb = b.CanvasCenter;
        float da = Vector2.Dot(ca, move), db = Vector2.Dot(cb, move);
        if (MathF.Abs(da - db) > Level) return da < db;
        if (MathF.Abs(ca.Y - cb.Y) > Level) return ca.Y > cb.Y;
        return ca.X < cb.X;
    }

    private Button? Nearest(Button from, Vector2 move)
    {
        var origin = from.CanvasCenter;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            var d = b.CanvasCenter - origin;
            float along = Vector2.Dot(d, move);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * move.Y - d.Y * move.X);
            float score = along + AcrossWeight * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
