/*
 * Runs the level without a window and checks that player settings reach the engine. The tests
 * change a property of the PlayerSettings belonging to the host, call Apply, and read the effect
 * from the cameras or the ads. The canvas and window size checks call CanvasFit and GameWindow
 * directly, with expected sizes worked out by row.
 */
using System.Numerics;
using Parkade.Desktop.Window;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;
using Parkade.Game;
using Parkade.Game.Aids;
using Parkade.Game.Options;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Desktop.Tests.Window;

/// <summary>Settings put into effect as they change, in a headless run: the driving cameras' field
/// of view, the interface scale's canvas, the ads.</summary>
public sealed class SettingsApplyTests
{
    /// <summary>
    /// Starts a new run at level 16 for each caller. The level number must be in the preferences
    /// before the host is built on them, and the three frames let the scene come up before objects
    /// are looked up in it.
    /// </summary>
    private static HeadlessHost Level()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 16);
        var h = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        ParkadeGame.StartRun(h.Host, SceneNames.MainLevel);
        h.Frames(3);
        return h;
    }

    [Fact]
    public void The_field_of_view_setting_moves_the_orbit_and_dashboard_cameras_only_and_holds_into_the_next_level()
    {
        var h = Level();
        var settings = PlayerSettings.For(h.Host);
        Camera Cam(string name) => h.Host.Scenes.FindAny(name)!.GetComponent<Camera>()!;
        var main = h.Host.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var dash = h.Host.FindWithTag("Player")!.FindChild("Camera-1")!.GetComponent<Camera>()!;
        // Read before the change, so that the rear view can be compared with itself afterwards.
        float rear = Cam(RearView.CameraName).FieldOfView;
        Assert.Equal((50f, 65f), (main.FieldOfView, dash.FieldOfView));

        // The offset is added to each camera's own angle: 50 + 12 = 62 and 65 + 12 = 77.
        settings.FieldOfViewOffset = 12;
        settings.Apply();
        Assert.Equal((62f, 77f), (main.FieldOfView, dash.FieldOfView));
        Assert.Equal(rear, Cam(RearView.CameraName).FieldOfView);

        // A level built after the change starts with it.
        h.Host.Scenes.LoadScene(SceneNames.MainLevel);
        // The camera is looked up again after the load, because the one held in main belongs to
        // the level that was replaced.
        h.Frames(3);
        Assert.Equal(62f, h.Host.FindWithTag("MainCamera")!.GetComponent<Camera>()!.FieldOfView);
    }

    [Theory]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(1920, 1080, 1.2f, 1600, 900)]
    [InlineData(1920, 1080, 0.9f, 2133.33f, 1200)]
    [InlineData(2560, 1080, 1.3f, 1969.23f, 830.77f)]
    public void The_interface_scale_sizes_the_canvas_and_world_points_still_land_where_they_are_drawn(int w, int h, float scale, float cw, float ch)
    {
        // The scale divides the canvas: at 1.2, 1920 × 1080 becomes 1600 × 900, so a larger
        // interface has fewer units to fill.
        var fit = CanvasFit.For(w, h, scale);
        Assert.Equal(cw, fit.Size.X, 1);
        Assert.Equal(ch, fit.Size.Y, 1);

        // A point at the top of the 3D view's band is at the canvas's top at any scale (the 3D view does not scale).
        var run = Level();
        run.Host.Ui.Scale = scale;
        var cam = run.Host.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        // Half the field of view in radians is FieldOfView × π / 360. Its tangent times the depth
        // of 10 gives the height at which a point lies on the view's top edge.
        float slope = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var world = cam.Transform.Position + Vector3.Transform(new Vector3(0, slope * 10, 10), cam.Transform.Rotation);
        Assert.True(cam.ToCanvas(world, out var fromCentre));
        // Dividing by the band cancels the window's shape and leaves half of ReferenceSize.Y over
        // the scale. That is why the run is given the scale but not w and h.
        float band = CanvasFit.For(w, h).Size.Y / Canvas.ReferenceSize.Y;
        Assert.Equal(fit.Size.Y / 2 / band, fromCentre.Y, 1);
    }

    [Fact]
    public void Ads_follow_the_setting_and_no_ads_on_the_command_line_keeps_them_off()
    {
        var h = Level();
        var settings = PlayerSettings.For(h.Host);
        using (var applier = new SettingsApplier(h.Host, settings, window: null, noAds: false))
        {
            Assert.True(h.Host.Ads.Enabled);
            settings.Ads = false;
            settings.Apply();
            Assert.False(h.Host.Ads.Enabled);
            settings.Ads = true;
            settings.Apply();
            Assert.True(h.Host.Ads.Enabled);
        }
        // The setting is still on here and the first applier is disposed, so only noAds can
        // account for the ads being off after Apply.
        using var noAds = new SettingsApplier(h.Host, settings, window: null, noAds: true);
        settings.Apply();
        Assert.False(h.Host.Ads.Enabled);
    }

    [Fact]
    public void The_window_sizes_offered_fit_the_monitor_largest_first()
    {
        Assert.Equal([(2560, 1080), (1920, 1080), (1680, 1050), (1600, 900), (1440, 900), (1366, 768), (1280, 1024), (1280, 800), (1280, 720), (1024, 768), (800, 600), (800, 480)],
            GameWindow.SizesFor(2560, 1080));
        // Both sides must fit: 1024 × 768 is narrow enough for this monitor but too tall. A
        // monitor size of 0 × 0 still yields one size, 1280 × 720.
        Assert.Equal([(1280, 720), (800, 600), (800, 480)], GameWindow.SizesFor(1280, 720));
        Assert.Equal([(1280, 720)], GameWindow.SizesFor(0, 0));
    }
}
