/*
 * Checks the start of the game, from the loading bar to the first settings the menu stores. Boot
 * steps a world by hand and records a frame at a time, so the timing test can examine how the bar
 * moved and when the menu came in. The other two tests wait for the menu by script and compare
 * stored settings, log, visible textures and listener volume.
 */
using Parkade.Engine.UI;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Flow;

public class BootTests
{
    /// <summary>
    /// One frame as seen after it ran. Step is the clock's scaled time, and Bar and Progress are
    /// NaN when their object is not in the scene, so a missing bar fails the equality checks.
    /// </summary>
    private sealed record Frame(string Scene, float Bar, float Progress, float Step, bool LoaderShown);

    // Runs the boot scene at a given frame step and time scale until the menu shows, one record a frame.
    private static List<Frame> Boot(double step, float timeScale)
    {
        var world = new GameWorld();
        world.Host.Clock.TimeScale = timeScale;
        var frames = new List<Frame>();
        // The count is tested first because there is no last frame to look at before the first
        // run. The loop keeps the first frame outside the boot scene and gives up at 600, so a
        // boot that hangs ends in a failed assert.
        while (frames.Count < 600 && (frames.Count == 0 || frames[^1].Scene == SceneNames.Boot))
        {
            world.Host.Input.BeginFrame();
            world.Host.RunFrame(step);
            var scenes = world.Host.Scenes;
            var bar = scenes.FindAny(nameof(PreLoader.progressSlider))?.GetComponent<Slider>();
            var loader = scenes.FindAny(nameof(PreLoader))?.GetComponent<PreLoader>();
            frames.Add(new Frame(scenes.Active.Name, bar?.Value ?? float.NaN, loader?.progress ?? float.NaN,
                world.Host.Clock.DeltaTime, scenes.FindAny(nameof(PreLoader.LoaderUI))?.ActiveInHierarchy ?? false));
        }
        return frames;
    }

    /// <summary>
    /// The rows vary the frame length and the time scale. At scale 0.5 a frame of 1/60 s counts as
    /// 1/120 s, which tells scaled time apart from real time.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1f)]
    [InlineData(1.0 / 30, 1f)]
    [InlineData(0.1, 1f)]
    [InlineData(1.0 / 60, 0.5f)]
    public void Boot_bar_rises_with_scaled_time_jumps_to_full_at_0_9_and_only_then_lets_the_menu_in(double step, float timeScale)
    {
        var frames = Boot(step, timeScale);

        Assert.Equal(SceneNames.Menu, frames[^1].Scene);
        var boot = frames.Take(frames.Count - 1).ToList();
        Assert.All(boot, f => Assert.Equal(SceneNames.Boot, f.Scene));
        Assert.True(boot[0].LoaderShown, "the loader display is shown from the first frame");
        Assert.Equal(0f, boot[0].Bar);

        // Below 0.9 the bar shows the progress, which never gains more than the frame's scaled step.
        int full = boot.FindIndex(f => f.Bar == 1f);
        Assert.Equal(boot.Count - 1, full);
        for (int i = 1; i < full; i++)
        {
            Assert.True(boot[i].Bar < 0.9f && boot[i].Bar == boot[i].Progress, $"frame {i + 1}: bar {boot[i].Bar}, progress {boot[i].Progress}");
            float gain = boot[i].Bar - boot[i - 1].Bar;
            // The small allowance covers float rounding in the subtraction.
            Assert.InRange(gain, 0f, boot[i].Step + 1e-6f);
        }
        Assert.True(boot[full].Progress >= 0.9f);

        // So filling takes at least 0.9 s of scaled time, and not much more when the load is instant.
        double filled = boot.Skip(1).Take(full).Sum(f => (double)f.Step);
        Assert.InRange(filled, 0.9 - 1e-4, 0.9 + (step * timeScale) + 1e-4);
    }

    [Fact]
    public void A_fresh_installation_reaches_the_menu_with_sound_on_and_a_balance_of_zero()
    {
        var world = new GameWorld();
        world.Passes("""
            expect scene Boot
            expect pref Sound missing
            wait-scene Menu 2
            expect pref Sound On
            expect pref OneTimeSoundCheck 1
            expect pref TotalMycoins 0
            expect pref Controll 1
            expect log SoundOn
            expect active OffTexture
            expect inactive onTexture
            expect text TotalSCore 0
            """);
        Assert.Equal(1f, world.Host.Audio.ListenerVolume);
        // The keys that later screens write first are still missing.
        Assert.Equal(
            [PrefKeys.Controll, PrefKeys.OneTimeSoundCheck, PrefKeys.Sound, PrefKeys.Balance],
            world.Prefs.Snapshot().Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    // The menu's own step keeps "Off", but the toggle's first run on the same screen switches sound on.
    [InlineData("Off", null, "On", 1f, "OffTexture", true)]
    [InlineData("Off", 1, "Off", 0f, "onTexture", false)]
    [InlineData("On", 1, "On", 1f, "OffTexture", false)]
    public void The_menu_and_its_toggle_agree_on_the_stored_setting(string sound, int? soundCheck, string soundAfter, float volume, string shown, bool firstRun)
    {
        var world = new GameWorld();
        world.Prefs.SetString(PrefKeys.Sound, sound);
        // A null row leaves the key missing, which is what makes the toggle treat this as its
        // first run.
        if (soundCheck is int n) world.Prefs.SetInt(PrefKeys.OneTimeSoundCheck, n);
        // Half volume is neither of the expected results, so the menu has to set the volume itself
        // for the test to pass.
        world.Host.Audio.ListenerVolume = 0.5f;

        world.Passes($"""
            wait-scene Menu 2
            expect pref Sound {soundAfter}
            expect active {shown}
            expect {(firstRun ? "log" : "no-log")} SoundOn
            """);
        Assert.Equal(volume, world.Host.Audio.ListenerVolume);
    }
}
