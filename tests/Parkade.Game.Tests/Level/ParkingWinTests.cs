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
        int before = GameplayManager.CurrentCarSelected;
        try
        {
            var world = GameWorld.InLevel(level, car);
            world.Headless.Frames(5);

            var info = CarCatalog.Get(car);
            var marking = world.Host.FindWithTag("Manager")!.Transform;
            var heading = marking.Rotation;
            var forward = Vector3.Transform(Vector3.UnitZ, heading);
            // The rig's middle (truck plus trailer) on the marking's middle.
            var truckCentre = marking.Position with { Y = 0 } + forward * (info.OverallLength / 2 - info.Tuning.Length / 2);
            // That is the course's bay pose: where the route stops the driven car.
            var pose = Courses.Get(level).Bay.Pose;
            Assert.True(Vector2.Distance(new(pose.X, pose.Z), new(truckCentre.X, truckCentre.Z)) < 0.01f, $"{truckCentre} is not the bay pose {pose}");
            var rig = world.Host.Scenes.Active.Find($"Car{car}", includeInactive: false)!;
            rig.Transform.SetWorldPose(truckCentre, heading);
            world.Headless.Seconds(3);
            Assert.Equal(SceneNames.MainLevel, world.Host.Scenes.Active.Name);
            world.Headless.Seconds(2.5);
            Assert.Equal(SceneNames.Win, world.Host.Scenes.Active.Name);
        }
        finally
        {
            GameplayManager.CurrentCarSelected = before;
        }
    }
}
