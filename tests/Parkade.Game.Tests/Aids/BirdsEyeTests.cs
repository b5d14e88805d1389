/*
 * Tests the overhead view by running a whole level headless and toggling the view with scripted
 * keys or pad frames. Each test opens a level through a small wrapper, feeds it input, lets frames
 * pass, and then asks the render registry which camera is left drawing. That check is shared, and
 * it covers the hand-over between the view and the level's own camera cycle through stepping,
 * pausing, the option switch and a change of car. The framing test also projects sample points on
 * the ground through the view's pose and field of view to see that they fit the picture. Input
 * takes effect as frames run, so a state is read after at least one frame.
 */
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;
using Parkade.Game.Aids;
using Parkade.Game.Cameras;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Aids;

public class BirdsEyeTests
{
    /// <summary>
    /// Owns the world and disposes it with the test. The lookups are properties that search again
    /// on every access, because the help button swaps the car for another object and a stored
    /// reference would go stale.
    /// </summary>
    private sealed class Level(GameWorld world) : IDisposable
    {
        public GameWorld World { get; } = world;
        public BirdsEye Eye => World.Host.Find(BirdsEye.ObjectName)!.GetComponent<BirdsEye>()!;
        public CameraManager Manager => World.Host.Find("CameraManager")!.GetComponent<CameraManager>()!;
        public Camera Main => World.Host.FindWithTag(CameraManager.MainCameraTag)!.GetComponent<Camera>()!;
        public CarController Car => World.Host.FindWithTag("Player")!.GetComponent<CarController>()!;
        public IReadOnlyList<Camera> Drawing => RenderRegistry.For(World.Host).Cameras;
        public void Run(string script) => World.Passes(script);
        public void Dispose() => World.Dispose();

        /// <summary>
        /// Takes two frames, one with the button down and one with it up, so that a second call
        /// counts as a new press and not as a button still held.
        /// </summary>
        public void PadY()
        {
            World.Headless.Frame(i => i.SetPadButton(PadButton.Y, true));
            World.Headless.Frame(i => i.SetPadButton(PadButton.Y, false));
        }
    }

    /// <summary>
    /// Lets 30 frames pass so that the camera cycle has made its first switch before a test looks
    /// at the cameras. A test of that early moment has to build the Level itself.
    /// </summary>
    private static Level Open(int level = 16, int car = 1)
    {
        var l = new Level(GameWorld.InLevel(level, car));
        l.Run("frames 30");
        return l;
    }

    /// <summary>
    /// Compares the whole list, so it fails when a second camera is still drawing beside the
    /// expected one, and also when none is.
    /// </summary>
    private static void OnlyDrawing(Level l, Camera cam) => Assert.Equal([cam], l.Drawing);

    // The hint names the key the player bound, not the one the game shipped with.
    [Fact]
    public void The_hint_names_the_bound_key()
    {
        using var l = Open();
        l.Run("bind BirdsEye B\nkey B\nframes 2");
        Assert.True(l.Eye.Showing);
        l.Run($"expect text BirdsEyeHintText \"BIRD'S-EYE · B\"");
        // A separate set of bindings, with the first key slot cleared, shows that the hint then
        // drops the key and names just the pad button.
        var bindings = new Parkade.Engine.Input.InputBindings();
        bindings.SetKey(Parkade.Engine.Input.GameAction.BirdsEye, 0, Parkade.Engine.Input.Key.None);
        Assert.Equal("BIRD'S-EYE · PAD Y", BirdsEye.HintFor(bindings));
    }

    [Theory]
    // how the view is toggled, C presses before it (which camera of the cycle it comes back to)
    [InlineData("V", 0)]
    [InlineData("V", 1)]
    [InlineData("V", 2)]
    [InlineData("Y", 0)]
    [InlineData("Y", 2)]
    public void V_or_the_pads_Y_turn_the_view_on_and_give_the_cycles_camera_back(string how, int presses)
    {
        using var l = Open();
        for (int i = 0; i < presses; i++) l.Run("key C\nframes 1");
        // The cycle starts at camera 0 and each C moves one on, so the number of presses is also
        // the index of the camera now drawing. It has to stay within 0 to 2.
        var before = l.Manager.Cams[presses]!;
        OnlyDrawing(l, before);

        void Toggle() { if (how == "V") l.Run("key V\nframes 1"); else l.PadY(); }
        Toggle();
        Assert.True(l.Eye.Showing);
        OnlyDrawing(l, l.Eye.View);
        l.Run($"frames 10\nexpect active {BirdsEye.HintName}\nexpect text BirdsEyeHintText \"{BirdsEye.HintText}\"");

        Toggle();
        Assert.False(l.Eye.Showing);
        OnlyDrawing(l, before);
        // The toggle must leave the cycle's own position alone: with two presses before it, the id
        // is still 2 after the view has come and gone.
        Assert.Equal(presses, l.Manager.CameraID);
        l.Run($"expect inactive {BirdsEye.HintName}");
    }

    [Theory]
    [InlineData("key C", 0)]
    [InlineData("key C", 2)]
    [InlineData("click NextCam", 1)]
    public void A_step_of_the_camera_cycle_leaves_the_view_for_the_next_camera(string step, int startId)
    {
        using var l = Open();
        for (int i = 0; i < startId; i++) l.Run("key C\nframes 1");
        l.Run("key V\nframes 1");
        Assert.True(l.Eye.Showing);

        l.Run($"{step}\nframes 1");
        // The step counts from the camera that was current when V was pressed, so it moves on
        // instead of just uncovering that one. From 2 it wraps: (2 + 1) % 3 = 0.
        int next = (startId + 1) % 3;
        Assert.Equal(next, l.Manager.CameraID);
        Assert.False(l.Eye.On);
        OnlyDrawing(l, l.Manager.Cams[next]!);
        // And the cycle goes on from there as ever.
        l.Run("key C\nframes 1");
        OnlyDrawing(l, l.Manager.Cams[(next + 1) % 3]!);
    }

    [Fact]
    public void With_the_view_off_C_cycles_the_three_cameras_as_before()
    {
        using var l = Open();
        // Four steps from camera 0 go once round and one further, which covers the wrap from 2 to
        // 0 and the start of a second round.
        foreach (int id in new[] { 1, 2, 0, 1 })
        {
            l.Run("key C\nframes 1");
            Assert.Equal(id, l.Manager.CameraID);
            OnlyDrawing(l, l.Manager.Cams[id]!);
        }
        Assert.False(l.Eye.View.Enabled);
    }

    [Fact]
    public void Switched_off_V_does_nothing_and_switching_off_in_the_view_ends_it()
    {
        using var l = Open();
        var options = AidOptions.For(l.World.Host);
        options.BirdsEye = false;
        l.Run("key V\nframes 2");
        l.PadY();
        Assert.False(l.Eye.On);
        OnlyDrawing(l, l.Main);

        options.BirdsEye = true;
        l.Run("key V\nframes 1");
        OnlyDrawing(l, l.Eye.View);
        options.BirdsEye = false;
        // One frame is enough for the view to notice the changed option and hand the drawing back.
        l.Run("frames 1");
        OnlyDrawing(l, l.Main);
        l.Run($"expect inactive {BirdsEye.HintName}");
        // Switched on again it waits for V, not coming back on its own.
        options.BirdsEye = true;
        l.Run("frames 3");
        OnlyDrawing(l, l.Main);
    }

    [Fact]
    public void Paused_the_level_shows_its_own_camera_and_the_view_comes_back_on_resume()
    {
        using var l = Open();
        l.Run("key V\nframes 1\nkey Escape\nframes 2\nexpect active ResumeMenuParent");
        // On is the player's choice and outlives the pause, while the drawing goes back to the
        // level's camera. Resuming relies on that kept choice, as no second V is pressed.
        Assert.True(l.Eye.On);
        OnlyDrawing(l, l.Main);
        l.Run($"expect inactive {BirdsEye.HintName}");
        // V on the pause panel is not for the view.
        l.Run("key V\nframes 1");
        Assert.True(l.Eye.On);

        l.Run("key Escape\nframes 2\nexpect timescale 1");
        OnlyDrawing(l, l.Eye.View);
        l.Run($"expect active {BirdsEye.HintName}");
    }

    public static TheoryData<int, int, int> Shapes => new()
    {
        // window, car (8: the truck and its trailer)
        { 1024, 768, 1 }, { 1920, 1080, 1 }, { 2560, 1080, 1 }, { 800, 480, 1 }, { 1280, 800, 8 }, { 2560, 1080, 8 }, { 1024, 768, 8 },
    };

    // The view's picture through the same projection the renderer uses: x and y from -1 to 1 across the window.
    private static Vector2 Project(Camera cam, Vector2 canvas, Vector3 point)
    {
        // The conjugate of a unit rotation is its inverse, so this turns the world offset into the
        // camera's own axes: x right, y up, z ahead.
        var v = Vector3.Transform(point - cam.Transform.Position, Quaternion.Conjugate(cam.Transform.Rotation));
        // The horizontal half-angle follows from the vertical one and the canvas shape: at 1280 by
        // 720, tanH is 1.78 times tanV.
        float tanV = BirdsEye.TanHalfVertical(canvas), tanH = tanV * canvas.X / canvas.Y;
        // A point at or behind the eye would divide by zero or come out mirrored, and could then
        // pass as inside the picture.
        Assert.True(v.Z > 0, $"{point} is behind the view");
        return new Vector2(v.X / (v.Z * tanH), v.Y / (v.Z * tanV));
    }

    // The ground the view must show: every point within 6 m of the car's box (and a trailer's).
    private static IEnumerable<Vector3> Around(Vector3 centre, Vector3 forward, float halfLength, float halfWidth)
    {
        // The forward given must be level and of unit length, or the distances below are scaled
        // wrongly. Forward (0, 0, 1) gives right (1, 0, 0).
        var right = new Vector3(forward.Z, 0, -forward.X);
        // There are 2.2 units to a metre, so the margin is 13.2 units.
        float g = 6 * 2.2f;
        // A full circle of 32 points round each corner of the box gives 128 points, whose outline
        // is the box grown by the margin with rounded corners. Points that fall inside that
        // outline are easier cases and do no harm. The steps of 11.25 degrees land exactly on the
        // box's own axes, so the farthest reach ahead and sideways, halfLength + 13.2 and
        // halfWidth + 13.2, is sampled.
        foreach (var (a, b) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            for (int i = 0; i < 32; i++)
            {
                float t = i * MathF.Tau / 32;
                yield return centre + forward * (a * halfLength + g * MathF.Cos(t)) + right * (b * halfWidth + g * MathF.Sin(t));
            }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_view_shows_the_car_and_6_m_round_it_at_every_window_shape(int width, int height, int carNumber)
    {
        using var l = Open(16, carNumber);
        l.World.Headless.FitCanvas(width, height);
        // Read after the window is fitted, since the canvas size depends on it.
        var canvas = l.World.Host.Ui.CanvasSize;
        // Turned a little first, so the view's turn is the car's, not the course's.
        l.Run("down W\ndown D\nwait 1.2\nup D\nup W\nhold S 1.5\nkey V\nframes 1");
        Assert.True(l.Eye.Showing);
        var car = l.Car;
        var f = car.PlanarForward;
        var cam = l.Eye.View;
        // Straight down, its top the car's nose.
        Assert.True(Vector3.Dot(cam.Transform.Forward, -Vector3.UnitY) > 0.9999f, $"forward {cam.Transform.Forward}");
        Assert.True(Vector3.Dot(cam.Transform.Up, f) > 0.9999f, $"up {cam.Transform.Up}, nose {f}");

        var points = Around(car.Transform.Position, f, car.Tuning.Length / 2, car.Tuning.Width / 2).ToList();
        if (carNumber == 8)
        {
            var trailer = l.World.Host.FindWithTag("Trailer")!;
            var box = trailer.GetComponentInChildren<Parkade.Engine.Physics.BoxCollider>()!;
            // After the turn the trailer can stand at an angle to the truck, so it needs its own
            // heading, flattened to the floor and brought back to unit length for Around.
            var tf = Vector3.Normalize(trailer.Transform.Forward with { Y = 0 });
            // The box's centre is brought down to the car's height so that both sets of points lie
            // on the same level; a higher point would be nearer the eye and appear farther out.
            points.AddRange(Around(box.Transform.TransformPoint(box.Center) with { Y = car.Transform.Position.Y }, tf, box.Size.Z / 2, box.Size.X / 2));
        }
        float widest = 0;
        foreach (var p in points)
        {
            var s = Project(cam, canvas, p);
            // The small allowance is for float rounding, as the outermost points are expected to
            // land almost on the limit.
            Assert.True(MathF.Abs(s.X) <= BirdsEye.Fill + 1e-3f && MathF.Abs(s.Y) <= BirdsEye.Fill + 1e-3f, $"{p} is drawn at {s}, outside the view");
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
        }
        // No higher than it needs to be: the car would be a speck.
        Assert.True(widest > BirdsEye.Fill * 0.9f, $"the ground round the car fills only {widest} of the view");
        // The nose is towards the top of the picture.
        Assert.True(Project(cam, canvas, car.Transform.Position + f * 4).Y > 0.05f);
    }

    // The cycle's gathering switches its camera on 0.01 s in; a view asked for before then stays alone.
    [Fact]
    public void V_on_the_first_frame_outlasts_the_cycles_first_switch()
    {
        // Built without Open, whose 30 frames would already be past the switch under test.
        using var l = new Level(GameWorld.InLevel(16, 1));
        l.Run("key V\nframes 10");
        Assert.True(l.Eye.Showing);
        OnlyDrawing(l, l.Eye.View);
        l.Run("key V\nframes 1");
        OnlyDrawing(l, l.Main);
    }

    [Fact]
    public void Under_a_garage_ceiling_the_view_cuts_the_ceiling_off_and_keeps_the_floor()
    {
        using var l = Open(14, 3);
        l.Run("key V\nframes 1");
        var ceiling = l.World.Host.Find("Ceiling")!;
        var cam = l.Eye.View;
        float eye = cam.Transform.Position.Y;
        // The position is the slab's middle, so half its height is taken off to reach the lower
        // face.
        float underside = ceiling.Transform.Position.Y - ceiling.GetComponent<ShapeRenderer>()!.Size.Y / 2;
        Assert.True(eye > underside, "the view is above the ceiling: only the clip can open it");
        // Looking straight down, the near plane lies Near below the eye and whatever is higher is
        // cut. With the eye 10 above the underside, for example, Near must be more than 10.
        Assert.True(eye - underside < cam.Near, $"the ceiling's underside is {eye - underside} below the eye, the near plane {cam.Near}");
        Assert.True(eye - l.Car.Transform.Position.Y < cam.Far);
    }

    [Fact]
    public void The_view_follows_the_replacement_car_after_the_help_button()
    {
        using var l = Open(5, 3);
        var first = l.Car;
        l.Run("key V\nframes 1\ngoto Level5helpzone\nframes 5\nexpect active Level5help");
        Assert.False(l.Eye.Showing);
        OnlyDrawing(l, l.Main);
        l.Run("click Level5helpbtn\nframes 10\nexpect timescale 1");
        var car = l.Car;
        // Proves that the car really was replaced; otherwise following the old one would pass too.
        Assert.NotSame(first, car);
        OnlyDrawing(l, l.Eye.View);
        var eye = l.Eye.View.Transform.Position;
        // Compares the floor position alone, because the eye hangs well above the car.
        Assert.True(Vector2.Distance(new(eye.X, eye.Z), new(car.Transform.Position.X, car.Transform.Position.Z)) < 0.01f);
        l.Run("key V\nframes 1");
        OnlyDrawing(l, l.Main);
    }

    [Fact]
    public void The_view_adds_nothing_to_a_frames_allocations_while_driving()
    {
        using var shown = Open();
        using var off = Open();
        shown.Run("key V\nframes 1");
        Assert.True(shown.Eye.Showing);
        long Drive(Level l)
        {
            // The first 300 frames keep one-time allocations and the script's own strings out of
            // the count. W and D are not released, so the car is still driving and turning in the
            // measured frames.
            l.Run("down W\ndown D\nframes 300");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 240; i++)
            {
                l.World.Headless.Frame();
                // The aids share one hide check a frame; both runs pay it, so only the view's own cost differs.
                AidOptions.Hidden(l.World.Host);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long withView = Drive(shown), without = Drive(off);
        // Checked after the run, so that a view that had dropped out on the way could not pass as
        // a cheap one.
        Assert.True(shown.Eye.Showing);
        Assert.False(off.Eye.On);
        Assert.True(withView <= without, $"with the view {withView} bytes over 240 frames, without it {without}");
    }
}
