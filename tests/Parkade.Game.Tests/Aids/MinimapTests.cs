using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Game.Aids;
using Parkade.Game.Content;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Aids;

public class MinimapTests
{
    // A few pieces about the bay, turned and not, on the emptied course.
    private static Stage Dressed(Stage s) => s with
    {
        Obstacles =
        [
            new(ObstacleKind.Cone, new(40, 0, 0)),
            new(ObstacleKind.Bollard, new(-40, 0, 0)),
            new(ObstacleKind.Barrier, new(0, 20, 90)),
        ],
        Props =
        [
            new(PropKind.Wall, new(-40, 40, 0), 2, 20, 0),
            new(PropKind.Car, new(40, -30, 45), 0, 0, 2, Alarm: false),
        ],
    };

    private static Vector2 At(GameWorld w, string mark) =>
        new(w.Host.Scenes.FindAny(mark)!.Transform.LocalPosition.X, w.Host.Scenes.FindAny(mark)!.Transform.LocalPosition.Y);

    // Degrees anticlockwise on the map.
    private static float Turn(GameWorld w, string mark)
    {
        var x = Vector3.Transform(Vector3.UnitX, w.Host.Scenes.FindAny(mark)!.Transform.LocalRotation);
        return MathF.Atan2(x.Y, x.X) * 180 / MathF.PI;
    }

    // North-up: the course's x to the right and z up, one scale both ways, each mark turned as its
    // piece is (a heading turns clockwise on the plan), all inside the map's square.
    [Theory]
    [InlineData("MapObstacle3", 0f, 20f, -90f)]
    [InlineData("MapProp1", -40f, 40f, 0f)]
    [InlineData("MapProp2", 40f, -30f, -45f)]
    [InlineData("MapBay", 0f, 60f, 0f)]
    public void Each_mark_stands_where_the_course_puts_its_piece(string mark, float x, float z, float turn)
    {
        using var w = WayCourse.Open(dress: Dressed);
        w.Passes("expect active Minimap\nexpect active MapStage1");
        // The scale and where the course's origin falls, from the cone (40, 0) and the bollard (-40, 0).
        var cone = At(w, "MapObstacle1");
        var bollard = At(w, "MapObstacle2");
        float scale = (cone.X - bollard.X) / 80;
        Assert.True(scale > 0 && MathF.Abs(cone.Y - bollard.Y) < 0.01f, $"cone {cone}, bollard {bollard}");
        var origin = (cone + bollard) / 2;

        var want = origin + new Vector2(x, z) * scale;
        var got = At(w, mark);
        Assert.True(Vector2.Distance(want, got) < 0.01f, $"{mark}: at {got}, the course puts it at {want}");
        Assert.True(MathF.Abs(Turn(w, mark) - turn) < 0.01f, $"{mark}: turned {Turn(w, mark)}, not {turn}");
        Assert.True(MathF.Abs(got.X) <= Minimap.Inner / 2 && MathF.Abs(got.Y) <= Minimap.Inner / 2, $"{mark} at {got} is off the map");
    }

    [Fact]
    public void The_car_mark_follows_the_car_and_turns_with_it_and_keeps_inside_the_map()
    {
        using var w = WayCourse.Open(dress: Dressed);
        var start = At(w, "MapCar");
        var cone = At(w, "MapObstacle1");
        float scale = (cone.Y - start.Y) / 60;
        var car = WayCourse.Car(w);
        car.Place(new Vector3(20, car.Transform.Position.Y, 0), 90);
        w.Headless.Frames(2);
        var got = At(w, "MapCar");
        Assert.True(Vector2.Distance(got, start + new Vector2(20, 60) * scale) < 0.05f, $"car mark at {got}");
        // Heading 90 (along +x) points right on the plan.
        Assert.True(MathF.Abs(Turn(w, "MapCar") + 90) < 0.5f, $"turned {Turn(w, "MapCar")}");
        // Far off the plan, the mark waits at its edge.
        car.Place(new Vector3(-85, car.Transform.Position.Y, 85), 0);
        w.Headless.Frames(2);
        got = At(w, "MapCar");
        Assert.Equal(new Vector2(-Minimap.CarReach, Minimap.CarReach), got);
    }

    // The truck's trailer trails behind its arrow on the map, all of it inside the map, even at the
    // start where the rig reaches back to the plan's edge.
    [Fact]
    public void The_trucks_trailer_shows_behind_it_inside_the_map()
    {
        using var w = WayCourse.Open(car: 8);
        w.Passes("expect active MapTrailer");
        var car = At(w, "MapCar");
        var trailer = w.Host.Scenes.FindAny("MapTrailer")!.GetComponent<Parkade.Engine.UI.Panel>()!;
        var at = At(w, "MapTrailer");
        Assert.True(MathF.Abs(at.X - car.X) < 0.5f && at.Y < car.Y - trailer.Size.Y / 2, $"trailer at {at}, car at {car}");
        Assert.True(at.Y - trailer.Size.Y / 2 >= -Minimap.Side / 2, $"trailer at {at}, {trailer.Size} long, leaves the map");
    }

    [Fact]
    public void The_M_key_and_the_pads_back_button_hide_and_show_the_map_and_a_retry_keeps_the_choice()
    {
        using var w = WayCourse.Open();
        w.Passes("""
            expect active Minimap
            key M
            frames 1
            expect inactive Minimap
            key M
            frames 1
            expect active Minimap
            """);
        w.Headless.Frame(i => i.SetPadButton(PadButton.Back, true));
        w.Headless.Frame(i => i.SetPadButton(PadButton.Back, false));
        w.Passes("frames 1\nexpect inactive Minimap\nkey R\nwait-scene Loading 2\nwait-scene MainLevel 6\nwait 1\nexpect inactive Minimap\nkey M\nframes 1\nexpect active Minimap");
    }

    [Fact]
    public void The_map_hides_while_paused_and_when_switched_off()
    {
        using var w = WayCourse.Open();
        w.Passes("""
            key Escape
            frames 2
            expect active ResumeMenuParent
            expect inactive Minimap
            key M
            key Escape
            frames 2
            expect active Minimap
            """);
        AidOptions.For(w.Host).Minimap = false;
        w.Passes("frames 1\nexpect inactive Minimap\nkey M\nframes 1\nexpect inactive Minimap");
        AidOptions.For(w.Host).Minimap = true;
        // M pressed while it was switched off does nothing.
        w.Passes("frames 1\nexpect active Minimap");
    }

    // On a two-stage level the first course's plan shows with its help zone; the help button's
    // second course brings its own plan with its bay.
    [Fact]
    public void A_two_stage_level_shows_each_course_in_turn()
    {
        using var w = WayCourse.Open(level: 2);
        w.Passes("expect active MapStage1\nexpect inactive MapStage2\nexpect active MapHelpZone");
        w.Passes($"goto Level2helpzone\nframes 10\nexpect inactive Minimap\nclick {Parkade.Game.Level.LevelHelp.ButtonMethod(2)}\nwait 1");
        w.Passes("expect active Minimap\nexpect inactive MapStage1\nexpect active MapStage2");
        Assert.Contains(w.Host.Scenes.FindAny("MapStage2")!.Children, c => c.Name == "MapBay");
    }
}
