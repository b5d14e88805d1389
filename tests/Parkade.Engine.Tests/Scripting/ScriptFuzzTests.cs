/*
 * Feeds seeded random scripts to the parser, the checks and the runner. WellFormed and Line make
 * single lines, Scripts mixes them, and Text joins them into the source. Check then takes each
 * source through Script.Parse, through Validate on a new ScriptDemo, through its own reading of
 * the accepted times and, if asked, through a limited run. The last test skips scripts and gives
 * single strings to the number checks. Seeds are fixed, so a failing case number leads to the same
 * script again.
 */
using System.Globalization;
using CsCheck;
using Parkade.Engine.Scripting;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Parkade.Engine.Tests.Scripting;

/// <summary>Whatever a script holds, it is refused at a line it has, or it runs and ends within its
/// frame limit with 0 or with a failure at a line; nothing else comes out. PARKADE_FUZZ_LONG=1 runs long.</summary>
public sealed class ScriptFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only an exact "1" counts; unset means short. The switch changes the number of cases but not
    /// the seeds, so a long run begins with the short run's cases.
    /// </summary>
    private static bool Long => Environment.GetEnvironmentVariable("PARKADE_FUZZ_LONG") == "1";

    /// <summary>
    /// Known commands, two in other letter case, and an unknown, an empty and a comment one. The
    /// four repeated names are drawn twice as often.
    /// </summary>
    private static readonly string[] Commands =
    [
        "wait", "frames", "click", "key", "hold", "down", "up", "drag", "wait-scene", "expect", "set", "find", "quit",
        "WAIT", "Frames", "jump", "", "#", "wait-scene", "hold", "drag", "expect",
    ];

    /// <summary>
    /// Many entries sit on either side of an edge: 9223372036854775807 is the largest long and the
    /// next number is one too many, 3e38 fits a float and 4e38 does not, 1e309 is beyond a double.
    /// Others are open quotes, lone surrogate halves and a no-break space.
    /// </summary>
    private static readonly string[] Words =
    [
        "NaN", "-NaN", "nan", "Infinity", "-Infinity", "∞", "1e309", "-1e309", "1e300", "86400", "86400.0001", "5184000", "5184001",
        "9223372036854775807", "9223372036854775808", "0", "-0", "+1", "1", "0.5", "0.01", "1e-320", "0x10", "1,5", "1_000", "-1", "3e38", "4e38",
        "Space", "space", "Left", "Enter", "Escape", "Foo", "W", "Hello", "SayHello", "Play", "OnPlay", "Stuck", "Hidden", "Status",
        "Next", "Start", "Slow", "Nope", "Pad/Sub", "a/", "/", "scene", "pref", "log", "no-log", "active", "inactive", "missing", "text",
        "timescale", "played", "weather", "pref-string", "Coins", "\"two words\"", "\"unclosed", "\"\"", "\"\\\"\"", "#comment", "\uD800", "\uDFFF",
        "\0", "é", "\u00A0",
    ];

    /// <summary>
    /// Up to six arguments, about one in seven an arbitrary string and the rest from Words. Two of
    /// the four separator values give a single space, the others a tab or two spaces.
    /// </summary>
    private static readonly Gen<string> Line =
        Gen.Select(Gen.OneOf(Commands), Gen.Frequency((6, (IGen<string>)Gen.OneOf(Words)), (1, (IGen<string>)Gen.String)).Array[0, 6], Gen.Int[0, 3])
            .Select((cmd, args, sep) => string.Join(sep == 0 ? "\t" : sep == 1 ? "  " : " ", args.Prepend(cmd)));

    // Lines of the right shape, each argument from its kind, now and then a hostile one.
    private static readonly string[] SecondsPool = ["0", "0.05", "0.1", "0.5", "1", "1.5", "2", "NaN", "Infinity", "-1", "1e309", "86400.5", "soon"];
    /// <summary>
    /// 2.5 is a number but no whole count, and the last entry is too large for a long.
    /// </summary>
    private static readonly string[] FramesPool = ["0", "1", "2", "5", "30", "2.5", "-1", "5184001", "99999999999999999999"];
    private static readonly string[] KeyPool = ["Space", "Enter", "Left", "W", "Escape", "Foo"];
    /// <summary>
    /// Object, handler and scene names from ScriptDemo share one pool, so a command often gets a
    /// name of the wrong kind; Nope is none of them.
    /// </summary>
    private static readonly string[] NamePool = ["Hello", "SayHello", "Play", "OnPlay", "Stuck", "Hidden", "Off", "Status", "Next", "Start", "Nope", "Pad"];
    private static readonly string[] NumberPool = ["0", "100", "960", "1919.5", "-50", "NaN", "3e39", "x"];

    /// <summary>
    /// The first number picks the command's shape. Five more are always drawn, as many as drag has
    /// arguments, and each argument place uses its own.
    /// </summary>
    private static readonly Gen<string> WellFormed = Gen.Select(Gen.Int[0, 11], Gen.Int[0, int.MaxValue].Array[5]).Select((c, r) =>
    {
        // The remainder picks the entry: 20 for the 13 seconds values gives index 7, NaN.
        string P(string[] pool, int k) => pool[r[k] % pool.Length];
        return c switch
        {
            0 => $"wait {P(SecondsPool, 0)}",
            1 => $"frames {P(FramesPool, 0)}",
            2 => $"click {P(NamePool, 0)}",
            3 => $"key {P(KeyPool, 0)}",
            4 => $"hold {P(KeyPool, 0)} {P(SecondsPool, 1)}",
            5 => $"{(r[1] % 2 == 0 ? "down" : "up")} {P(KeyPool, 0)}",
            6 => $"drag {P(NumberPool, 0)} {P(NumberPool, 1)} {P(NumberPool, 2)} {P(NumberPool, 3)} {P(SecondsPool, 4)}",
            7 => $"wait-scene {P(NamePool, 0)} {P(SecondsPool, 1)}",
            8 => $"expect {P(["scene Start", "scene Next", "text Status \"Said hello\"", "log \"hello pressed\"", "no-log x", "active Play", "missing Nope", "timescale 1", "timescale NaN", "pref Coins 5"], 0)}",
            9 => $"set {P(["pref", "pref-string"], 0)} Coins {P(FramesPool, 1)}",
            10 => $"find {P(NamePool, 0)}",
            _ => r[0] % 8 == 0 ? "quit" : "# a comment",
        };
    });

    /// <summary>
    /// Four lines in five have the right shape, so that enough scripts get past the parser to test
    /// what follows.
    /// </summary>
    private static readonly Gen<(string[] Lines, bool Crlf)> Scripts =
        Gen.Select(Gen.Frequency((4, (IGen<string>)WellFormed), (1, (IGen<string>)Line)).Array[1, 6], Gen.Bool);

    private static string Text((string[] Lines, bool Crlf) s) => string.Join(s.Crlf ? "\r\n" : "\n", s.Lines);

    private static string Show(string s) =>
        "\"" + string.Concat(s.Select(c => c < ' ' || char.IsSurrogate(c) || c > '~' || c == '"' ? $"\\u{(int)c:X4}" : c.ToString())) + "\"";

    // The argument places that are seconds or frame counts, by command.
    private static readonly Dictionary<string, (int[] Seconds, int[] Frames)> Timed = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wait"] = ([0], []), ["hold"] = ([1], []), ["drag"] = ([4], []), ["wait-scene"] = ([1], []), ["frames"] = ([], [0]),
    };

    /// <summary>
    /// Takes each case as far as it gets and counts where it stopped. With run false, a script that
    /// passes Validate counts as passed.
    /// </summary>
    private void Check(string name, ulong seed, int cases, bool run)
    {
        var pcg = new PCG(11, seed);
        int refusedAtParse = 0, refusedAtCheck = 0, passed = 0, failedAtLine = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            var s = Scripts.Generate(pcg, null, out _);
            var text = Text(s);
            try
            {
                // Counted from the text and not from the generated array, since an arbitrary
                // string may contain a line break of its own.
                var raw = text.Replace("\r\n", "\n").Split('\n').Length;
                Script script;
                try { script = Script.Parse(text, "t.txt"); }
                catch (ScriptException e)
                {
                    Assert.InRange(e.Line, 1, raw);
                    refusedAtParse++;
                    continue;
                }
                // A new demo for each case, so nothing one script did to the scene or the output
                // reaches the next.
                var demo = new ScriptDemo();
                try { demo.Runner.Validate(script); }
                catch (ScriptException e)
                {
                    // The parser's error only had to lie within the text; this one must match a
                    // parsed line in both number and wording.
                    Assert.Contains(script.Lines, l => l.Number == e.Line && l.Text == e.Text);
                    refusedAtCheck++;
                    continue;
                }
                // Taken: every time it asks for is finite and within the limits.
                foreach (var l in script.Lines)
                {
                    // Commands without a time are passed over. The lookup ignores letter case, so
                    // WAIT is examined like wait.
                    if (!Timed.TryGetValue(l.Command, out var places)) continue;
                    foreach (int p in places.Seconds.Where(p => p < l.Args.Count))
                    {
                        // Parsing can yield NaN or infinity without throwing, hence the finite
                        // test. Text that does not parse at all throws and fails the case through
                        // the outer catch.
                        double v = double.Parse(l.Args[p], NumberStyles.Float, CultureInfo.InvariantCulture);
                        Assert.True(double.IsFinite(v) && v >= 0 && v <= ScriptRunner.MaxSeconds, $"line {l.Number}: {v} s");
                    }
                    foreach (int p in places.Frames.Where(p => p < l.Args.Count))
                        Assert.InRange(long.Parse(l.Args[p], CultureInfo.InvariantCulture), 0, ScriptRunner.MaxFrames);
                }
                if (!run) { passed++; continue; }
                // Small enough that a script asking for millions of frames ends quickly.
                int exit = demo.Run(text, frameLimit: 240);
                if (exit == 0) { passed++; continue; }
                Assert.Equal(1, exit);
                var err = demo.Err.ToString();
                // The first error line must be the file name Run parses under, the line number and
                // the line's own text, as in "t.txt:2: click Nope".
                Assert.Contains(script.Lines, l => err.StartsWith($"t.txt:{l.Number}: {l.Text}\n", StringComparison.Ordinal));
                failedAtLine++;
            }
            catch (Exception e)
            {
                // Wraps failed assertions and unexpected exceptions alike, so that the report has
                // the case, the seed and the script.
                throw new XunitException($"{name}: case {i} of seed {seed} broke the property\n  script: {Show(text)}\n{e}");
            }
        }
        output.WriteLine($"{name}: {cases} cases from seed {seed}, all held ({watch.Elapsed.TotalSeconds:0.0} s): " +
                         $"refused at parse {refusedAtParse}, refused before running {refusedAtCheck}, ran to the end {passed}, failed at a line {failedAtLine}");
        // Without this the test would also pass if the generator made only scripts of one kind.
        Assert.True(refusedAtCheck > 0 && passed > 0, "the generator reaches both sides");
    }

    [Fact]
    public void Any_script_is_refused_at_one_of_its_lines_or_asks_only_for_finite_times_in_range() =>
        Check("script check", 31, Long ? 500_000 : 5_000, run: false);

    /// <summary>
    /// Fewer cases than above, as each accepted script is also played.
    /// </summary>
    [Fact]
    public void Any_script_that_runs_ends_within_its_frame_limit_at_success_or_a_failure_at_a_line() =>
        Check("script run", 32, Long ? 100_000 : 2_000, run: true);

    [Fact]
    public void A_number_the_checks_take_is_finite_and_in_range()
    {
        // Weights 3, 2, 1 and 1: doubles in round-trip form, longs, the listed words and arbitrary
        // strings.
        var gen = Gen.Frequency(
            (3, (IGen<string>)Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture))),
            (2, (IGen<string>)Gen.Long.Select(n => n.ToString(CultureInfo.InvariantCulture))),
            (1, (IGen<string>)Gen.OneOf(Words)), (1, (IGen<string>)Gen.String));
        var pcg = new PCG(13, 33);
        int cases = Long ? 2_000_000 : 20_000;
        for (int i = 0; i < cases; i++)
        {
            var t = gen.Generate(pcg, null, out _);
            // Null from a check means that it takes the text; refused text is not examined
            // further.
            if (ScriptRunner.SecondsProblem(t) == null)
            {
                double v = double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
                Assert.True(double.IsFinite(v) && v >= 0 && v <= ScriptRunner.MaxSeconds, $"case {i}: seconds {Show(t)}");
            }
            // Parsed with no styles allowed, so an accepted count must be digits only: "+1" or a
            // padded number would throw here.
            if (ScriptRunner.CountProblem(t) == null)
                Assert.InRange(long.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture), 0, ScriptRunner.MaxFrames);
            // Must be finite as a float, which is narrower than a double: 4e38 would come out as
            // infinity.
            if (ScriptRunner.NumberProblem(t) == null)
                Assert.True(float.IsFinite(float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture)), $"case {i}: number {Show(t)}");
        }
        output.WriteLine($"number checks: {cases} cases from seed 33, all held");
    }
}
