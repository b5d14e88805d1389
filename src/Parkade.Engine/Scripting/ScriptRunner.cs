/*
 * Turns the lines of a script into calls of registered commands, which step a running game frame
 * by frame and check its state. Run first lets Validate pass over the whole script, so a wrong
 * name, count or argument is reported before a frame is run, and then calls each line's command
 * with one shared ScriptContext. Built-in commands and the game's own share one table, so the game
 * registers its commands before Run; "expect" looks further into a fixed table of expectations.
 * Commands report trouble by throwing, which Run turns into an exit code and an error message.
 */
using System.Globalization;
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.UI;

namespace Parkade.Engine.Scripting;

public delegate void ScriptCommand(ScriptContext context, IReadOnlyList<string> args);

/// <summary>Runs automation scripts against a frame driver. The game registers its own commands.</summary>
public sealed class ScriptRunner
{
    private readonly Dictionary<string, (int Min, int Max, string Usage, ScriptCommand Run, Func<IReadOnlyList<string>, string?>? Check)> _commands = new(StringComparer.OrdinalIgnoreCase);

    // Each expectation once: its kind, its usage (the words after "expect" are its arguments, the
    // kind included), a look at its arguments before the script runs, and the check as it runs.
    private sealed record Expectation(string Kind, string Usage, Func<IReadOnlyList<string>, string?>? ArgsCheck, ScriptCommand Check)
    {
        /// <summary>
        /// "expect text NAME TEXT" splits into four words, and without "expect" three remain: the
        /// kind, the name and the text. A usage must therefore have single spaces and one word for
        /// each argument.
        /// </summary>
        public int ArgCount { get; } = Usage.Split(' ').Length - 1;
    }

    /// <summary>
    /// In each check a[0] is the kind itself, so the expectation's own arguments begin at a[1]. The
    /// checks index without testing the count, because Expect compares it with ArgCount first.
    /// </summary>
    private static readonly Expectation[] Expectations =
    [
        new("scene", "expect scene NAME", null, (c, a) =>
        {
            if (c.Host.Scenes.Active.Name != a[1]) throw new ScriptFailure($"the active scene is \"{c.Host.Scenes.Active.Name}\"");
        }),
        new("pref", "expect pref KEY VALUE", null, (c, a) =>
        {
            var snap = c.Host.Preferences.Snapshot();
            // Values are compared by their ToString text. An absent key reads as "missing", so
            // "expect pref KEY missing" passes for it.
            string found = snap.TryGetValue(a[1], out var v) ? v.ToString() : "missing";
            if (found != a[2]) throw new ScriptFailure($"\"{a[1]}\" is {(found == "missing" ? "missing" : $"\"{found}\"")}");
        }),
        new("log", "expect log TEXT", null, (c, a) =>
        {
            if (!c.Logged(a[1])) throw new ScriptFailure($"no log line \"{a[1]}\" was written; the last lines were:{c.RecentLog()}");
        }),
        new("no-log", "expect no-log TEXT", null, (c, a) =>
        {
            if (c.Logged(a[1])) throw new ScriptFailure($"the log line \"{a[1]}\" was written");
        }),
        new("active", "expect active NAME", null, (c, a) => ExpectActivity(c, a[1], want: true)),
        new("inactive", "expect inactive NAME", null, (c, a) => ExpectActivity(c, a[1], want: false)),
        new("missing", "expect missing NAME", null, (c, a) =>
        {
            if (c.FindAll(a[1], includeInactive: true).Count > 0)
                throw new ScriptFailure($"an object named \"{a[1]}\" exists");
        }),
        new("text", "expect text NAME TEXT", null, (c, a) =>
        {
            var all = c.FindAll(a[1], includeInactive: true);
            // Active objects come first, because true sorts after false and the operands are
            // swapped. An inactive object's label is still read when no active match has one.
            all.Sort((x, y) => y.ActiveInHierarchy.CompareTo(x.ActiveInHierarchy));
            var label = all.Select(o => o.GetComponent<Label>()).FirstOrDefault(l => l != null)
                ?? throw new ScriptFailure(all.Count == 0 ? $"no object named \"{a[1]}\" exists" : $"\"{a[1]}\" has no label");
            if (label.Text != a[2]) throw new ScriptFailure($"\"{a[1]}\" shows \"{label.Text}\"");
        }),
        new("timescale", "expect timescale VALUE", Args(null, NumberProblem), (c, a) =>
        {
            float want = c.Number(a[1]);
            if (MathF.Abs(c.Host.Clock.TimeScale - want) > 1e-6f)
                throw new ScriptFailure($"the time scale is {c.Host.Clock.TimeScale.ToString(CultureInfo.InvariantCulture)}");
        }),
        new("played", "expect played NAME", null, (c, a) => c.ExpectPlayed(a[1])),
    ];

    /// <summary>
    /// Has to stay below Expectations: static fields are initialised in textual order, and above it
    /// the array would still be null.
    /// </summary>
    private static readonly string ExpectationKinds = string.Join(", ", Expectations.Select(e => e.Kind));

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
        // Without SECONDS the wait is limited to 10 s of unscaled time. Args stops at the
        // arguments given, so the absent one is not checked.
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
        Register("type", "type TEXT", 1, 1, (c, a) => c.Type(a[0]));
        Register("drop", "drop FILE", 1, 1, (c, a) => c.Drop(a[0]));
        Register("quit", "quit", 0, 0, (c, _) => c.Quit());
        Register("bind", "bind ACTION KEY [KEY]", 2, 3, Bind, BindProblem);
    }

    // The action's keys become the ones given ("-" for none); a key another action of its group had swaps, as the settings do.
    private static void Bind(ScriptContext c, IReadOnlyList<string> a)
    {
        InputBindings.TryParseAction(a[0], out var action);
        var bindings = InputBindings.For(c.Host);
        // Slot 0 takes a[1] and slot 1 takes a[2], so "bind ACTION - K" clears slot 0 and puts K
        // in slot 1. An omitted key clears its slot just as "-" does.
        for (int slot = 0; slot < InputBindings.Slots; slot++)
            bindings.SetKey(action, slot, slot + 1 < a.Count && a[slot + 1] != "-" ? c.KeyOf(a[slot + 1]) : Key.None);
    }

    private static string? BindProblem(IReadOnlyList<string> a)
    {
        if (!InputBindings.TryParseAction(a[0], out _))
            return $"\"{a[0]}\" is not an action ({string.Join(", ", Enum.GetNames<GameAction>()[..(int)GameAction.Count])})";
        if (Args(null, BindKeyProblem, BindKeyProblem)(a) is { } problem) return problem;
        // Compares the parsed keys rather than the text, so two spellings that parse to one key
        // count as a repeat. A "-" in the first place skips the test, which lets both slots be
        // cleared.
        if (a.Count == 3 && a[1] != "-" && Keys.TryParse(a[1], out var k1) && Keys.TryParse(a[2], out var k2) && k1 == k2)
            return $"\"{a[1]}\" is given twice";
        return null;
    }

    private static string? BindKeyProblem(string text) => text == "-" ? null : KeyProblem(text);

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
    /// <summary>
    /// 86400 × 60 = 5,184,000 frames, a day at 60 frames a second.
    /// </summary>
    public const long MaxFrames = 86400 * 60;

    /// <summary>A check of each argument by its place (null: anything goes); arguments past the list are not looked at.</summary>
    public static Func<IReadOnlyList<string>, string?> Args(params Func<string, string?>?[] kinds) => a =>
    {
        // Stops at the shorter of the two lists and returns the first problem found, so optional
        // arguments may be absent.
        for (int i = 0; i < a.Count && i < kinds.Length; i++)
            if (kinds[i]?.Invoke(a[i]) is { } problem) return problem;
        return null;
    };

    /// <summary>
    /// NaN fails the comparisons and infinities fall outside the range, so both are refused; 0 and
    /// exponent forms such as "1e3" pass.
    /// </summary>
    public static string? SecondsProblem(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= MaxSeconds
            ? null : $"\"{text}\" is not a number of seconds (from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)})";

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+5" and " 5" already fail to parse and no
    /// lower bound is tested.
    /// </summary>
    public static string? CountProblem(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= MaxFrames
            ? null : $"\"{text}\" is not a whole number (from 0 to {MaxFrames})";

    /// <summary>
    /// Parsing turns a value too large for a float, such as "1e50", into infinity instead of
    /// failing, which is why finiteness is tested as well.
    /// </summary>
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
            // The count is tested ahead of Check, because checks such as BindProblem and
            // CheckExpect read a[0] without looking at the count.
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
        // Made before the first frame, so that its log listener and sound recording already cover
        // what the first scene does as it loads.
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
                // ScriptExceptions thrown from these catch blocks go to the outer catch, which
                // writes them and returns 1. GameQuit, which RunFrame throws once the host has
                // asked to quit, has to be caught ahead of the general catch, or an ordinary quit
                // would be reported as a failed command.
                try { _commands[line.Command].Run(context, line.Args); }
                catch (ScriptFailure f) { throw new ScriptException(script.Source, line.Number, line.Text, f.Message); }
                catch (GameQuit) { break; }
                // A game command's bug fails the script at its line rather than ending the program.
                catch (Exception e) when (e is not ScriptException)
                {
                    throw new ScriptException(script.Source, line.Number, line.Text, $"the command failed: {e.GetType().Name}: {e.Message}");
                }
                // GameQuit arises only when a command steps another frame after the quit. This
                // test covers a quit in a command's last frame, and the script's own quit, which
                // only sets a flag.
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

    private static Expectation? FindExpectation(string kind, StringComparison comparison)
    {
        foreach (var e in Expectations)
            if (e.Kind.Equals(kind, comparison)) return e;
        return null;
    }

    private static string? CheckExpect(IReadOnlyList<string> a)
    {
        // Case is ignored here, while Expect lower-cases the word and compares exactly. A kind in
        // the table must therefore be written in lower case, or it would pass this check and fail
        // as it runs.
        if (FindExpectation(a[0], StringComparison.OrdinalIgnoreCase) is not { } e)
            return $"unknown expectation \"{a[0]}\" ({ExpectationKinds})";
        if (a.Count != e.ArgCount) return $"expected: {e.Usage}";
        return e.ArgsCheck?.Invoke(a);
    }

    private static void Expect(ScriptContext c, IReadOnlyList<string> a)
    {
        string what = a[0].ToLowerInvariant();
        var e = FindExpectation(what, StringComparison.Ordinal)
            ?? throw new ScriptFailure($"unknown expectation \"{a[0]}\" ({ExpectationKinds})");
        if (a.Count != e.ArgCount) throw new ScriptFailure($"expected {e.ArgCount - 1} argument(s) after \"expect {what}\"");
        e.Check(c, a);
    }

    private static void ExpectActivity(ScriptContext c, string name, bool want)
    {
        var all = c.FindAll(name, includeInactive: true);
        if (all.Count == 0) throw new ScriptFailure($"no object named \"{name}\" exists");
        // One object in the wanted state is enough: with two of the same name, one active and one
        // not, both "active" and "inactive" pass. No match at all fails both.
        if (!all.Exists(o => o.ActiveInHierarchy == want))
            throw new ScriptFailure($"\"{name}\" is {(want ? "inactive" : "active")}");
    }


    private static void Set(ScriptContext c, IReadOnlyList<string> a)
    {
        switch (a[0].ToLowerInvariant())
        {
            case "pref":
                // "set pref KEY 3" stores an int; text that is no whole number, or lies outside
                // int's range such as "3000000000", is stored as a string. "007" becomes 7 here,
                // so pref-string is the way to keep digits as text.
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
