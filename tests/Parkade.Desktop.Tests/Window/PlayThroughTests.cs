/*
 * Plays the game headless from the boot screen to the quit, with one input device and one window
 * size per case. A nested driver owns the host, the focus navigator and a log, and all its frames,
 * from taps, waits and scripts alike, go through RunFrame, which feeds the input and then lets the
 * navigator read it. Choose steers the focus by where the buttons lie and presses, and WaitFor
 * runs frames until a scene is active. Start comes before anything else, and the test is one long
 * chain: each step relies on the scene, focus and preferences the previous one left.
 */
using Parkade.Desktop.Window;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scripting;
using Parkade.Engine.UI;
using Parkade.Game;
using Parkade.Game.State;

namespace Parkade.Desktop.Tests.Window;

/// <summary>A player with only a keyboard, or only a pad, plays the game through from the boot screen:
/// menus, a level with both help panels and its second course, the win, the next level, the pause
/// panel (sound, retry, home) and the quit dialog. The menu focus runs before each frame as the
/// program runs it; only the car's moves to the help zone and the bay are scripted.</summary>
[Collection(GameScreensCollection.Name)]
public sealed class PlayThroughTests
{
    public enum Hands { Keyboard, Pad }

    /// <summary>
    /// Being an IFrameDriver lets the script runner step the same host through RunFrame, so the
    /// focus navigator keeps running during scripted moves too.
    /// </summary>
    private sealed class Player(Hands hands, int width, int height) : IFrameDriver
    {
        public readonly FocusNavigator Nav = new();
        public readonly HeadlessHost Headless = new(ParkadeGame.CreateScenes(), new MemoryPreferences());
        public readonly List<string> Log = new();

        public GameHost Host => Headless.Host;

        public string Scene => Host.Scenes.Active.Name;

        public void Start()
        {
            // The log listener is attached before the run starts, so messages from the very first
            // scene count in the test's last check.
            Headless.FitCanvas(width, height);
            Host.Log.Listen(l => Log.Add(l.Format()));
            ParkadeGame.StartRun(Host);
        }

        /// <summary>
        /// The true goes back to the script runner. Input is fed before the navigator's update, so
        /// a key set in this frame moves the focus in this frame.
        /// </summary>
        public bool RunFrame(Action<InputState> feed)
        {
            Headless.Frame(i =>
            {
                feed(i);
                Nav.Update(Host);
            });
            return true;
        }

        public void Frame(Action<InputState>? feed = null) => RunFrame(feed ?? (_ => { }));

        /// <summary>
        /// The time is rounded to whole frames, so half a frame step or less runs none.
        /// </summary>
        public void Seconds(double s)
        {
            for (int i = 0; i < (int)Math.Round(s / HeadlessHost.FrameStep); i++) Frame();
        }

        /// <summary>
        /// A press takes two frames, one down and one up; without the release a second tap of the
        /// same key would be no new press. The release clears both devices, which does nothing to
        /// the one that was not held.
        /// </summary>
        private void Tap(Key key, PadButton pad)
        {
            Frame(i => { if (hands == Hands.Keyboard) i.SetKey(key, true); else i.SetPadButton(pad, true); });
            Frame(i => { i.SetKey(key, false); i.SetPadButton(pad, false); });
        }

        public void Press() => Tap(Key.Enter, PadButton.A);

        public void Back() => Tap(Key.Escape, PadButton.B);

        /// <summary>
        /// On the keyboard this is the same key as Back; on the pad the two differ, Start here and
        /// B there.
        /// </summary>
        public void Pause() => Tap(Key.Escape, PadButton.Start);

        /// <summary>
        /// Taps along the longer axis of the offset, or along the shorter one when across is set.
        /// For (300, -100) that is Right, and with across Down. Equal lengths count as vertical,
        /// and positive y is up.
        /// </summary>
        private void Move(float dx, float dy, bool across)
        {
            bool sideways = MathF.Abs(dx) > MathF.Abs(dy) != across;
            if (sideways) Tap(dx > 0 ? Key.Right : Key.Left, dx > 0 ? PadButton.DPadRight : PadButton.DPadLeft);
            else Tap(dy > 0 ? Key.Up : Key.Down, dy > 0 ? PadButton.DPadUp : PadButton.DPadDown);
        }

        /// <summary>Walks the focus towards the button and presses it, as a player looking at the screen would.</summary>
        public void Choose(string name)
        {
            // Buttons the focus has already left during this walk; meeting one again means the
            // walk is going in a circle.
            var visited = new HashSet<Button>();
            for (int step = 0; step < 16 && Nav.Focused?.Name != name; step++)
            {
                // Looked up anew at each step, so a button that is missing, or goes away during
                // the walk, fails with its name and scene instead of a null reference.
                var target = Host.Find(name)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"no button \"{name}\" on {Scene}");
                if (Nav.Focused is not { } from)
                {
                    // With nothing focused there is no position to steer from; a tap down brings
                    // the focus onto the screen.
                    Move(0, -1, false);
                    continue;
                }
                var d = target.CanvasCenter - from.CanvasCenter;
                visited.Add(from);
                Move(d.X, d.Y, false);
                // The focus did not move, so nothing was reachable along the main axis: try the
                // other one.
                if (Nav.Focused == from) Move(d.X, d.Y, true);
                else if (Nav.Focused is { } at && at != target && visited.Contains(at))
                {
                    // Back where it has been: go the other way from here, as a player would.
                    var e = target.CanvasCenter - at.CanvasCenter;
                    Move(e.X, e.Y, true);
                }
            }
            // The walk may have stopped at its limit of 16 steps, so the focus is checked before
            // the press; otherwise some other button would be pressed.
            Assert.True(Nav.Focused?.Name == name, $"the focus never reached \"{name}\" on {Scene} (it is on \"{Nav.Focused?.Name}\")");
            Press();
        }

        /// <summary>
        /// The limit is in seconds, counted as 60 frames each: the default 5 gives up after 300
        /// frames. It returns without running a frame if the scene is already active.
        /// </summary>
        public void WaitFor(string scene, double limit = 5)
        {
            for (int i = 0; i < limit * 60 && Scene != scene; i++) Frame();
            Assert.Equal(scene, Scene);
        }

        /// <summary>
        /// Runs the commands on this player's own host. A result other than 0 fails the test with
        /// what the runner wrote to its error output.
        /// </summary>
        public void Script(string text)
        {
            var runner = new ScriptRunner();
            ParkadeGame.RegisterScriptCommands(runner);
            var err = new StringWriter();
            Assert.True(runner.Run(Parkade.Engine.Scripting.Script.Parse(text, "moves"), this, TextWriter.Null, err) == 0, err.ToString());
        }
    }

    [Theory]
    [InlineData(Hands.Keyboard, 1920, 1080)]
    [InlineData(Hands.Keyboard, 1024, 768)]
    [InlineData(Hands.Pad, 1280, 720)]
    [InlineData(Hands.Pad, 2560, 1080)]
    public void Without_a_mouse_the_game_plays_through_from_the_boot_screen_to_the_quit(Hands hands, int width, int height)
    {
        var p = new Player(hands, width, height);
        p.Start();
        p.WaitFor(SceneNames.Menu, 10);
        // The menu's buttons fly in first, and the focus cannot take them until they have.
        p.Seconds(2.5);
        p.Choose("play");
        p.WaitFor(SceneNames.LevelSelection);
        p.Seconds(1.5);
        p.Choose("Level1");
        p.WaitFor(SceneNames.CarSelection);
        p.Seconds(2);
        p.Choose("play1");
        p.WaitFor(SceneNames.MainLevel);
        p.Frame();

        p.Choose("HelpStart");
        Assert.Equal(1f, p.Host.Clock.TimeScale);
        p.Script("frames 10\ngoto Level1helpzone\nframes 5\nexpect active Level1help");
        // The reflex on a panel: back. The game runs under the panel then, and the press still closes it.
        p.Pause();
        Assert.Equal(1f, p.Host.Clock.TimeScale);
        p.Seconds(1);
        p.Press();
        // The first course ends when the help panel closes and Level1new appears; parking there
        // must lead to the win within 4.3 seconds.
        p.Script("frames 3\nexpect inactive Level1help\nexpect active Level1new\npark\nwait 4.3\nexpect scene Win");
        p.Seconds(2);
        p.Choose("Nextbtn");
        p.WaitFor(SceneNames.CarSelection);
        p.Seconds(2);
        p.Choose("play1");
        p.WaitFor(SceneNames.MainLevel);
        // The level was chosen as 1, so a 2 here shows that the win screen's button moved the game
        // on.
        Assert.Equal(2, p.Host.Preferences.GetInt(PrefKeys.CurrentLevel));
        p.Seconds(0.5);

        p.Pause();
        Assert.Equal(0f, p.Host.Clock.TimeScale);
        // The clock stands still under the pause panel, yet the focus still has to move and press.
        p.Choose("SwitchSound");
        Assert.Equal(0f, p.Host.Audio.ListenerVolume);
        // The focus stayed on the sound switch, so a bare press turns it back on.
        p.Press();
        Assert.Equal(1f, p.Host.Audio.ListenerVolume);
        p.Back();
        Assert.Equal(1f, p.Host.Clock.TimeScale);
        p.Pause();
        p.Choose("Retry");
        // Loading has to be awaited first: MainLevel is still active right after the press, and
        // waiting for it alone would return at once, before the retry had begun.
        p.WaitFor(SceneNames.Loading);
        p.WaitFor(SceneNames.MainLevel);
        p.Seconds(0.5);
        p.Pause();
        p.Choose("Home");
        p.WaitFor(SceneNames.Loading);
        p.WaitFor(SceneNames.Menu);
        p.Seconds(2.5);

        p.Back();
        p.Choose("Quit");
        Assert.True(p.Host.QuitRequested);
        // Covers the whole run, so an error or warning logged on any screen along the way fails
        // the test here.
        Assert.DoesNotContain(p.Log, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
    }
}
