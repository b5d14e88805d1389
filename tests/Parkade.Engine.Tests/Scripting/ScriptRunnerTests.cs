/*
 * Runs short command scripts against a small demo game and checks what the game saw: key and mouse
 * input, scenes, stored preferences, sound, logs and the frame count. Most tests build a fresh
 * ScriptDemo, run a text through it, then read the exit code, the error output and the host's
 * state. Passes covers runs that must succeed, and AssertFailedAt those that must stop at a known
 * line with a known finding. State stays in a demo between runs, so tests that run twice on one
 * demo see totals and not fresh counts. The parsing tests call Script and ScriptRunner directly.
 */
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Scripting;
using Parkade.Engine.UI;

namespace Parkade.Engine.Tests.Scripting;

public class ScriptRunnerTests
{
    /// <summary>
    /// One frame at 60 a second. Expected counts follow from it: 0.5 s is 30 frames and 0.1 s is 6.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Puts the script's error output in the assertion message, because a bare exit code would not
    /// say which script line failed. It can be called again on the same demo, which then carries on
    /// from the state the last run left.
    /// </summary>
    private static void Passes(ScriptDemo demo, string text)
    {
        int exit = demo.Run(text);
        Assert.True(exit == 0, $"exit {exit}: {demo.Err}");
    }

    /// <summary>
    /// Checks for exit code 1, the position with the offending line's text, and a fragment of the
    /// reason. Lines count from 1 within the text of one run. Callers may pass demo.Run directly as
    /// the exit argument: C# evaluates it before the body starts, so Err is read after the run.
    /// </summary>
    private static void AssertFailedAt(ScriptDemo demo, int exit, int line, string text, string finding)
    {
        Assert.Equal(1, exit);
        var err = demo.Err.ToString();
        Assert.Contains($"t.txt:{line}: {text}", err);
        Assert.Contains(finding, err);
    }

    // ---- keys

    [Fact]
    public void A_key_is_down_for_exactly_one_frame_and_two_taps_are_two_presses()
    {
        var demo = new ScriptDemo();
        // The three extra frames show that the tap does not linger: HeldFrames must still be 1
        // after them.
        Passes(demo, "frames 1\nkey Space\nframes 3");
        Assert.Equal((1, 1, 1), (demo.Player.HeldFrames, demo.Player.Downs, demo.Player.Ups));

        // Back to back, and right after a hold: the key has to come up in between.
        Passes(demo, "key space\nkey SPACE\nhold Space 0.1\nkey Space\nframes 2");
        // The counts go on from the first run: 1 press there, then three taps and one hold here,
        // make 5. A missing release between two neighbours would merge them and give fewer.
        Assert.Equal((5, 5), (demo.Player.Downs, demo.Player.Ups));
    }

    [Fact]
    public void Hold_lasts_the_given_seconds_of_frames()
    {
        var demo = new ScriptDemo();
        Passes(demo, "frames 1\nhold Space 0.5\nframes 2");
        // 0.5 s at 60 frames a second is 30 held frames, seen by the player as a single press.
        Assert.Equal((30, 1, 1), (demo.Player.HeldFrames, demo.Player.Downs, demo.Player.Ups));
        // The runner's own first frame, then 1 + 30 + 2.
        Assert.Equal(34 * Frame, demo.Host.Clock.UnscaledTime, 9);
    }

    [Fact]
    public void Down_and_up_persist_across_commands_and_a_tap_leaves_a_held_key_held()
    {
        var demo = new ScriptDemo();
        Passes(demo, "frames 1\ndown Space\nframes 10\nwait 0.1\nkey Space\nup Space\nframes 5");
        // 17 held frames are 10 from the frames command, 6 from the 0.1 s wait and 1 from the tap.
        // Downs and Ups stay at 1 because a tap on a key that is already held adds no press or
        // release of its own.
        Assert.Equal((17, 1, 1), (demo.Player.HeldFrames, demo.Player.Downs, demo.Player.Ups));
    }

    // ---- clicks

    [Theory]
    [InlineData("Hello")]
    [InlineData("SayHello")]
    public void Click_by_object_name_or_handler_name_runs_the_handler_once_through_the_pointer(string target)
    {
        var demo = new ScriptDemo();
        int exit = demo.Run($"""
            frames 1
            click {target}
            expect log "hello pressed"
            expect text Status "Said hello"
            """);
        Assert.Equal(0, exit);
        // Assert.Single fails on two matching lines as well as on none, so a handler that ran on
        // both press and release would be caught.
        Assert.Single(demo.Host.Log.Tail, l => l.Message == "hello pressed");
        // It went through the pointer: the press and release were seen as mouse input.
        Assert.False(demo.Host.Input.IsHeld(MouseButton.Left));
        // The pointer stays where the click put it, which shows that the click moved the mouse and
        // did not just call the handler.
        Assert.Equal(new Vector2(960, 840), demo.Host.Input.MousePosition);
    }

    [Fact]
    public void A_button_that_loads_a_scene_leads_to_it_within_the_wait()
    {
        var demo = new ScriptDemo();
        // The click only starts the change of scene. The wait gives it up to one second, and the
        // text check then reads a label in the new scene.
        Passes(demo, "frames 1\nclick OnPlay\nwait-scene Next 1\nexpect text Title Next");
        Assert.Equal("Next", demo.Host.Scenes.Active.Name);
    }

    /// <summary>
    /// A covered button is reported by its object name and the point tried, even when the script
    /// named its handler. An inactive button (Off) and an object that exists but is no button
    /// (Greeting) both end in the same "no active button" finding.
    /// </summary>
    [Theory]
    [InlineData("click Hidden", "the button \"Hidden\" is covered at (1560, 840) by \"Curtain\"")]
    [InlineData("click OnHidden", "the button \"Hidden\" is covered at (1560, 840) by \"Curtain\"")]
    [InlineData("click Stuck", "the button \"Stuck\" is not interactable")]
    [InlineData("click Off", "no active button is named \"Off\" or bound to a handler of that name")]
    [InlineData("click Greeting", "no active button is named \"Greeting\"")]
    public void A_click_that_cannot_reach_its_button_fails_and_says_why(string line, string finding)
    {
        var demo = new ScriptDemo();
        AssertFailedAt(demo, demo.Run("frames 1\n" + line), 2, line, finding);
        // The failed click must also have no effect: no handler of any button may have written its
        // "pressed" line.
        Assert.DoesNotContain(demo.Host.Log.Tail, l => l.Message.EndsWith(" pressed", StringComparison.Ordinal));
    }

    // ---- drag

    [Fact]
    public void A_drag_presses_the_touch_field_moves_across_and_releases_at_the_end()
    {
        var demo = new ScriptDemo();
        Passes(demo, "frames 1\ndrag 100 100 700 400 0.5");
        var probe = demo.Drag;
        Assert.Equal(["press 0 100 100", "release 0 700 400"], probe.Events);
        // 0.5 s is 30 steps, and the frame of the press at the start point makes 31 samples.
        Assert.Equal(31, probe.HeldAt.Count);
        Assert.Equal(new Vector2(100, 100), probe.HeldAt[0]);
        Assert.Equal(new Vector2(700, 400), probe.HeldAt[^1]);
        // Only X is compared, and strictly: it has 600 units to cover in 30 steps, so a frame that
        // stood still or jumped back would fail here.
        for (int i = 1; i < probe.HeldAt.Count; i++) Assert.True(probe.HeldAt[i].X > probe.HeldAt[i - 1].X, $"step {i} went back");
        Assert.False(demo.Host.Input.IsHeld(MouseButton.Left));
        Assert.False(demo.Host.Scenes.FindAny("Pad")!.GetComponent<TouchField>()!.IsPressed);
    }

    [Fact]
    public void A_drag_of_no_time_is_still_a_press_and_a_release()
    {
        var demo = new ScriptDemo();
        // With zero seconds there are no steps in between, yet the release must still land on the
        // end point and not on the start.
        Passes(demo, "frames 1\ndrag 100 100 300 200 0");
        Assert.Equal(["press 0 100 100", "release 0 300 200"], demo.Drag.Events);
    }

    // ---- wait-scene

    [Fact]
    public void Wait_scene_returns_once_the_scene_is_up()
    {
        var demo = new ScriptDemo("Slow");
        // The first wait is met at once, as Slow is the starting scene. The second has a limit of
        // 2 s, so an end time near 1 s proves it returned on arrival.
        Passes(demo, "wait-scene Slow\nwait-scene Next 2");
        // The load comes one second after the start, not at the limit.
        Assert.InRange(demo.Host.Clock.UnscaledTime, 1.0, 1.1);

        // Already there: no frames.
        long frames = demo.Host.Clock.FrameCount;
        // A limit of 0 passes because the active scene is looked at before any frame is run. The
        // unchanged frame count also shows that a second run on the same host adds no opening
        // frame of its own.
        Passes(demo, "wait-scene Next 0");
        Assert.Equal(frames, demo.Host.Clock.FrameCount);
    }

    [Fact]
    public void Wait_scene_fails_at_its_limit_saying_which_scene_is_up()
    {
        var demo = new ScriptDemo("Slow");
        int exit = demo.Run("frames 1\nwait-scene Next 0.5");
        AssertFailedAt(demo, exit, 2, "wait-scene Next 0.5", "waited 0.5 s for scene \"Next\"; the scene is still \"Slow\"");
        // The window is one frame wide, from about 0.517 s to 0.533 s: the 0.5 s limit plus one to
        // two frames.
        Assert.InRange(demo.Host.Clock.UnscaledTime, 1 * Frame + 0.5 - 1e-9, 1 * Frame + 0.5 + Frame);
    }

    [Fact]
    public void Wait_scene_limit_is_real_time_and_defaults_to_ten_seconds()
    {
        var demo = new ScriptDemo("Slow");
        demo.Host.Clock.TimeScale = 0; // the scaled-time load never comes
        // Without a SECONDS argument the limit is 10, and the message shows the value that was
        // applied.
        int exit = demo.Run("wait-scene Next");
        AssertFailedAt(demo, exit, 1, "wait-scene Next", "waited 10 s for scene \"Next\"");
        // The limit counts from after the runner's first frame.
        Assert.InRange(demo.Host.Clock.UnscaledTime, 10 + Frame - 1e-9, 10 + 2 * Frame);
    }

    // ---- expectations

    // Before each line: Start is up, Hello was clicked (a log line and a new Status text),
    // Coins = 5 and Name = "Ann" are stored.
    private static ScriptDemo Expecting(string line, out int exit)
    {
        var demo = new ScriptDemo();
        demo.Host.Preferences.SetInt("Coins", 5);
        demo.Host.Preferences.SetString("Name", "Ann");
        exit = demo.Run("frames 1\nclick Hello\n" + line);
        return demo;
    }

    /// <summary>
    /// Some cases mark a boundary. "no-log hello" passes although "hello pressed" was logged, so a
    /// log line is compared whole and not by its beginning. TEXT shows that the kind of expectation
    /// ignores case, and 1 and 1.0 are the same time scale because the values are compared as
    /// numbers. Coins/Coin1 counts as missing when Coin1 is not below Coins, and so does a path
    /// with nothing after the slash.
    /// </summary>
    [Theory]
    [InlineData("expect scene Start")]
    [InlineData("expect pref Coins 5")]
    [InlineData("expect pref Name Ann")]
    [InlineData("expect pref Absent missing")]
    [InlineData("expect log \"hello pressed\"")]
    [InlineData("expect no-log \"hello\"")]
    [InlineData("expect active Greeting")]
    [InlineData("expect active Coin2")]
    [InlineData("expect inactive Ghost")]
    [InlineData("expect inactive Coin3")]
    [InlineData("expect inactive Off")]
    [InlineData("expect missing Nobody")]
    [InlineData("expect text Status \"Said hello\"")]
    [InlineData("expect TEXT Greeting \"Hello world\"")]
    [InlineData("expect timescale 1")]
    [InlineData("expect timescale 1.0")]
    // Paths: a descendant of that name under the object, at any depth.
    [InlineData("expect active Coins/Coin2")]
    [InlineData("expect inactive Coins/Coin3")]
    [InlineData("expect missing Coins/Coin1")]
    [InlineData("expect missing Coins/")]
    [InlineData("expect text Canvas/Greeting \"Hello world\"")]
    [InlineData("expect active Odd/Name")]
    public void Expectations_that_hold_pass(string line)
    {
        var demo = Expecting(line, out int exit);
        Assert.True(exit == 0, demo.Err.ToString());
        // A run that passes must also leave the error output empty, so a stray warning fails the
        // test.
        Assert.Equal("", demo.Err.ToString());
    }

    /// <summary>
    /// Pairs of a script line and a fragment of the expected message. Inactive and missing are kept
    /// apart: Ghost exists but is inactive, so it fails both "active" and "missing", while Nobody
    /// fails "active" and "inactive" alike because there is no object to judge.
    /// </summary>
    public static TheoryData<string, string> FailingExpectations => new()
    {
        { "expect scene Next", "the active scene is \"Start\"" },
        { "expect pref Coins 6", "\"Coins\" is \"5\"" },
        { "expect pref Coins missing", "\"Coins\" is \"5\"" },
        { "expect pref Absent 0", "\"Absent\" is missing" },
        { "expect log goodbye", "no log line \"goodbye\" was written; the last lines were:\n    hello pressed" },
        { "expect no-log \"hello pressed\"", "the log line \"hello pressed\" was written" },
        { "expect active Ghost", "\"Ghost\" is inactive" },
        { "expect inactive Greeting", "\"Greeting\" is active" },
        { "expect active Nobody", "no object named \"Nobody\" exists" },
        { "expect inactive Nobody", "no object named \"Nobody\" exists" },
        { "expect missing Ghost", "an object named \"Ghost\" exists" },
        { "expect text Status Ready", "\"Status\" shows \"Said hello\"" },
        { "expect text Player x", "\"Player\" has no label" },
        { "expect text Nobody x", "no object named \"Nobody\" exists" },
        { "expect timescale 0.5", "the time scale is 1" },
        { "expect timescale fast", "\"fast\" is not a number" },
        { "expect active Coins/Coin3", "\"Coins/Coin3\" is inactive" },
        { "expect active Coins/Coin1", "no object named \"Coins/Coin1\" exists" },
        { "expect missing Coins/Coin2", "an object named \"Coins/Coin2\" exists" },
        { "expect text Coins/Coin2 x", "\"Coins/Coin2\" has no label" },
    };

    [Theory]
    [MemberData(nameof(FailingExpectations))]
    public void Expectations_that_do_not_hold_fail_at_their_line_saying_what_was_found(string line, string finding)
    {
        var demo = Expecting(line, out int exit);
        AssertFailedAt(demo, exit, 3, line, finding);
    }

    [Fact]
    public void Click_takes_a_path_to_the_button()
    {
        var demo = new ScriptDemo();
        Passes(demo, "click Canvas/Hello\nexpect log \"hello pressed\"");
        AssertFailedAt(demo, demo.Run("click Coins/Hello"), 1, "click Coins/Hello", "no active button is named \"Coins/Hello\"");
    }

    [Fact]
    public void Expect_played_sees_each_start_once_between_checks()
    {
        var demo = new ScriptDemo();
        // The hum starts with the scene, in the runner's first frame; a one-shot counts as a start.
        Passes(demo, """
            expect played hum
            click Beep
            expect played beep
            click Beep
            click Beep
            expect played beep
            """);
        // The checks do not empty the audio record: it still has entries after three of them.
        Assert.False(demo.Host.Audio.Record.Count == 0);

        // Each check starts a new stretch: the hum started once, so a second check fails and says what did start.
        demo = new ScriptDemo();
        AssertFailedAt(demo, demo.Run("expect played hum\nclick Beep\nexpect played hum"), 3, "expect played hum",
            "no clip \"hum\" started playing since the last \"expect played\"; these did: beep");

        // A stop is not a start.
        demo = new ScriptDemo();
        AssertFailedAt(demo, demo.Run("expect played hum\nclick Hush\nexpect played hum"), 3, "expect played hum", "nothing did");

        demo = new ScriptDemo();
        // With no earlier check the stretch begins with the script, and the message says so in
        // place of naming the last "expect played".
        AssertFailedAt(demo, demo.Run("frames 1\nexpect played boom"), 2, "expect played boom",
            "no clip \"boom\" started playing since the script began; these did: hum");
    }

    [Fact]
    public void A_window_run_records_plays_for_the_script_without_being_asked()
    {
        var demo = new ScriptDemo();
        // The hum starts in the first frame, so the run has to switch recording on before that
        // frame. Switching it on later would miss the only start.
        demo.Host.Audio.Recording = false;
        Passes(demo, "expect played hum");
    }

    [Fact]
    public void A_failure_stops_the_script_there()
    {
        var demo = new ScriptDemo();
        // The set command after the failing line acts as a marker: if the key After exists, the
        // script went on.
        AssertFailedAt(demo, demo.Run("frames 1\nexpect scene Next\nset pref After 1"), 2, "expect scene Next", "\"Start\"");
        Assert.False(demo.Host.Preferences.HasKey("After"));
    }

    // ---- set, find, quit

    [Theory]
    [InlineData("set pref Coins 42", true, "42")]
    [InlineData("set pref Coins -3", true, "-3")]
    [InlineData("set pref Coins 2.5", false, "2.5")]
    [InlineData("set pref Coins 99999999999", false, "99999999999")]
    [InlineData("set pref Coins Ann", false, "Ann")]
    [InlineData("set pref Coins \"two words\"", false, "two words")]
    [InlineData("set pref-string Coins 42", false, "42")]
    public void Set_pref_stores_an_integer_when_the_value_is_one(string line, bool isInt, string value)
    {
        var demo = new ScriptDemo();
        Passes(demo, line);
        // The snapshot shows the kind of the stored value as well as its text. 99999999999 is
        // above the 32-bit limit of 2147483647, so it is kept as a string and not cut down, and
        // pref-string keeps 42 as text even though it would fit.
        var stored = demo.Host.Preferences.Snapshot()["Coins"];
        Assert.Equal((isInt, value), (stored.IsInt, stored.ToString()));
    }

    [Fact]
    public void Find_prints_the_active_objects_with_the_tag_one_a_line()
    {
        var demo = new ScriptDemo();
        // A tag that no object has prints nothing and is no failure, so the output holds just the
        // coins.
        Passes(demo, "frames 1\nfind Coin\nfind Nothing");
        Assert.Equal(["Coin1", "Coin2"], demo.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Quit_ends_the_run_with_success_before_the_lines_after_it()
    {
        var demo = new ScriptDemo();
        Passes(demo, "frames 1\nquit\nset pref After 1\nexpect scene Nowhere");
        Assert.False(demo.Host.Preferences.HasKey("After"));
        // One frame is the runner's own and one comes from "frames 1"; quit adds none.
        Assert.Equal(2, demo.Host.Clock.FrameCount);
    }

    [Fact]
    public void A_script_starts_on_the_loaded_first_scene()
    {
        var demo = new ScriptDemo();
        Passes(demo, "expect scene Start\nclick Hello");
        // The runner's first frame loads the scene, the expectation takes no frame, and the click
        // takes two, which makes 3.
        Assert.Equal(3, demo.Host.Clock.FrameCount);
    }

    [Fact]
    public void The_frame_limit_fails_a_script_that_runs_too_long()
    {
        var demo = new ScriptDemo();
        // A wait of 1 s needs 60 frames, so a limit of 10 cuts it short. The limit includes the
        // runner's own first frame, as the total is exactly 10.
        AssertFailedAt(demo, demo.Run("wait 1", frameLimit: 10), 1, "wait 1", "the frame limit of 10 was reached");
        Assert.Equal(10, demo.Host.Clock.FrameCount);
    }

    // ---- parsing and validation

    [Fact]
    public void Comments_blank_lines_and_quotes_are_read_and_line_numbers_count_every_line()
    {
        var demo = new ScriptDemo();
        int exit = demo.Run("""
            # the greeting

            frames 1   # let the scene load
              expect text Greeting "Hello world"  # spaces kept
            expect text Greeting "Hello # world"
            """);
        // The last line fails on purpose, since a failure is what makes its number visible: the
        // comment and the blank line count, giving 5. It also shows that a # inside quotes is text
        // and does not start a comment.
        AssertFailedAt(demo, exit, 5, "expect text Greeting \"Hello # world\"", "\"Greeting\" shows \"Hello world\"");
    }

    /// <summary>
    /// Quotes may open in the middle of a word, so Ti"tle a"b is the single argument Title ab, and
    /// "" gives an empty argument and is not dropped. A backslash before a quote inside quotes
    /// yields the quote; in a\b it stays as written.
    /// </summary>
    [Theory]
    [InlineData("click \"say \\\"hi\\\"\"", new[] { "say \"hi\"" })]
    [InlineData("click a\\b", new[] { "a\\b" })]
    [InlineData("expect text Title \"\"", new[] { "text", "Title", "" })]
    [InlineData("expect text Ti\"tle a\"b", new[] { "text", "Title ab" })]
    [InlineData("\tEXPECT   scene\tMenu   ", new[] { "scene", "Menu" })]
    public void Arguments_are_split_on_spaces_outside_quotes(string line, string[] args)
    {
        // Args leaves out the command word. Text keeps the line's inner spacing and case and loses
        // only the outer blanks, so messages can quote what was written.
        var parsed = Assert.Single(Script.Parse(line).Lines);
        Assert.Equal(args, parsed.Args);
        Assert.Equal(line.Trim(), parsed.Text);
    }

    [Fact]
    public void An_unclosed_quote_is_an_error_at_its_line()
    {
        // The parser itself throws here, with line and text as properties and also in the message.
        // The blank second line is counted, hence 3.
        var e = Assert.Throws<ScriptException>(() => Script.Parse("frames 1\n\nclick \"Play", "t.txt"));
        Assert.Equal((3, "click \"Play"), (e.Line, e.Text));
        Assert.Contains("t.txt:3: click \"Play", e.Message);
        Assert.Contains("a double quote is not closed", e.Message);
    }

    [Theory]
    [InlineData("jump 3", "unknown command \"jump\"")]
    [InlineData("wait", "expected: wait SECONDS")]
    [InlineData("wait 1 2", "expected: wait SECONDS")]
    [InlineData("hold Space", "expected: hold KEY SECONDS")]
    [InlineData("drag 1 2 3 4", "expected: drag X1 Y1 X2 Y2 SECONDS")]
    [InlineData("wait-scene Next 1 2", "expected: wait-scene NAME [SECONDS]")]
    [InlineData("quit now", "expected: quit")]
    [InlineData("set pref Coins", "expected: set pref KEY VALUE")]
    [InlineData("set prefs Coins 1", "set pref KEY VALUE")]
    [InlineData("expect", "expected: expect")]
    [InlineData("expect scene", "expect scene NAME")]
    [InlineData("expect text Status", "expect text NAME TEXT")]
    [InlineData("expect pref Coins 5 6", "expect pref KEY VALUE")]
    [InlineData("expect weather sunny", "unknown expectation \"weather\"")]
    public void Bad_commands_and_argument_counts_are_reported_before_anything_runs(string bad, string finding)
    {
        var demo = new ScriptDemo();
        // Two good lines stand before the bad one. Neither may take effect, because the whole
        // script is checked first: no frame has run and the key Before was not stored.
        int exit = demo.Run($"set pref Before 1\nframes 2\n{bad}\nframes 1");
        AssertFailedAt(demo, exit, 3, bad, finding);
        Assert.Equal(0, demo.Host.Clock.FrameCount);
        Assert.False(demo.Host.Preferences.HasKey("Before"));
    }

    [Theory]
    [InlineData("wait soon", "\"soon\" is not a number of seconds")]
    [InlineData("wait -1", "\"-1\" is not a number of seconds")]
    [InlineData("frames 2.5", "\"2.5\" is not a whole number")]
    [InlineData("key Foo", "\"Foo\" is not a key name")]
    [InlineData("hold Space forever", "\"forever\" is not a number of seconds")]
    [InlineData("drag 1 two 3 4 1", "\"two\" is not a number")]
    public void Bad_argument_values_fail_at_their_line(string bad, string finding)
    {
        var demo = new ScriptDemo();
        AssertFailedAt(demo, demo.Run($"frames 1\n{bad}"), 2, bad, finding);
    }

    // A NaN never ends a wait-scene and runs no frames in a wait; an infinity or a huge count runs
    // for ever. Each is refused before the first frame, at its line (the frame limit only stops a
    // runaway old build).
    [Theory]
    [InlineData("wait NaN", "\"NaN\" is not a number of seconds")]
    [InlineData("wait Infinity", "\"Infinity\" is not a number of seconds")]
    [InlineData("wait -Infinity", "\"-Infinity\" is not a number of seconds")]
    [InlineData("wait 1e300", "\"1e300\" is not a number of seconds")]
    [InlineData("wait 86400.5", "\"86400.5\" is not a number of seconds")]
    [InlineData("wait-scene Nope NaN", "\"NaN\" is not a number of seconds")]
    [InlineData("wait-scene Nope -nan", "\"-nan\" is not a number of seconds")]
    [InlineData("hold Space NaN", "\"NaN\" is not a number of seconds")]
    [InlineData("drag 1 2 3 4 NaN", "\"NaN\" is not a number of seconds")]
    [InlineData("drag NaN 2 3 4 1", "\"NaN\" is not a number")]
    [InlineData("drag 1 2 3e39 4 1", "\"3e39\" is not a number")]
    [InlineData("frames 9223372036854775807", "\"9223372036854775807\" is not a whole number")]
    [InlineData("frames 99999999999999999999", "is not a whole number")]
    [InlineData("expect timescale NaN", "\"NaN\" is not a number")]
    [InlineData("key Foo", "\"Foo\" is not a key name")]
    public void Seconds_and_frames_that_are_not_finite_or_in_range_refuse_the_script_before_it_runs(string bad, string finding)
    {
        // The cases sit on and past the limits: 86400.5 is just over the longest wait, 3e39 is
        // beyond the largest float (about 3.4e38), and 9223372036854775807 fits a 64-bit integer
        // but is still refused as a frame count.
        var demo = new ScriptDemo();
        int exit = demo.Run($"set pref Before 1\nframes 2\n{bad}\nframes 1", frameLimit: 5000);
        AssertFailedAt(demo, exit, 3, bad, finding);
        Assert.Equal(0, demo.Host.Clock.FrameCount);
        Assert.False(demo.Host.Preferences.HasKey("Before"));
    }

    [Fact]
    public void The_longest_wait_and_the_most_frames_are_accepted()
    {
        // Only Validate is called, with no host, since running these lines would take days of game
        // time. 5184000 frames are 86400 s at 60 a second, so both limits stand for one day. Zero
        // is allowed, and so are negative coordinates.
        var runner = new ScriptRunner();
        runner.Validate(Script.Parse("wait 86400\nwait 0\nframes 5184000\nframes 0\nwait-scene X 86400\ndrag -1e6 0 1 1 0.5", "t.txt"));
    }

    // ---- game commands

    [Fact]
    public void A_registered_command_runs_with_its_arguments_and_is_checked_like_the_others()
    {
        var demo = new ScriptDemo();
        // The two numbers are the fewest and the most arguments allowed, and the usage text is
        // what the "expected:" message quotes. The handler can therefore read a[0] unchecked but
        // has to test Count before it reads the optional tag.
        demo.Runner.Register("spawn", "spawn NAME [TAG]", 1, 2, (c, a) =>
        {
            var o = c.Host.CreateObject(a[0]);
            if (a.Count > 1) o.Tag = a[1];
        });
        demo.Runner.Register("boom", "boom", 0, 0, (_, _) => throw new ScriptFailure("the car is not here"));

        // The upper-case SPAWN shows that registered names ignore case too. Registrations stay
        // with the runner, so the later runs on this demo can use them again.
        Passes(demo, "frames 1\nspawn Car1 Car\nSPAWN Car2 Car\nfind Car\nexpect active Car1");
        Assert.Equal(["Car1", "Car2"], demo.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        AssertFailedAt(demo, demo.Run("frames 1\nspawn\n"), 2, "spawn", "expected: spawn NAME [TAG]");
        AssertFailedAt(demo, demo.Run("frames 1\nboom"), 2, "boom", "the car is not here");
    }

    [Fact]
    public void A_command_that_throws_fails_the_script_at_its_line_instead_of_crashing_the_run()
    {
        var demo = new ScriptDemo();
        // Unlike ScriptFailure, this exception is not one made for scripts. Its message must still
        // be reported at the line, with exit code 1.
        demo.Runner.Register("crash", "crash", 0, 0, (_, _) => throw new InvalidOperationException("no car"));
        AssertFailedAt(demo, demo.Run("frames 1\ncrash\nset pref After 1"), 2, "crash", "no car");
        Assert.False(demo.Host.Preferences.HasKey("After"));
    }
}
