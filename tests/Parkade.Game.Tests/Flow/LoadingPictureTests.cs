/*
 * Checks the loading screen's picture by stepping frames and measuring the scene's objects,
 * without drawing anything. The corners of the player's car are projected into the camera's view
 * by hand for two screen shapes, and must stay inside it until the car rests in its bay. A second
 * test looks up the model parts of the three cars.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Game.Content;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Flow;

/// <summary>What the loading screen's 3D picture shows while it counts down.</summary>
public sealed class LoadingPictureTests
{
    private static GameWorld Loading()
    {
        var w = new GameWorld(firstScene: SceneNames.Loading);
        // Set after the world is built, because a new GameWorld puts this static name back to its
        // default.
        State.Loading.levelName = SceneNames.Menu;
        return w;
    }

    /// <summary>Where a world point falls in the camera's view, -1 to 1 across and up when in view.</summary>
    private static Vector2 InView(SceneObject camera, Vector3 world, float aspect)
    {
        var v = Vector3.Transform(world - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        float fov = camera.GetComponent<Camera>()!.FieldOfView;
        // Half the field of view in radians: 60 degrees gives tan 30° = 0.577, so at depth 10 the
        // view reaches 5.77 up and down, and aspect times that sideways.
        float t = MathF.Tan(fov * MathF.PI / 360);
        Assert.True(v.Z > 0, $"{world} is behind the camera");
        return new Vector2(v.X / (v.Z * t * aspect), v.Y / (v.Z * t));
    }

    /// <summary>
    /// The box stands on the car's origin, with y from 0 to its height and the other two axes
    /// centred.
    /// </summary>
    private static IEnumerable<Vector3> Corners(SceneObject car, CarInfo info)
    {
        var t = info.Tuning;
        foreach (float x in new[] { -t.Width / 2, t.Width / 2 })
            foreach (float y in new[] { 0, t.Height })
                foreach (float z in new[] { -t.Length / 2, t.Length / 2 })
                    yield return car.Transform.TransformPoint(new Vector3(x, y, z));
    }

    [Fact]
    public void The_player_s_car_is_whole_in_view_from_the_first_frame_to_the_end_and_ends_in_the_bay()
    {
        var w = Loading();
        var info = CarCatalog.Get(1);
        // Frame 1 is the first one drawn; then every fifth up to the end of the two seconds.
        for (int frame = 1; frame <= 118; frame++)
        {
            w.Headless.Frame();
            // Checks frames 1, 2, 5, 10 and so on to 115; the loop's 118 frames of 1/60 s stop
            // just short of the two-second load.
            if (frame > 2 && frame % 5 != 0) continue;
            Assert.Equal(SceneNames.Loading, w.Host.Scenes.Active.Name);
            var camera = w.Host.Find("Main Camera")!;
            var car = w.Host.Find("Player")!;
            foreach (float aspect in new[] { 16f / 9, 4f / 3 })
                foreach (var corner in Corners(car, info))
                {
                    var p = InView(camera, corner, aspect);
                    Assert.True(MathF.Abs(p.X) <= 0.97f && MathF.Abs(p.Y) <= 0.97f,
                        $"frame {frame}, aspect {aspect:0.00}: the car's corner {corner} is at {p} of the view");
                }
        }
        var parked = w.Host.Find("Player")!.Transform;
        Assert.Equal(new Vector3(0, 0, 0.2f), parked.Position);
        // Brings the angle into 0 to 360 first, so -180 and 540 both count as 180.
        Assert.Equal(180f, ((parked.LocalEuler.Y % 360) + 360) % 360, 1e-3f);
    }

    [Theory]
    [InlineData("Player", 1)]
    [InlineData("ParkedBlue", 2)]
    [InlineData("ParkedGreen", 3)]
    public void The_loading_screen_s_cars_are_the_game_s_own_models(string name, int model)
    {
        var w = Loading();
        w.Headless.Frame();
        var car = w.Host.Find(name)!;
        var root = car.FindChild($"Model{model}");
        Assert.NotNull(root);
        foreach (var wheel in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR", "HeadlightL", "TaillightR" })
            Assert.NotNull(root!.FindChild(wheel));
    }
}
