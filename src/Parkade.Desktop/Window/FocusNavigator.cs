using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;

namespace Parkade.Desktop.Window;

/// <summary>Menus without a mouse: the menu bindings (by default the arrow keys and the pad's d-pad) move the focus to the nearest
/// button in that direction, Enter or pad A presses it, moving the mouse (or touching) drops it.
/// Runs after the frame's input is fed and before the host's frame.</summary>
/// <remarks>Only a button the player can see takes the focus: its whole rectangle on its canvas,
/// at rest (neither it nor a parent animated) and not covered. A <see cref="FocusPast"/> on the
/// focused button turns a page when the focus moves past it, and the focus follows once the
/// page has come to rest. A focused button put away for another in its spot hands the focus on.</remarks>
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
    private readonly List<FocusPast> _links = new();
    private Button? _pending;
    private double _pendingUntil;

    /// <summary>How long, in real seconds, the focus waits for the button past a page turn to come to rest.</summary>
    public const double PendingSeconds = 2.0;

    public Button? Focused { get; private set; }

    /// <summary>The button that gets the focus once its page has turned into view.</summary>
    public Button? Pending => _pending;

    public void Update(GameHost host)
    {
        var input = host.Input;
        if (Focused != null && !IsReachable(host, Focused)) HandOn(host, Focused);

        if (input.MouseDelta != Vector2.Zero || input.PointerEvents.Count > 0)
        {
            Clear();
            _pending = null;
            return;
        }
        if (_pending != null)
        {
            if (_pending.Object.IsDestroyed || host.Clock.UnscaledTime > _pendingUntil) _pending = null;
            else if (IsReachable(host, _pending))
            {
                Focus(_pending);
                _pending = null;
            }
        }

        if (host.Ui.FocusRequest is { } asked)
        {
            if (asked.Object.IsDestroyed) host.Ui.FocusRequest = null;
            else if (IsReachable(host, asked))
            {
                Focus(asked);
                host.Ui.FocusRequest = null;
            }
        }

        var adjust = Focused != null && Focused.IsActive ? Focused.GetComponent<FocusAdjust>() : null;
        if (adjust is { IsActive: true, Holds: true }) return;

        var bindings = InputBindings.For(host);
        var move = Direction(input, bindings);
        bool press = bindings.PressWentDown(input, GameAction.MenuSelect);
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
        if (move.Y == 0 && adjust is { IsActive: true, Adjust: { } change })
        {
            try { change(move.X > 0 ? 1 : -1); }
            catch (Exception e) { host.Log.Error($"Focus adjust on \"{Focused!.Name}\" failed: {e}"); }
            return;
        }
        _pending = null;
        if (Focused != null && LinkPast(Focused, move) is { } link)
        {
            TurnPast(host, link);
            return;
        }
        CollectButtons(host);
        if (_buttons.Count == 0) return;
        var next = Focused == null ? Entry(move) : Nearest(Focused, move);
        if (next != null) Focus(next);
    }

    /// <summary>A focused button that was put away for another in its place (BUY giving way to PLAY)
    /// hands the focus to it; one covered (a dialog), moving or put away for nothing loses it.</summary>
    private void HandOn(GameHost host, Button gone)
    {
        var at = gone.CanvasCenter;
        bool putAway = !gone.IsActive || gone.Object.IsDestroyed;
        Clear();
        if (putAway && host.Ui.HitTest(at) is Button next && next != gone && IsReachable(host, next)) Focus(next);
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

    private static Vector2 Direction(InputState input, InputBindings bindings)
    {
        if (bindings.WentDown(input, GameAction.MenuUp)) return Vector2.UnitY;
        if (bindings.WentDown(input, GameAction.MenuDown)) return -Vector2.UnitY;
        if (bindings.WentDown(input, GameAction.MenuLeft)) return -Vector2.UnitX;
        if (bindings.WentDown(input, GameAction.MenuRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    private bool IsDriving(GameHost host)
    {
        if (host.Clock.TimeScale <= 0) return false;
        _cars.Clear();
        host.Scenes.FindComponents(_cars);
        foreach (var car in _cars)
        {
            if (!car.IsActive || car.Controls is not { Override: null, Replay: null } controls) continue;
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
        && WhollyOnCanvas(b) && !IsMoving(host, b.Object) && host.Ui.HitTest(b.CanvasCenter) == b;

    /// <summary>The whole rectangle lies on the button's canvas (a page that is not shown lies beside it).</summary>
    private static bool WhollyOnCanvas(Button b)
    {
        var size = b.CanvasSize;
        if (!(size.X > 0 && size.Y > 0)) return false;
        if (b.GetComponentInParent<Canvas>() is not { } canvas) return false;
        // Half a unit for rounding: a button drawn flush with an edge is on screen.
        const float Slack = 0.5f;
        var low = b.CanvasCenter - size / 2;
        var high = b.CanvasCenter + size / 2;
        return low.X >= -Slack && low.Y >= -Slack && high.X <= canvas.Size.X + Slack && high.Y <= canvas.Size.Y + Slack;
    }

    /// <summary>An animation moves the button or something that carries it (a fly-in, a page slide);
    /// one waiting out its delay counts, as it has already put the object at its start.</summary>
    private static bool IsMoving(GameHost host, SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (host.Tweens.IsAnimating(p)) return true;
        return false;
    }

    private FocusPast? LinkPast(Button from, Vector2 move)
    {
        _links.Clear();
        from.Object.GetComponents(_links);
        foreach (var link in _links)
            if (link.IsActive && Vector2.Dot(link.Direction, move) > 0.9f) return link;
        return null;
    }

    /// <summary>Turns the page and hands the focus to the button past it as soon as it can be seen.</summary>
    private void TurnPast(GameHost host, FocusPast link)
    {
        Clear();
        try { link.Turn?.Invoke(); }
        catch (Exception e) { host.Log.Error($"Focus past \"{link.Name}\" failed to turn: {e}"); }
        if (link.Next is not { } next) return;
        if (IsReachable(host, next)) Focus(next);
        else
        {
            _pending = next;
            _pendingUntil = host.Clock.UnscaledTime + PendingSeconds;
        }
    }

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
