using System.Numerics;
using System.Reflection;
using Parkade.Engine.Core;

namespace Parkade.Engine.UI;

/// <summary>The root of a user interface. Its children are laid out in reference units
/// (1920 × 1080, y up); the canvas object sits at the centre of that rectangle, so a
/// widget's world position is measured from the lower-left corner.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1920, 1080);

    /// <summary>The canvas rectangle in reference units: the host's <see cref="UiSystem.CanvasSize"/>,
    /// which the window's shape sets (see <see cref="CanvasFit"/>).</summary>
    public Vector2 Size { get; private set; } = ReferenceSize;

    /// <summary>Canvases draw and take the pointer in this order, higher on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Makes a canvas object at the centre of the reference rectangle.</summary>
    public static Canvas Create(Scenes.Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(ReferenceSize / 2, 0);
        return obj.AddComponent(new Canvas { SortOrder = sortOrder });
    }

    protected internal override void OnEnable()
    {
        Host.Ui.Register(this);
        if (Size != Host.Ui.CanvasSize) Resize(Host.Ui.CanvasSize);
    }

    protected internal override void OnDisable() => Host.Ui.Unregister(this);

    /// <summary>Resizes the canvas (keeping its lower-left corner at the origin).</summary>
    public void Resize(Vector2 size)
    {
        Size = size;
        Transform.LocalPosition = new Vector3(size / 2, 0);
    }
}

/// <summary>How a canvas fits a window: scaled so that the whole 1920 × 1080 reference rectangle
/// shows, whatever the window's shape. The canvas is 1080 units tall on windows wider than 16:9
/// (2560 wide at 21:9) and 1920 wide on narrower ones (1200 tall at 16:10, 1440 at 4:3), so the
/// reference rectangle sits in its middle and the extra room lies along the edges.</summary>
public readonly record struct CanvasFit(float Scale, Vector2 Size)
{
    /// <summary>The fit for a window (or drawable) of this many pixels; <paramref name="uiScale"/> above 1
    /// draws the interface larger (the canvas is then smaller than the reference, edge widgets come in).</summary>
    public static CanvasFit For(int width, int height, float uiScale = 1)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!float.IsFinite(uiScale) || uiScale <= 0) uiScale = 1;
        float scale = MathF.Min(width / Canvas.ReferenceSize.X, height / Canvas.ReferenceSize.Y) * uiScale;
        return new CanvasFit(scale, new Vector2(width / scale, height / scale));
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A rectangle of the interface, centred on its object's position.</summary>
public abstract class Widget : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Scenery of the screen (a backdrop, floor markings): other widgets may stand on it and
    /// it may run past the canvas edges, so layout checks pass over it.</summary>
    public bool IsBackdrop { get; set; }

    /// <summary>Takes pointer presses (and stops them reaching what lies below).</summary>
    public virtual bool BlocksPointer => false;

    /// <summary>The centre in canvas units.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The size after the scales of the object and its parents.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var half = CanvasSize / 2;
        var d = canvasPoint - CanvasCenter;
        return half.X > 0 && half.Y > 0 && MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }
}

/// <summary>A text label.</summary>
public sealed class Label : Widget
{
    // The text is held as a string, or as characters in a buffer of its own when it changes every
    // frame (a stopwatch); the string is then made only when someone asks for it.
    private string? _text = "";
    private char[] _buffer = [];
    private int _length;

    /// <summary>Bumped whenever the text changes, so the renderer can cache what it drew.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => _text ??= new string(_buffer, 0, _length);
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(Chars)) return;
            _text = value;
            _hasNumber = false;
            Version++;
        }
    }

    /// <summary>The text's characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _buffer.AsSpan(0, _length);

    /// <summary>Sets the text from characters, copying them into the label's own buffer: no garbage
    /// for text that changes every frame, as long as nobody reads <see cref="Text"/>.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        if (_buffer.Length < chars.Length) _buffer = new char[Math.Max(chars.Length, 16)];
        chars.CopyTo(_buffer);
        _length = chars.Length;
        _text = null;
        _hasNumber = false;
        Version++;
    }

    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; }

    /// <summary>Sets the text to an integer's decimal digits without making a new string when unchanged.</summary>
    public void SetNumber(int value)
    {
        if (_hasNumber && _number == value) return;
        Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _hasNumber = true;
        _number = value;
    }

    private bool _hasNumber;
    private int _number;
}

/// <summary>A filled, optionally rounded rectangle, optionally with a vector icon by name.</summary>
public sealed class Panel : Widget
{
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public string? Icon { get; set; }
    public Color IconColor { get; set; } = Color.White;
    public Color? Outline { get; set; }
    public bool RaycastTarget { get; set; } = true;
    public override bool BlocksPointer => RaycastTarget;
}

public enum ButtonLook { Normal, Hover, Pressed, Disabled }

/// <summary>A pressable widget bound to a handler. A click is a press and a release on the same button.</summary>
public sealed class Button : Widget
{
    public Color Normal { get; set; } = Color.Hex(0x2F80ED);
    public Color Hover { get; set; } = Color.Hex(0x5B9DF2);
    public Color Pressed { get; set; } = Color.Hex(0x1F5FB8);
    public Color Disabled { get; set; } = Color.Hex(0x9AA5B1);
    public float CornerRadius { get; set; } = 24;
    public string? Icon { get; set; }
    public Color IconColor { get; set; } = Color.White;

    /// <summary>Draws no background of its own (an icon-only or invisible button).</summary>
    public bool Transparent { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Looks disabled but still takes presses, so that a press can say why nothing
    /// happens (a car the player cannot afford yet).</summary>
    public bool Dimmed { get; set; }

    /// <summary>A control read while it is held (a pedal): letting it go is no click to be heard.</summary>
    public bool Held { get; set; }

    /// <summary>The bound handler's name, as scenes and scripts call it.</summary>
    public string? HandlerName { get; private set; }

    public Action? Handler { get; private set; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    private bool _focused;

    /// <summary>Has keyboard or pad focus; gaining it tells the UI system.</summary>
    public bool IsFocused
    {
        get => _focused;
        set
        {
            if (_focused == value) return;
            _focused = value;
            if (value && Object?.Scene != null) Host.Ui.NoteFocused(this);
        }
    }

    public ButtonLook Look =>
        !Interactable || Dimmed ? ButtonLook.Disabled :
        IsPressed ? ButtonLook.Pressed :
        IsHovered || IsFocused ? ButtonLook.Hover : ButtonLook.Normal;

    public Color CurrentColor => Look switch
    {
        ButtonLook.Disabled => Disabled,
        ButtonLook.Pressed => Pressed,
        ButtonLook.Hover => Hover,
        _ => Normal,
    };

    public override bool BlocksPointer => true;

    public Button Bind(Action handler, string name)
    {
        Handler = handler;
        HandlerName = name;
        return this;
    }

    /// <summary>Binds a public method without arguments of a component, by name.</summary>
    public Button Bind(Component target, string methodName)
    {
        var m = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{target.GetType().Name} has no public method {methodName}() to bind");
        return Bind(m.CreateDelegate<Action>(target), methodName);
    }

    /// <summary>Binds a method that takes a string, passing a fixed argument.</summary>
    public Button Bind(Action<string> handler, string name, string argument)
    {
        Handler = () => handler(argument);
        HandlerName = name;
        return this;
    }

    /// <summary>Runs the handler as a click would.</summary>
    public void Click()
    {
        if (!Interactable || Handler == null) return;
        Host.Ui.NoteClicked(this);
        try { Handler(); }
        catch (Exception e) { Host.Log.Error($"Button \"{Name}\" handler {HandlerName} failed: {e}"); }
    }
}

/// <summary>A bar with a value from 0 to 1.</summary>
public sealed class Slider : Widget
{
    private float _value;

    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public Color Track { get; set; } = Color.Hex(0x22303F);
    public Color Fill { get; set; } = Color.Hex(0xF2C94C);
}

/// <summary>An area that reports pointer presses and releases with the pointer's id.</summary>
public sealed class TouchField : Widget
{
    public event Action<int, Vector2>? Pressed;
    public event Action<int, Vector2>? Released;

    public override bool BlocksPointer => true;

    /// <summary>The pointer that pressed the field and has not let go, or -1.</summary>
    public int PointerId { get; private set; } = -1;

    public bool IsPressed => PointerId >= 0;

    internal void Press(int pointer, Vector2 at)
    {
        if (PointerId < 0) PointerId = pointer;
        Pressed?.Invoke(pointer, at);
    }

    internal void Release(int pointer, Vector2 at)
    {
        if (PointerId == pointer) PointerId = -1;
        Released?.Invoke(pointer, at);
    }

    protected internal override void OnDisable() => PointerId = -1;
}
