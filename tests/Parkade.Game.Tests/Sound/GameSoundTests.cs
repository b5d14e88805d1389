using Parkade.Engine.Audio;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game.Hazards;
using Parkade.Game.Sound;
using Parkade.Game.State;
using Parkade.Game.Tests.Flow;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Sound;

/// <summary>The sounds of the run that are not a car's: music, beds, buttons, the bay's countdown
/// and the end jingles.</summary>
public class GameSoundTests
{
    private static List<AudioEvent> Of(GameWorld w, string clip, AudioEventKind? kind = null) =>
        w.Host.Audio.Record.Where(e => e.Clip == clip && (kind == null || e.Kind == kind)).ToList();

    [Fact]
    public void The_menu_tune_carries_on_across_the_menus_and_gives_way_to_the_quieter_level_tune()
    {
        var w = new GameWorld();
        w.Passes("""
            wait-scene Menu 5
            wait 1
            click Playbtn
            wait-scene LevelSelection 5
            click Level1
            wait-scene CarSelection 5
            """);
        var director = SoundDirector.For(w.Host);
        // One start of the menu tune from the boot screen on, through the loading screens, never stopped.
        Assert.Single(Of(w, "music", AudioEventKind.Play));
        Assert.Empty(Of(w, "music", AudioEventKind.Stop));
        Assert.Equal(SceneMusic.MenuVolume, director.MusicSource.Volume, 3);
        Assert.Same(director, SoundDirector.For(w.Host));

        w.Passes("""
            click play1
            wait-scene MainLevel 5
            wait 1
            """);
        Assert.Single(Of(w, "music", AudioEventKind.Stop));
        Assert.Single(Of(w, "music-level", AudioEventKind.Play));
        Assert.Equal(SceneMusic.LevelVolume, director.MusicSource.Volume, 3);
        Assert.True(SceneMusic.LevelVolume < SceneMusic.MenuVolume);
    }

    [Fact]
    public void Every_button_press_clicks_and_every_focus_move_ticks()
    {
        var w = new GameWorld();
        w.Passes("wait-scene Menu 5\nwait 1");
        int clicks = Of(w, "click").Count;
        w.Passes("click Playbtn\nwait-scene LevelSelection 5\nclick Home\nwait-scene Menu 5");
        Assert.Equal(clicks + 2, Of(w, "click", AudioEventKind.OneShot).Count);
        var buttons = new List<Button>();
        w.Host.Scenes.FindComponents(buttons);
        var play = buttons.First(b => b.HandlerName == "Playbtn");
        play.IsFocused = true;
        Assert.Single(Of(w, "tick", AudioEventKind.OneShot));
        Assert.True(Of(w, "tick")[0].Volume < Of(w, "click")[0].Volume);
    }

    [Fact]
    public void The_pedals_are_held_not_clicked_and_make_no_click_when_let_go()
    {
        var w = new GameWorld(SceneNames.MainLevel);
        w.Passes("frames 30");
        var buttons = new List<Button>();
        w.Host.Scenes.FindComponents(buttons);
        int clicks = Of(w, "click").Count;
        foreach (var name in new[] { "left", "right", "brake", "accelerate" })
            buttons.First(b => b.Object.Name == name && b.IsActive).Click();
        Assert.Equal(clicks, Of(w, "click").Count);
        buttons.First(b => b.Object.Name == "Pausemenu" && b.IsActive).Click();
        Assert.Equal(clicks + 1, Of(w, "click").Count);
    }

    [Theory]
    [InlineData(16, "ambient-street")]
    [InlineData(17, "ambient-street")]
    [InlineData(19, "ambient-harbour")]
    [InlineData(20, "ambient-night")]
    [InlineData(4, null)]
    public void A_course_plays_the_bed_of_its_setting_until_the_level_ends(int level, string? bed)
    {
        var w = GameWorld.InLevel(level, 1);
        w.Headless.Frames(3);
        var beds = w.Host.Audio.Record.Where(e => e.Clip.StartsWith("ambient-", StringComparison.Ordinal)).ToList();
        if (bed == null)
        {
            Assert.Empty(beds);
            return;
        }
        Assert.Equal([(AudioEventKind.Play, bed)], beds.Select(e => (e.Kind, e.Clip)));
        w.Passes("park\nwait 5\nexpect scene Win");
        Assert.Single(Of(w, bed, AudioEventKind.Stop));
    }

    [Fact]
    public void The_bay_beeps_each_second_of_its_countdown_then_plays_the_win_jingle_and_the_tune_returns_after_it()
    {
        var w = GameWorld.InLevel(16, 1);
        w.Headless.Frames(3);
        w.Passes("park");
        double parkedAt = w.Host.Clock.UnscaledTime;
        w.Passes("wait 1.5\ngoto spawnPoint16\nwait 0.5\npark\nwait 4.2\nexpect scene Win");
        var beeps = Of(w, "countdown", AudioEventKind.OneShot).Select(e => e.Time - parkedAt).ToList();
        // Two beeps (3, then 2) before the car left; four (3, 2, 1, 0) in the unbroken stay.
        Assert.Equal(6, beeps.Count);
        double again = beeps[2];
        for (int i = 3; i < 6; i++) Assert.Equal(i - 2, beeps[i] - again, 1);
        var win = Assert.Single(Of(w, "win", AudioEventKind.OneShot));
        Assert.Equal(4, win.Time - parkedAt - again, 1);
        Assert.Empty(Of(w, "fail"));

        // The end screen is silent for the jingle, then the menu tune comes back.
        int tunes = Of(w, "music", AudioEventKind.Play).Count;
        w.Passes($"wait {SceneMusic.AfterJingle - 0.2}");
        Assert.Equal(tunes, Of(w, "music", AudioEventKind.Play).Count);
        w.Passes("wait 0.4");
        Assert.Equal(tunes + 1, Of(w, "music", AudioEventKind.Play).Count);
    }

    // Level 16 has one course with its bay; level 2's first course has no bay yet, but its fail still sounds.
    [Theory]
    [InlineData(16)]
    [InlineData(2)]
    public void The_hit_that_ends_the_level_plays_the_fail_jingle_as_the_fail_screen_comes(int level)
    {
        var w = GameWorld.InLevel(level, 1);
        w.Headless.Frames(3);
        if (level == 2) Assert.Null(w.Host.FindWithTag(CollisionItem.ManagerTag));
        // Onto an armed obstacle, again and again, until the hearts run out.
        var obstacles = new List<Playerhitobstacle>();
        for (int tries = 0; tries < 10 && w.Host.Scenes.Active.Name == SceneNames.MainLevel; tries++)
        {
            w.Host.Scenes.FindComponents(obstacles);
            var armed = obstacles.First(o => o.Object.Tag == Playerhitobstacle.ArmedTag);
            w.Passes($"goto {armed.Name}\nwait 1.3");
        }
        w.Passes("wait 0.5");
        Assert.Equal(SceneNames.Fail, w.Host.Scenes.Active.Name);
        var hits = Of(w, "hit", AudioEventKind.OneShot);
        Assert.True(hits.Count >= 3);
        var fail = Assert.Single(Of(w, "fail", AudioEventKind.OneShot));
        Assert.InRange(fail.Time - hits[2].Time, 1.15 - 0.02, 1.15 + 0.02);
        Assert.Empty(Of(w, "win"));
    }

    // Switched off in an earlier run, the sound stays off from the very first frame: the boot screen's
    // tune must not be heard before the main menu applies the setting.
    [Theory]
    [InlineData("Off", 0f)]
    [InlineData("sideways", 0f)]
    [InlineData("On", 1f)]
    [InlineData(null, 1f)]
    public void The_stored_setting_holds_from_the_boot_screen_on(string? stored, float volume)
    {
        var prefs = new MemoryPreferences();
        if (stored != null) prefs.SetString(PrefKeys.Sound, stored);
        prefs.SetInt(PrefKeys.OneTimeSoundCheck, 1);
        var w = new GameWorld(prefs: prefs);
        w.Passes("wait-scene Menu 5\nwait 1");
        var music = Assert.Single(Of(w, "music", AudioEventKind.Play));
        Assert.True(music.Time < 0.1, "the tune starts with the boot screen");
        Assert.All(w.Host.Audio.Record, e => Assert.Equal(volume, e.ListenerVolume));
        Assert.Equal(volume, w.Host.Audio.ListenerVolume);
    }

    [Fact]
    public void With_the_sound_off_everything_still_plays_but_at_a_listener_volume_of_0()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.Sound, "Off");
        prefs.SetInt(PrefKeys.OneTimeSoundCheck, 1);
        var w = new GameWorld(prefs: prefs);
        w.Passes("wait-scene Menu 5\nwait 1\nclick Playbtn\nwait-scene LevelSelection 5");
        var heard = w.Host.Audio.Record.Where(e => e.Kind != AudioEventKind.Stop && e.Time > 0.5).ToList();
        Assert.Contains(heard, e => e.Clip == "click");
        Assert.All(heard, e => Assert.Equal(0f, e.ListenerVolume));
    }

    // The level carries the sound toggle on its pause panel: switched off there it goes silent at once,
    // and switched on again the engine, the tune and the bed that kept going are heard where they are.
    [Fact]
    public void The_sound_can_be_switched_off_and_on_again_in_the_middle_of_a_level()
    {
        var w = GameWorld.InLevel(16, 1);
        w.Prefs.SetString(PrefKeys.Sound, PrefKeys.SoundOn);
        w.Prefs.SetInt(PrefKeys.OneTimeSoundCheck, 1);
        w.Passes("frames 30\nkey Escape\nframes 1\nexpect active ResumeMenuParent\nexpect active OffTexture\nclick SwitchSound");
        Assert.Equal(0f, w.Host.Audio.ListenerVolume);
        w.Passes("expect pref Sound Off\nexpect active onTexture\nclick Resume\nhold W 1");
        Assert.Equal(0f, w.Host.Audio.ListenerVolume);

        w.Passes("key Escape\nframes 1\nclick SwitchSound\nexpect pref Sound On\nclick Resume\nframes 5");
        Assert.Equal(1f, w.Host.Audio.ListenerVolume);
        var car = w.Host.FindWithTag("Player")!.GetComponent<CarSounds>()!;
        Assert.True(car.Engine.IsPlaying);
        Assert.True(SoundDirector.For(w.Host).MusicSource.IsPlaying);
        Assert.True(SoundDirector.For(w.Host).BedSource.IsPlaying);
        // The engine started once, with the level, and was never restarted by the toggle.
        Assert.Single(Of(w, "engine", AudioEventKind.Play), e => e.Source == car.Object.Name);
    }
}
