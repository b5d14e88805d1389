using System.Numerics;
using Parkade.Desktop.Rendering;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;

namespace Parkade.Desktop.Tests;

/// <summary>The game places marks over the picture with the camera's own projection; it must land
/// where the renderer's matrices put the same point, at every window shape.</summary>
public sealed class CameraProjectionTests
{
    private static Camera Eye(Vector3 at, Vector3 euler, float fov)
    {
        var h = new HeadlessHost(new SceneRegistry().Register("Empty", _ => { }), new MemoryPreferences());
        h.Host.Start("Empty");
        h.Frames(1);
        var o = h.Host.Scenes.Active.CreateObject("Eye");
        o.Transform.LocalPosition = at;
        o.Transform.LocalEuler = euler;
        return o.AddComponent(new Camera { FieldOfView = fov });
    }

    // Where the renderer draws a world point, in canvas units from the canvas centre (y up).
    private static Vector2 Rendered(Camera cam, Vector3 world, int width, int height)
    {
        var fit = CanvasFit.For(width, height);
        float band = fit.Size.Y / Canvas.ReferenceSize.Y;
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * band;
        var view = RenderMath.ViewMatrix(cam.ViewPosition, cam.Transform.Rotation);
        var projection = RenderMath.Projection(tanHalf, (float)width / height, cam.Near, cam.Far);
        // The matrices are column-vector, as GL takes them.
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), Matrix4x4.Transpose(view)), Matrix4x4.Transpose(projection));
        return new Vector2(clip.X, clip.Y) / clip.W * fit.Size / 2;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 480)]
    public void A_point_lands_where_the_renderer_draws_it(int width, int height)
    {
        var cam = Eye(new Vector3(3, 14, -20), new Vector3(28, 35, 0), 50);
        cam.ShakeOffset = new Vector3(0.4f, -0.2f, 0);
        Vector3[] points = [new(0, 0, 0), new(-12, 0, 8), new(25, 3, 30), new(10, 0, -6)];
        foreach (var p in points)
        {
            Assert.True(cam.ToCanvas(p, out var got), $"{p} should be in front");
            var want = Rendered(cam, p, width, height);
            Assert.True(Vector2.Distance(want, got) < 0.05f, $"{p} at {width}x{height}: renderer {want}, camera {got}");
        }
    }

    [Fact]
    public void A_point_behind_the_camera_is_not_on_the_canvas_but_keeps_its_side()
    {
        // Looking along +z from the origin: behind, to the left and a little low.
        var cam = Eye(Vector3.Zero, Vector3.Zero, 55);
        Assert.False(cam.ToCanvas(new Vector3(-5, -1, -10), out var side));
        Assert.True(side.X < 0 && side.Y < 0, $"side {side}");
        Assert.True(cam.ToCanvas(new Vector3(-5, -1, 10), out var front));
        Assert.True(front.X < 0 && front.Y < 0, $"front {front}");
    }
}
