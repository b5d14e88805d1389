/*
 * Checks how window settings are loaded, parsed and saved as JSON, and how a missing display is
 * told from environment variables. xUnit builds a new instance for each test case, so a case
 * starts with its own sandbox folder and its own log, and the warning counts rely on that. A
 * typical test writes a file or passes text, calls Load or Parse, then compares the whole
 * WindowSettings value with an expected one and looks at the log. WindowSettings compares by
 * value, so a member that changed by accident fails the comparison too.
 */
using Parkade.Desktop.Window;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Services;

namespace Parkade.Desktop.Tests.Window;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly Sandbox _box = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Builds a new list on every call, so a test sees what has been logged up to that moment.
    /// Other levels are filtered out, which is why tests that demand full silence look at _log.Tail
    /// instead.
    /// </summary>
    private List<string> Warnings() => _log.Tail.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    [Fact]
    public void The_file_sits_beside_the_preferences_and_a_missing_one_is_the_defaults_quietly()
    {
        Assert.Equal(_box.File("settings.json"), WindowSettings.PathBeside(_box.Prefs));
        var s = WindowSettings.Load(_box.File("settings.json"), _log);
        Assert.Equal(new WindowSettings(), s);
        // The comparison above would still pass if a default changed, since both sides would
        // change together. These literals pin the default values themselves.
        Assert.Equal((1280, 720, false, true, HostSettings.DefaultStorePageUrl), (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.Ads, s.StorePageUrl));
        Assert.Empty(_log.Tail);
    }

    [Fact]
    public void Saved_settings_read_back_the_same()
    {
        var path = _box.File("sub/settings.json");
        // Width, height, Fullscreen and Ads all differ from their defaults, so a member lost in
        // Save or skipped in Load would come back as its default and break the equality.
        var s = new WindowSettings { WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, Ads = false, StorePageUrl = "https://example.org/games" };
        Assert.True(s.Save(path, _log));
        Assert.Equal(s, WindowSettings.Load(path, _log));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(_log.Tail);
    }

    [Fact]
    public void A_lone_surrogate_in_the_file_is_one_warning_at_every_start_and_the_file_stays()
    {
        // The file is not rewritten at a headless start, so the same text meets every later start too.
        var text = "{\"WindowWidth\": 1600, \"StorePageUrl\": \"\\uD800\"}";
        var path = _box.Write("settings.json", text);
        for (int start = 0; start < 2; start++)
            Assert.Equal(new WindowSettings { WindowWidth = 1600 }, WindowSettings.Load(path, _log));
        // Both loads share one log, so two starts with one warning each make 2.
        Assert.Equal(2, Warnings().Count);
        Assert.All(Warnings(), w => Assert.Contains("StorePageUrl", w));
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_link_at_the_temporary_name_is_not_written_through()
    {
        var target = _box.Write("precious.txt", "keep me");
        var path = _box.File("settings.json");
        // A plain write to the .tmp name would follow this link and overwrite precious.txt.
        File.CreateSymbolicLink(path + ".tmp", target);
        var s = new WindowSettings { WindowWidth = 1600 };
        Assert.True(s.Save(path, _log));
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Equal(s, WindowSettings.Load(path, _log));
        // File.Exists follows links and precious.txt still exists, so false here means the link
        // itself is gone.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_device_that_never_ends_is_the_defaults_and_one_warning()
    {
        // Read whole, /dev/zero would fill the memory before the start went on.
        Assert.Equal(new WindowSettings(), WindowSettings.Load("/dev/zero", _log));
        Assert.Contains("a character device", Assert.Single(Warnings()));
    }

    [Fact]
    public async Task A_named_pipe_is_the_defaults_and_one_warning_without_waiting_for_a_writer()
    {
        if (OperatingSystem.IsWindows()) return;
        // The file x is written just to learn the sandbox folder. The pipe's own name must still
        // be free, because mkfifo fails on a name that exists.
        var fifo = Path.Combine(Path.GetDirectoryName(_box.Write("x", ""))!, "settings.json");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        // Opening a pipe for reading blocks until a writer opens it, and none comes here. Load
        // runs on another thread and races a 30 second delay, so a blocking Load fails the
        // assertion instead of hanging the test.
        var load = Task.Run(() => WindowSettings.Load(fifo, _log));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "the start waited on the pipe");
        Assert.Equal(new WindowSettings(), await load);
        Assert.Contains("a named pipe", Assert.Single(Warnings()));
    }

    [Fact]
    public void A_regular_file_past_the_limit_is_the_defaults_and_one_warning()
    {
        // Braces around MaxChars spaces are a valid empty object of MaxChars + 2 characters, so
        // its length is the one reason to reject it.
        var path = _box.Write("settings.json", "{" + new string(' ', WindowSettings.MaxChars) + "}");
        Assert.Equal(new WindowSettings(), WindowSettings.Load(path, _log));
        Assert.Contains("longer than", Assert.Single(Warnings()));
    }

    [Fact]
    public void A_member_name_with_a_lone_surrogate_is_left_out_and_the_others_still_count()
    {
        // Any lookup by name throws once one name cannot be read; the fuzz found it.
        var s = WindowSettings.Parse("{\"Win\\uD800dowWidth\": 1, \"WindowHeight\": 800, \"Ads\": false}", "settings.json", _log);
        // The broken name is not taken for WindowWidth: the 1 is dropped and the width stays at
        // its default of 1280.
        Assert.Equal(new WindowSettings { WindowHeight = 800, Ads = false }, s);
        Assert.Contains("member name", Assert.Single(Warnings()));
    }

    /// <summary>
    /// The rows are a truncated object, valid JSON whose root is not an object, and an empty file.
    /// All three count as unreadable as a whole, unlike a single bad value, which costs a warning
    /// and leaves the file in place.
    /// </summary>
    [Theory]
    [InlineData("{\"WindowWidth\": 1600,")]
    [InlineData("[1280, 720]")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_with_one_error_and_without_a_backup_is_the_defaults(string text)
    {
        var path = _box.Write("settings.json", text);
        Assert.Equal(new WindowSettings(), WindowSettings.Load(path, _log));
        var e = Assert.Single(_log.Tail, l => l.Level == LogLevel.Error);
        Assert.Contains(path, e.Message);
        // A single name left in the sandbox shows that the file was moved, not copied. Its text
        // must survive the move unchanged.
        var aside = Assert.Single(_box.Names());
        Assert.StartsWith("settings.json.corrupt-", aside);
        Assert.Equal(text, File.ReadAllText(_box.File(aside)));
    }

    // The aids' switches: each one on its own, a bad one a warning and its default.
    [Theory]
    [InlineData("{}", "", 0)]
    [InlineData("{\"Aids\": {\"Sensors\": false, \"TurnWithCar\": true}}", "Sensors=False,TurnWithCar=True", 0)]
    [InlineData("{\"Aids\": {\"Sensors\": \"off\", \"Minimap\": false}}", "Minimap=False", 1)]
    [InlineData("{\"Aids\": {\"sensors\": false, \"Radar\": true}}", "", 2)]
    [InlineData("{\"Aids\": [true]}", "", 1)]
    [InlineData("{\"Aids\": null}", "", 1)]
    public void Aid_switches_are_read_one_by_one_and_applied_over_the_defaults(string text, string applied, int warnings)
    {
        // In the row with "sensors" and "Radar" both members cost a warning and change nothing:
        // the lower-case name is not accepted for Sensors.
        var s = WindowSettings.Parse(text, "settings.json", _log);
        Assert.Equal(warnings, _log.Tail.Count);
        var options = new Parkade.Game.Aids.AidOptions();
        s.ApplyAids(options);
        var defaults = new Parkade.Game.Aids.AidOptions();
        // Lists just the switches that differ from the defaults, in the order of Names, so the
        // expected string must follow that order. A switch set to its default value would not show
        // up here.
        var changed = Parkade.Game.Aids.AidOptions.Names.Where(n => options[n] != defaults[n]).Select(n => $"{n}={options[n]}");
        Assert.Equal(applied, string.Join(",", changed));
        // What was set is written back and read the same.
        var path = _box.File("aids/settings.json");
        Assert.True(s.Save(path, _log));
        Assert.Equal(s, WindowSettings.Load(path, _log));
        // The count is the same as after Parse, so the saved file holds no bad switch that would
        // warn again on reading.
        Assert.Equal(warnings, _log.Tail.Count);
    }

    /// <summary>
    /// The rows mix wrong JSON types ("wide", 1 for Ads), numbers that are out of range or not
    /// whole (640, 100000, 720.5, 1e999), unknown names, links with an ftp or javascript scheme,
    /// and strings with a lone surrogate.
    /// </summary>
    [Theory]
    [InlineData("WindowWidth", "640")]
    [InlineData("WindowWidth", "\"wide\"")]
    [InlineData("WindowHeight", "100000")]
    [InlineData("WindowHeight", "720.5")]
    [InlineData("Fullscreen", "\"yes\"")]
    [InlineData("Ads", "1")]
    [InlineData("StorePageUrl", "\"ftp://example.org/\"")]
    [InlineData("StorePageUrl", "\"javascript:alert(1)\"")]
    [InlineData("StorePageUrl", "null")]
    [InlineData("StorePageUrl", "\"\\uD800\"")]
    [InlineData("StorePageUrl", "\"https://example.org/\\uDC00\"")]
    [InlineData("WindowWidth", "1e999")]
    [InlineData("Graphics", "\"ultra\"")]
    [InlineData("Graphics", "2")]
    [InlineData("Graphics", "\"\"")]
    [InlineData("LastRenderer", "7")]
    [InlineData("LastRenderer", "null")]
    public void A_value_that_cannot_be_used_falls_back_alone(string name, string json)
    {
        // The other values in the file still count.
        var others = new Dictionary<string, string>
        {
            ["WindowWidth"] = "1000", ["WindowHeight"] = "800", ["Fullscreen"] = "true", ["Ads"] = "false",
            ["StorePageUrl"] = "\"https://example.org/more\"", ["Graphics"] = "\"Low\"",
            ["LastRenderer"] = "\"llvmpipe (LLVM 19.1.7, 256 bits)\"",
        };
        // Swaps one good value for the bad one and leaves the other six usable. The text is raw
        // JSON, so a string brings its own quotes.
        others[name] = json;
        var text = "{" + string.Join(", ", others.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}";
        var s = WindowSettings.Parse(text, "settings.json", _log);
        // Graphics goes in as "Low" and is expected as "low", so the name is accepted in another
        // case and stored in lower case. LastRenderer is kept as written.
        var expected = new WindowSettings { WindowWidth = 1000, WindowHeight = 800, Fullscreen = true, Ads = false, StorePageUrl = "https://example.org/more", Graphics = "low",
            LastRenderer = "llvmpipe (LLVM 19.1.7, 256 bits)" };
        var fallback = new WindowSettings();
        // Puts the member under test back to its default. The last arm stands for StorePageUrl, so
        // a row for a new member needs an arm of its own, or the link would be reset instead.
        expected = name switch
        {
            "WindowWidth" => expected with { WindowWidth = fallback.WindowWidth },
            "WindowHeight" => expected with { WindowHeight = fallback.WindowHeight },
            "Fullscreen" => expected with { Fullscreen = fallback.Fullscreen },
            "Ads" => expected with { Ads = fallback.Ads },
            "Graphics" => expected with { Graphics = fallback.Graphics },
            "LastRenderer" => expected with { LastRenderer = fallback.LastRenderer },
            _ => expected with { StorePageUrl = fallback.StorePageUrl },
        };
        Assert.Equal(expected, s);
        Assert.Contains(name, Assert.Single(Warnings()));
    }

    [Fact]
    public void Members_this_build_does_not_know_are_written_back_as_they_were()
    {
        // A newer build's member, or a note of the player's, must survive an older build's save.
        var path = _box.Write("settings.json", "{\"WindowWidth\": 1600, \"Vsync\": false, \"note\": {\"by\": \"me\", \"n\": [1, 2.5]}}");
        var s = WindowSettings.Load(path, _log);
        Assert.Equal(1600, s.WindowWidth);
        Assert.Equal("auto", s.Graphics);
        // The copy changes the width alone, so the unknown members must survive the copy as well
        // as the save.
        Assert.True((s with { WindowWidth = 1700 }).Save(path, _log));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(1700, root.GetProperty("WindowWidth").GetInt32());
        Assert.Equal("auto", root.GetProperty("Graphics").GetString());
        Assert.False(root.GetProperty("Vsync").GetBoolean());
        // Serializing again drops the white space, so the check covers names, values and their
        // order but not the file's spacing.
        Assert.Equal("{\"by\":\"me\",\"n\":[1,2.5]}", System.Text.Json.JsonSerializer.Serialize(root.GetProperty("note")));
        Assert.Empty(_log.Tail);
    }

    [Fact]
    public void An_unknown_member_that_cannot_be_written_back_is_left_out_with_one_warning()
    {
        var s = WindowSettings.Parse("{\"Ads\": false, \"odd\": \"\\uD800\"}", "settings.json", _log);
        Assert.False(s.Ads);
        // The warning is already there after Parse, before anything is turned back into JSON.
        Assert.Contains("odd", Assert.Single(Warnings()));
        Assert.DoesNotContain("odd", s.ToJson());
    }

    [Theory]
    [InlineData("Linux", null, null, true)]
    [InlineData("Linux", "", "", true)]
    [InlineData("Linux", ":0", null, false)]
    [InlineData("Linux", null, "wayland-0", false)]
    [InlineData("Windows", null, null, false)]
    [InlineData("MacOS", null, null, false)]
    public void Linux_without_a_display_name_is_known_before_trying(string platform, string? display, string? wayland, bool missing)
    {
        // On Linux either variable is enough, and an empty one counts as unset. The Windows and
        // MacOS rows set neither and still expect no problem.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // The lookup is passed in as a function, so the result does not depend on the variables of
        // the machine running the test.
        var problem = GameWindow.MissingDisplay(Enum.Parse<PreferencesPlatform>(platform), n => env.GetValueOrDefault(n));
        Assert.Equal(missing, problem != null);
    }
}
