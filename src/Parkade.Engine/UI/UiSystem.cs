using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;

namespace Parkade.Engine.UI;

/// <summary>Delivers pointer presses and releases to the widget under the pointer
/// (frame step 1) and keeps the hover state of buttons.</summary>
public sealed class UiSystem
{
    private readonly Dictionary<int, Widget> _pressed = new();
    private readonly List<Canvas> _canvases = new();
    private Button? _hovered;

    internal UiSystem() { }

    /// <summary>A button was pressed (by pointer, key or script), just before its handler runs.</summary>
    public event Action<Button>? Clicked;

    /// <summary>Keyboard or pad focus moved onto a button.</summary>
    public event Action<Button>? Focused;

    internal void NoteClicked(Button b) => Tell(Clicked, b);

    internal void NoteFocused(Button b) => Tell(Focused, b);

    // A listener that fails must not keep the button from working.
    private static void Tell(Action<Button>? listeners, Button b)
    {
        try { listeners?.Invoke(b); }
        catch (Exception e) { b.Host.Log.Error($"A listener of button \"{b.Name}\" failed: {e}"); }
    }

    private Vector2 _canvasSize = Canvas.ReferenceSize;

    /// <summary>The interface scale the canvas was fitted with (<see cref="CanvasFit"/>): the 3D picture
    /// does not follow it, so world points land on the canvas this much closer to its centre.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>The size of every canvas, in canvas units: the reference 1920 × 1080 unless the
    /// program fits the canvases to its window (<see cref="CanvasFit"/>); a headless host may set it
    /// to lay the screens out as a window of that shape would.</summary>
    /// <summary>A button a screen wants the keyboard focus on (a dialog closing hands it back to
    /// the button that opened it); the program's focus navigation takes it once it can be reached.</summary>
    public Button? FocusRequest { get; set; }

    public Vector2 CanvasSize
    {
        get => _canvasSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a canvas needs an area");
            _canvasSize = value;
            for (int i = 0; i < _enabled.Count; i++)
                if (_enabled[i].Size != value) _enabled[i].Resize(value);
        }
    }

    /// <summary>What a pointer press at this canvas point would reach: the topmost widget that
    /// takes the pointer, passed up to the nearest button or touch field above it; a panel
    /// with no such parent swallows the press (returns the panel).</summary>
    public Widget? HitTest(Vector2 point)
    {
        CollectCanvases();
        Widget? top = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var hit = TopIn(_canvases[i].Object, point);
            if (hit != null) top = hit;
        }
        if (top == null || top is Button or TouchField) return top;
        for (var o = top.Object.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { IsActive: true } b) return b;
            if (o.GetComponent<TouchField>() is { IsActive: true } f) return f;
        }
        return top;
    }

    /// <summary>The last widget in draw order under the point (children draw over parents).</summary>
    private static Widget? TopIn(SceneObject o, Vector2 point)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        Widget? hit = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget { IsActive: true, BlocksPointer: true } w && w.Contains(point)) hit = w;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (TopIn(children[i], point) is { } deeper) hit = deeper;
        return hit;
    }

    private readonly List<Canvas> _enabled = new();

    internal void Register(Canvas c) => _enabled.Add(c);

    internal void Unregister(Canvas c) => _enabled.Remove(c);

    private void CollectCanvases()
    {
        _canvases.Clear();
        _canvases.AddRange(_enabled);
        // Stable by sort order: insertion sort keeps enable order among equals and allocates nothing.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>The canvases of the loaded scenes, bottom first (for the renderer).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            CollectCanvases();
            return _canvases;
        }
    }

    /// <summary>Frame step 1.</summary>
    internal void Process(InputState input)
    {
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == PointerEventKind.Down) Press(e.PointerId, e.Position);
            else Release(e.PointerId, e.Position);
        }
        UpdateHover(input.MousePosition);
    }

    private void Press(int pointer, Vector2 at)
    {
        var target = HitTest(at);
        if (target is Button b)
        {
            if (!b.Interactable) return;
            b.IsPressed = true;
            _pressed[pointer] = b;
        }
        else if (target is TouchField f)
        {
            _pressed[pointer] = f;
            f.Press(pointer, at);
        }
    }

    private void Release(int pointer, Vector2 at)
    {
        if (!_pressed.Remove(pointer, out var pressed)) return;
        if (pressed is TouchField f)
        {
            f.Release(pointer, at);
            return;
        }
        var b = (Button)pressed;
        b.IsPressed = false;
        if (b.IsActive && !b.Object.IsDestroyed && HitTest(at) == b) b.Click();
    }

    private void UpdateHover(Vector2 mouse)
    {
        // Hover needs a hit test every frame; skip it when the mouse has no buttons to hover.
        var hit = HitTest(mouse) as Button;
        if (hit == _hovered) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = hit;
        if (hit != null) hit.IsHovered = true;
    }

    /// <summary>The widget a pointer pressed and still holds, if any.</summary>
    public Widget? PressedBy(int pointer) => _pressed.TryGetValue(pointer, out var w) ? w : null;

    internal void SceneChanged()
    {
        _pressed.Clear();
        _hovered = null;
    }
}
