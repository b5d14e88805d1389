/*
 * Runs the preferences store against files damaged in known ways. For each case a store of key and
 * value pairs is drawn from a seed, Apply turns it into file bytes, and Check writes them to a
 * folder, opens the store on them and judges the contents, log lines and files left behind. Apply
 * also reports whether the bytes still mean exactly the same store, which decides how strict Check
 * is. Check empties the shared folder first, so no case depends on the one before.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using CsCheck;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Xunit.Abstractions;

namespace Parkade.Engine.Tests.Preferences;

/// <summary>Damaged preferences files, seeded: the store loads what is valid, or moves the
/// damaged file aside and falls back to the backup or an empty store, logging only its own
/// lines, and never throws. A valid file is never lost.</summary>
public sealed partial class PreferencesFileFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Case i draws from Seed + i, so a failing case can be generated again alone, without running
    /// those before it.
    /// </summary>
    private const ulong Seed = 20261225;
    private static readonly bool Long = Environment.GetEnvironmentVariable("PARKADE_FUZZ_LONG") == "1";
    /// <summary>
    /// Static fields are initialised in the order they are written, so Long must stay above this
    /// line, and each generator below must stay under the ones it uses.
    /// </summary>
    private static readonly int Cases = Long ? 50_000 : 250;

    /// <summary>
    /// Each kind has a branch in Apply except Garbage, which takes the default one. A kind added
    /// here is drawn at once by Gen.Enum and gives random bytes until it has its own branch.
    /// </summary>
    private enum Damage { BitFlips, Truncate, TypeSwap, Surrogate, HugeNumber, DeepNesting, DuplicateKey, Harmless, NotAnObject, Garbage }

    private enum Backup { Valid, Missing, Damaged }

    /// <summary>
    /// Both parts are JSON text that is already quoted and escaped, as "a" with its quotes, so a
    /// member can also carry text that is not valid JSON.
    /// </summary>
    private sealed record Member(string Key, string RawValue);

    /// <summary>
    /// A seeds the random choices in Apply, and B is reduced by remainder to an index, a length, a
    /// count or a depth. Together they make the damage repeatable.
    /// </summary>
    private sealed record Case(List<KeyValuePair<string, PrefValue>> Store, Damage Damage, uint A, uint B, Backup Backup);

    /// <summary>
    /// Arbitrary strings are filtered because a lone surrogate has no UTF-8 form and could not be
    /// read back equal to what was written.
    /// </summary>
    private static readonly Gen<string> Text = Gen.OneOf(
        Gen.String[Gen.Char.AlphaNumeric, 0, 12],
        Gen.String.Where(IsWellFormed),
        Gen.OneOf<string>("", "On", "Off", "Größe ✓ 駐車 🚗", "tab\there\nnew \"line\"\u0001", "</script>"));

    private static readonly Gen<string> Key = Gen.OneOf(
        Gen.OneOf<string>("TotalMycoins", "TotalCarsUnlocked", "TotalLevelsUnlocked", "CurrentLevel", "Sound", "health", "MY_REWARD_KEY"),
        Text);

    private static readonly Gen<PrefValue> Value = Gen.OneOf(
        Gen.Int.Select(n => new PrefValue(n)),
        Gen.Int[-3, 3000].Select(n => new PrefValue(n)),
        Text.Select(s => new PrefValue(s)));

    /// <summary>
    /// The last value drawn for a key wins, so a store can hold fewer members than were drawn, or
    /// none. The later ToDictionary calls rely on this, as they throw on a repeated key.
    /// </summary>
    private static readonly Gen<List<KeyValuePair<string, PrefValue>>> Stores_ =
        Gen.Select(Key, Value).List[0, 12].Select(members =>
        {
            // One value per key, as a store holds them.
            var seen = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            foreach (var (k, v) in members) seen[k] = v;
            return seen.ToList();
        });

    private static readonly Gen<Case> Cases_ = Gen.Select(Stores_, Gen.Enum<Damage>(), Gen.UInt, Gen.UInt, Gen.Enum<Backup>())
        .Select((s, d, a, b, k) => new Case(s, d, a, b, k));

    [Fact]
    public void Damaged_files_load_what_is_valid_or_fall_back_and_only_the_stores_own_lines_come_out()
    {
        using var dir = new TempFolder();
        var clock = Stopwatch.StartNew();
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Cases; i++)
        {
            // The generator is called directly, not through CsCheck's own sampling, so cases run
            // one after another in a fixed order and a failing one is reported as drawn, not
            // shrunk.
            var pcg = new PCG(1, Seed + (ulong)i);
            var c = Cases_.Generate(pcg, null!, out _);
            byte[] damaged = Apply(c, out var expectExact);
            string outcome;
            try
            {
                outcome = Check(dir, c, damaged, expectExact);
            }
            catch (Exception e)
            {
                // Any exception ends here, so one thrown by the store fails the test just as a
                // broken assertion does, with the seed and bytes needed to repeat it.
                throw new Xunit.Sdk.XunitException(
                    $"case {i} (seed {Seed + (ulong)i}, {c.Damage}, backup {c.Backup}) failed: {e.Message}\nfile: {Show(damaged)}\n{e}");
            }
            // A key reads like "Truncate moved aside". The two assertions at the end match on how
            // it ends, so they depend on the exact words Check returns.
            var key = c.Damage + " " + outcome;
            outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
        }
        output.WriteLine($"{Cases} damaged files in {clock.Elapsed.TotalSeconds:F1} s");
        foreach (var (k, n) in outcomes.OrderBy(p => p.Key, StringComparer.Ordinal)) output.WriteLine($"  {k}: {n}");
        // The mutations must actually reach both sides of the store's decision.
        Assert.Contains(outcomes.Keys, k => k.EndsWith("moved aside", StringComparison.Ordinal));
        Assert.Contains(outcomes.Keys, k => k.EndsWith("loaded", StringComparison.Ordinal));
    }

    // ---- the property ----

    [GeneratedRegex("""^preferences: ignoring ".*" in \S+: .*$""", RegexOptions.Singleline)]
    private static partial Regex Ignoring();

    /// <summary>
    /// Singleline lets the dot cross line breaks in the reason. The paths are matched by \S+, so
    /// the temp folder's path must hold no whitespace.
    /// </summary>
    [GeneratedRegex("""^preferences: \S+ is not a valid preferences file \(.*\); moved it to \S+$""", RegexOptions.Singleline)]
    private static partial Regex MovedAside();

    [GeneratedRegex("""^preferences: restored from the backup \S+$""")]
    private static partial Regex Restored();

    [GeneratedRegex("""^preferences: no backup at \S+; starting with empty preferences$""")]
    private static partial Regex NoBackup();

    [GeneratedRegex("""^preferences: the backup \S+ is not valid either \(.*\); starting with empty preferences$""", RegexOptions.Singleline)]
    private static partial Regex BadBackup();

    /// <summary>
    /// Returns "loaded" or "moved aside", told apart by whether a file with ".corrupt-" in its name
    /// has appeared, and throws when a rule is broken.
    /// </summary>
    private static string Check(TempFolder dir, Case c, byte[] damaged, bool expectExact)
    {
        foreach (var name in dir.Names()) File.Delete(dir.File(name));
        File.WriteAllBytes(dir.Prefs, damaged);
        // The prefix keeps a restored backup from being mistaken for the main file's members. With
        // an empty store the two are alike.
        var backupStore = c.Store.Select(p => new KeyValuePair<string, PrefValue>("backup " + p.Key, p.Value)).ToList();
        byte[]? backupBytes = c.Backup switch
        {
            Backup.Valid => PreferencesFile.Serialize(backupStore.ToDictionary()),
            Backup.Damaged => damaged.Reverse().ToArray(),
            _ => null,
        };
        if (backupBytes is not null) File.WriteAllBytes(dir.File("prefs.json.bak"), backupBytes);

        var log = new DebugLog();
        IReadOnlyDictionary<string, PrefValue> loaded;
        // The store is closed before its log and files are examined, so the checks also cover what
        // closing it does.
        using (var prefs = Stores.Open(dir.Prefs, log))
            loaded = prefs.Snapshot();

        var lines = log.Tail.ToList();
        foreach (var line in lines)
        {
            // Level and text must agree: a known message at the wrong level fails, and so does any
            // line that is neither a warning nor an error.
            bool known = line.Level switch
            {
                LogLevel.Warning => Ignoring().IsMatch(line.Message) || Restored().IsMatch(line.Message) || NoBackup().IsMatch(line.Message),
                LogLevel.Error => MovedAside().IsMatch(line.Message) || BadBackup().IsMatch(line.Message),
                _ => false,
            };
            Assert.True(known, $"an undocumented line: {line.Level} {line.Message}");
        }

        // The backup is never touched by a load.
        if (backupBytes is not null) Assert.Equal(backupBytes, File.ReadAllBytes(dir.File("prefs.json.bak")));

        var aside = dir.Names().Where(n => n.Contains(".corrupt-", StringComparison.Ordinal)).ToList();
        if (aside.Count == 0)
        {
            // Loaded as it is: the file stays, byte for byte, and only "ignoring" lines come out.
            Assert.Equal(damaged, File.ReadAllBytes(dir.Prefs));
            Assert.All(lines, l => Assert.Matches(Ignoring(), l.Message));
            if (expectExact)
            {
                Assert.Empty(lines);
                Assert.Equal(c.Store.ToDictionary(), loaded);
            }
            else
            {
                // Every member the damage left alone is read back as it was.
                var text = Encoding.UTF8.GetString(damaged);
                // Only keys that did load are compared. Another value is accepted when the quoted
                // key occurs more than once in the text, since a later duplicate may have replaced
                // it, as when "a":-5 follows "a":1.
                foreach (var (k, v) in c.Store)
                    if (text.Contains(Serialized(k, v), StringComparison.Ordinal) && loaded.TryGetValue(k, out var got))
                        Assert.True(got == v || Occurrences(text, JsonSerializer.Serialize(k)) > 1, $"\"{k}\" read as {got}, written as {v}");
            }
            return "loaded";
        }

        Assert.False(expectExact, "a valid file was moved aside");
        // The damaged file is kept, byte for byte, and a whole file is put in its place.
        Assert.Equal(damaged, File.ReadAllBytes(dir.File(Assert.Single(aside))));
        // A bad backup is logged as an error too, so the line is picked by its words as well as
        // its level.
        Assert.Matches(MovedAside(), Assert.Single(lines, l => l.Level == LogLevel.Error && l.Message.Contains("moved it to")).Message);
        if (c.Backup == Backup.Valid)
        {
            Assert.Equal(backupStore.ToDictionary(), loaded);
            Assert.Contains(lines, l => Restored().IsMatch(l.Message));
        }
        else if (c.Backup == Backup.Missing)
        {
            Assert.Empty(loaded);
        }
        // Opening the same path again must give the same contents with no second move or restore,
        // which shows that the fallback left a readable file behind.
        var quiet = new DebugLog();
        using (var again = Stores.Open(dir.Prefs, quiet))
            Assert.Equal(loaded, again.Snapshot());
        Assert.All(quiet.Tail, l => Assert.Matches(Ignoring(), l.Message));
        return "moved aside";
    }

    // ---- damage ----

    private static byte[] Apply(Case c, out bool expectExact)
    {
        // Harmless alone sets this to true. Other kinds can still happen to leave a valid file,
        // and Check then applies its looser rules.
        expectExact = false;
        var members = c.Store.Select(p => new Member(JsonSerializer.Serialize(p.Key), Raw(p.Value))).ToList();
        var random = new Random((int)c.A);
        // With B = 7 and three members this picks index 1. The -1 for an empty store avoids a
        // remainder by zero, and the branches that use pick must handle it.
        int pick = members.Count == 0 ? -1 : (int)(c.B % (uint)members.Count);
        byte[] whole = PreferencesFile.Serialize(c.Store.ToDictionary());
        switch (c.Damage)
        {
            case Damage.BitFlips:
            {
                if (whole.Length == 0) return whole;
                // One to four flips. Two can hit the same bit and cancel out, so the file may end
                // up unchanged.
                int flips = 1 + (int)(c.B % 4);
                for (int f = 0; f < flips; f++) whole[random.Next(whole.Length)] ^= (byte)(1 << random.Next(8));
                return whole;
            }
            case Damage.Truncate:
                // The length kept runs from zero to one less than the whole, so at least one byte
                // is lost. An empty array would throw here.
                return whole[..(int)(c.B % (uint)whole.Length)];
            case Damage.TypeSwap:
                if (pick < 0) return Join(members, "");
                // The last two choices are a string and an integer, kinds a store can hold, so the
                // member can still load with a new value.
                members[pick] = members[pick] with { RawValue = Pick(random, "[]", "{}", "true", "false", "null", "1.5", "[1, \"a\"]", "{\"x\": 1}", "\"7\"", "7") };
                return Join(members, "");
            case Damage.Surrogate:
            {
                var lone = Pick(random, "\\uD800", "\\uDC00", "\\uD83D", "x\\uDFFFy", "\\uD83D\\uD83D");
                // With members present, the bad key, the bad value and the raw bytes each come up
                // about a third of the time: one in three, then half of the rest.
                if (pick < 0 || random.Next(3) == 0)
                    members.Add(new Member("\"" + lone + "\"", "1"));
                else if (random.Next(2) == 0)
                    members[pick] = members[pick] with { RawValue = "\"" + lone + "\"" };
                else
                {
                    // Raw bytes of an encoded surrogate, which is invalid UTF-8.
                    var bytes = Join(members, "").ToList();
                    // The first quote opens the first key, so the three bytes land inside that
                    // key's string.
                    int at = Array.IndexOf(bytes.ToArray(), (byte)'"');
                    if (at >= 0) bytes.InsertRange(at + 1, new byte[] { 0xED, 0xA0, 0x80 });
                    return bytes.ToArray();
                }
                return Join(members, "");
            }
            case Damage.HugeNumber:
            {
                // Includes the integers just past each end of the int range, whole numbers written
                // with a fraction or exponent, and tokens that JSON does not allow, such as 01 and
                // +1.
                var n = Pick(random, "1e400", "-1e400", "99999999999999999999999999", "2147483648", "-2147483649", "1.0", "-0", "1E2",
                    "0.5", "NaN", "Infinity", "-Infinity", "0x10", "01", "+1", new string('9', 5000));
                if (pick < 0) members.Add(new Member("\"n\"", n));
                else members[pick] = members[pick] with { RawValue = n };
                return Join(members, "");
            }
            case Damage.DeepNesting:
            {
                // Depth runs from 1 to 400, on both sides of the 64 levels System.Text.Json allows
                // by default. Depth 2 gives [[1]] or {"a":{"a":1}}.
                int depth = 1 + (int)(c.B % 400);
                var open = random.Next(2) == 0 ? "[" : "{\"a\":";
                var close = open == "[" ? "]" : "}";
                var deep = string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));
                members.Add(new Member("\"deep\"", deep));
                return Join(members, "");
            }
            case Damage.DuplicateKey:
                if (pick < 0) members.Add(new Member("\"a\"", "1"));
                // The copy goes last, so both values of the key are in the file. For an empty
                // store, Max turns -1 into 0, the member just added.
                members.Add(members[Math.Max(pick, 0)] with { RawValue = Pick(random, "1", "\"other\"", "-5", "[]") });
                return Join(members, "");
            case Damage.Harmless:
            {
                // Whitespace, comments, a trailing comma, reordering, a byte-order mark: all still the same store.
                members = members.OrderBy(_ => random.Next()).ToList();
                // The line comment must end in a line break, or it would swallow the text that
                // follows it.
                var sep = Pick(random, " ", "\n\t", " /* a note */ ", "\r\n// line\n");
                var bytes = Join(members, sep, trailingComma: random.Next(2) == 0);
                if (random.Next(3) == 0) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
                expectExact = true;
                return bytes;
            }
            case Damage.NotAnObject:
                return Encoding.UTF8.GetBytes(Pick(random, "", " ", "null", "1", "\"text\"", "[]", "[" + Encoding.UTF8.GetString(whole) + "]", "{", "}", "{}{}", "{\"a\":1}x"));
            default:
            {
                var bytes = new byte[random.Next(200)];
                random.NextBytes(bytes);
                return bytes;
            }
        }
    }

    /// <summary>
    /// The invariant culture keeps the minus sign the one JSON expects, whatever the machine's
    /// settings.
    /// </summary>
    private static string Raw(PrefValue v) => v.IsInt ? v.Int.ToString(CultureInfo.InvariantCulture) : JsonSerializer.Serialize(v.Text);

    /// <summary>
    /// Writes a store of one member and strips the outer braces. A member starts with a quote and
    /// ends with a quote or a digit, so braces inside its text are kept.
    /// </summary>
    private static string Serialized(string key, PrefValue v)
    {
        var single = Encoding.UTF8.GetString(PreferencesFile.Serialize(new Dictionary<string, PrefValue> { [key] = v }));
        return single.Trim().TrimStart('{').TrimEnd('}').Trim();
    }

    private static int Occurrences(string text, string what)
    {
        int n = 0;
        // The search moves on by one character, so overlapping matches count: "aa" occurs twice in
        // "aaa". The text sought must not be empty; a quoted key never is.
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Nothing is escaped or checked, so broken members pass through. Members "a" = 1 and "b" = 2
    /// with a space and a trailing comma give { "a": 1, "b": 2, }.
    /// </summary>
    private static byte[] Join(List<Member> members, string sep, bool trailingComma = false)
    {
        var sb = new StringBuilder("{").Append(sep);
        for (int i = 0; i < members.Count; i++)
        {
            if (i > 0) sb.Append(',').Append(sep);
            sb.Append(members[i].Key).Append(':').Append(sep).Append(members[i].RawValue);
        }
        if (trailingComma && members.Count > 0) sb.Append(',');
        return Encoding.UTF8.GetBytes(sb.Append(sep).Append('}').ToString());
    }

    private static string Pick(Random random, params string[] choices) => choices[random.Next(choices.Length)];

    /// <summary>
    /// A high surrogate followed by a low one is skipped as a pair. Any other surrogate, including
    /// a high one at the very end, makes the string malformed.
    /// </summary>
    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    private static string Show(byte[] bytes) =>
        bytes.Length > 600 ? Convert.ToHexString(bytes[..600]) + "..." : Convert.ToHexString(bytes);
}
