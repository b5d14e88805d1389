using System.Globalization;
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Engine.Scripting;

/// <summary>Runs one frame of the game: headless at a fixed step, or one pass of the
/// window's loop. Returns false when the run cannot go on (the window was closed).</summary>
public interface IFrameDriver
{
    GameHost Host { get; }
    bool RunFrame(Action<InputState> feed);
}

/// <summary>Steps a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessDriver(HeadlessHost headless) : IFrameDriver
{
    public GameHost Host => headless.Host;

    public bool RunFrame(Action<InputState> feed)
    {
        headless.Frame(feed);
        return true;
    }
}

public delegate void ScriptCommand(ScriptContext context, IReadOnlyList<string> args);

/// <summary>Runs automation scripts against a frame driver. The game registers its own commands.</summary>
public sealed class ScriptRunner
{
    private readonly Dictionary<string, (int Min, int Max, string Usage, ScriptCommand Run, Func<IReadOnlyList<string>, string?>? Check)> _commands = new(StringComparer.OrdinalIgnoreCase);

    // Each expectation with its arguments, so a malformed one is caught before the script runs.
    private static readonly Dictionary<string, string> Expectations = new(StringComparer.OrdinalIgnoreCase)
    {
        ["scene"] = "expect scene NAME",
        ["pref"] = "expect pref KEY VALUE",
        ["log"] = "expect log TEXT",
        ["no-log"] = "expect no-log TEXT",
        ["active"] = "expect active NAME",
        ["inactive"] = "expect inactive NAME",
        ["missing"] = "expect missing NAME",
        ["text"] = "expect text NAME TEXT",
        ["timescale"] = "expect timescale VALUE",
        ["played"] = "expect played NAME",
    };

    private const string SetUsage = "set pref KEY VALUE | set pref-string KEY VALUE";

    public ScriptRunner()
    {
        Register("wait", "wait SECONDS", 1, 1, (c, a) => c.RunFor(c.Seconds(a[0])), Args(SecondsProblem));
        Register("frames", "frames N", 1, 1, (c, a) => c.RunFrames(c.Count(a[0])), Args(CountProblem));
        Register("click", "click NAME", 1, 1, (c, a) => c.Click(a[0]));
        Register("key", "key KEY", 1, 1, (c, a) => c.Tap(c.KeyOf(a[0])), Args(KeyProblem));
        Register("hold", "hold KEY SECONDS", 2, 2, (c, a) => c.Hold(c.KeyOf(a[0]), c.Seconds(a[1])), Args(KeyProblem, SecondsProblem));
        Register("down", "down KEY", 1, 1, (c, a) => c.SetHeld(c.KeyOf(a[0]), true), Args(KeyProblem));
        Register("up", "up KEY", 1, 1, (c, a) => c.SetHeld(c.KeyOf(a[0]), false), Args(KeyProblem));
        Register("drag", "drag X1 Y1 X2 Y2 SECONDS", 5, 5, (c, a) =>
            c.Drag(new Vector2(c.Number(a[0]), c.Number(a[1])), new Vector2(c.Number(a[2]), c.Number(a[3])), c.Seconds(a[4])),
            Args(NumberProblem, NumberProblem, NumberProblem, NumberProblem, SecondsProblem));
        Register("wait-scene", "wait-scene NAME [SECONDS]", 1, 2, (c, a) =>
            c.RunUntil(() => c.Host.Scenes.Active.Name == a[0], a.Count > 1 ? c.Seconds(a[1]) : 10, $"scene \"{a[0]}\"",
                () => $"the scene is still \"{c.Host.Scenes.Active.Name}\""), Args(null, SecondsProblem));
        _commands["expect"] = (1, int.MaxValue, "expect WHAT ...", Expect, CheckExpect);
        _commands["set"] = (3, 3, SetUsage, Set, a =>
            a[0].Equals("pref", StringComparison.OrdinalIgnoreCase) || a[0].Equals("pref-string", StringComparison.OrdinalIgnoreCase)
                ? null : $"expected: {SetUsage}");
        Register("find", "find TAG", 1, 1, (c, a) =>
        {
            foreach (var o in c.Host.FindAllWithTag(a[0])) c.Output.WriteLine(o.Name);
            c.Output.Flush();
        });
        Register("quit", "quit", 0, 0, (c, _) => c.Quit());
    }

    /// <summary>Adds a command (the game adds its own, such as goto and park).</summary>
    public void Register(string name, string usage, int minArgs, int maxArgs, ScriptCommand run) =>
        _commands[name] = (minArgs, maxArgs, usage, run, null);

    /// <summary>Adds a command whose arguments <paramref name="check"/> looks at before the script
    /// runs: it returns what is wrong, or null.</summary>
    public void Register(string name, string usage, int minArgs, int maxArgs, ScriptCommand run, Func<IReadOnlyList<string>, string?>? check) =>
        _commands[name] = (minArgs, maxArgs, usage, run, check);

    /// <summary>The longest a script may wait in one command, and the most frames it may ask for at once:
    /// a day of game time. More is a typing slip, and a NaN or an infinity would never end.</summary>
    public const double MaxSeconds = 86400;
    public const long MaxFrames = 86400 * 60;

    /// <summary>A check of each argument by its place (null: anything goes); arguments past the list are not looked at.</summary>
    public static Func<IReadOnlyList<string>, string?> Args(params Func<string, string?>?[] kinds) => a =>
    {
        for (int i = 0; i < a.Count && i < kinds.Length; i++)
            if (kinds[i]?.Invoke(a[i]) is { } problem) return problem;
        return null;
    };

    public static string? SecondsProblem(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= MaxSeconds
            ? null : $"\"{text}\" is not a number of seconds (from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)})";

    public static string? CountProblem(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= MaxFrames
            ? null : $"\"{text}\" is not a whole number (from 0 to {MaxFrames})";

    public static string? NumberProblem(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? null : $"\"{text}\" is not a number";

    public static string? KeyProblem(string text) => Keys.TryParse(text, out _) ? null : $"\"{text}\" is not a key name";

    public bool Knows(string name) => _commands.ContainsKey(name);

    /// <summary>Checks every line's command and argument count before anything runs.</summary>
    public void Validate(Script script)
    {
        foreach (var line in script.Lines)
        {
            if (!_commands.TryGetValue(line.Command, out var cmd))
                throw new ScriptException(script.Source, line.Number, line.Text, $"unknown command \"{line.Command}\"");
            if (line.Args.Count < cmd.Min || line.Args.Count > cmd.Max)
                throw new ScriptException(script.Source, line.Number, line.Text, $"expected: {cmd.Usage}");
            if (cmd.Check?.Invoke(line.Args) is { } problem)
                throw new ScriptException(script.Source, line.Number, line.Text, problem);
        }
    }

    /// <summary>Runs the script; returns the exit code (0 done or quit, 1 failed) and writes
    /// a failure's line, text and finding to <paramref name="error"/>.</summary>
    public int Run(Script script, IFrameDriver driver, TextWriter output, TextWriter error, long frameLimit = long.MaxValue)
    {
        var context = new ScriptContext(driver, output, frameLimit);
        try
        {
            Validate(script);
            // The first scene loads in the first frame; a script starts on a loaded scene.
            if (driver.Host.Clock.FrameCount == 0 && script.Lines.Count > 0)
            {
                context.Line = script.Lines[0];
                try { context.RunFrame(); }
                catch (GameQuit) { return 0; }
                catch (ScriptFailure f) { throw new ScriptException(script.Source, script.Lines[0].Number, script.Lines[0].Text, f.Message); }
            }
            foreach (var line in script.Lines)
            {
                context.Line = line;
                try { _commands[line.Command].Run(context, line.Args); }
                catch (ScriptFailure f) { throw new ScriptException(script.Source, line.Number, line.Text, f.Message); }
                catch (GameQuit) { break; }
                // A game command's bug fails the script at its line rather than ending the program.
                catch (Exception e) when (e is not ScriptException)
                {
                    throw new ScriptException(script.Source, line.Number, line.Text, $"the command failed: {e.GetType().Name}: {e.Message}");
                }
                if (context.QuitRequested || driver.Host.QuitRequested) break;
            }
            return 0;
        }
        catch (ScriptException e)
        {
            error.WriteLine(e.Message);
            error.Flush();
            return 1;
        }
        finally
        {
            context.Dispose();
        }
    }

    private static string? CheckExpect(IReadOnlyList<string> a)
    {
        if (!Expectations.TryGetValue(a[0], out var usage))
            return $"unknown expectation \"{a[0]}\" ({string.Join(", ", Expectations.Keys)})";
        // The usage's words after "expect" are the arguments, the kind included.
        if (a.Count != usage.Split(' ').Length - 1) return $"expected: {usage}";
        return a[0].Equals("timescale", StringComparison.OrdinalIgnoreCase) ? NumberProblem(a[1]) : null;
    }

    private static void Expect(ScriptContext c, IReadOnlyList<string> a)
    {
        var host = c.Host;
        string what = a[0].ToLowerInvariant();
        void Need(int n)
        {
            if (a.Count != n) throw new ScriptFailure($"expected {n - 1} argument(s) after \"expect {what}\"");
        }
        switch (what)
        {
            case "scene":
                Need(2);
                if (host.Scenes.Active.Name != a[1]) throw new ScriptFailure($"the active scene is \"{host.Scenes.Active.Name}\"");
                break;
            case "pref":
            {
                Need(3);
                var snap = host.Preferences.Snapshot();
                string found = snap.TryGetValue(a[1], out var v) ? v.ToString() : "missing";
                if (found != a[2]) throw new ScriptFailure($"\"{a[1]}\" is {(found == "missing" ? "missing" : $"\"{found}\"")}");
                break;
            }
            case "log":
                Need(2);
                if (!c.Logged(a[1])) throw new ScriptFailure($"no log line \"{a[1]}\" was written; the last lines were:{c.RecentLog()}");
                break;
            case "no-log":
                Need(2);
                if (c.Logged(a[1])) throw new ScriptFailure($"the log line \"{a[1]}\" was written");
                break;
            case "active":
            case "inactive":
            {
                Need(2);
                var all = c.FindAll(a[1], includeInactive: true);
                if (all.Count == 0) throw new ScriptFailure($"no object named \"{a[1]}\" exists");
                bool want = what == "active";
                if (!all.Exists(o => o.ActiveInHierarchy == want))
                    throw new ScriptFailure($"\"{a[1]}\" is {(want ? "inactive" : "active")}");
                break;
            }
            case "missing":
                Need(2);
                if (c.FindAll(a[1], includeInactive: true).Count > 0)
                    throw new ScriptFailure($"an object named \"{a[1]}\" exists");
                break;
            case "text":
            {
                Need(3);
                var all = c.FindAll(a[1], includeInactive: true);
                all.Sort((x, y) => y.ActiveInHierarchy.CompareTo(x.ActiveInHierarchy));
                var label = all.Select(o => o.GetComponent<Label>()).FirstOrDefault(l => l != null)
                    ?? throw new ScriptFailure(all.Count == 0 ? $"no object named \"{a[1]}\" exists" : $"\"{a[1]}\" has no label");
                if (label.Text != a[2]) throw new ScriptFailure($"\"{a[1]}\" shows \"{label.Text}\"");
                break;
            }
            case "timescale":
            {
                Need(2);
                float want = c.Number(a[1]);
                if (MathF.Abs(host.Clock.TimeScale - want) > 1e-6f)
                    throw new ScriptFailure($"the time scale is {host.Clock.TimeScale.ToString(CultureInfo.InvariantCulture)}");
                break;
            }
            case "played":
                Need(2);
                c.ExpectPlayed(a[1]);
                break;
            default:
                throw new ScriptFailure($"unknown expectation \"{a[0]}\" ({string.Join(", ", Expectations.Keys)})");
        }
    }

    private static void Set(ScriptContext c, IReadOnlyList<string> a)
    {
        switch (a[0].ToLowerInvariant())
        {
            case "pref":
                if (int.TryParse(a[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) c.Host.Preferences.SetInt(a[1], n);
                else c.Host.Preferences.SetString(a[1], a[2]);
                break;
            case "pref-string":
                c.Host.Preferences.SetString(a[1], a[2]);
                break;
            default:
                throw new ScriptFailure("expected \"set pref KEY VALUE\" or \"set pref-string KEY VALUE\"");
        }
    }
}

/// <summary>Ends a script where it stands once the game has asked to quit: the run is over, and it
/// ends as a quit command would.</summary>
internal sealed class GameQuit() : Exception("the game quit");

/// <summary>Thrown by a command to fail the script at its line.</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>What a command sees: the host, frame stepping with the script's input, and helpers.</summary>
public sealed class ScriptContext : IDisposable
{
    private readonly IFrameDriver _driver;
    private readonly long _frameLimit;
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _release = new();
    private readonly List<PointerEvent> _pointerEvents = new();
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
