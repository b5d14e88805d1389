/*
 * Plays the game through key presses, clicks and drags and checks that input follows the bindings
 * and player settings held for the host. GameWorld runs the scenes, by script through Passes or
 * frame by frame through Headless, and CameraRig stands in for a level in the drag test. The tests
 * then read the result from live components, the clock or the audio record. Input reaches the game
 * only when a frame runs, so a press or release needs a frame after it before its effect can be
 * checked.
 */
using Parkade.Engine.Audio;
using Parkade.Engine.Input;
using Parkade.Game.Aids;
using Parkade.Game.Cameras;
using Parkade.Game.Level;
using Parkade.Game.Options;
using Parkade.Game.Sound;
using Parkade.Game.State;
using Parkade.Game.Tests.Cameras;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Controls;

/// <summary>The level's and the menus' keys go through the run's bindings: a rebound action answers
/// its new key and no longer its old one.</summary>
public class GameBindingsTests
{
    /// <summary>
    /// State reads something that has to change when the action fires. It returns object so that a
    /// number, a flag, a time scale and a scene name can share one equality check.
    /// </summary>
    public sealed record Case(GameAction Action, Key Old, Func<GameWorld, object> State)
    {
        /// <summary>
        /// The generated record text would also print the key and the delegate, which makes for
        /// unreadable test case names.
        /// </summary>
        public override string ToString() => Action.ToString();
    }

    /// <summary>
    /// Single throws unless there is exactly one manager, whereas On takes the first of however
    /// many there are.
    /// </summary>
    private static CameraManager Cameras(GameWorld w)
    {
        var list = new List<CameraManager>();
        w.Host.Scenes.FindComponents(list);
        return list.Single();
    }

    private static T On<T>(GameWorld w) where T : class
    {
        var list = new List<T>();
        w.Host.Scenes.FindComponents(list);
        return list[0];
    }

    /// <summary>
    /// A new row needs a probe whose value differs after a single tap. Retry is seen by the active
    /// scene's name, so it relies on the press leaving the level scene.
    /// </summary>
    public static TheoryData<Case> LevelCases => new()
    {
        new(GameAction.Camera, Key.C, w => Cameras(w).CameraID),
        new(GameAction.BirdsEye, Key.V, w => On<BirdsEye>(w).On),
        new(GameAction.Map, Key.M, w => MinimapChoice.For(w.Host).Shown),
        new(GameAction.Pause, Key.Escape, w => w.Host.Clock.TimeScale),
        new(GameAction.Retry, Key.R, w => w.Host.Scenes.Active.Name),
        new(GameAction.Horn, Key.H, w => w.Host.FindWithTag(PlayerCars.PlayerTag)!.GetComponent<PlayerHorn>()!.Sounding),
    };

    /// <summary>
    /// Press and release get a frame each, so the game sees both the key going down and its coming
    /// up.
    /// </summary>
    private static void Tap(GameWorld w, Key key)
    {
        w.Headless.Frame(i => i.SetKey(key, true));
        w.Headless.Frame(i => i.SetKey(key, false));
    }

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void A_rebound_level_action_answers_its_new_key_and_not_the_old_one(Case c)
    {
        using var w = GameWorld.InLevel(16, 1);
        w.Headless.Frames(30);
        var bindings = PlayerSettings.For(w.Host).Bindings;
        // If these were two objects, a key changed through the settings would not reach code that
        // asks InputBindings.
        Assert.Same(InputBindings.For(w.Host), bindings);
        // J is none of the old keys in LevelCases, so what it triggers below comes from this
        // binding.
        bindings.SetKey(c.Action, 0, Key.J);

        var before = c.State(w);
        Tap(w, c.Old);
        Assert.Equal(before, c.State(w));
        Tap(w, Key.J);
        Assert.NotEqual(before, c.State(w));
    }

    [Fact]
    public void A_script_binds_the_throttle_to_another_key_and_drives_the_level_car_with_it()
    {
        using var w = GameWorld.InLevel(16, 1);
        w.Headless.Frames(30);
        var car = w.Host.FindWithTag(PlayerCars.PlayerTag)!.GetComponent<Engine.Vehicles.CarController>()!;
        var start = car.Transform.Position;
        w.Passes("bind Throttle I\nhold W 1\nframes 1");
        Assert.True(System.Numerics.Vector3.Distance(start, car.Transform.Position) < 0.5f, "W still drives");
        w.Passes("hold I 2\nframes 1");
        Assert.True(System.Numerics.Vector3.Distance(start, car.Transform.Position) > 10, $"I did not drive: {car.Transform.Position - start}");
    }

    [Fact]
    public void The_menus_back_can_move_to_another_key()
    {
        using var w = new GameWorld(firstScene: SceneNames.Menu);
        w.Passes("frames 2\nexpect inactive QuitDialog");
        InputBindings.For(w.Host).SetKey(GameAction.MenuBack, 0, Key.Backspace);
        // Escape is tried while the dialog is still closed, so a dialog opened by the old key
        // cannot pass for the new key's work.
        w.Passes("key Escape\nframes 1\nexpect inactive QuitDialog\nkey Backspace\nframes 1\nexpect active QuitDialog\nframes 1");
    }
}

public class HornTests
{
    /// <summary>
    /// The world is handed over undisposed, so each caller puts it in a using of its own.
    /// </summary>
    private static (GameWorld, PlayerHorn) Level()
    {
        var w = GameWorld.InLevel(16, 1);
        w.Headless.Frames(30);
        return (w, w.Host.FindWithTag(PlayerCars.PlayerTag)!.GetComponent<PlayerHorn>()!);
    }

    /// <summary>
    /// Counts starts since the level began, so the numbers add up within a test: one for the tap,
    /// two after the hold.
    /// </summary>
    private static int Plays(GameWorld w) => w.Host.Audio.Record.Count(e => e.Clip == "horn-held" && e.Kind == AudioEventKind.Play);

    [Fact]
    public void A_tap_toots_and_stops_a_hold_sounds_until_let_go()
    {
        var (w, horn) = Level();
        using var _ = w;
        Assert.Equal(0, Plays(w));

        // One frame's tap still sounds a moment, from the car. (Each script ends on a frame so its
        // last key release reaches the game.)
        w.Passes("key H\nexpect played horn-held\nframes 1");
        Assert.True(horn.Sounding);
        Assert.Same(horn.Object, horn.Source.Object);
        Assert.Equal(1f, horn.Source.SpatialBlend);
        w.Passes("wait 0.4");
        Assert.False(horn.Sounding);
        Assert.False(horn.Source.IsPlaying);

        // Held for two seconds: one start, sounding throughout, quiet soon after.
        w.Passes("down H\nwait 2");
        Assert.True(horn.Sounding && horn.Source.IsPlaying);
        Assert.Equal(2, Plays(w));
        w.Passes("up H\nframes 2");
        Assert.False(horn.Sounding);
    }

    [Fact]
    public void The_horn_is_silent_while_paused_and_pausing_cuts_it()
    {
        var (w, horn) = Level();
        using var _ = w;
        w.Passes("down H\nwait 0.5");
        Assert.True(horn.Sounding);
        w.Passes("key Escape\nframes 1\nexpect timescale 0\nframes 1");
        Assert.False(horn.Sounding);
        // A fresh press during the pause must stay silent as well as the one held into it. The
        // single start counted below is the one from before the pause.
        w.Passes("up H\nframes 1\nkey H\nwait 0.2");
        Assert.False(horn.Sounding);
        Assert.Equal(1, w.Host.Audio.Record.Count(e => e.Clip == "horn-held" && e.Kind == AudioEventKind.Play));
    }
}

public class PedalsAndDragTests
{
    [Fact]
    public void The_pedals_hide_from_the_first_frame_and_come_back_when_switched_on()
    {
        using var w = GameWorld.InLevel(16, 1);
        // Set before any frame has run, so the pads must be gone without ever having been shown.
        PlayerSettings.For(w.Host).ShowPedals = false;
        w.Headless.Frames(30);
        string[] pads = ["left", "right", "accelerate", "brake"];
        foreach (var p in pads) Assert.Null(w.Host.Find(p));
        // The controls' own object stays: the pause menu shows and hides it as before.
        Assert.NotNull(w.Host.Find("controls"));

        PlayerSettings.For(w.Host).ShowPedals = true;
        w.Headless.Frames(1);
        foreach (var p in pads) Assert.NotNull(w.Host.Find(p));
        // Opening and closing the pause menu hides and shows the parent object, and the pads must
        // come back with it.
        w.Passes("click Pausemenu\nclick Resume\nframes 1");
        foreach (var p in pads) Assert.NotNull(w.Host.Find(p));
    }

    [Theory]
    // sensitivity, inverted, degrees for a 100-pixel drag to the right
    [InlineData(1f, false, 20f)]
    [InlineData(1f, true, -20f)]
    [InlineData(2f, false, 40f)]
    [InlineData(0.5f, true, -10f)]
    public void The_drag_turns_by_the_sensitivity_and_the_other_way_when_inverted(float sensitivity, bool invert, float degrees)
    {
        var rig = new CameraRig();
        var settings = PlayerSettings.For(rig.Host);
        settings.DragSensitivity = sensitivity;
        settings.InvertDrag = invert;
        rig.Frames(2);
        // 100 pixels at sensitivity 1 turn 20 degrees, or 0.2 a pixel. At 0.5 and inverted that
        // makes 100 × 0.2 × 0.5 × −1 = −10.
        rig.Script("drag 600 500 700 500 0.5");
        Assert.Equal(degrees, rig.Orbit.CameraAngle, 3);
    }
}
