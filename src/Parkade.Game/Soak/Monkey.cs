using System.Numerics;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scripting;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Soak;

/// <summary>What a monkey run came to.</summary>
public sealed record MonkeyResult(int Seed, long Frames, string? Fault, MonkeyStats Stats)
{
    public bool Passed => Fault == null;

    /// <summary>One line: the seed, the frame and what broke, or what the run did.</summary>
    public string Describe() => Fault != null
        ? $"monkey: seed {Seed}, frame {Frames}: {Fault}"
        : $"monkey: seed {Seed}, {Frames} frames, no fault; {Stats}";
}

public sealed class MonkeyStats
{
    public readonly SortedDictionary<string, int> SceneEntries = new(StringComparer.Ordinal);
    public int Clicks, Keys, Holds, Drags, Waits, Autodrives;
    public int Wins, Fails, Purchases, LevelsUnlocked, CoinsEarned;

    public override string ToString() =>
        $"{Clicks} clicks, {Keys} keys, {Holds} holds, {Drags} drags, {Waits} waits, {Autodrives} autodrives; " +
        $"{Wins} wins, {Fails} fails, {Purchases} purchases, {LevelsUnlocked} levels unlocked, {CoinsEarned} coins earned; " +
        "scenes entered: " + string.Join(", ", SceneEntries.Select(e => $"{e.Key} {e.Value}"));
}

/// <summary>A soak of random play from one seed: clicks on live buttons, the game's keys, holds, drags,
/// waits and driven laps, checking after every frame that nothing logged an error and that the stored
/// progress stays in range. Reads no clock: the same seed and driver give the same run.</summary>
public sealed class Monkey
{
    private static readonly Key[] GameKeys =
        [Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Enter, Key.Escape, Key.C, Key.R, Key.Space, Key.F11];

    private static readonly Key[] DrivingKeys = [Key.W, Key.Up, Key.S, Key.Down, Key.A, Key.Left, Key.D, Key.Right, Key.Space];

    // Buttons that move the player on through the game get picked more often than ones that go back.
    private static readonly string[] Onward = ["play", "level", "next", "retry", "buy", "start", "help", "car", "select", "resume", "green"];
    private static readonly string[] Aside = ["more", "store", "home", "back", "close", "sound", "reward", "stay", "course"];

    private static readonly (string Key, int Min, int Max)[] Ranges =
    [
        (PrefKeys.CurrentLevel, 1, 20),
        (PrefKeys.LevelsUnlocked, 1, 20),
        (PrefKeys.CarsUnlocked, 1, 8),
        (PrefKeys.Balance, 0, int.MaxValue),
        (PrefKeys.SpentCoins, 0, int.MaxValue),
    ];

    private readonly int _seed;
    private readonly long _frameLimit;
    private readonly Random _random;
    private readonly List<Button> _buttons = new();
    private readonly List<Button> _scratch = new();
    private readonly HashSet<string> _present = new(StringComparer.Ordinal);
    private readonly MonkeyStats _stats = new();
    private readonly Queue<string> _recent = new();
    private GameHost _host = null!;
    private long _frames;
    private string? _fault;
    private string? _lastScene;
    private int _lastSpent, _lastUnlocked, _lastEarned;

    /// <param name="frameLimit">The run stops after this many frames; null runs until the driver stops.</param>
    public Monkey(int seed, long? frameLimit)
    {
        _seed = seed;
        _frameLimit = frameLimit ?? long.MaxValue;
        _random = new Random(seed);
    }

    /// <summary>The ways a store can be out of range before the run, or null when it starts valid.</summary>
    public static string? CheckStore(IPreferences prefs)
    {
        foreach (var (key, min, max) in Ranges)
            if (prefs.HasKey(key) && prefs.GetInt(key) is var v && (v < min || v > max))
                return $"\"{key}\" is {v}, outside {min}..{max}";
        return null;
    }

    /// <summary>Runs until the frame limit, a fault, or the driver stops (the window closed). A run that
    /// has not had its first frame starts with it (the boot scene loads there).</summary>
    public MonkeyResult Run(IFrameDriver driver)
    {
        _host = driver.Host;
        foreach (var (key, _, _) in Ranges)
            if (_host.Preferences.HasKey(key)) _present.Add(key);
        _lastSpent = _host.Preferences.GetInt(PrefKeys.SpentCoins);
        _lastUnlocked = _host.Preferences.GetInt(PrefKeys.LevelsUnlocked);
        _lastEarned = _host.Preferences.GetInt(PrefKeys.TotalCoins);

        using var listen = _host.Log.Listen(OnLog);
        using var c = new ScriptContext(driver, TextWriter.Null) { AfterFrame = AfterFrame };
        try
        {
            if (_host.Clock.FrameCount == 0) c.RunFrame();
            while (true) Step(c);
        }
        catch (Stop) { }
        catch (ScriptFailure f) when (_fault == null)
        {
            // Only a stopped driver gets here: the monkey's own moves catch their failures.
            if (!f.Message.Contains("window was closed", StringComparison.Ordinal)) _fault = $"the run stopped: {f.Message}";
        }
        catch (Exception e) when (_fault == null)
        {
            _fault = $"an exception escaped the frame: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
        if (_fault != null && _recent.Count > 0) _fault += "\n  the last moves: " + string.Join("; ", _recent);
        return new MonkeyResult(_seed, _frames, _fault, _stats);
    }

    /// <summary>Ends the run where it stands: the frame limit, or a fault found.</summary>
    private sealed class Stop : Exception;

    private void OnLog(LogLine line)
    {
        if (_fault != null) return;
        if (line.Level == LogLevel.Error || line.Message.Contains("Exception", StringComparison.Ordinal))
            _fault = $"the log says: {line.Message}";
    }

    private void AfterFrame()
    {
        _frames++;
        Tally();
        _fault ??= CheckInvariants();
        if (_fault == null && _host.QuitRequested) _fault = "the game quit, though the monkey never asks it to";
        if (_fault != null || _frames >= _frameLimit) throw new Stop();
    }

    private string? CheckInvariants()
    {
        var prefs = _host.Preferences;
        foreach (var (key, min, max) in Ranges)
        {
            // The game never deletes a key: once written it stays. A key not yet written reads 0.
            if (!prefs.HasKey(key))
            {
                if (_present.Contains(key)) return $"\"{key}\" was written and then vanished";
                continue;
            }
            _present.Add(key);
            int v = prefs.GetInt(key);
            if (v < min || v > max) return $"\"{key}\" is {v}, outside {min}..{max}";
        }
        int car = GameplayManager.CurrentCarSelected;
        if (car < 1 || car > 8) return $"GameplayManager.CurrentCarSelected is {car}, outside 1..8";
        return null;
    }

    private void Tally()
    {
        string scene = _host.Scenes.Active.Name;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            _stats.SceneEntries[scene] = _stats.SceneEntries.GetValueOrDefault(scene) + 1;
            if (scene == SceneNames.Win) _stats.Wins++;
            if (scene == SceneNames.Fail) _stats.Fails++;
        }
        var prefs = _host.Preferences;
        int spent = prefs.GetInt(PrefKeys.SpentCoins), unlocked = prefs.GetInt(PrefKeys.LevelsUnlocked), earned = prefs.GetInt(PrefKeys.TotalCoins);
        if (spent > _lastSpent) _stats.Purchases++;
        if (unlocked > _lastUnlocked) _stats.LevelsUnlocked += unlocked - _lastUnlocked;
        if (earned > _lastEarned) _stats.CoinsEarned += earned - _lastEarned;
        (_lastSpent, _lastUnlocked, _lastEarned) = (spent, unlocked, earned);
    }

    // ---- Moves

    private void Step(ScriptContext c)
    {
        bool driving = _host.Scenes.Active.Name == SceneNames.MainLevel && _host.Clock.TimeScale > 0
            && _host.FindWithTag("Player") != null;
        int roll = _random.Next(100);
        try
        {
            if (driving)
            {
                if (roll < 22) Autodrive(c);
                else if (roll < 45) HoldDriving(c);
                else if (roll < 65) ClickButton(c);
                else if (roll < 78) TapKey(c);
                else if (roll < 86) Drag(c);
                else Wait(c);
            }
            else
            {
                if (roll < 62) ClickButton(c);
                else if (roll < 82) TapKey(c);
                else if (roll < 88) Drag(c);
                else if (roll < 92) HoldKey(c);
                else Wait(c);
            }
        }
        catch (ScriptFailure)
        {
            // A move that could not be made (a button covered by now, a lap that ran out of time) is no
            // fault of the game; a stopped driver shows again at the next frame.
        }
        finally
        {
            if (_fault == null && _frames < _frameLimit) c.ReleaseAll();
        }
    }

    /// <summary>Where each move is written as it is made, if anywhere.</summary>
    public TextWriter? Trace { get; init; }

    private void Note(string move)
    {
        Trace?.WriteLine($"{_frames} {_host.Scenes.Active.Name}: {move}");
        _recent.Enqueue($"{_frames}: {move}");
        if (_recent.Count > 8) _recent.Dequeue();
    }

    private void ClickButton(ScriptContext c)
    {
        CollectButtons();
        if (_buttons.Count == 0)
        {
            Wait(c);
            return;
        }
        var weights = _buttons.Select(Weight).ToArray();
        int total = weights.Sum(), pick = _random.Next(total), i = 0;
        while (pick >= weights[i]) pick -= weights[i++];
        var b = _buttons[i];
        Note($"click {b.Name}");
        _stats.Clicks++;
        var at = b.CanvasCenter;
        c.PointerDown(at);
        c.RunFrame();
        // The on-screen pedals and signal buttons are held; the rest are clicked.
        if (b.Held) c.RunFor(0.1 + _random.NextDouble() * 2);
        c.PointerUp(at);
        c.RunFrame();
        c.RunFrames(_random.Next(1, 30));
    }

    private static int Weight(Button b)
    {
        // A dimmed button (a locked level, a car too dear) only says why it cannot act.
        if (b.Dimmed) return 1;
        string name = b.Name.ToLowerInvariant();
        if (Onward.Any(name.Contains)) return 12;
        if (Aside.Any(name.Contains)) return 1;
        return 3;
    }

    /// <summary>Buttons a press reaches now: active, interactable, bound and not covered; never the
    /// quit dialog's Quit, which would end the run, nor the last answer of reset progress, which
    /// deletes the keys the checks hold on to.</summary>
    private void CollectButtons()
    {
        _buttons.Clear();
        foreach (var canvas in _host.Ui.Canvases.ToArray())
        {
            _scratch.Clear();
            canvas.Object.GetComponentsInChildren(_scratch);
            foreach (var b in _scratch)
            {
                if (!b.IsActive || b.Object.IsDestroyed || !b.Interactable || b.Handler == null) continue;
                if (IsQuit(b) || b.Name == "ResetEverything") continue;
                var at = b.CanvasCenter;
                var size = canvas.Size;
                if (at.X < 0 || at.Y < 0 || at.X > size.X || at.Y > size.Y) continue;
                if (_host.Ui.HitTest(at) == b) _buttons.Add(b);
            }
        }
    }

    private static bool IsQuit(Button b) =>
        b.Name == nameof(Menus.QuitPrompt.Quit) && b.Object.Parent?.Parent?.Name == "QuitDialog";

    private bool QuitDialogOpen() => _host.Find("QuitDialog") != null;

    private void TapKey(ScriptContext c)
    {
        var key = GameKeys[_random.Next(GameKeys.Length)];
        // Enter presses the focused button, which may be the quit dialog's Quit.
        if (key == Key.Enter && QuitDialogOpen()) key = Key.Escape;
        Note($"key {key}");
        _stats.Keys++;
        c.Tap(key);
        c.RunFrames(_random.Next(0, 20));
    }

    private void HoldKey(ScriptContext c)
    {
        var key = GameKeys[_random.Next(GameKeys.Length)];
        if (key == Key.Enter && QuitDialogOpen()) key = Key.Escape;
        double s = 0.1 + _random.NextDouble() * 1.5;
        Note($"hold {key} {s:0.00}");
        _stats.Holds++;
        c.Hold(key, s);
    }

    /// <summary>A pedal held with some steering, as a player feels their way along.</summary>
    private void HoldDriving(ScriptContext c)
    {
        var keys = new List<Key> { DrivingKeys[_random.Next(4)] };
        if (_random.Next(2) == 0) keys.Add(DrivingKeys[4 + _random.Next(4)]);
        if (_random.Next(8) == 0) keys.Add(Key.Space);
        double s = 0.2 + _random.NextDouble() * 3;
        Note($"hold {string.Join("+", keys)} {s:0.00}");
        _stats.Holds++;
        foreach (var k in keys) c.SetHeld(k, true);
        c.RunFor(s);
        foreach (var k in keys) c.SetHeld(k, false);
        c.RunFrame();
    }

    private void Drag(ScriptContext c)
    {
        var size = _host.Ui.CanvasSize;
        var from = c.Pointer is { } p && _random.Next(3) == 0 ? p : RandomPoint(size);
        var to = RandomPoint(size);
        double s = _random.NextDouble();
        Note($"drag {from.X:0} {from.Y:0} {to.X:0} {to.Y:0} {s:0.00}");
        _stats.Drags++;
        // A drag that ends on the quit dialog's Quit would press it.
        if (QuitDialogOpen() && (IsQuitAt(from) || IsQuitAt(to))) return;
        c.Drag(from, to, s);
    }

    private bool IsQuitAt(Vector2 at) => _host.Ui.HitTest(at) is Button b && IsQuit(b);

    private Vector2 RandomPoint(Vector2 size) =>
        new((float)(_random.NextDouble() * size.X), (float)(_random.NextDouble() * size.Y));

    private void Wait(ScriptContext c)
    {
        double s = _random.NextDouble() * 2;
        Note($"wait {s:0.00}");
        _stats.Waits++;
        c.RunFor(s);
    }

    /// <summary>Drives the course's route as the autodrive command does, then stands still for the
    /// bay's countdown (or breaks off now and then, so fails and half-laps happen too).</summary>
    private void Autodrive(ScriptContext c)
    {
        double limit = 10 + _random.NextDouble() * 50;
        Note($"autodrive {limit:0}");
        _stats.Autodrives++;
        ParkadeGame.Autodrive(c, limit);
        c.RunFor(_random.NextDouble() * 6);
    }
}
