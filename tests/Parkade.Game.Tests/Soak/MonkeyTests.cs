using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scripting;
using Parkade.Game.Level;
using Parkade.Game.Soak;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Soak;

public class MonkeyTests
{
    private static (MonkeyResult Result, MemoryPreferences Prefs) Soak(int seed, long frames, Func<IFrameDriver, IFrameDriver>? wrap = null, MemoryPreferences? prefs = null)
    {
        prefs ??= new MemoryPreferences();
        var headless = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        ParkadeGame.StartRun(headless.Host);
        IFrameDriver driver = new HeadlessDriver(headless);
        if (wrap != null) driver = wrap(driver);
        return (new Monkey(seed, frames).Run(driver), prefs);
    }

    // A few game minutes each from a fresh store: the CI form of the hour-long soak.
    [Fact]
    public void A_few_seeds_play_for_minutes_without_a_fault_and_reach_wins()
    {
        var entered = new Dictionary<string, int>();
        int wins = 0, coins = 0;
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var (result, prefs) = Soak(seed, 3 * 60 * 60);
            Assert.True(result.Passed, result.Describe());
            Assert.Equal(3 * 60 * 60, result.Frames);
            Assert.Null(Monkey.CheckStore(prefs));
            foreach (var (scene, n) in result.Stats.SceneEntries) entered[scene] = entered.GetValueOrDefault(scene) + n;
            wins += result.Stats.Wins;
            coins += result.Stats.CoinsEarned;
        }
        // A soak that never left the menus would prove little.
        foreach (var scene in new[] { SceneNames.Menu, SceneNames.LevelSelection, SceneNames.CarSelection, SceneNames.MainLevel, SceneNames.Win })
            Assert.True(entered.ContainsKey(scene), $"no seed entered {scene}: {string.Join(", ", entered)}");
        Assert.True(wins > 0 && coins > 0, $"{wins} wins, {coins} coins");
    }

    [Fact]
    public void The_same_seed_gives_the_same_run_and_another_seed_another()
    {
        var (a, prefsA) = Soak(5, 4000);
        var (b, prefsB) = Soak(5, 4000);
        var (c, _) = Soak(6, 4000);
        Assert.Equal(a.Describe(), b.Describe());
        Assert.Equal(prefsA.Snapshot().OrderBy(p => p.Key), prefsB.Snapshot().OrderBy(p => p.Key));
        Assert.NotEqual(a.Describe(), c.Describe());
    }

    public static TheoryData<string, Action<GameHost>, string> Breakages => new()
    {
        { "cars over 8", h => h.Preferences.SetInt(PrefKeys.CarsUnlocked, 9), "\"TotalCarsUnlocked\" is 9, outside 1..8" },
        { "level 0", h => h.Preferences.SetInt(PrefKeys.CurrentLevel, 0), "\"CurrentLevel\" is 0, outside 1..20" },
        { "levels unlocked over 20", h => h.Preferences.SetInt(PrefKeys.LevelsUnlocked, 21), "\"TotalLevelsUnlocked\" is 21, outside 1..20" },
        { "negative balance", h => h.Preferences.SetInt(PrefKeys.Balance, -1), "\"TotalMycoins\" is -1, outside 0.." },
        { "negative spent", h => h.Preferences.SetInt(PrefKeys.SpentCoins, int.MinValue), "\"SpentCoins\" is -2147483648" },
        { "car selected 0", _ => GameplayManager.CurrentCarSelected = 0, "GameplayManager.CurrentCarSelected is 0, outside 1..8" },
        { "car selected 9", _ => GameplayManager.CurrentCarSelected = 9, "GameplayManager.CurrentCarSelected is 9, outside 1..8" },
        { "error line", h => h.Log.Error("the bay fell over"), "the log says: the bay fell over" },
        { "exception line", h => h.Log.Log("Start failed: System.NullReferenceException: oops"), "NullReferenceException" },
        { "quit", h => h.RequestQuit(), "the game quit" },
    };

    // The breakage happens in the frame itself, as a fault of the game's would.
    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_fault_stops_the_run_at_its_frame_naming_the_seed_and_what_broke(string _, Action<GameHost> breakage, string named)
    {
        const long At = 1500;
        var (result, _) = Soak(4, 10_000, d => new Sabotage(d, At, breakage));
        Assert.False(result.Passed);
        Assert.Equal(At, result.Frames);
        Assert.Contains(named, result.Fault);
        Assert.StartsWith($"monkey: seed 4, frame {At}: ", result.Describe());
        Assert.Contains("the last moves:", result.Fault);
    }

    [Fact]
    public void An_exception_out_of_a_frame_is_a_fault_too()
    {
        var (result, _) = Soak(4, 10_000, d => new Sabotage(d, 700, _ => throw new InvalidOperationException("engine broke")));
        Assert.False(result.Passed);
        Assert.Contains("InvalidOperationException: engine broke", result.Fault);
    }

    [Theory]
    [InlineData(PrefKeys.CarsUnlocked, 2147483647, "\"TotalCarsUnlocked\" is 2147483647, outside 1..8")]
    [InlineData(PrefKeys.Balance, -2147483648, "\"TotalMycoins\" is -2147483648")]
    [InlineData(PrefKeys.CurrentLevel, 0, "\"CurrentLevel\" is 0")]
    [InlineData(PrefKeys.SpentCoins, 0, null)]
    [InlineData(PrefKeys.LevelsUnlocked, 20, null)]
    public void Only_a_store_that_starts_valid_is_soaked(string key, int value, string? problem)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, value);
        var found = Monkey.CheckStore(prefs);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
        // A store with no keys at all is a fresh install, and valid.
        Assert.Null(Monkey.CheckStore(new MemoryPreferences()));
    }

    // The monkey presses every live button but the quit dialog's Quit; Enter on a focused Quit would
    // press it too. Opened on purpose, the dialog is left by Stay or Esc and the run goes on.
    [Fact]
    public void The_quit_dialog_never_ends_a_soak()
    {
        // How long a run stays on the main menu depends on where the seed takes it, so seeds are
        // added until the dialog has been opened often enough.
        int opened = 0;
        for (int seed = 4; seed < 10 && opened <= 10; seed++)
        {
            var (result, _) = Soak(seed, 20_000, d => new Sabotage(d, 200, h =>
            {
                var prompts = new List<Parkade.Game.Menus.QuitPrompt>();
                h.Scenes.FindComponents(prompts);
                foreach (var p in prompts) { p.Open(); opened++; }
            }, every: 30));
            Assert.True(result.Passed, result.Describe());
        }
        Assert.True(opened > 10, $"the dialog was opened {opened} times");
    }

    /// <summary>Breaks the game in the frame numbered <paramref name="at"/> (and every so many frames after).</summary>
    private sealed class Sabotage(IFrameDriver inner, long at, Action<GameHost> breakage, long every = 0) : IFrameDriver
    {
        private long _frame;

        public GameHost Host => inner.Host;

        public bool RunFrame(Action<InputState> feed)
        {
            bool ok = inner.RunFrame(feed);
            _frame++;
            if (_frame == at || (every > 0 && _frame > at && (_frame - at) % every == 0)) breakage(Host);
            return ok;
        }
    }
}
