using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Hazards;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Hazards;

/// <summary>The third hit in a real level: what the player sees in the 1.15 s before the fail screen.</summary>
public class CrashFeedbackTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>One frame from the third hit on, as drawn and as simulated.</summary>
    private readonly record struct Seen(
        string Scene, Vector3 CameraAt, Quaternion CameraTurn, Vector3 Shake, Vector3 CarAt, Vector3 CarVelocity,
        bool Banner, bool Flash, byte FlashAlpha);

    /// <summary>Level 16 with three cones well apart: three hits, then the frames until the scene
    /// changes. Without the show, the obstacles are cut off from it after the level starts.</summary>
    private static List<Seen> Crash(bool show)
    {
        using var w = GameWorld.InLevel(16, 1);
        var course = w.Courses.Get(16);
        w.Courses.Substitute(course with
        {
            Start = course.Start with
            {
                Props = [],
                Obstacles = [.. new[] { -40f, 0f, 40f }.Select(x => new ObstacleSpec(ObstacleKind.Cone, new(x, 20, 0)))],
            },
        });
        w.Passes("frames 30");
        var obstacles = w.Host.FindAllWithTag(Playerhitobstacle.ArmedTag);
        if (!show)
            foreach (var o in obstacles) o.GetComponent<Playerhitobstacle>()!.crash = null;
        else
            Assert.All(obstacles, o => Assert.NotNull(o.GetComponent<Playerhitobstacle>()!.crash));

        var car = w.Host.FindWithTag("Player")!.GetComponent<CarController>()!;
        var camera = w.Host.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var crash = w.Host.Find(CrashFeedback.ObjectName)!.GetComponent<CrashFeedback>()!;
        for (int i = 0; i < 3; i++)
        {
            car.Place(obstacles[i].Transform.Position + new Vector3(0, 0, -8), 0);
            int health = w.Prefs.GetInt(PrefKeys.Health);
            for (int f = 0; f < 60 && w.Prefs.GetInt(PrefKeys.Health) == health; f++)
            {
                car.Body!.Velocity = new Vector3(0, 0, 20);
                w.Headless.Frame();
                if (i < 2) Assert.False(crash.Banner.ActiveSelf, "the banner shows before the third hit");
            }
            Assert.NotEqual(health, w.Prefs.GetInt(PrefKeys.Health));
        }
        Assert.True(w.Host.Log.Contains("Level Fail here"));

        var seen = new List<Seen>();
        for (int f = 0; f < 120 && w.Host.Scenes.Active.Name == SceneNames.MainLevel; f++)
        {
            seen.Add(new Seen(w.Host.Scenes.Active.Name, camera.Transform.Position, camera.Transform.Rotation, camera.ShakeOffset,
                car.Transform.Position, car.Body!.Velocity, crash.Banner.ActiveInHierarchy, crash.Flash.Object.ActiveInHierarchy,
                crash.Flash.Color.A));
            w.Headless.Frame();
        }
        Assert.Equal(SceneNames.Fail, w.Host.Scenes.Active.Name);
        return seen;
    }

    [Fact]
    public void The_third_hit_flashes_shakes_the_picture_and_shows_CRASHED_until_the_fail_screen()
    {
        var seen = Crash(show: true);
        // The fail screen still comes 1.15 s after the hit.
        Assert.InRange(seen.Count * Frame, 1.15 - Frame, 1.15 + 2 * Frame);

        Assert.All(seen, s => Assert.True(s.Banner));
        Assert.True(seen[0].Flash && seen[0].FlashAlpha > 150, $"flash alpha {seen[0].FlashAlpha} at the hit");
        int flashFrames = seen.Count(s => s.Flash);
        Assert.InRange(flashFrames * Frame, CrashFeedback.FlashSeconds - 2 * Frame, CrashFeedback.FlashSeconds + 2 * Frame);
        Assert.True(seen.Take(flashFrames).Zip(seen.Skip(1).Take(flashFrames - 1)).All(p => p.Second.FlashAlpha <= p.First.FlashAlpha), "the flash fades");

        // The shake is felt at once, dies away, and is gone well before the fail screen.
        Assert.True(seen.Take(10).Max(s => s.Shake.Length()) > 0.3f);
        float early = seen.Take(10).Max(s => s.Shake.Length()), late = seen.Skip(25).Take(10).Max(s => s.Shake.Length());
        Assert.True(late < early / 2, $"shake {early} early, {late} later");
        Assert.All(seen.Where((_, i) => i * Frame > CrashFeedback.ShakeSeconds + Frame), s => Assert.Equal(Vector3.Zero, s.Shake));
    }

    // The shake lives only in the picture: frame by frame, the camera's own pose and the car's physics
    // are what they are in the same crash without any show.
    [Fact]
    public void The_shake_moves_neither_the_camera_logic_nor_the_physics()
    {
        var shown = Crash(show: true);
        var bare = Crash(show: false);
        Assert.Contains(shown, s => s.Shake != Vector3.Zero);
        Assert.All(bare, s => Assert.False(s.Banner));
        Assert.Equal(bare.Count, shown.Count);
        for (int i = 0; i < bare.Count; i++)
        {
            Assert.Equal(bare[i].CameraAt, shown[i].CameraAt);
            Assert.Equal(bare[i].CameraTurn, shown[i].CameraTurn);
            Assert.Equal(bare[i].CarAt, shown[i].CarAt);
            Assert.Equal(bare[i].CarVelocity, shown[i].CarVelocity);
        }
    }

    // Drawn in canvas order, each canvas depth first: the flash and banner come after every widget
    // of the level (the pause button, the signal buttons, the countdown), and before the pause panel.
    [Theory]
    [InlineData(15)]
    [InlineData(19)]
    public void The_crash_show_draws_over_the_whole_HUD_and_under_the_pause_panel(int level)
    {
        var w = GameWorld.InLevel(level, 1);
        w.Passes("frames 10");
        var order = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (o.GetComponent<Widget>() != null) order.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var canvas in w.Host.Ui.Canvases) Walk(canvas.Object);
        var crash = w.Host.Find(CrashFeedback.ObjectName)!;
        int first = order.FindIndex(o => o.IsDescendantOf(crash)), last = order.FindLastIndex(o => o.IsDescendantOf(crash));
        var pausePanel = w.Host.Scenes.FindAny("ResumeMenuParent")!;
        Assert.True(first >= 0);
        // The settings screen opens from the pause panel and stands over it.
        var settings = w.Host.Scenes.FindAny("Settings")!;
        var above = order.Skip(last + 1).Where(o => !o.IsDescendantOf(pausePanel) && o != pausePanel && !o.IsDescendantOf(settings) && o != settings)
            .Select(o => o.Name).ToList();
        Assert.True(above.Count == 0, "drawn over the crash show: " + string.Join(", ", above));
        Assert.Contains(order.Skip(last + 1), o => o == pausePanel);
        Assert.Contains(order.Take(first), o => o.Name == "Pausemenu");
        Assert.Contains(order.Take(first), o => o.Name.StartsWith($"signal"));
    }
}

