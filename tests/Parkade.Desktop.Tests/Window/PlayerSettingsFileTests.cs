/*
 * Follows player settings between settings.json and a run. WindowSettings reads the file and
 * ApplyTo hands its values to a PlayerSettings; a SettingsFile set as the run's Store writes them
 * back on Save. The tests cover that round trip, the fallback of bad values, sizes forced for one
 * run, and the backup and damaged-file handling. They judge by the values a fresh run ends up
 * with, by the files in the sandbox and by the entries in the log.
 */
using Parkade.Desktop.Window;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Game;
using Parkade.Game.Options;

namespace Parkade.Desktop.Tests.Window;

/// <summary>Every player setting through settings.json: read into a run, saved by the window's
/// store, read back into a new run; bad values, the backup and the damaged file moved aside.</summary>
public sealed class PlayerSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so files and log entries do not carry over and
    /// the log can be checked by count.
    /// </summary>
    private readonly Sandbox _box = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Empty in-memory preferences and a host of its own: what such a run holds is a default until
    /// a file is applied to it.
    /// </summary>
    private static PlayerSettings NewRun() => PlayerSettings.For(new HeadlessHost(ParkadeGame.CreateScenes(), new MemoryPreferences()).Host);

    /// <summary>
    /// Gives a setting as text, to compare with the inline data. Aids and Bindings hold several
    /// values and are sampled by one, Minimap and Throttle. A setting added to the theory needs an
    /// arm here, or the switch throws.
    /// </summary>
    private static string Get(PlayerSettings p, string name) => name switch
    {
        "MasterVolume" => F(p.MasterVolume), "MusicVolume" => F(p.MusicVolume), "EffectsVolume" => F(p.EffectsVolume), "EngineVolume" => F(p.EngineVolume),
        "VSync" => B(p.VSync), "FrameCap" => p.FrameCap.ToString(), "UiScale" => F(p.UiScale), "FieldOfViewOffset" => F(p.FieldOfViewOffset),
        "SteerSensitivity" => F(p.SteerSensitivity), "SteerReturn" => F(p.SteerReturn), "SteerAssist" => B(p.SteerAssist),
        "ShowPedals" => B(p.ShowPedals), "DragSensitivity" => F(p.DragSensitivity), "InvertDrag" => B(p.InvertDrag), "Ads" => B(p.Ads), "Ghost" => B(p.Ghost),
        "Graphics" => p.Graphics, "Fullscreen" => B(p.Fullscreen), "WindowWidth" => p.WindowWidth.ToString(), "WindowHeight" => p.WindowHeight.ToString(),
        "Aids" => B(p.Aids["Minimap"]), "Bindings" => string.Join(" ", p.Bindings.Names(GameAction.Throttle)),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.25 does not turn into "0,25" on some
    /// machines.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Lower case as in JSON; bool's own ToString would give "True".
    /// </summary>
    private static string B(bool v) => v ? "true" : "false";

    // Member, its JSON in the file, what the run then holds (Get's form).
    [Theory]
    [InlineData("MasterVolume", "0.25", "0.25")]
    [InlineData("MusicVolume", "0", "0")]
    [InlineData("EffectsVolume", "0.6", "0.6")]
    [InlineData("EngineVolume", "0.1", "0.1")]
    [InlineData("VSync", "false", "false")]
    [InlineData("FrameCap", "144", "144")]
    [InlineData("UiScale", "1.3", "1.3")]
    [InlineData("FieldOfViewOffset", "-15", "-15")]
    [InlineData("SteerSensitivity", "2", "2")]
    [InlineData("SteerReturn", "0.5", "0.5")]
    [InlineData("SteerAssist", "true", "true")]
    [InlineData("ShowPedals", "false", "false")]
    [InlineData("DragSensitivity", "0.25", "0.25")]
    [InlineData("InvertDrag", "true", "true")]
    [InlineData("Ads", "false", "false")]
    [InlineData("Ghost", "false", "false")]
    [InlineData("Graphics", "\"medium\"", "medium")]
    [InlineData("Fullscreen", "true", "true")]
    [InlineData("WindowWidth", "1600", "1600")]
    [InlineData("WindowHeight", "900", "900")]
    [InlineData("Aids", "{\"Minimap\": false}", "false")]
    [InlineData("Bindings", "{\"Throttle\": [\"I\", \"-\", \"X\", \"-\"]}", "I - X -")]
    public void Each_setting_is_read_into_the_run_saved_and_read_back_in_a_new_run(string name, string json, string held)
    {
        // The file holds the one setting under test plus a member the settings do not know, which
        // has to survive the save.
        var path = _box.Write("settings.json", $"{{\"{name}\": {json}, \"LaterBuild\": [1]}}");
        var first = NewRun();
        // The value must differ from the default, or the test would pass even if the file were
        // ignored.
        Assert.NotEqual(held, Get(first, name));
        var loaded = WindowSettings.Load(path, _log);
        loaded.ApplyTo(first);
        Assert.Equal(held, Get(first, name));

        // Saved through the window's store, after another setting moved: both stay, and so does the unknown member.
        first.Store = new SettingsFile(path, loaded, _log);
        // When DragSensitivity is itself under test it is set to its held 0.25 again, so the
        // comparison with held below still stands.
        first.DragSensitivity = name == "DragSensitivity" ? 0.25f : 2.5f;
        first.Save();
        Assert.Contains("\"LaterBuild\"", File.ReadAllText(path));

        var second = NewRun();
        WindowSettings.Load(path, _log).ApplyTo(second);
        Assert.Equal(held, Get(second, name));
        Assert.Equal(first.DragSensitivity, second.DragSensitivity);
        // Neither the two loads, the save nor the unknown member may log anything.
        Assert.Empty(_log.Tail);
    }

    /// <summary>
    /// The cases mix values out of range, wrong JSON types, null, a fraction where a whole number
    /// is due and a number too large for a float (1e999). FrameCap 75 is refused although it lies
    /// between 60 and 144, which are both accepted, so a cap is not judged by range alone.
    /// </summary>
    [Theory]
    [InlineData("MasterVolume", "1.5")]
    [InlineData("MusicVolume", "-0.1")]
    [InlineData("EffectsVolume", "\"loud\"")]
    [InlineData("EngineVolume", "null")]
    [InlineData("VSync", "1")]
    [InlineData("FrameCap", "75")]
    [InlineData("FrameCap", "60.5")]
    [InlineData("UiScale", "0.5")]
    [InlineData("UiScale", "1e999")]
    [InlineData("FieldOfViewOffset", "40")]
    [InlineData("SteerSensitivity", "0")]
    [InlineData("SteerReturn", "[1]")]
    [InlineData("SteerAssist", "\"true\"")]
    [InlineData("ShowPedals", "0")]
    [InlineData("DragSensitivity", "3.5")]
    [InlineData("InvertDrag", "{}")]
    [InlineData("Ghost", "\"off\"")]
    [InlineData("Bindings", "[\"W\"]")]
    public void A_bad_value_falls_back_alone_with_one_warning(string name, string json)
    {
        // Every other member is good and not at its default.
        var good = new Dictionary<string, string>
        {
            ["MasterVolume"] = "0.5", ["MusicVolume"] = "0.5", ["EffectsVolume"] = "0.5", ["EngineVolume"] = "0.5", ["VSync"] = "false",
            ["FrameCap"] = "60", ["UiScale"] = "1.1", ["FieldOfViewOffset"] = "10", ["SteerSensitivity"] = "1.5", ["SteerReturn"] = "1.5",
            ["SteerAssist"] = "true", ["ShowPedals"] = "false", ["DragSensitivity"] = "2", ["InvertDrag"] = "true", ["Ghost"] = "false",
            ["Bindings"] = "{\"Horn\": [\"J\", \"-\", \"-\", \"-\"]}",
        };
        // Copied before the bad value goes in, so the good values stay here. Bindings is restated
        // because the run gives key names, not JSON.
        var expected = new Dictionary<string, string>(good) { ["VSync"] = "false", ["Bindings"] = "J - - -" };
        good[name] = json;
        // The object is put together as text so that values of the wrong type can go in unchanged.
        var s = WindowSettings.Parse("{" + string.Join(", ", good.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}", "settings.json", _log);
        var run = NewRun();
        s.ApplyTo(run);
        var defaults = NewRun();
        foreach (var member in expected.Keys)
        {
            // The bad member must equal a fresh run's default, and the others what the file says:
            // one bad value may not drag its neighbours down.
            string want = member == name ? Value(defaults, member) : expected[member];
            Assert.True(want == Value(run, member), $"{member}: {Value(run, member)}, not {want}");
        }
        // Single also fails on a second entry, so the good members must have passed in silence.
        var warning = Assert.Single(_log.Tail);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"settings: {name} in settings.json is ", warning.Message);

        // The good bindings here set Horn, while Get reads Throttle, so Bindings needs its own
        // reading.
        static string Value(PlayerSettings p, string m) => m == "Bindings" ? string.Join(" ", p.Bindings.Names(GameAction.Horn)) : Get(p, m);
    }

    [Fact]
    public void Bindings_are_taken_action_by_action_and_a_bad_one_keeps_its_default()
    {
        // Throttle is good. The other four are each wrong in their own way: Brake lists two keys
        // instead of four, Fly is no action, Horn names no real key, and "3" is a number in place
        // of an action's name, which Enum.TryParse would accept. Hence the four warnings expected
        // below.
        var s = WindowSettings.Parse("{\"Bindings\": {\"Throttle\": [\"I\", \"-\", \"-\", \"-\"], \"Brake\": [\"Q\", \"-\"], "
            + "\"Fly\": [\"F\", \"-\", \"-\", \"-\"], \"Horn\": [\"NotAKey\", \"-\", \"-\", \"-\"], \"3\": [\"K\", \"-\", \"-\", \"-\"]}}", "settings.json", _log);
        var run = NewRun();
        s.ApplyTo(run);
        Assert.Equal(["I", "-", "-", "-"], run.Bindings.Names(GameAction.Throttle));
        Assert.Equal(new InputBindings().Names(GameAction.Brake), run.Bindings.Names(GameAction.Brake));
        Assert.Equal(new InputBindings().Names(GameAction.Horn), run.Bindings.Names(GameAction.Horn));
        Assert.Equal(4, _log.Tail.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("Bindings")));
    }

    [Fact]
    public void A_forced_size_and_fullscreen_last_their_run_and_the_file_keeps_its_own()
    {
        var path = _box.Write("settings.json", "{\"WindowWidth\": 1600, \"WindowHeight\": 900, \"Fullscreen\": false}");
        var loaded = WindowSettings.Load(path, _log);
        var run = NewRun();
        loaded.ApplyTo(run);
        // The run as --size 1024x768 --fullscreen opened it.
        (run.WindowWidth, run.WindowHeight, run.Fullscreen) = (1024, 768, true);
        // The store is told what was forced. While the run still holds those values, a save writes
        // the file's own 1600 × 900 and windowed mode in their place, and the changed music volume
        // as it is.
        var store = new SettingsFile(path, loaded, _log, (1024, 768), forcedFullscreen: true);
        run.Store = store;
        run.MusicVolume = 0.3f;
        run.Save();
        var saved = WindowSettings.Load(path, _log);
        Assert.Equal((1600, 900, false, 0.3f), (saved.WindowWidth, saved.WindowHeight, saved.Fullscreen, saved.MusicVolume));

        // A size the player picks on the settings screen is theirs to keep.
        (run.WindowWidth, run.WindowHeight, run.Fullscreen) = (1280, 800, false);
        // Same store as before: the run's size no longer matches the forced one, so now it is
        // written.
        run.Save();
        saved = WindowSettings.Load(path, _log);
        Assert.Equal((1280, 800, false), (saved.WindowWidth, saved.WindowHeight, saved.Fullscreen));
    }

    [Fact]
    public void A_save_keeps_the_previous_file_as_the_backup_and_a_damaged_file_is_moved_aside_for_it()
    {
        var path = _box.File("settings.json");
        // A fixed clock makes the moved file's name predictable: half past seven UTC appears in it
        // as 073000Z.
        var time = new FixedTime(new DateTimeOffset(2026, 12, 25, 7, 30, 0, TimeSpan.Zero));
        Assert.True(new WindowSettings { MusicVolume = 0.4f }.Save(path, _log));
        // The first save had no earlier file to keep. The second one turns the 0.4 file into the
        // backup.
        Assert.False(File.Exists(WindowSettings.BackupOf(path)));
        Assert.True(new WindowSettings { MusicVolume = 0.7f }.Save(path, _log));
        Assert.Equal(0.4f, WindowSettings.Load(WindowSettings.BackupOf(path), _log).MusicVolume);

        // Cut short by a crash of something else, say: the backup is read and the wreck kept aside.
        File.WriteAllText(path, "{\"MusicVolume\": 0.7, \"Bindi");
        var s = WindowSettings.Load(path, _log, time);
        Assert.Equal(0.4f, s.MusicVolume);
        var aside = path + ".corrupt-20261225T073000Z";
        Assert.Equal("{\"MusicVolume\": 0.7, \"Bindi", File.ReadAllText(aside));
        // Loading moves the damaged file away and does not write a new one; settings.json is
        // missing until the next save.
        Assert.False(File.Exists(path));
        var error = Assert.Single(_log.Tail, l => l.Level == LogLevel.Error);
        Assert.Contains(aside, error.Message);
        Assert.Contains(_log.Tail, l => l.Message.Contains("restored from the backup"));

        // A second wreck in the same second gets a name of its own; with no backup it is the defaults.
        File.WriteAllText(path, "[]");
        // The text "[]" is valid JSON but not an object, and counts as damaged too. The backup has
        // to go before the load, or its 0.4 would be restored instead of the defaults.
        File.Delete(WindowSettings.BackupOf(path));
        Assert.Equal(new WindowSettings(), WindowSettings.Load(path, _log, time));
        // The clock has not moved, so the first name is taken and a number is added to keep the
        // earlier wreck.
        Assert.True(File.Exists(aside + "-2"));

        // A damaged file is never kept as the backup.
        File.WriteAllText(path, "{oops");
        // The save replaces the damaged file and succeeds. The backup was deleted above, so one
        // found now could only have been made from the damaged text.
        Assert.True(new WindowSettings().Save(path, _log));
        Assert.False(File.Exists(WindowSettings.BackupOf(path)));
    }

    /// <summary>
    /// Stands still at the given moment, so two loads get the same time stamp.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
