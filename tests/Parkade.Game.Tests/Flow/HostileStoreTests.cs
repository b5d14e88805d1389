/*
 * Walks the game's screens with damaged save files and checks the log, the stored values and the
 * file afterwards. Named files and seeded random ones both go through WalkFile, which writes the
 * file, starts a headless run at the chosen scene and lets Walk click through it. Snapshots taken
 * before and after the walk go to AssertNothingWorse, which judges only the keys the game changed.
 * The preferences must be flushed and disposed before the file is read again.
 */
using System.Text.Json.Nodes;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scripting;
using Parkade.Game.Menus;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Flow;

/// <summary>Saves edited by hand (or by anything else) can hold any 32-bit number or string. Each
/// screen is walked with such a file on disk: nothing may throw or log an error, no sum may wrap,
/// and whatever the game writes over a value must be a sound one.</summary>
public sealed class HostileStoreTests : IDisposable
{
    /// <summary>
    /// Short names for the two ends of the int range, used inside the JSON texts and as edge values
    /// in the random test.
    /// </summary>
    private const int Max = int.MaxValue, Min = int.MinValue;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and cases
    /// cannot see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkade-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IO error while
        // cleaning up is ignored.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The files, by name: each a JSON object as it would lie on disk.</summary>
    public static readonly Dictionary<string, string> Files = new()
    {
        ["cars at int max"] = $$"""{"TotalCarsUnlocked": {{Max}}, "TotalCoins": 50000, "TotalLevelsUnlocked": 20, "CurrentLevel": 3}""",
        ["cars at int min"] = $$"""{"TotalCarsUnlocked": {{Min}}, "TotalCoins": 50000, "CurrentLevel": 3}""",
        ["balance at int min"] = $$"""{"TotalMycoins": {{Min}}, "TotalCoins": {{Min}}, "TotalCarsUnlocked": 1, "CurrentLevel": 2, "TotalLevelsUnlocked": 2}""",
        ["levels zero"] = """{"TotalLevelsUnlocked": 0, "CurrentLevel": 0, "TotalCoins": 100}""",
        ["levels negative"] = $$"""{"TotalLevelsUnlocked": -5, "CurrentLevel": {{Min}}, "TotalCoins": 100}""",
        ["level just past"] = """{"TotalLevelsUnlocked": -5, "CurrentLevel": -3}""",
        ["levels too high"] = """{"TotalLevelsUnlocked": 999, "CurrentLevel": 21}""",
        ["last level, far unlocked"] = """{"TotalLevelsUnlocked": 999, "CurrentLevel": 20, "TotalCarsUnlocked": 8}""",
        ["level at int max"] = $$"""{"TotalLevelsUnlocked": 999, "CurrentLevel": {{Max}}}""",
        ["health 99"] = """{"health": 99, "CurrentLevel": 4, "TotalLevelsUnlocked": 4}""",
        ["health -1"] = """{"health": -1, "CurrentLevel": 4, "TotalLevelsUnlocked": 4}""",
        ["coins at int max"] = $$"""{"TotalCoins": {{Max}}, "MY_REWARD_KEY": {{Max}}, "CurrentLevel": 20, "TotalLevelsUnlocked": 20}""",
        ["reward huge, earned negative"] = $$"""{"TotalCoins": -1000, "MY_REWARD_KEY": {{Max - 5}}, "CurrentLevel": 1}""",
        ["spent negative"] = $$"""{"TotalCoins": 2500, "SpentCoins": {{Min}}, "CurrentLevel": 1}""",
        ["spent beyond earned"] = $$"""{"TotalCoins": 100, "SpentCoins": {{Max}}, "CurrentLevel": 1}""",
        ["sound garbage"] = """{"Sound": "garbage", "OneTimeSoundCheck": -7, "Controll": 99, "CurrentLevel": 1}""",
        ["all at once"] = $$"""{"TotalCarsUnlocked": {{Max}}, "TotalMycoins": {{Min}}, "TotalCoins": {{Max}}, "MY_REWARD_KEY": {{Max}}, "SpentCoins": -1, "TotalLevelsUnlocked": 999, "CurrentLevel": 21, "health": 99, "Sound": "garbage", "OneTimeSoundCheck": 5}""",
    };

    /// <summary>The paths through the screens: the first scene and the script that walks it.
    /// Steps that depend on what the file allows are put together by <see cref="Walk"/>.</summary>
    public static readonly string[] Paths = ["Menu", "LevelSelection", "CarSelection", "Store", "MainLevel", "Win", "Fail"];

    /// <summary>
    /// Pairs each file with each path, 17 files by 7 paths for 119 cases. Only the names are passed
    /// on, which keeps the test names short; the JSON is looked up in Files.
    /// </summary>
    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var file in Files.Keys)
            foreach (var path in Paths) rows.Add(file, path);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void No_screen_breaks_on_a_hostile_file(string file, string path) => WalkFile(file, Files[file], path);

    private void WalkFile(string file, string json, string path)
    {
        // The random test comes here several times in one folder, so the same file is overwritten
        // and each walk starts from the given JSON again.
        string prefsPath = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefsPath, json);
        var log = new DebugLog();
        var lines = new List<LogLine>();
        // Listening starts before the preferences are opened, so a complaint made while the file
        // is loaded counts as well.
        log.Listen(lines.Add);
        using (var prefs = new FilePreferences(prefsPath, log, TimeProvider.System))
        {
            // Taken after loading and before the game starts, so a later difference is something
            // the run wrote.
            var before = Snapshot(prefs);
            var headless = new HeadlessHost(ParkadeGame.CreateScenes(), prefs, log);
            ParkadeGame.StartRun(headless.Host, path);
            var runner = new ScriptRunner();
            ParkadeGame.RegisterScriptCommands(runner);
            var err = new StringWriter();
            Walk(path, headless, runner, err, prefs);

            // Stricter than looking for errors: a line at any level other than Info fails the
            // walk.
            var bad = lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();
            Assert.True(bad.Count == 0, $"{file} / {path}: " + string.Join("\n", bad));
            AssertNothingWorse(before, Snapshot(prefs), $"{file} / {path}");
            // Puts the run's values on disk before the file is parsed below. Parsing throws if the
            // file is not valid JSON.
            prefs.Flush();
        }
        // What is on disk is what the run left, and it still reads.
        var reread = JsonNode.Parse(File.ReadAllText(prefsPath));
        Assert.NotNull(reread);
    }

    /// <summary>Stores drawn at random from the edge values and any 32-bit number, each key present
    /// or not, through every path. Seeded; PARKADE_FUZZ_LONG=1 draws many more.</summary>
    public static TheoryData<int> Seeds()
    {
        int count = Environment.GetEnvironmentVariable("PARKADE_FUZZ_LONG") == "1" ? 2000 : 12;
        var seeds = new TheoryData<int>();
        // The seeds are fixed, 12, 7931, 15850 and so on, so a failing case can be run again by
        // its number.
        for (int i = 0; i < count; i++) seeds.Add(7919 * i + 12);
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void No_screen_breaks_on_a_random_hostile_file(int seed)
    {
        var random = new Random(seed);
        // The values crowd around the limits the game works with, 3 for health, 8 for cars and 20
        // for levels, plus the ends of the int range where a sum would wrap.
        int[] edges = [Min, Min + 1, -1000, -1, 0, 1, 2, 3, 7, 8, 9, 19, 20, 21, 999, Max - 1, Max];
        var o = new JsonObject();
        foreach (var key in new[] { PrefKeys.TotalCoins, PrefKeys.RewardCoins, PrefKeys.Balance, PrefKeys.SpentCoins,
                     PrefKeys.LevelsUnlocked, PrefKeys.CurrentLevel, PrefKeys.CarsUnlocked, PrefKeys.Health, PrefKeys.OneTimeSoundCheck })
        {
            // One time in four the key stays missing, one in four it gets any number, and half the
            // time an edge value. Next leaves out its upper bound, so int.MaxValue can come only
            // from the edges.
            int pick = random.Next(4);
            if (pick == 0) continue;
            o[key] = pick == 1 ? random.Next(Min, Max) : edges[random.Next(edges.Length)];
        }
        if (random.Next(2) == 0) o[PrefKeys.Sound] = new[] { "On", "Off", "", "garbage", "on" }[random.Next(5)];
        string file = o.ToJsonString();
        foreach (var path in Paths)
        {
            // A failure is wrapped so that the message carries the seed, the path and the whole
            // file, enough to repeat it as a named case.
            try { WalkFile("random " + seed, file, path); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"seed {seed}, {path}, file {file}:\n{e.Message}"); }
        }
    }

    /// <summary>
    /// Clicks through the screens that can be reached from the given scene. Where the file decides
    /// what a screen offers, it looks at the host or the preferences between scripts and chooses
    /// the next step from that.
    /// </summary>
    private static void Walk(string path, HeadlessHost headless, ScriptRunner runner, StringWriter err, IPreferences prefs)
    {
        var host = headless.Host;
        // Runs one piece of script and fails with the collected error text if its code is not 0.
        // The driver is new each time but the host is the same, so the pieces carry on from one
        // another.
        void Run(string script)
        {
            int code = runner.Run(Script.Parse(script, path + ".txt"), new HeadlessDriver(headless), TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
        }

        Run("frames 2");
        switch (path)
        {
            case "Menu":
                Run("wait 2.5\nclick store\nwait-scene Store 5\nwait 1\nclick home\nwait-scene Menu 5\nwait 2\nclick play\nwait-scene LevelSelection 5");
                break;
            case "LevelSelection":
                // Both pages; each press either leads on or is refused, as the file allows.
                Run("wait 1.5\nclick RightArrow\nwait 1");
                // Starts on the second page with the highest level and ends with Level1, which has
                // to open whatever the file says, or the wait for CarSelection below fails.
                foreach (var press in new[] { "Level20", "Level11", "LeftArrow\nwait 1", "Level2", "Level1" })
                {
                    // Once a press has led on, the other level buttons are gone and clicking them
                    // would fail the script.
                    if (host.Scenes.Active.Name != SceneNames.LevelSelection) break;
                    Run($"click {press}\nframes 2");
                }
                Run("wait-scene CarSelection 5");
                break;
            case "CarSelection":
                // Every car: offer what it offers (buy, or play), then on to the next.
                for (int k = 2; k <= 8; k++)
                {
                    // Starts at 2 because the first press of the arrow goes from car 1 to car 2.
                    // The buy button is looked up first, as it is there only for a car still to be
                    // bought.
                    Run("click NextArrow\nframes 1");
                    if (host.Find("Buy" + k) != null)
                    {
                        Run($"click Buy{k}\nframes 1");
                        if (host.Find("ShortfallNotice")?.GetComponent<Notice>()?.Shown is { } said)
                            Assert.DoesNotContain("-", said);
                    }
                }
                // Back down to the best car owned, and play it.
                for (int k = 8; k >= 1; k--)
                {
                    if (host.Find("play" + k) != null)
                    {
                        Run($"click play{k}\nwait-scene MainLevel 5\nframes 30");
                        break;
                    }
                    // However broken the car count is, car 1 must be playable, or the player would
                    // be stuck on this screen.
                    Assert.True(k > 1, "car 1 offers no play button");
                    Run("click Prevarrow\nframes 1");
                }
                break;
            case "Store":
                Run("wait 2.5\nclick home\nwait-scene Menu 5");
                break;
            case "MainLevel":
                Run("frames 30");
                // Read after 30 frames, so a level number the game has corrected by then is the
                // one used. Outside 1 to 20 there is no bay to drive to, and the walk ends with
                // those frames.
                int level = prefs.GetInt(PrefKeys.CurrentLevel);
                if (level is >= 1 and <= 20)
                {
                    // Levels 1 to 15 reach their bay through the help zone.
                    if (level == 1) Run("click HelpStart");
                    if (level <= 15) Run($"goto Level{level}helpzone\nframes 10\nclick Level{level}helpbtn\nframes 30");
                    Run("park\nwait-scene Win 8\nwait 2\nclick Nextbtn\nwait-scene CarSelection 5");
                }
                break;
            case "Win":
                Run("wait 2\nclick Nextbtn\nwait-scene CarSelection 5\nframes 2\nclick play1\nwait-scene MainLevel 5\nframes 30");
                break;
            case "Fail":
                Run("wait 2\nclick retry\nwait-scene MainLevel 5\nframes 30");
                break;
        }
    }

    /// <summary>
    /// Reads the stored values into plain objects, with null for a missing key so that it can be
    /// told apart from a stored 0.
    /// </summary>
    private static Dictionary<string, object?> Snapshot(IPreferences prefs)
    {
        var keys = new[]
        {
            PrefKeys.TotalCoins, PrefKeys.RewardCoins, PrefKeys.Balance, PrefKeys.SpentCoins, PrefKeys.LevelsUnlocked,
            PrefKeys.CurrentLevel, PrefKeys.CarsUnlocked, PrefKeys.Health, PrefKeys.OneTimeSoundCheck,
        };
        var d = keys.ToDictionary(k => k, k => prefs.HasKey(k) ? prefs.GetInt(k) : (object?)null);
        d[PrefKeys.Sound] = prefs.HasKey(PrefKeys.Sound) ? prefs.GetString(PrefKeys.Sound) : null;
        return d;
    }

    // A key the game left alone is fine whatever it holds; one it wrote must hold a sound value.
    private static void AssertNothingWorse(Dictionary<string, object?> before, Dictionary<string, object?> after, string row)
    {
        foreach (var (key, now) in after)
        {
            var was = before[key];
            // The values are boxed, and Equals compares them by content. A key that was removed
            // counts as a change and fails, since null matches none of the patterns for the keys
            // listed.
            if (Equals(was, now)) continue;
            // The two running totals may not fall: 2500 to 2600 passes and 2500 to 100 fails,
            // while a missing or negative total may become any value from 0 up. RewardCoins is
            // false throughout, so these walks must not write it at all. The others must land in
            // the range the game uses.
            bool sound = key switch
            {
                PrefKeys.TotalCoins => now is int n && n >= 0 && (was is not int w || n >= w || w < 0),
                PrefKeys.SpentCoins => now is int n && n >= 0 && (was is not int w || n >= w || w < 0),
                PrefKeys.Balance => now is int n && n >= 0,
                PrefKeys.RewardCoins => false,
                PrefKeys.LevelsUnlocked or PrefKeys.CurrentLevel => now is int n && n is >= 1 and <= 20,
                PrefKeys.CarsUnlocked => now is int n && n is >= 1 and <= 8,
                PrefKeys.Health => now is int n && n is >= 1 and <= 3,
                PrefKeys.OneTimeSoundCheck => now is 1,
                PrefKeys.Sound => now is PrefKeys.SoundOn or PrefKeys.SoundOff,
                _ => true,
            };
            Assert.True(sound, $"{row}: \"{key}\" went from {was ?? "missing"} to {now ?? "missing"}");
        }
    }
}
