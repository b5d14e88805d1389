/*
 * Covers the sound toggle from its creation to its effect in another scene. The tests seed a
 * preference store, let a stage or a running scene create the toggle, and compare the stored text,
 * the listener volume, the icon and the log, which must all agree after creation and after each
 * press. The last class does the same with the whole game, from the menu into the level.
 */
using Parkade.Engine.Preferences;
using Parkade.Game.Menus;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Flow;

public class SoundToggleTests
{
    /// <summary>
    /// The icon shows what a press would do, so onTexture is the one visible while sound is off.
    /// </summary>
    private const string On = "onTexture", Off = "OffTexture";

    /// <summary>
    /// A null leaves its key out of the store altogether, which the toggle treats differently from
    /// a stored value: a missing sound check triggers the first-run default.
    /// </summary>
    private static MemoryPreferences Store(string? sound, int? soundCheck)
    {
        var prefs = new MemoryPreferences();
        if (sound != null) prefs.SetString(PrefKeys.Sound, sound);
        if (soundCheck is int n) prefs.SetInt(PrefKeys.OneTimeSoundCheck, n);
        return prefs;
    }

    [Theory]
    // A fresh installation, and one whose "Sound" was set before the toggle ever showed: sound goes on once.
    [InlineData(null, null, "On", 1, 1f, Off, true)]
    [InlineData("Off", null, "On", 1, 1f, Off, true)]
    // Later creations only apply what is stored.
    [InlineData("Off", 1, "Off", 1, 0f, On, false)]
    [InlineData("On", 1, "On", 1, 1f, Off, false)]
    [InlineData("Off", 7, "Off", 7, 0f, On, false)]
    // Only "On", letter case included, is on; missing is off.
    [InlineData("on", 1, "on", 1, 0f, On, false)]
    [InlineData(null, 1, "missing", 1, 0f, On, false)]
    public void Creation_applies_the_first_run_default_then_the_stored_setting(
        string? sound, int? soundCheck, string soundAfter, int soundCheckAfter, float volume, string shown, bool firstRun)
    {
        var stage = new ToggleStage(Store(sound, soundCheck));

        stage.Passes($"""
            expect pref Sound {soundAfter}
            expect pref OneTimeSoundCheck {soundCheckAfter}
            """);
        Assert.Equal(volume, stage.Host.Audio.ListenerVolume);
        Assert.Equal(shown, stage.Shown);
        Assert.Equal(firstRun ? ["SoundOn"] : [], stage.Log);
    }

    [Theory]
    [InlineData("On", "Off,On,Off", false)]
    [InlineData("Off", "On,Off", false)]
    // Any other text counts as off and is replaced at the first press.
    [InlineData("Sometimes", "On,Off", false)]
    [InlineData(null, "On", false)]
    [InlineData("On", "Off,On", true)]
    public void Each_press_flips_the_setting_volume_and_icon(string? stored, string states, bool musicon)
    {
        var stage = new ToggleStage(Store(stored, 1));
        // Each state is the one expected after a press: "Sometimes" counts as off, so the first
        // press gives On and the second Off.
        foreach (var state in states.Split(','))
        {
            // Emptied before each press, so the log must hold exactly one entry, that of this
            // press.
            stage.Log.Clear();
            if (musicon)
            {
                stage.Toggle.Musicon();
                stage.Headless.Frame();
            }
            else stage.Passes($"click {nameof(SoundOnOffCanvas.SwitchSound)}");

            Assert.Equal([state], stage.Log);
            Assert.Equal(state, stage.Prefs.GetString(PrefKeys.Sound));
            Assert.Equal(state == "On" ? 1f : 0f, stage.Host.Audio.ListenerVolume);
            Assert.Equal(state == "On" ? Off : On, stage.Shown);
        }
        Assert.Equal(1, stage.Prefs.GetInt(PrefKeys.OneTimeSoundCheck));
    }

    [Fact]
    public void A_toggle_built_into_a_running_scene_is_wired_before_its_creation_runs()
    {
        var stage = new ToggleStage(Store("Off", 1), scene: "Other");
        var canvas = stage.Host.Find("Canvas") ?? throw new InvalidOperationException("no canvas");

        var toggle = SoundToggle.Build(canvas, 300, 0);

        // No frame runs between Build and these checks, so the stored Off must already be applied
        // to both icons and the volume when Build returns.
        Assert.True(toggle.onTexture.ActiveSelf);
        Assert.False(toggle.OffTexture.ActiveSelf);
        Assert.Equal(0f, stage.Host.Audio.ListenerVolume);
        stage.Passes("""
            click SwitchSound
            expect pref Sound On
            expect active OffTexture
            """);
    }
}

public class SoundAcrossScenesTests
{
    [Fact]
    public void Sound_switched_off_on_the_menu_stays_off_in_the_level()
    {
        var world = new Support.GameWorld();
        world.Passes("""
            wait-scene Menu 2
            click SwitchSound
            """);
        Loading.GoTo(world.Host, SceneNames.MainLevel);
        world.Passes("wait-scene MainLevel 3");
        // Sounds recorded up to the level's arrival are skipped below, since those from before the
        // switch may have played at full volume.
        int before = world.Host.Audio.Record.Count;
        world.Passes("""
            wait 1
            expect pref Sound Off
            """);

        Assert.Equal(0f, world.Host.Audio.ListenerVolume);
        Assert.All(world.Host.Audio.Record.Skip(before), e => Assert.Equal(0f, e.ListenerVolume));
    }
}
