/*
 * Runs the settings screen inside a headless game world: scripts click, press keys and step
 * frames, and the tests then compare the host's PlayerSettings, its Bindings and the labels on the
 * screen. A test opens a world in the menu or in a paused level and disposes it at its end, so
 * bindings and settings changed by one test don't reach the next. The order in a script matters:
 * the settings button, then the tab, then the row, with frames between them so that the screen has
 * caught up before the next click or check. Changes are checked on both sides, in the stored value
 * and in the text the player reads.
 */
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game.Options;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Options;

public class SettingsScreenTests
{
    /// <summary>
    /// Stands in for the settings' store and counts the calls, so a test can tell a setting that
    /// was kept from one that merely changed in memory.
    /// </summary>
    private sealed class CountingStore : ISettingsStore
    {
        public int Saves;
        public void Save(PlayerSettings settings) => Saves++;
    }

    /// <summary>
    /// The caller owns the world and must dispose it. The wait runs before the first click, so
    /// tests start on a menu that has had time to come up.
    /// </summary>
    private static GameWorld Menu()
    {
        var w = new GameWorld(SceneNames.Menu);
        w.Passes("wait 2");
        return w;
    }

    /// <summary>
    /// The expectations are part of the setup: if the pause panel did not open or time still ran,
    /// the test stops here and not at a later, misleading check.
    /// </summary>
    private static GameWorld PausedLevel()
    {
        var w = GameWorld.InLevel(16, 1);
        w.Passes("wait 1\nclick Pausemenu\nframes 2\nexpect active ResumeMenuParent\nexpect timescale 0");
        return w;
    }

    /// <summary>
    /// Leaves the current screen by either device, so one test body can cover both.
    /// </summary>
    private static void Back(GameWorld w, bool pad)
    {
        if (pad)
        {
            // Down in one frame and up in the next makes a whole press; without the release the
            // button would still be held during the checks that follow.
            w.Headless.Frame(i => i.SetPadButton(PadButton.B, true));
            w.Headless.Frame(i => i.SetPadButton(PadButton.B, false));
        }
        // One script: the tap's release is fed by the frames after it.
        else w.Passes("key Escape\nframes 2");
        // Both devices get the same two frames, so the screen has reacted before the caller looks
        // at it.
        w.Headless.Frames(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_main_menu_Esc_or_B_closes_it_without_opening_the_quit_dialog(bool pad)
    {
        using var w = Menu();
        w.Passes("click SettingsButton\nframes 2\nexpect active Settings\nexpect active SoundPage");
        Back(w, pad);
        // One press may close one thing: if the menu beneath saw the same Esc or B, QuitDialog
        // would be active here.
        w.Passes("expect inactive Settings\nexpect scene Menu\nexpect inactive QuitDialog\nexpect active SettingsButton");
        // The next Esc is the menu's own again.
        w.Passes("key Escape\nframes 2\nexpect active QuitDialog");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_pause_panel_Esc_or_B_goes_back_to_it_and_the_level_stays_paused(bool pad)
    {
        using var w = PausedLevel();
        w.Passes("click PauseSettings\nframes 2\nexpect active Settings\nexpect timescale 0");
        // Leaves the first page before going back, so the press must close the whole screen from
        // any page it stands on, here after 30 frames with the time scale at 0.
        w.Passes("click TabCamera\nframes 30");
        Back(w, pad);
        w.Passes("expect inactive Settings\nexpect active ResumeMenuParent\nexpect timescale 0\nexpect scene MainLevel");
        // Esc now resumes, as it always did.
        w.Passes("key Escape\nframes 2\nexpect inactive ResumeMenuParent\nexpect timescale 1");
    }

    /// <summary>
    /// Holds the page to click, the row's object name and how to read its setting. The values are
    /// boxed and compared with Equals, so a reader must return something with value equality; the
    /// window size is a tuple because width and height form one choice.
    /// </summary>
    public static readonly TheoryData<string, string, Func<PlayerSettings, object>> Controls = new()
    {
        { "TabSound", "SetMasterVolume", s => s.MasterVolume },
        { "TabSound", "SetMusicVolume", s => s.MusicVolume },
        { "TabSound", "SetEffectsVolume", s => s.EffectsVolume },
        { "TabSound", "SetEngineVolume", s => s.EngineVolume },
        { "TabPicture", "SetGraphics", s => s.Graphics },
        { "TabPicture", "SetFullscreen", s => s.Fullscreen },
        { "TabPicture", "SetWindowSize", s => (s.WindowWidth, s.WindowHeight) },
        { "TabPicture", "SetVSync", s => s.VSync },
        { "TabPicture", "SetFrameCap", s => s.FrameCap },
        { "TabPicture", "SetUiScale", s => s.UiScale },
        { "TabPicture", "SetFieldOfViewOffset", s => s.FieldOfViewOffset },
        { "KeysMore", "SetSteerSensitivity", s => s.SteerSensitivity },
        { "KeysMore", "SetSteerReturn", s => s.SteerReturn },
        { "KeysMore", "SetSteerAssist", s => s.SteerAssist },
        { "KeysMore", "SetShowPedals", s => s.ShowPedals },
        { "TabCamera", "SetDragSensitivity", s => s.DragSensitivity },
        { "TabCamera", "SetInvertDrag", s => s.InvertDrag },
        { "TabCamera", "SetTurnWithCar", s => s.Aids.TurnWithCar },
        { "TabAids", "SetSensors", s => s.Aids.Sensors },
        { "TabAids", "SetRearView", s => s.Aids.RearView },
        { "TabAids", "SetBirdsEye", s => s.Aids.BirdsEye },
        { "TabAids", "SetBayArrow", s => s.Aids.BayArrow },
        { "TabAids", "SetMinimap", s => s.Aids.Minimap },
        { "TabAids", "SetGhost", s => s.Ghost },
        { "TabAids", "SetAlignment", s => s.Aids.Alignment },
        { "TabOther", "SetAds", s => s.Ads },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_row_changes_its_setting_both_ways_and_saves_it(string page, string row, Func<PlayerSettings, object> read)
    {
        using var w = Menu();
        var settings = PlayerSettings.For(w.Host);
        var store = new CountingStore();
        // Swapped in before the first click, so the count starts at 0 for this row.
        settings.Store = store;
        // The window size row needs other sizes to step to; with a single one a press could not
        // change anything.
        settings.WindowSizes = [(1920, 1080), (1280, 720), (1024, 768)];
        // KeysMore is no tab of its own: it is reached through TabControls, hence the extra click.
        if (page == "KeysMore") w.Passes("click SettingsButton\nframes 1\nclick TabControls\nframes 1\nclick KeysMore\nframes 1");
        else w.Passes($"click SettingsButton\nframes 1\nclick {page}\nframes 1");
        var before = read(settings);
        string shown = Value(w, row);

        w.Passes($"click {row}\nframes 1");
        var pressed = read(settings);
        Assert.NotEqual(before, pressed);
        Assert.NotEqual(shown, Value(w, row));
        Assert.True(store.Saves > 0, "a press keeps the setting");

        // Right and left with the focus on the row step it there and back.
        var adjust = w.Host.Find(row)!.GetComponent<FocusAdjust>()!;
        // The press has already saved, so the steps are counted from here. If the press left Saves
        // at 1, the two steps must bring it to 3 or more.
        int saves = store.Saves;
        // The step up must change the value from wherever the press left it. For a switch such as
        // VSync both directions flip it: pressed to on, right gives off, left gives on again.
        adjust.Adjust!(1);
        Assert.NotEqual(pressed, read(settings));
        adjust.Adjust!(-1);
        Assert.Equal(pressed, read(settings));
        Assert.True(store.Saves >= saves + 2, "each step is kept");
    }

    /// <summary>
    /// Looks through inactive objects too, so the panel is found whether it is open or closed, and
    /// keeps the first one met. With none loaded the result is null and the caller's next access
    /// fails.
    /// </summary>
    private static SettingsPanel Panel(GameWorld w)
    {
        SettingsPanel? found = null;
        w.Host.Scenes.WalkLoaded(o => found ??= o.GetComponent<SettingsPanel>(), includeInactive: true);
        return found!;
    }

    /// <summary>
    /// A row's text sits in an object named after the row: SetMusicVolume is read from
    /// SetMusicVolumeValue. A wrong row name ends in a null reference, not in an empty string.
    /// </summary>
    private static string Value(GameWorld w, string row) => w.Host.Find(row + "Value")!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_slider_follows_the_pointer_on_its_track_is_heard_as_it_moves_and_kept_on_release()
    {
        using var w = Menu();
        var settings = PlayerSettings.For(w.Host);
        var store = new CountingStore();
        settings.Store = store;
        int applied = 0;
        settings.Changed += _ => applied++;
        w.Passes("click SettingsButton\nframes 1");
        var track = w.Host.Find("SetMusicVolumeTrack")!.GetComponent<TouchField>()!;
        // The left end is the centre less half the width: a track centred at 500 and 200 wide
        // starts at 400, and its quarter point is 450.
        var left = track.CanvasCenter - new System.Numerics.Vector2(track.CanvasSize.X / 2, 0);
        float quarter = left.X + track.CanvasSize.X / 4;

        // The drag ends one unit inside the track, so the pointer never leaves it; the volume must
        // still come out as 0 to three decimals.
        w.Passes($"drag {quarter} {left.Y} {left.X + 1} {left.Y} 0.5");
        Assert.Equal(0f, settings.MusicVolume, 3);
        // A slider that applied its value just on release would raise Changed once, so more than
        // one is asked for.
        Assert.True(applied > 1, "applied as it moves");
        Assert.True(store.Saves >= 1, "kept on release");
        Assert.Equal("0 %", Value(w, "SetMusicVolume"));
        // Moving the music slider must leave the master volume where it was.
        Assert.Equal(1f, settings.MasterVolume);
    }

    [Fact]
    public void Rebinding_a_free_key_takes_it_and_Esc_cancels_the_capture_without_closing_the_screen()
    {
        using var w = Menu();
        var b = PlayerSettings.For(w.Host).Bindings;
        // Object names count slots from 1 and Bindings from 0: BindThrottleKey1 is slot 0,
        // BindThrottleKey2 is slot 1.
        w.Passes("click SettingsButton\nframes 1\nclick TabControls\nframes 1\nclick BindThrottleKey1\nframes 1");
        Assert.Equal("PRESS A KEY", Value(w, "BindThrottleKey1"));
        w.Passes("key Q\nframes 1");
        Assert.Equal(Key.Q, b.Key(GameAction.Throttle, 0));
        Assert.Equal("Q", Value(w, "BindThrottleKey1"));

        // Outside a capture Esc closes the screen, so this checks that the capture takes the key
        // first and that slot 1 keeps Up.
        w.Passes("click BindThrottleKey2\nframes 1\nkey Escape\nframes 2\nexpect active Settings");
        Assert.Equal(Key.Up, b.Key(GameAction.Throttle, 1));
        Assert.Equal("UP", Value(w, "BindThrottleKey2"));

        w.Passes("click BindHandbrakePad2\nframes 1");
        w.Headless.Frame(i => i.SetPadButton(PadButton.X, true));
        w.Headless.Frame(i => i.SetPadButton(PadButton.X, false));
        Assert.Equal(PadButton.X, b.Pad(GameAction.Handbrake, 1));
    }

    [Fact]
    public void A_pad_player_can_always_get_out_of_a_capture_and_nothing_is_bound()
    {
        using var w = Menu();
        var b = PlayerSettings.For(w.Host).Bindings;
        w.Passes("click SettingsButton\nframes 1\nclick TabControls\nframes 1");
        // Read before either capture, so the comparison at the end covers both the timed-out one
        // and the cancelled one.
        var before = (b.Pad(GameAction.Handbrake, 1), b.Key(GameAction.Throttle, 0));

        // Every pad button can be bound, so the wait ends the capture; the last seconds count down.
        w.Passes("click BindHandbrakePad2\nframes 1");
        // Turns the capture's length into frames at 60 a second. If it were 5 seconds, that is 300
        // frames: 210 run first, leaving about 1.5 seconds for the countdown to show, and the next
        // 100 pass the end.
        int frames = (int)(SettingsPanel.CaptureSeconds * 60);
        w.Passes($"frames {frames - 90}");
        Assert.StartsWith("PRESS A BUTTON · ", Value(w, "BindHandbrakePad2"));
        w.Passes("frames 100\nexpect active Settings");
        Assert.False(Panel(w).IsCapturing);
        Assert.Equal(SettingsScreen.PadName(before.Item1), Value(w, "BindHandbrakePad2"));

        // Pad B cancels a key's capture and leaves the screen open; the key stays bound.
        w.Passes("click BindThrottleKey1\nframes 1");
        // The same button closes the screen when nothing is being captured, so Settings must still
        // be active afterwards.
        w.Headless.Frame(i => i.SetPadButton(PadButton.B, true));
        w.Headless.Frame(i => i.SetPadButton(PadButton.B, false));
        w.Passes("frames 1\nexpect active Settings");
        Assert.False(Panel(w).IsCapturing);
        Assert.Equal(before, (b.Pad(GameAction.Handbrake, 1), b.Key(GameAction.Throttle, 0)));
        Assert.Equal("W", Value(w, "BindThrottleKey1"));
    }

    [Fact]
    public void A_key_in_use_in_the_same_group_asks_first_No_leaves_both_and_Yes_swaps()
    {
        using var w = Menu();
        var b = PlayerSettings.For(w.Host).Bindings;
        w.Passes("click SettingsButton\nframes 1\nclick TabControls\nframes 1");

        w.Passes("click BindThrottleKey1\nframes 1\nkey S\nframes 1\nexpect active SettingsConfirm");
        Assert.Equal("S is used by BRAKE / REVERSE: swap?", w.Host.Find("ConfirmText")!.GetComponent<Label>()!.Text);
        w.Passes("click ConfirmNo\nframes 1\nexpect inactive SettingsConfirm\nexpect active Settings");
        // Read from the bindings and not from the labels: asking the question must not have
        // changed either action yet.
        Assert.Equal((Key.W, Key.S), (b.Key(GameAction.Throttle, 0), b.Key(GameAction.Brake, 0)));

        // Esc on the question is No, and leaves the screen open.
        w.Passes("click BindThrottleKey1\nframes 1\nkey S\nframes 1\nkey Escape\nframes 1\nexpect inactive SettingsConfirm\nexpect active Settings");
        Assert.Equal((Key.W, Key.S), (b.Key(GameAction.Throttle, 0), b.Key(GameAction.Brake, 0)));

        // Yes exchanges the two keys, W and S become S and W, so neither action is left without
        // one.
        w.Passes("click BindThrottleKey1\nframes 1\nkey S\nframes 1\nclick ConfirmYes\nframes 1");
        Assert.Equal((Key.S, Key.W), (b.Key(GameAction.Throttle, 0), b.Key(GameAction.Brake, 0)));
        Assert.Equal(("S", "W"), (Value(w, "BindThrottleKey1"), Value(w, "BindBrakeKey1")));

        // A menu key is another group: Up for throttle's second slot stays as it is, and the menus keep Up.
        w.Passes("click KeysMenus\nframes 1\nclick BindMenuSelectKey2\nframes 1\nkey Space\nframes 1\nexpect inactive SettingsConfirm");
        Assert.Equal((Key.Space, Key.Space), (b.Key(GameAction.MenuSelect, 1), b.Key(GameAction.Handbrake, 0)));

        // Runs after the swap and the added Space, so the reset has both to undo; the emptied slot
        // then shows a dash.
        w.Passes("click ResetBindings\nframes 1");
        Assert.Equal((Key.W, Key.S, Key.None), (b.Key(GameAction.Throttle, 0), b.Key(GameAction.Brake, 0), b.Key(GameAction.MenuSelect, 1)));
        Assert.Equal("-", Value(w, "BindMenuSelectKey2"));
    }

    [Fact]
    public void While_a_key_is_captured_in_a_paused_level_the_key_does_nothing_else()
    {
        using var w = PausedLevel();
        w.Passes("click PauseSettings\nframes 1\nclick TabControls\nframes 1\nclick KeysMore\nframes 1\nclick BindPauseKey2\nframes 1");
        // R is the retry key: the screen asks about it, and the level does not retry.
        w.Passes("key R\nframes 3\nexpect scene MainLevel\nexpect timescale 0\nexpect active Settings\n" +
            "expect text ConfirmText \"R is used by RETRY: swap?\"\nclick ConfirmYes\nframes 3\nexpect scene MainLevel");
        var b = PlayerSettings.For(w.Host).Bindings;
        // The swap gives RETRY what Pause had in its second slot, which was nothing, so RETRY ends
        // with no first key.
        Assert.Equal((Key.R, Key.None), (b.Key(GameAction.Pause, 1), b.Key(GameAction.Retry, 0)));
    }

    /// <summary>
    /// Seeds the progress keys with 2, a mark the reset test can recognise, and adds the sound
    /// choice that a reset must leave alone.
    /// </summary>
    private static MemoryPreferences Progress()
    {
        var p = new MemoryPreferences();
        foreach (var key in SettingsPanel.ProgressKeys()) p.SetInt(key, 2);
        p.SetString(PrefKeys.Sound, PrefKeys.SoundOff);
        p.SetInt(PrefKeys.OneTimeSoundCheck, 1);
        return p;
    }

    [Fact]
    public void Reset_progress_asks_twice_and_either_No_keeps_everything()
    {
        var prefs = Progress();
        using var w = new GameWorld(SceneNames.Menu, prefs);
        w.Passes("wait 2\nclick SettingsButton\nframes 1\nclick TabOther\nframes 1");
        w.Passes("click ResetProgress\nframes 1\nexpect text ConfirmText \"Are you sure?\"\nclick ConfirmNo\nframes 1\nexpect inactive SettingsConfirm");
        // The second question hides ConfirmYes, so pressing Yes again can't go through; its own
        // yes is ResetEverything, which the next test clicks.
        w.Passes("click ResetProgress\nframes 1\nclick ConfirmYes\nframes 1\n" +
            "expect text ConfirmText \"All levels, cars, coins and records will be lost. Reset?\"\nexpect inactive ConfirmYes\nclick ConfirmNo\nframes 1");
        Assert.All(SettingsPanel.ProgressKeys(), k => Assert.True(prefs.HasKey(k), k));
    }

    [Fact]
    public void Reset_progress_clears_progress_and_records_and_keeps_the_sound_and_the_settings()
    {
        var prefs = Progress();
        using var w = new GameWorld(SceneNames.Menu, prefs);
        var settings = PlayerSettings.For(w.Host);
        // Changed before the reset, so a reset that also restored the settings or bindings would
        // show below.
        settings.MusicVolume = 0.3f;
        settings.Bindings.SetKey(GameAction.Throttle, 0, Key.Q);
        // A reset goes through Loading and back to the menu; the checks wait for that, so they see
        // what is left after the menu has started again.
        w.Passes("wait 2\nclick SettingsButton\nframes 1\nclick TabOther\nframes 1\nclick ResetProgress\nframes 1\nclick ConfirmYes\nframes 1\nclick ResetEverything\n" +
            "expect log \"Progress reset\"\nwait-scene Loading\nwait-scene Menu 10");
        // The restarted menu may write a key afresh, so its presence is no failure; the seeded 2
        // is. TotalCoins present with 0 passes, with 2 it fails.
        foreach (var key in new[] { "TotalCoins", "TotalLevelsUnlocked", "CurrentLevel", "TotalCarsUnlocked", "SpentCoins", "Stars1", "BestTime20", "BestOffCentre7", "BestOffSquare13" })
            Assert.False(prefs.HasKey(key) && prefs.GetInt(key) == 2, key);
        Assert.Equal(PrefKeys.SoundOff, prefs.GetString(PrefKeys.Sound));
        Assert.Equal(1, prefs.GetInt(PrefKeys.OneTimeSoundCheck));
        Assert.Equal(0.3f, settings.MusicVolume);
        Assert.Equal(Key.Q, settings.Bindings.Key(GameAction.Throttle, 0));
    }

    [Fact]
    public void The_sound_toggle_on_the_screen_is_the_menus_toggle_and_the_one_beneath_follows_it()
    {
        using var w = Menu();
        // The SoundPage/ path picks the screen's own toggle, since the menu beneath has objects of
        // the same names; the bare names below are checked once the screen is closed.
        w.Passes("expect pref Sound On\nclick SettingsButton\nframes 1\nclick SoundPage/SwitchSound\nframes 1\nexpect pref Sound Off\nexpect active SoundPage/onTexture");
        Back(w, pad: false);
        w.Passes("expect active onTexture\nexpect inactive OffTexture");
    }
}
