/*
 * Checks the ordinary life of a preferences store: values that survive a round trip, files that
 * are edited or damaged, and saves made while frames run on. SetInt and SetString change memory,
 * EndFrame hands the state over to be saved in the background, and Flush or Dispose waits until it
 * is on disk. The tests therefore flush or dispose before they read the file or open a second
 * store on it. Each test has its own temporary folder, and a DebugLog collects what the store
 * reports.
 */
using System.Text;
using System.Text.Json;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;

namespace Parkade.Engine.Tests.Preferences;

public sealed class FilePreferencesRoundTripTests
{
    /// <summary>
    /// Zero is also what GetInt returns for a missing key, so the count of stored members further
    /// down is what proves that it was saved.
    /// </summary>
    private static readonly (string Key, int Value)[] Ints =
    [
        ("Zero", 0), ("Minus one", -1), ("Min", int.MinValue), ("Max", int.MaxValue), ("TotalCoins", 2500),
    ];

    /// <summary>
    /// Texts that JSON has to escape or that might be taken for something else: quotes,
    /// backslashes, control characters, an emoji outside the basic plane, a string of digits, and a
    /// key that needs escaping itself.
    /// </summary>
    private static readonly (string Key, string Value)[] Strings =
    [
        ("Empty", ""),
        ("Quotes", "say \"hi\" and 'bye'"),
        ("Slashes", @"C:\cars\red\ /x/"),
        ("Unicode", "Größe ✓ 駐車 🚗"),
        ("Controls", "tab\there\nnew line\r\u0001\u007f"),
        ("Markup", "</script>&amp;<!--"),
        ("Digits", "42"),
        ("Ключ ✓ \"quoted\"", "a key that needs escaping"),
    ];

    [Fact]
    public void A_deleted_key_is_gone_from_the_file_and_the_others_stay()
    {
        using var dir = new TempFolder();
        using (var first = Stores.Open(dir.Prefs))
        {
            first.SetInt("TotalCoins", 2500);
            first.SetString("Sound", "On");
            first.EndFrame();
            // The key was already part of an ended frame, so the delete has to reach a state that
            // may have been saved before.
            first.DeleteKey("TotalCoins");
            // Deleting a key that does not exist is allowed and changes nothing.
            first.DeleteKey("Never written");
            first.EndFrame();
            Assert.False(first.HasKey("TotalCoins"));
        }
        using var second = Stores.Open(dir.Prefs);
        Assert.False(second.HasKey("TotalCoins"));
        Assert.Equal("On", second.GetString("Sound"));
    }

    [Fact]
    public void Values_written_by_one_store_read_back_the_same_in_another()
    {
        using var dir = new TempFolder();
        using (var first = Stores.Open(dir.Prefs))
        {
            foreach (var (k, v) in Ints) first.SetInt(k, v);
            foreach (var (k, v) in Strings) first.SetString(k, v);
            // The same key is set as a number and then as text; the later write replaces both
            // value and type.
            first.SetInt("Sound", 1);
            first.SetString("Sound", "On");
            first.EndFrame();
        }

        var log = new DebugLog();
        using var second = Stores.Open(dir.Prefs, log);
        foreach (var (k, v) in Ints)
        {
            Assert.Equal(v, second.GetInt(k));
            // Asking for a number as text gives an empty string, not its digits.
            Assert.Equal("", second.GetString(k));
        }
        foreach (var (k, v) in Strings) Assert.Equal(v, second.GetString(k));
        // Neither a digit string nor a retyped key may come back as the other type.
        Assert.Equal(0, second.GetInt("Digits"));
        Assert.Equal(0, second.GetInt("Sound"));
        Assert.Equal("On", second.GetString("Sound"));
        // Five numbers, eight strings and Sound make 14. Sound was set twice but counts once, so
        // its old number is not kept beside the text.
        Assert.Equal(Ints.Length + Strings.Length + 1, second.Snapshot().Count);
        Assert.Equal(0, log.Count);
    }

    [Fact]
    public void File_is_one_indented_object_of_numbers_and_strings()
    {
        using var dir = new TempFolder();
        using (var prefs = Stores.Open(dir.Prefs))
        {
            prefs.SetInt("TotalCoins", 2500);
            prefs.SetString("Sound", "On");
            prefs.SetString("Digits", "42");
            prefs.SetString("Name", "Größe");
            prefs.EndFrame();
        }

        var text = File.ReadAllText(dir.Prefs);
        Assert.Contains("\"TotalCoins\": 2500", text);
        Assert.Contains("\"Digits\": \"42\"", text);
        // Letters outside ASCII are written as they are, not as escapes, which keeps the file
        // readable by hand.
        Assert.Contains("\"Name\": \"Größe\"", text);
        // The text is trimmed first, so a newline at the end alone would not pass for indentation.
        Assert.Contains('\n', text.Trim());
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("TotalCoins").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("Sound").ValueKind);
    }
}

public sealed class FilePreferencesLoadTests
{
    /// <summary>
    /// The comment and the comma after the last member are accepted. Of the members, just
    /// TotalCoins and Sound are usable.
    /// </summary>
    private const string HandEdited = """
        {
          // tidied up by hand
          "TotalCoins": 2500,
          "Sound": "On",
          "Fraction": 1.5,
          "WholeFraction": 2.0,
          "TooBig": 2147483648,
          "TooSmall": -2147483649,
          "Exponent": 1e3,
          "Flag": true,
          "Nothing": null,
          "List": [1, 2],
          "Nested": { "a": 1 },
        }
        """;

    /// <summary>
    /// Numbers must be written as plain integers that fit an int: 2147483648 is one too many, and
    /// 2.0 and 1e3 are refused although their values are whole.
    /// </summary>
    private static readonly string[] BadKeys =
        ["Fraction", "WholeFraction", "TooBig", "TooSmall", "Exponent", "Flag", "Nothing", "List", "Nested"];

    [Fact]
    public void Hand_edited_file_keeps_good_members_and_names_each_ignored_one()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Prefs, HandEdited);
        var log = new DebugLog();

        using var prefs = Stores.Open(dir.Prefs, log);

        Assert.Equal(2500, prefs.GetInt("TotalCoins"));
        Assert.Equal("On", prefs.GetString("Sound"));
        Assert.Equal(2, prefs.Snapshot().Count);
        foreach (var key in BadKeys)
        {
            Assert.False(prefs.HasKey(key), key);
            // The quotes are part of the search, so the warning for "WholeFraction" is not counted
            // for "Fraction" as well.
            Assert.Single(log.Tail, l => l.Level == LogLevel.Warning && l.Message.Contains($"\"{key}\""));
        }
        Assert.Empty(log.Errors());
        // Ignored members do not make the file corrupt: nothing is moved aside and no backup is
        // made by loading.
        Assert.Equal(new[] { "prefs.json" }, dir.Names());

        // The next save drops the bad members, but the hand-edited text survives as the backup.
        prefs.SetInt("TotalCoins", 2600);
        prefs.Flush();
        Assert.Equal(HandEdited, File.ReadAllText(dir.File("prefs.json.bak")));
    }

    /// <summary>
    /// A byte order mark, a trailing comma and comments are tolerated, the last of two equal keys
    /// wins, and -0 reads as 0.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"A\": 7}", 7)]
    [InlineData("{\"A\": 7,}", 7)]
    [InlineData("/* first */ {\"A\": 7} // last", 7)]
    [InlineData("{\"A\": 1, \"A\": 7}", 7)]
    [InlineData("  \r\n{\"A\": -0}\r\n  ", 0)]
    public void Leniently_written_files_load(string text, int expected)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.Prefs, Encoding.UTF8.GetBytes(text));
        var log = new DebugLog();

        using var prefs = Stores.Open(dir.Prefs, log);

        Assert.Equal(expected, prefs.GetInt("A"));
        // Needed for the case that expects 0, which GetInt would also return if the member had
        // been dropped.
        Assert.True(prefs.HasKey("A"));
        Assert.Equal(0, log.Count);
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
    }

    /// <summary>
    /// Valid JSON is not enough: an array, a number, a string or null at the top is as corrupt as
    /// text that does not parse, and so is an empty file.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"TotalCoins\": 25") },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "number", Encoding.UTF8.GetBytes("42") },
        { "string", Encoding.UTF8.GetBytes("\"TotalCoins\"") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "prose", Encoding.UTF8.GetBytes("TotalCoins = 2500") },
        { "zeros", new byte[512] },
        { "bad utf-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_moved_aside_and_the_backup_restored(string what, byte[] content)
    {
        using var dir = new TempFolder();
        const string backup = "{\"TotalCoins\": 100, \"Sound\": \"Off\"}";
        File.WriteAllText(dir.File("prefs.json.bak"), backup);
        File.WriteAllBytes(dir.Prefs, content);
        var log = new DebugLog();
        // The tests know the stamp the store puts in the name, so the path can be worked out
        // beforehand.
        var aside = dir.File("prefs.json.corrupt-" + Stores.Stamp);

        using var prefs = Stores.Open(dir.Prefs, log);

        Assert.Equal(100, prefs.GetInt("TotalCoins"));
        Assert.Equal("Off", prefs.GetString("Sound"));
        Assert.True(File.Exists(aside), what);
        // The damaged bytes are kept exactly, so whatever was in them can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        var error = Assert.Single(log.Errors());
        // The error names the damaged file and the place it went to; a separate warning names the
        // backup that was used.
        Assert.Contains(dir.Prefs, error.Message);
        Assert.Contains(aside, error.Message);
        Assert.Contains(log.Tail, l => l.Level == LogLevel.Warning && l.Message.Contains(dir.File("prefs.json.bak")));

        // A whole file is put back without waiting for the game to write, and the backup stays good.
        prefs.Flush();
        using (var fresh = Stores.Open(dir.Prefs))
            Assert.Equal(100, fresh.GetInt("TotalCoins"));
        // Putting the file back must not take the damaged one as the new backup, or the last good
        // copy would be lost.
        Assert.Equal(backup, File.ReadAllText(dir.File("prefs.json.bak")));
    }

    /// <summary>
    /// Null means no backup at all; the other case is a backup that is cut off and cannot be parsed
    /// either.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"TotalCoins\": ")]
    public void Corrupt_file_without_a_usable_backup_gives_an_empty_store_and_a_fresh_file(string? backup)
    {
        using var dir = new TempFolder();
        if (backup is not null) File.WriteAllText(dir.File("prefs.json.bak"), backup);
        File.WriteAllText(dir.Prefs, "{ oops");
        var log = new DebugLog();

        using (var prefs = Stores.Open(dir.Prefs, log))
        {
            Assert.Empty(prefs.Snapshot());
            Assert.Contains(log.Errors(), l => l.Message.Contains(dir.Prefs));
            // Nothing was set, but the flush still writes a whole, empty object, so the next start
            // finds a file it can read.
            prefs.Flush();
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(dir.Prefs)))
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);

            prefs.SetInt("TotalCoins", 5);
            prefs.EndFrame();
        }

        var again = new DebugLog();
        using var reopened = Stores.Open(dir.Prefs, again);
        Assert.Equal(5, reopened.GetInt("TotalCoins"));
        // The repair happens once: the second start finds a good file and has nothing to report.
        Assert.Equal(0, again.Count);
        Assert.Contains("prefs.json.corrupt-" + Stores.Stamp, dir.Names());
    }

    [Fact]
    public void Files_moved_aside_in_the_same_second_do_not_overwrite_each_other()
    {
        using var dir = new TempFolder();
        var first = dir.File("prefs.json.corrupt-" + Stores.Stamp);
        // Takes the name that the first damaged file would get, so the store has to find a free
        // one twice.
        File.WriteAllText(first, "older");

        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(dir.Prefs, "broken " + i);
            using (Stores.Open(dir.Prefs)) { }
            File.Delete(dir.Prefs);
        }

        Assert.Equal("older", File.ReadAllText(first));
        var moved = dir.Names().Where(n => n.Contains("corrupt")).Select(n => File.ReadAllText(dir.File(n))).ToArray();
        // Sorted by content, because the test does not care which names the store chose, just that
        // all three texts survive.
        Assert.Equal(new[] { "broken 0", "broken 1", "older" }, moved.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Missing_file_is_a_quiet_empty_store_in_a_created_folder()
    {
        using var dir = new TempFolder();
        // Two levels of folders are missing, and opening the store creates both.
        var path = Path.Combine(dir.Path, "deep", "er", "prefs.json");
        var log = new DebugLog();

        using var prefs = Stores.Open(path, log);

        Assert.Empty(prefs.Snapshot());
        Assert.Equal(0, log.Count);
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
        prefs.Flush();
        // A missing file with no values set stays missing, unlike a corrupt one, which is replaced
        // on the flush.
        Assert.False(File.Exists(path));

        prefs.SetString("Sound", "On");
        prefs.Flush();
        Assert.True(File.Exists(path));
    }
}

public sealed class FilePreferencesSaveTests
{
    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        using var dir = new TempFolder();
        using var prefs = Stores.Open(dir.Prefs);

        prefs.SetInt("Level", 1);
        prefs.Flush();
        // The first save has no earlier file to keep, so there is no backup yet.
        Assert.False(File.Exists(dir.File("prefs.json.bak")));
        // Kept as bytes, because the backup has to be the earlier file unchanged, not the same
        // values written again.
        var firstFile = File.ReadAllBytes(dir.Prefs);

        prefs.SetInt("Level", 2);
        prefs.Flush();

        Assert.Equal(firstFile, File.ReadAllBytes(dir.File("prefs.json.bak")));
        using var fresh = Stores.Open(dir.Prefs);
        Assert.Equal(2, fresh.GetInt("Level"));
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, dir.Names());
    }

    [Fact]
    public void The_newest_state_wins_after_many_frames_of_writes()
    {
        using var dir = new TempFolder();
        using (var prefs = Stores.Open(dir.Prefs))
        {
            // The loop does not wait for saves, so many states are replaced before they reach the
            // disk. Disposing the store must still write the last one.
            for (int frame = 0; frame < 2000; frame++)
            {
                prefs.SetInt("Score", frame);
                prefs.SetString("Key" + (frame % 7), "frame " + frame);
                prefs.EndFrame();
            }
        }

        using var fresh = Stores.Open(dir.Prefs);
        Assert.Equal(1999, fresh.GetInt("Score"));
        // Works out the last frame that wrote each key. For k = 4, (1999 - 4) % 7 is 0, so frame
        // 1999 wrote it; for k = 5 the remainder is 6, which gives frame 1993.
        for (int k = 0; k < 7; k++)
            Assert.Equal("frame " + (1999 - (1999 - k) % 7), fresh.GetString("Key" + k));
    }

    [Fact]
    public async Task Frames_do_not_wait_for_a_slow_save_and_queued_states_collapse_to_the_newest()
    {
        using var dir = new TempFolder();
        using var prefs = Stores.Open(dir.Prefs);
        using var entered = new ManualResetEventSlim();
        // Once set, the event stays set, so it holds up the first save and lets the later one
        // straight through.
        using var release = new ManualResetEventSlim();
        int saves = 0;
        // Runs in the save itself, away from the frame thread. It counts the saves and holds the
        // first one until the test releases it.
        prefs.BeforeSave = () =>
        {
            Interlocked.Increment(ref saves);
            entered.Set();
            release.Wait();
        };

        prefs.SetInt("Score", -1);
        prefs.EndFrame();
        // The frames may start only when the first save is under way. Otherwise its state could be
        // replaced in the queue and the count below would be 1.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));

        // The first save is stuck "on disk"; the frames must run on regardless.
        var frames = Task.Run(() =>
        {
            for (int frame = 0; frame < 500; frame++)
            {
                prefs.SetInt("Score", frame);
                prefs.EndFrame();
            }
        });
        // Times out (and fails) if a frame blocked on the writer.
        await frames.WaitAsync(TimeSpan.FromSeconds(10));

        release.Set();
        prefs.Flush();
        // One save for the state with -1 that was held up, and one for the newest state; the 499
        // states between were replaced in memory.
        Assert.Equal(2, saves);
        using var fresh = Stores.Open(dir.Prefs);
        Assert.Equal(499, fresh.GetInt("Score"));
    }

    [Fact]
    public void Flush_saves_writes_that_no_frame_has_ended_yet()
    {
        using var dir = new TempFolder();
        using var prefs = Stores.Open(dir.Prefs);

        prefs.SetString("Sound", "Off");
        // EndFrame was not called, so the flush itself has to pick up the pending write.
        prefs.Flush();

        using var fresh = Stores.Open(dir.Prefs);
        Assert.Equal("Off", fresh.GetString("Sound"));
    }

    [Fact]
    public void A_failing_save_is_logged_once_on_the_frame_thread_and_the_game_runs_on()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Prefs, "{\"Level\": 1}");
        var log = new DebugLog();
        var threads = new HashSet<int>();
        // Notes the thread of each message as it is logged, for the check at the end that none
        // came from the background writer.
        using var _ = log.Listen(_ => threads.Add(Environment.CurrentManagedThreadId));
        var prefs = Stores.Open(dir.Prefs, log);
        // A folder where the temporary file should go fails every save, even for root.
        var blocker = Directory.CreateDirectory(dir.File("prefs.json.tmp"));

        // Sets Level to 2 up to 201, one value a frame. The saves keep failing, but neither SetInt
        // nor EndFrame may throw.
        for (int frame = 0; frame < 200; frame++)
        {
            prefs.SetInt("Level", 2 + frame);
            prefs.EndFrame();
        }
        prefs.Flush();

        // Repeated failures of the same kind give one error, not one for each frame.
        var error = Assert.Single(log.Errors());
        Assert.Contains(dir.Prefs, error.Message);
        Assert.Equal(201, prefs.GetInt("Level"));
        Assert.Equal("{\"Level\": 1}", File.ReadAllText(dir.Prefs));

        // Once the folder is usable again the newest state gets through.
        blocker.Delete();
        prefs.SetString("Sound", "On");
        // Disposing saves the state that could not be written before, along with Sound. A second
        // dispose and the calls after it must do no harm, and the 999 set then must not reach the
        // file.
        prefs.Dispose();
        prefs.Dispose();
        prefs.SetInt("Level", 999);
        prefs.EndFrame();
        prefs.Flush();

        using var fresh = Stores.Open(dir.Prefs);
        // 201 was set while the folder was blocked and not set again since, so the failed state
        // was kept for the next save.
        Assert.Equal(201, fresh.GetInt("Level"));
        Assert.Equal("On", fresh.GetString("Sound"));
        Assert.Single(log.Errors());
        // The recovery is reported as well, so the log shows that the earlier error no longer
        // holds.
        Assert.Contains(log.Tail, l => l.Level == LogLevel.Info && l.Message.Contains("works again"));
        // The test is not async and stays on one thread, so the set holds that thread alone if the
        // writer leaves its messages to the frame thread.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
    }
}
