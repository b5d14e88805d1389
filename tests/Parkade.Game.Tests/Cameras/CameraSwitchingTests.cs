using Parkade.Engine.Input;
using Parkade.Engine.Rendering;

namespace Parkade.Game.Tests.Cameras;

public class CameraSwitchingTests
{
    private static Camera?[] Gathered(CameraRig rig) => rig.Manager.Cams;

    private static void OnlyRendering(CameraRig rig, Camera expected)
    {
        Assert.Equal(new[] { expected }, rig.Rendering.Where(c => rig.Manager.Cams.Contains(c)).ToArray());
        Assert.All(rig.Manager.Cams, c => { if (c != null && c != expected) Assert.False(c.Enabled); });
    }

    [Theory]
    // slots, starting id, ids after each press
    [InlineData(3, 0, new[] { 1, 2, 0, 1 })]
    [InlineData(3, 2, new[] { 0, 1 })]
    [InlineData(4, 0, new[] { 1, 2, 3, 0 })]
    [InlineData(4, 3, new[] { 0, 1, 2, 3 })]
    public void Presses_cycle_the_slots_and_only_the_chosen_camera_renders(int slots, int startId, int[] expected)
    {
        // Extra slots keep the scene's own cameras and take part in the cycle.
        var rig = new CameraRig(slots: slots, startId: startId, sceneFillsSlots: true);
        rig.Frames(3);

        Assert.Same(rig.Main, Gathered(rig)[0]);
        Assert.Same(rig.Dashboard, Gathered(rig)[1]);
        Assert.Same(rig.TopView, Gathered(rig)[2]);
        OnlyRendering(rig, Gathered(rig)[startId]!);

        foreach (int id in expected)
        {
            rig.Manager.NextCam();
            Assert.Equal(id, rig.Manager.CameraID);
            OnlyRendering(rig, Gathered(rig)[id]!);
        }
    }

    [Fact]
    public void An_empty_slot_is_skipped_instead_of_leaving_nothing_on_screen()
    {
        // No top-view camera on the car and nothing pre-filled: slot 2 stays empty.
        var rig = new CameraRig(topView: false, startId: 1);
        rig.Frames(3);

        Assert.True(rig.Host.Log.Contains("Please add top view camera to car"));
        Assert.Null(Gathered(rig)[2]);
        OnlyRendering(rig, rig.Dashboard);

        rig.Manager.NextCam();
        Assert.Equal(0, rig.Manager.CameraID);
        OnlyRendering(rig, rig.Main);
        rig.Manager.NextCam();
        OnlyRendering(rig, rig.Dashboard);
    }

    [Fact]
    public void Starting_on_an_empty_slot_moves_on_to_the_next_camera()
    {
        var rig = new CameraRig(topView: false, startId: 2);
        rig.Frames(3);

        Assert.Equal(0, rig.Manager.CameraID);
        OnlyRendering(rig, rig.Main);
    }

    [Fact]
    public void A_missing_car_camera_leaves_the_scenes_camera_in_its_slot()
    {
        var rig = new CameraRig(topView: false, sceneFillsSlots: true, startId: 2);
        rig.Frames(3);

        Assert.True(rig.Host.Log.Contains("Please add top view camera to car"));
        Assert.False(rig.Host.Log.Contains("Please add dashboard camera to car"));
        Assert.Same(rig.SceneCams[2], Gathered(rig)[2]);
        OnlyRendering(rig, rig.SceneCams[2]);
    }

    [Fact]
    public void A_missing_main_camera_is_logged_and_slot_zero_keeps_the_scenes_camera()
    {
        var rig = new CameraRig(mainTagged: false, sceneFillsSlots: true);
        rig.Frames(3);

        Assert.True(rig.Host.Log.Contains("Please drag ManCamera prefab to scene"));
        Assert.Same(rig.SceneCams[0], Gathered(rig)[0]);
        Assert.Same(rig.Dashboard, Gathered(rig)[1]);
        OnlyRendering(rig, rig.SceneCams[0]);
    }

    [Fact]
    public void A_press_before_the_car_cameras_are_gathered_cycles_the_scenes_array()
    {
        var rig = new CameraRig(sceneFillsSlots: true);
        rig.Frames(1); // start moment ran; the gathering waits 0.01 s

        Assert.Same(rig.SceneCams[1], Gathered(rig)[1]);
        rig.Manager.NextCam();
        OnlyRendering(rig, rig.SceneCams[1]);

        rig.Frames(1);
        Assert.Equal(1, rig.Manager.CameraID);
        OnlyRendering(rig, rig.Dashboard);
    }

    [Fact]
    public void While_paused_the_car_cameras_wait_and_the_scene_keeps_its_view()
    {
        var rig = new CameraRig(startId: 1);
        rig.Host.Clock.TimeScale = 0;
        rig.Frames(30);

        Assert.Null(Gathered(rig)[1]);
        Assert.True(rig.Main.Enabled);
        Assert.False(rig.Dashboard.Enabled);

        rig.Host.Clock.TimeScale = 1;
        rig.Frames(2);
        OnlyRendering(rig, rig.Dashboard);
    }

    [Fact]
    public void The_C_key_and_the_camera_button_step_the_same_cycle()
    {
        var rig = new CameraRig();
        rig.Frames(3);

        // Held for several frames, the key counts once.
        rig.Headless.Frame(i => i.SetKey(Key.C, true));
        rig.Headless.Frame(i => i.SetKey(Key.C, true));
        Assert.Equal(1, rig.Manager.CameraID);
        rig.Headless.Frame(i => i.SetKey(Key.C, false));

        rig.Script("click NextCam");
        Assert.Equal(2, rig.Manager.CameraID);
        OnlyRendering(rig, rig.TopView!);

        rig.Headless.Frame(i => i.SetKey(Key.C, true));
        Assert.Equal(0, rig.Manager.CameraID);
        OnlyRendering(rig, rig.Main);
    }
}
