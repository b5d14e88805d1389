using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Engine.Scripting;

/// <summary>What a command sees: the host, frame stepping with the script's input, and helpers.</summary>
public sealed class ScriptContext : IDisposable
{
    private readonly IFrameDriver _driver;
    private readonly long _frameLimit;
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _release = new();
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly List<string> _text = new();
    private readonly List<string> _drops = new();
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private readonly Queue<string> _recent = new();
    private readonly IDisposable _logSubscription;
    private Vector2? _pointer;
    private bool _mouseDown;
    private long _frames;
    private int _playedFrom;

    /// <summary>A context of its own, for a driver of input other than a script (the monkey soak).</summary>
    public ScriptContext(IFrameDriver driver, TextWriter output, long frameLimit = long.MaxValue)
    {
        _driver = driver;
        Output = output;
        _frameLimit = frameLimit;
        _logSubscription = driver.Host.Log.Listen(OnLog);
        // A window run does not record sound by itself; a script may ask what played.
        driver.Host.Audio.Recording = true;
        _playedFrom = driver.Host.Audio.Record.Count;
    }

    public GameHost Host => _driver.Host;

    public TextWriter Output { get; }

    public ScriptLine? Line { get; internal set; }

    /// <summary>Runs after each frame this context steps; what it throws ends the command that stepped.</summary>
    public Action? AfterFrame { get; set; }

    internal bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    private void OnLog(LogLine line)
    {
        _logged.Add(line.Message);
        _recent.Enqueue(line.Message);
        if (_recent.Count > 5) _recent.Dequeue();
    }

    /// <summary>A debug log message equal to this was written since the script began.</summary>
    public bool Logged(string message) => _logged.Contains(message);

    /// <summary>Passes when a clip of that name started (played or played once) since the script
    /// began or since the last such check, which then starts a new stretch.</summary>
    public void ExpectPlayed(string clip)
    {
        var record = Host.Audio.Record;
        int from = _playedFrom;
        _playedFrom = record.Count;
        var started = new List<string>();
        for (int i = from; i < record.Count; i++)
        {
            var e = record[i];
            if (e.Kind == Audio.AudioEventKind.Stop) continue;
            if (e.Clip == clip) return;
            if (!started.Contains(e.Clip)) started.Add(e.Clip);
        }
        throw new ScriptFailure($"no clip \"{clip}\" started playing {(from == 0 ? "since the script began" : "since the last \"expect played\"")}; " +
            (started.Count == 0 ? "nothing did" : $"these did: {string.Join(", ", started)}"));
    }

    // ---- Objects by name

    /// <summary>Objects by name, or by a path "Parent/Child" where each later part is a
    /// descendant (at any depth) of that name under what the earlier parts found. A name that
    /// itself holds a slash is matched as it stands first.</summary>
    public List<SceneObject> FindAll(string path, bool includeInactive)
    {
        var found = Host.Scenes.FindAll(path, includeInactive);
        if (found.Count > 0 || !path.Contains('/')) return found;
        var parts = path.Split('/');
        if (Array.Exists(parts, p => p.Length == 0)) return found;
        var level = Host.Scenes.FindAll(parts[0], includeInactive: true);
        for (int k = 1; k < parts.Length && level.Count > 0; k++)
        {
            var next = new List<SceneObject>();
            foreach (var o in level) Descendants(o, parts[k], next);
            level = next;
        }
        if (!includeInactive) level.RemoveAll(o => !o.ActiveInHierarchy);
        return level;
    }

    /// <summary>The first active object with that name or path.</summary>
    public SceneObject? Find(string path) =>
        path.Contains('/') ? FindAll(path, includeInactive: false).FirstOrDefault() : Host.Find(path);

    private static void Descendants(SceneObject o, string name, List<SceneObject> into)
    {
        foreach (var child in o.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.Name == name && !into.Contains(child)) into.Add(child);
            Descendants(child, name, into);
        }
    }

    internal string RecentLog() => _recent.Count == 0 ? " (none)" : string.Concat(_recent.Select(l => "\n    " + l));

    // ---- Frames

    public void RunFrame()
    {
        if (Host.QuitRequested) throw new GameQuit();
        if (_frames >= _frameLimit) throw new ScriptFailure($"the frame limit of {_frameLimit} was reached");
        _frames++;
        if (!_driver.RunFrame(Feed)) throw new ScriptFailure("the game stopped (the window was closed)");
        AfterFrame?.Invoke();
    }

    /// <summary>Lets go of every key held and of the pointer.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held) _release.Add(k);
        _held.Clear();
        if (_mouseDown && _pointer is { } p) PointerUp(p);
    }

    /// <summary>The pointer's place (canvas units, y up), for a drag that starts where the last one ended.</summary>
    public Vector2? Pointer => _pointer;

    private void Feed(InputState input)
    {
        foreach (var k in _release) if (!_held.Contains(k)) input.SetKey(k, false);
        _release.Clear();
        foreach (var k in _held) input.SetKey(k, true);
        if (_pointer is { } p) input.SetMousePosition(p);
        foreach (var t in _text) input.AddText(t);
        _text.Clear();
        foreach (var d in _drops) input.AddDroppedFile(d);
        _drops.Clear();
        if (_pointerEvents.Count > 0)
        {
            foreach (var e in _pointerEvents) input.AddPointerEvent(e);
            _pointerEvents.Clear();
            input.SetMouseButton(MouseButton.Left, _mouseDown);
        }
        else if (_mouseDown) input.SetMouseButton(MouseButton.Left, true);
    }

    public void RunFrames(long count)
    {
        for (long i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames for that many seconds of unscaled time.</summary>
    public void RunFor(double seconds)
    {
        double end = Host.Clock.UnscaledTime + seconds - 1e-9;
        while (Host.Clock.UnscaledTime < end) RunFrame();
    }

    /// <summary>Runs frames until the condition holds, failing after the limit in unscaled seconds.</summary>
    public void RunUntil(Func<bool> condition, double limitSeconds, string what, Func<string>? found = null)
    {
        double end = Host.Clock.UnscaledTime + limitSeconds;
        while (!condition())
        {
            if (Host.Clock.UnscaledTime >= end - 1e-9)
                throw new ScriptFailure($"waited {limitSeconds.ToString(CultureInfo.InvariantCulture)} s for {what}" + (found != null ? $"; {found()}" : ""));
            RunFrame();
        }
    }

    // ---- Input

    public void SetHeld(Key key, bool down)
    {
        if (down) Press(key);
        else if (_held.Remove(key)) _release.Add(key);
        else _release.Add(key);
    }

    // A release still waiting for its frame would merge with this press and the game would
    // see no press at all (two taps in a row, say): give the release its frame first.
    private void Press(Key key)
    {
        if (!_held.Contains(key) && _release.Contains(key)) RunFrame();
        _held.Add(key);
    }

    public void Tap(Key key)
    {
        bool wasHeld = _held.Contains(key);
        Press(key);
        RunFrame();
        if (!wasHeld) SetHeld(key, false);
    }

    public void Hold(Key key, double seconds)
    {
        bool wasHeld = _held.Contains(key);
        Press(key);
        RunFor(seconds);
        if (!wasHeld) SetHeld(key, false);
    }

    /// <summary>Types (or pastes) text in one frame, as the window's text input would.</summary>
    public void Type(string text)
    {
        _text.Add(text);
        RunFrame();
    }

    /// <summary>Drops a file on the window, for one frame.</summary>
    public void Drop(string path)
    {
        _drops.Add(path);
        RunFrame();
    }

    public void PointerDown(Vector2 at)
    {
        _pointer = at;
        _mouseDown = true;
        _pointerEvents.Add(new PointerEvent(PointerEventKind.Down, InputState.MousePointer, at));
    }

    public void PointerUp(Vector2 at)
    {
        _pointer = at;
        _mouseDown = false;
        _pointerEvents.Add(new PointerEvent(PointerEventKind.Up, InputState.MousePointer, at));
    }

    public void Drag(Vector2 from, Vector2 to, double seconds)
    {
        PointerDown(from);
        RunFrame();
        double start = Host.Clock.UnscaledTime;
        while (Host.Clock.UnscaledTime - start < seconds - 1e-9)
        {
            float t = seconds <= 0 ? 1f : (float)Math.Min(1.0, (Host.Clock.UnscaledTime - start + HeadlessHost.FrameStep) / seconds);
            _pointer = Vector2.Lerp(from, to, t);
            RunFrame();
        }
        PointerUp(to);
        RunFrame();
    }

    /// <summary>Presses and releases a button, through the same pointer path as a player's click.</summary>
    public void Click(string name)
    {
        var button = FindButton(name) ?? throw new ScriptFailure($"no active button is named \"{name}\" or bound to a handler of that name");
        if (!button.Interactable) throw new ScriptFailure($"the button \"{button.Name}\" is not interactable");
        var at = button.CanvasCenter;
        var reached = Host.Ui.HitTest(at);
        if (reached != button)
            throw new ScriptFailure($"the button \"{button.Name}\" is covered at ({at.X:0}, {at.Y:0}) by \"{reached?.Name ?? "nothing"}\"");
        PointerDown(at);
        RunFrame();
        PointerUp(at);
        RunFrame();
    }

    public Button? FindButton(string name)
    {
        if (name.Contains('/') && Host.Scenes.FindAll(name, includeInactive: false).Count == 0)
        {
            foreach (var o in FindAll(name, includeInactive: false))
                if (o.GetComponent<Button>() is { IsActive: true } b) return b;
            return null;
        }
        Button? byHandler = null, byName = null;
        Host.Scenes.WalkLoaded(o =>
        {
            if (byName != null) return;
            var b = o.GetComponent<Button>();
            if (b == null || !b.IsActive) return;
            if (o.Name == name) byName = b;
            else if (byHandler == null && b.HandlerName == name) byHandler = b;
        }, includeInactive: false);
        return byName ?? byHandler;
    }

    // ---- Arguments

    public double Seconds(string text) =>
        ScriptRunner.SecondsProblem(text) is { } problem
            ? throw new ScriptFailure(problem)
            : double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public long Count(string text) =>
        ScriptRunner.CountProblem(text) is { } problem
            ? throw new ScriptFailure(problem)
            : long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    public float Number(string text) =>
        ScriptRunner.NumberProblem(text) is { } problem
            ? throw new ScriptFailure(problem)
            : float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public Key KeyOf(string text) =>
        Keys.TryParse(text, out var k) ? k : throw new ScriptFailure(ScriptRunner.KeyProblem(text)!);

    public void Dispose() => _logSubscription.Dispose();
}
