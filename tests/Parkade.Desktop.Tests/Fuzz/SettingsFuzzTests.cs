/*
 * Builds settings text member by member, sometimes damages it, and checks what the settings reader
 * makes of it. Members decides whether a member is absent, good or hostile, and the first test
 * compares the result with settings it works out itself. The other two pass such text through
 * Damage, then read it from memory or from a file in the sandbox. Their checks cover warnings, a
 * save and reload round trip, and the files left on disk.
 */
using System.Text;
using CsCheck;
using Parkade.Desktop.Window;
using Parkade.Engine.Diagnostics;
using Xunit.Abstractions;

namespace Parkade.Desktop.Tests.Fuzz;

/// <summary>Whatever settings.json holds, reading it gives settings and warnings, never another
/// exception; a bad member costs only itself; what comes out saves and reads back the same.</summary>
public sealed class SettingsFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Order matters: the generator below gives the first six names bad values from Hostile and the
    /// rest from PlayerHostile, by index. A name moved across that boundary may get a "bad" value
    /// that suits it. A new name also needs its place in Valid and in the expected values of the
    /// first test, or it falls to the default arm and is treated as a web address.
    /// </summary>
    private static readonly string[] Names = ["WindowWidth", "WindowHeight", "Fullscreen", "Ads", "StorePageUrl", "Graphics",
        "MasterVolume", "MusicVolume", "EffectsVolume", "EngineVolume", "VSync", "FrameCap", "UiScale", "FieldOfViewOffset",
        "SteerSensitivity", "SteerReturn", "SteerAssist", "ShowPedals", "DragSensitivity", "InvertDrag", "Ghost", "Bindings"];

    // The player's settings: (min, max) of the numbers; the switches and the rest by name.
    private static readonly Dictionary<string, (float Min, float Max)> Ranges = new()
    {
        ["MasterVolume"] = (0, 1), ["MusicVolume"] = (0, 1), ["EffectsVolume"] = (0, 1), ["EngineVolume"] = (0, 1),
        ["UiScale"] = (0.9f, 1.3f), ["FieldOfViewOffset"] = (-15, 25), ["SteerSensitivity"] = (0.5f, 2), ["SteerReturn"] = (0.5f, 2),
        ["DragSensitivity"] = (0.25f, 3),
    };

    /// <summary>
    /// These names get true or false from Valid and reach Set as a bool, while the names in Ranges
    /// reach it as a float.
    /// </summary>
    private static readonly string[] Switches = ["VSync", "SteerAssist", "ShowPedals", "InvertDrag", "Ghost"];

    // Values no member of the player's settings can take (some numbers above suit them).
    private static readonly string[] PlayerHostile =
        ["\"\\uD800\"", "null", "[]", "1e999", "-1e999", "-100", "99", "\"0.5\"", "\"true\"", "2147483648", "[[[1]]]", "\"" + new string('x', 500) + "\""];

    private static readonly string[] BindingsGood =
        ["{}", "{\"Throttle\": [\"I\", \"-\", \"X\", \"-\"]}", "{\"Horn\": [\"J\", \"K\", \"-\", \"B\"], \"Map\": [\"-\", \"-\", \"-\", \"-\"]}"];

    /// <summary>
    /// The mixed case is part of the test: the expected value is lower-cased, so "HIGH" has to be
    /// read as "high".
    /// </summary>
    private static readonly string[] Presets = ["low", "Medium", "HIGH", "auto"];

    // Values that no member can take, in JSON.
    private static readonly string[] Hostile =
    [
        "\"\\uD800\"", "\"\\uDFFF\"", "\"https://example.org/\\uD83D\"", "\"\\uDC00\\uD800\"", "null", "[]", "{}", "[[[[[[1]]]]]]",
        "1e999", "-1e999", "1.5", "-0", "0", "1", "479", "16385", "2147483648", "-2147483649", "99999999999999999999999",
        "\"\"", "\"1280\"", "\"true\"", "\"ftp://example.org/\"", "\"javascript:alert(1)\"", "\"http://\"", "\"file:///etc/passwd\"",
        "{\"WindowWidth\": 1280}", "\"" + new string('x', 5000) + "\"",
    ];

    /// <summary>
    /// The pick is a non-negative int that the remainder folds into the member's range, both ends
    /// included. For WindowWidth the divisor is 15585, so pick 15584 gives 16384 and pick 15585
    /// gives 800 again. Ranged numbers move in hundredths of their span: UiScale with pick 50 is
    /// 0.9 + 0.4 * 50 / 100 = 1.1. The invariant culture keeps the decimal point JSON needs. These
    /// bounds must stay inside what the parser takes, or a good member would draw a warning.
    /// </summary>
    private static string Valid(string name, int pick) => name switch
    {
        "WindowWidth" => (800 + pick % (16384 - 800 + 1)).ToString(),
        "WindowHeight" => (480 + pick % (16384 - 480 + 1)).ToString(),
        "Fullscreen" or "Ads" => pick % 2 == 0 ? "true" : "false",
        "Graphics" => $"\"{Presets[pick % Presets.Length]}\"",
        _ when Ranges.TryGetValue(name, out var r) => (r.Min + (r.Max - r.Min) * (pick % 101) / 100.0).ToString("0.####", System.Globalization.CultureInfo.InvariantCulture),
        _ when Switches.Contains(name) => pick % 2 == 0 ? "true" : "false",
        "FrameCap" => Parkade.Game.Options.PlayerSettings.FrameCaps[pick % Parkade.Game.Options.PlayerSettings.FrameCaps.Length].ToString(),
        "Bindings" => BindingsGood[pick % BindingsGood.Length],
        _ => $"\"https://example.org/{pick}?q=\\u00e9\"",
    };

    /// <summary>Each member left out, good, or hostile: (name, present, good, json).</summary>
    private static readonly Gen<(string Name, int Kind, string Json)[]> Members =
        Gen.Select(Gen.Int[0, 2].Array[Names.Length], Gen.Int[0, int.MaxValue].Array[Names.Length], Gen.Int[0, Hostile.Length - 1].Array[Names.Length])
            .Select((kinds, picks, hostile) => Names.Select((n, i) => (n, kinds[i], kinds[i] switch
            {
                1 => Valid(n, picks[i]),
                2 => i < 6 ? Hostile[hostile[i]] : PlayerHostile[hostile[i] % PlayerHostile.Length],
                _ => "",
            })).ToArray());

    [Fact]
    public void A_bad_member_falls_back_alone_with_one_warning_and_the_rest_count()
    {
        FuzzRun.Check(output, "settings members", Members, seed: 12, FuzzRun.Cases(2_000, 200_000), members =>
        {
            // Kind 0 leaves the member out. The rest are written in the order of Names, which the
            // warning check at the end relies on.
            var text = "{" + string.Join(", ", members.Where(m => m.Kind > 0).Select(m => $"\"{m.Name}\": {m.Json}")) + "}";
            var log = new DebugLog();
            var s = WindowSettings.Parse(text, "settings.json", log);
            var expected = new WindowSettings();
            // Starting from the defaults and applying just the good members means that absent and
            // hostile ones are expected to keep their default. The web address goes through a JSON
            // parser so that its escape becomes the real character, as it should in the settings
            // read.
            foreach (var (name, kind, json) in members.Where(m => m.Kind == 1))
                expected = name switch
                {
                    "WindowWidth" => expected with { WindowWidth = int.Parse(json) },
                    "WindowHeight" => expected with { WindowHeight = int.Parse(json) },
                    "Fullscreen" => expected with { Fullscreen = json == "true" },
                    "Ads" => expected with { Ads = json == "true" },
                    "Graphics" => expected with { Graphics = json.Trim('"').ToLowerInvariant() },
                    "FrameCap" => expected with { FrameCap = int.Parse(json) },
                    "Bindings" => expected with { Bindings = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string[]>>(json) },
                    _ when Switches.Contains(name) => Set(expected, name, json == "true"),
                    _ when Ranges.ContainsKey(name) => Set(expected, name, (float)double.Parse(json, System.Globalization.CultureInfo.InvariantCulture)),
                    _ => expected with { StorePageUrl = System.Text.Json.JsonDocument.Parse(json).RootElement.GetString()! },
                };
            // A good Bindings is deserialized separately on this side, so the two dictionaries are
            // different objects and have to compare equal by their contents.
            Assert.Equal(expected, s);
            var warnings = log.Tail.Select(l => (l.Level, l.Message)).ToList();
            Assert.All(warnings, w => Assert.Equal(LogLevel.Warning, w.Level));
            // The i-th warning has to name the i-th hostile member in the order of the text. With
            // WindowWidth and Ads hostile, exactly two warnings are expected, WindowWidth's first.
            var bad = members.Where(m => m.Kind == 2).Select(m => m.Name).ToList();
            Assert.Equal(bad.Count, warnings.Count);
            for (int i = 0; i < bad.Count; i++) Assert.StartsWith($"settings: {bad[i]} in settings.json is ", warnings[i].Message);
        }, m => string.Join(", ", m.Select(x => $"{x.Name}:{x.Kind}:{FuzzRun.Show(x.Json)}")));
    }

    /// <summary>
    /// The value arrives boxed, and unboxing needs the exact type: float for a ranged number, bool
    /// for a switch. A boxed double would throw, which is why the caller narrows to float first. A
    /// name without an arm throws instead of being skipped.
    /// </summary>
    private static WindowSettings Set(WindowSettings s, string name, object value) => name switch
    {
        "MasterVolume" => s with { MasterVolume = (float)value }, "MusicVolume" => s with { MusicVolume = (float)value },
        "EffectsVolume" => s with { EffectsVolume = (float)value }, "EngineVolume" => s with { EngineVolume = (float)value },
        "UiScale" => s with { UiScale = (float)value }, "FieldOfViewOffset" => s with { FieldOfViewOffset = (float)value },
        "SteerSensitivity" => s with { SteerSensitivity = (float)value }, "SteerReturn" => s with { SteerReturn = (float)value },
        "DragSensitivity" => s with { DragSensitivity = (float)value },
        "VSync" => s with { VSync = (bool)value }, "SteerAssist" => s with { SteerAssist = (bool)value },
        "ShowPedals" => s with { ShowPedals = (bool)value }, "InvertDrag" => s with { InvertDrag = (bool)value },
        "Ghost" => s with { Ghost = (bool)value },
        _ => throw new ArgumentException(name),
    };

    /// <summary>A valid file's text, then damaged: bytes flipped, cut, spliced, characters put in.</summary>
    private static readonly Gen<(string Text, int[] Ops)> Damaged =
        Gen.Select(Members, Gen.Int[0, int.MaxValue].Array[1, 8])
            .Select((members, ops) => ("{" + string.Join(", ", members.Where(m => m.Kind > 0).Select(m => $"\"{m.Name}\": {m.Json}")) + "}", ops));

    /// <summary>
    /// Some entries look alike but strike different layers: the doubled backslash inserts the six
    /// characters of a JSON escape, while the single one inserts the lone surrogate itself.
    /// </summary>
    private static readonly string[] Splices = ["\\uD800", "\uD800", "\uDFFF", "\0", "\"", "{", "}", "[", ",", ":", "//", "/*", "\\", "\u00FF", "\uFFFE", "1e999", "\r\n", "\\u", "\\x"];

    /// <summary>
    /// Applies the ops in turn, each to the text the last one left. An op packs its choices in its
    /// bits: the low three select the kind of damage, the bits above them the place, and higher
    /// ones the length or character. For example, op 11 on "{}" is kind 3 at place 11 &gt;&gt; 3 =
    /// 1, which cuts the text to "{". The result depends on the arguments alone, so the failure
    /// printers can call this again and show the very input that failed.
    /// </summary>
    private static string Damage(string text, int[] ops)
    {
        var s = new StringBuilder(text);
        foreach (int op in ops)
        {
            // The place may equal the length, one past the last character, so insertions can also
            // append.
            int at = s.Length == 0 ? 0 : (op >> 3) % (s.Length + 1);
            // Kinds 0, 1 and 4 need a character at the place. At the end of the text their guard
            // fails and they fall to the default, as kinds 5 to 7 do, so the op still inserts
            // something.
            switch (op & 7)
            {
                // Flips one of the 16 bits of a UTF-16 unit, which can turn a plain letter into a
                // control character or half a surrogate pair.
                case 0 when at < s.Length: s[at] = (char)(s[at] ^ (1 << ((op >> 20) % 16))); break;
                case 1 when at < s.Length: s.Remove(at, Math.Min(s.Length - at, 1 + (op >> 24) % 8)); break;
                case 2: s.Insert(at, Splices[(op >> 16) % Splices.Length]); break;
                case 3: s.Length = at; break;
                // Repeats up to 16 characters in place, which can double a quote, a brace or part
                // of a member.
                case 4 when at < s.Length: s.Insert(at, s.ToString(at, Math.Min(s.Length - at, 1 + (op >> 24) % 16))); break;
                default: s.Insert(at, (char)((op >> 12) & 0xFFFF)); break;
            }
        }
        return s.ToString();
    }

    [Fact]
    public void Damaged_text_gives_usable_settings_and_warnings_only()
    {
        FuzzRun.Check(output, "settings damage", Damaged, seed: 13, FuzzRun.Cases(3_000, 300_000), c =>
        {
            var text = Damage(c.Text, c.Ops);
            var log = new DebugLog();
            var s = WindowSettings.Parse(text, "settings.json", log);
            Assert.All(log.Tail, l => Assert.Equal(LogLevel.Warning, l.Level));
            Assert.All(log.Tail, l => Assert.StartsWith("settings: ", l.Message));
            // Repeats and splices can yield more than one complaint about a member, so exact
            // counting is impossible here; the bound of 44 for 22 names still catches a flood of
            // warnings.
            Assert.True(log.Tail.Count() <= 2 * Names.Length, string.Join("\n", log.Tail.Select(l => l.Message)));
            // What came out is whole: it saves and reads back the same, quietly.
            var again = new DebugLog();
            Assert.Equal(s, WindowSettings.Parse(s.ToJson(), "again", again));
            Assert.Empty(again.Tail);
        }, c => FuzzRun.Show(Damage(c.Text, c.Ops)));
    }

    [Fact]
    public void On_disk_any_file_is_read_without_being_changed_and_a_saved_file_reads_back()
    {
        var path = _box.File("settings.json");
        FuzzRun.Check(output, "settings files", Damaged, seed: 14, FuzzRun.Cases(200, 20_000), c =>
        {
            var text = Damage(c.Text, c.Ops);
            // Written as bytes too, so bad UTF-8 reaches the reader.
            var bytes = (c.Ops[0] & 1) == 0 ? Encoding.UTF8.GetBytes(text) : Encoding.Latin1.GetBytes(text);
            // The previous case left its saved file, sentinel and perhaps a backup or a file moved
            // aside; any of them would upset the checks on names below.
            foreach (var old in _box.Names()) File.Delete(_box.File(old));
            File.WriteAllBytes(path, bytes);
            var s = WindowSettings.Load(path, new DebugLog());
            // Read as it is, or, when it is no JSON object at all, moved aside whole.
            var aside = _box.Names().SingleOrDefault(n => n.StartsWith("settings.json.corrupt-", StringComparison.Ordinal));
            // Whichever name the file ended up under, its bytes must be untouched. SingleOrDefault
            // also fails the case if two files were set aside.
            Assert.Equal(bytes, File.ReadAllBytes(aside == null ? path : _box.File(aside)));
            if (aside != null) Assert.False(File.Exists(path));
            // Something left at the temporary name (a stale file, or a link to a file of the player's) is not written through.
            var sentinel = _box.Write("sentinel", "keep");
            // Clears the temporary name before planting something there: nothing for remainder 0,
            // a stale file for 1, a link to the sentinel for 2.
            File.Delete(path + ".tmp");
            switch (c.Ops[0] % 3)
            {
                case 1: File.WriteAllText(path + ".tmp", "stale"); break;
                case 2: File.CreateSymbolicLink(path + ".tmp", sentinel); break;
            }
            // Save and reload share one log, so a warning from either fails the check for an empty
            // log.
            var log = new DebugLog();
            Assert.True(s.Save(path, log));
            Assert.Equal(s, WindowSettings.Load(path, log));
            Assert.Empty(log.Tail);
            // Had the save written through the link, the sentinel would now hold settings text.
            Assert.Equal("keep", File.ReadAllText(sentinel));
            // The backup and the file moved aside are allowed to remain. The temporary file is not
            // filtered out, so one left behind fails here.
            Assert.Equal(["sentinel", "settings.json"], _box.Names().Where(n => n != "settings.json.bak" && n != aside));
        }, c => FuzzRun.Show(Damage(c.Text, c.Ops)));
    }
}
