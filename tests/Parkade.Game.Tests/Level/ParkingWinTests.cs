using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Preferences;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Level;

public class ParkingWinTests
{
    // Puts the chosen car squarely in the level's bay and waits: the bay must be sized so the
    // car (and car 8's trailer) fits it, and the car's nose and tail markers must reach its ends.
    [Theory]
    [InlineData(16, 1)]
    [InlineData(20, 6)]
    [InlineData(17, 8)]
    public void A_car_left_square_in_the_bay_wins_the_level(int level, int car)
    {
        using var world = GameWorld.InLevel(level, car);
        world.Headless.Frames(5);

        var info = CarCatalog.Get(car);
        var marking = world.Host.FindWithTag("Manager")!.Transform;
        var heading = marking.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        // The rig's middle (truck plus trailer) on the marking's middle.
        var truckCentre = marking.Position with { Y = 0 } + forward * (info.OverallLength / 2 - info.Tuning.Length / 2);
        // That is the course's bay pose: where the route stops the driven car.
        var pose = world.Courses.Get(level).Bay.Pose;
        Assert.True(Vector2.Distance(new(pose.X, pose.Z), new(truckCentre.X, truckCentre.Z)) < 0.01f, $"{truckCentre} is not the bay pose {pose}");
        var rig = world.Host.Scenes.Active.Find($"Car{car}", includeInactive: false)!;
        rig.Transform.SetWorldPose(truckCentre, heading);
        world.Headless.Seconds(3);
        Assert.Equal(SceneNames.MainLevel, world.Host.Scenes.Active.Name);
        world.Headless.Seconds(2.5);
        Assert.Equal(SceneNames.Win, world.Host.Scenes.Active.Name);
    }
}

/// <summary>The scripts' <c>goto</c> and <c>park</c> with car 8 carry the whole rig: the truck and its trailer.</summary>
public class RigPlacementTests
{
    [Theory]
    [InlineData("park")]
    [InlineData("goto Mark")]
    public void Goto_and_park_put_the_trailer_behind_the_truck_on_its_heading_at_rest(string command)
    {
        using var world = GameWorld.InLevel(17, 8);
        world.Passes("frames 30");
        var mark = world.Host.CreateObject("Mark");
        mark.Transform.SetWorldPose(new Vector3(-20, 0, 10), Rotations.FromEuler(0, -35, 0));
        var truck = world.Host.FindWithTag("Player")!.GetComponent<Parkade.Engine.Vehicles.CarController>()!;
        var trailer = world.Host.Find("Trailer")!;
        var hitch = trailer.GetComponent<Parkade.Engine.Vehicles.TrailerHitch>()!;
        var trailerBody = trailer.GetComponent<Parkade.Engine.Physics.RigidBody>()!;

        world.Passes(command + "\nframes 1");
        float heading = command == "park" ? Heading(world.Host.FindWithTag("Manager")!.Transform) : -35;
        string Pose() => $"truck heading {truck.Heading:0.0} speed {truck.Body!.Velocity.Length():0.00}, " +
            $"trailer heading {Heading(trailer.Transform):0.0} speed {trailerBody.Velocity.Length():0.00}, hitch gap {hitch.Gap:0.00}";
        Assert.True(MathF.Abs(Angle(truck.Heading - heading)) < 0.5f && MathF.Abs(Angle(Heading(trailer.Transform) - heading)) < 0.5f, Pose());
        Assert.True(hitch.Gap < 0.1f, Pose());
        Assert.True(truck.Body!.Velocity.Length() < 0.2f && trailerBody.Velocity.Length() < 0.2f, Pose());

        // Left alone, the rig stays as placed: no hitch tugging the trailer into line.
        world.Passes("wait 2");
        Assert.True(MathF.Abs(Angle(Heading(trailer.Transform) - heading)) < 1f && trailerBody.Velocity.Length() < 0.1f, Pose());
        if (command == "park") world.Passes("wait 2.3\nexpect scene Win");
    }

    private static float Heading(Parkade.Engine.Core.Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180 / MathF.PI;

    private static float Angle(float degrees) => ((degrees % 360) + 540) % 360 - 180;
}
