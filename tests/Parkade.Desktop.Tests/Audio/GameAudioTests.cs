/*
 * Plays the game from scripts on a headless host whose sound output is the desktop audio device,
 * then checks what the device was asked to play and, where one opens, what reached the mix. Each
 * test first chooses the sound card through SoundCard, then opens the device, and only then builds
 * a Run, which ties host, device and script runner together. Scripts advance the game through
 * Run.RunFrame, which also feeds the device. The sound configuration, the chosen car and the mix
 * peak belong to the process, so the class joins the non-parallel sound device collection.
 */
using Parkade.Desktop.Audio;
using Parkade.Engine.Audio;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scripting;
using Parkade.Game;
using Parkade.Game.Content;
using Raylib_cs;

namespace Parkade.Desktop.Tests.Audio;

/// <summary>The game through the program's sound device, as a window run plays it: the device is
/// fed every frame. Without a sound card the silent device shows what it was asked to play; on
/// ALSA's null device the final mix shows what was heard.</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class GameAudioTests : IDisposable
{
    static GameAudioTests() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>
    /// xUnit calls this after each test. The configuration file goes, but SoundCard keeps its path,
    /// so the next test's choice writes the file again.
    /// </summary>
    public void Dispose() => SoundCard.Forget();

    private sealed class Run : IFrameDriver
    {
        private readonly HeadlessHost _headless;
        private readonly ScriptRunner _runner = new();

        /// <summary>
        /// The device becomes the host's output before the run starts, so sounds asked for by the
        /// first scene reach it too. No frame runs here: a test can still set statics before its
        /// first script.
        /// </summary>
        public Run(AudioDevice device, MemoryPreferences prefs, string? first = null)
        {
            Device = device;
            _headless = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
            // A window run does not record; the device's own record is what counts here.
            Host.Audio.Recording = false;
            Host.Audio.Output = device;
            ParkadeGame.RegisterScriptCommands(_runner);
            ParkadeGame.StartRun(Host, first);
        }

        public AudioDevice Device { get; }

        public GameHost Host => _headless.Host;

        /// <summary>
        /// The game's frame comes first, so the device update that follows sees the volumes and
        /// pitches this frame has just set.
        /// </summary>
        public bool RunFrame(Action<InputState> feed)
        {
            _headless.Frame(feed);
            Device.Update();
            return true;
        }

        /// <summary>
        /// A non-zero exit fails the test with the runner's error text as the message; its normal
        /// output is discarded.
        /// </summary>
        public void Passes(string script)
        {
            var err = new StringWriter();
            int exit = _runner.Run(Script.Parse(script, "t.txt"), this, TextWriter.Null, err);
            Assert.True(exit == 0, err.ToString());
        }

        /// <summary>
        /// The list is built at the time of the call, so a test asks again after running more
        /// script.
        /// </summary>
        public List<DevicePlay> Played(string clip) => Device.Played.Where(p => p.Clip == clip).ToList();
    }

    /// <summary>
    /// Starts with sound on and the toggle's first-run step marked as done, so a single click on
    /// SwitchSound turns sound off.
    /// </summary>
    private static MemoryPreferences Prefs(int level = 1)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("Sound", "On");
        prefs.SetInt("OneTimeSoundCheck", 1);
        prefs.SetInt("CurrentLevel", level);
        return prefs;
    }

    [Fact]
    public void Without_a_sound_card_the_device_keeps_what_the_game_asked_for_at_the_sound_setting_volume()
    {
        SoundCard.None();
        using var device = new AudioDevice(new DebugLog());
        if (SoundCard.CanChoose) Assert.False(device.IsOpen);
        // Outside Linux the card can't be chosen, so a real device may open; the silent-device
        // checks don't apply then and the test ends.
        if (device.IsOpen) return;
        var run = new Run(device, Prefs());
        run.Passes("wait-scene Menu 10\nwait 0.5\nclick Playbtn\nwait-scene LevelSelection 5");

        var music = Assert.Single(run.Played("music"));
        Assert.True(music.Loop);
        Assert.False(music.Sounded);
        Assert.Equal(1f, music.Listener);
        var click = Assert.Single(run.Played("click"));
        Assert.Equal((false, 1f), (click.Loop, click.Listener));

        // Sound off (the menu's toggle): still asked, at a listener volume of 0.
        run.Passes("click Home\nwait-scene Menu 5\nclick SwitchSound\nclick Playbtn\nwait-scene LevelSelection 5");
        Assert.Equal(0f, device.ListenerVolume);
        var clicks = run.Played("click");
        // The toggle was clicked before Playbtn, so the last click recorded was asked for with the
        // listener already at 0, where the first had 1.
        Assert.Equal(0f, clicks[^1].Listener);
        Assert.All(device.Played, p => Assert.Contains(p.Clip, GameSounds.Names));
    }

    [Fact]
    public void On_a_device_the_menu_tune_is_heard_and_the_sound_setting_sets_the_master_volume()
    {
        SoundCard.NullSink();
        var log = new DebugLog();
        using var device = new AudioDevice(log);
        if (SoundCard.CanChoose) Assert.True(device.IsOpen, string.Join("\n", log.Tail.Select(l => l.Message)));
        if (!device.IsOpen) return;
        using var mix = new MixListener();
        var run = new Run(device, Prefs());
        run.Passes("wait-scene Menu 10\nwait 1");
        Assert.True(run.Played("music").Single().Sounded);
        mix.Reset();
        // Frames must run between the reset and the check: WaitForSound only polls the peak and
        // feeds the device nothing itself.
        run.Passes("wait 0.2");
        Assert.True(mix.WaitForSound(TimeSpan.FromSeconds(5)), "no music in the mix");

        // The mix is heard before the master volume; the master volume is what the setting sets.
        run.Passes("click SwitchSound\nwait 0.3");
        Assert.Equal("Off", run.Host.Preferences.GetString("Sound"));
        Assert.Equal(0f, Raylib.GetMasterVolume());

        run.Passes("click SwitchSound\nwait 0.3");
        Assert.Equal(1f, Raylib.GetMasterVolume());
        mix.Reset();
        run.Passes("wait 0.2");
        Assert.True(mix.WaitForSound(TimeSpan.FromSeconds(5)), "no music after the sound came back on");
        Assert.DoesNotContain(log.Tail, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void In_a_level_the_engine_tune_and_bed_sound_together_and_far_traffic_is_asked_for_quieter()
    {
        SoundCard.NullSink();
        var log = new DebugLog();
        using var device = new AudioDevice(log);
        if (!device.IsOpen) return;
        var run = new Run(device, Prefs(19), "MainLevel");
        Parkade.Game.Level.GameplayManager.CurrentCarSelected = 1;
        run.Passes("frames 3\nhold W 1");
        var engines = run.Played("engine");
        // One engine is the player's car and the other the traffic car.
        Assert.Equal(2, engines.Count);
        Assert.All(engines, e => Assert.True(e.Sounded && e.Loop));
        // The traffic car, across the harbour from the camera, is asked for well under its own volume.
        Assert.True(engines.Min(e => e.Volume) < Game.Sound.TrafficSound.StandingVolume * 0.9f, string.Join(", ", engines));
        Assert.True(run.Played("music-level").Single().Sounded);
        Assert.True(run.Played("ambient-harbour").Single().Sounded);
        Assert.DoesNotContain(log.Tail, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_volume_sliders_reach_the_device_by_group_under_the_master_and_the_toggle_still_silences()
    {
        SoundCard.None();
        using var device = new AudioDevice(new DebugLog());
        if (device.IsOpen) return;
        var run = new Run(device, Prefs());
        var settings = Game.Options.PlayerSettings.For(run.Host);
        (settings.MasterVolume, settings.MusicVolume, settings.EffectsVolume, settings.EngineVolume) = (0.5f, 0.4f, 0.8f, 0.25f);
        settings.Apply();
        run.Passes("wait-scene Menu 10\nwait 0.5\nclick Playbtn\nwait-scene LevelSelection 5");

        var music = run.Played("music").Single();
        // The group gain is master times the group's slider: 0.5 × 0.4 = 0.2 for music, and 0.5 ×
        // 0.8 = 0.4 for effects below.
        Assert.Equal((AudioGroup.Music, 0.5f * 0.4f), (music.Group, music.GroupGain));
        var click = run.Played("click").Single();
        Assert.Equal((AudioGroup.Effects, 0.5f * 0.8f), (click.Group, click.GroupGain));
        // The recorded volume already includes the group gain, hence the click's own volume times
        // 0.4, compared to five decimals.
        Assert.Equal(Game.Sound.SoundDirector.ClickVolume * 0.4f, click.Volume, 5);

        // The slider moved: the next sound is asked for at the new gain.
        settings.EffectsVolume = 0.2f;
        settings.Apply();
        run.Passes("click Home\nwait-scene Menu 5");
        // Only the effects slider moved, so the gain falls from 0.4 to 0.5 × 0.2 = 0.1 for the
        // click on Home.
        Assert.Equal(Game.Sound.SoundDirector.ClickVolume * 0.5f * 0.2f, run.Played("click")[^1].Volume, 5);

        // The car's engine follows the engine slider; the toggle off is silence whatever the sliders say.
        Game.Level.GameplayManager.CurrentCarSelected = 1;
        // The level is written before the scene loads, since this run's preferences began at level
        // 1.
        run.Host.Preferences.SetInt("CurrentLevel", 19);
        run.Host.Scenes.LoadScene("MainLevel");
        run.Passes("frames 3\nhold W 0.5");
        var engines = run.Played("engine");
        Assert.NotEmpty(engines);
        Assert.All(engines, e => Assert.Equal((AudioGroup.Engine, 0.5f * 0.25f), (e.Group, e.GroupGain)));
        Assert.Equal(AudioGroup.Music, run.Played("ambient-harbour").Single().Group);
        // With the master at full, a zero at the device can only come from the listener volume,
        // which must still hold after 30 more frames.
        settings.MasterVolume = 1;
        settings.Apply();
        run.Host.Audio.ListenerVolume = 0;
        run.Passes("key R\nframes 30");
        Assert.Equal(0f, device.ListenerVolume);
    }
}
