/*
 * Plays whole rounds of the main level through scripted steps, one to a win and one to a fail.
 * Each test prepares the world first, by preferences and in one case a substituted course, and
 * only then runs frames, so the level starts from those values. The scripts then follow the scene
 * changes, and the remaining asserts read preferences, the host's log and the car directly.
 */
using Parkade.Engine.Vehicles;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Flow;

public class LevelRoundTests
{
    // A whole round: the level, parked, "Win" paid and unlocked, Next, and the car selection.
    [Fact]
    public void Parking_wins_the_level_and_next_leads_to_the_car_selection_with_the_next_level()
    {
        var world = new GameWorld(SceneNames.MainLevel);
        world.Prefs.SetInt(PrefKeys.CurrentLevel, 1);
        world.Passes("""
            expect scene MainLevel
            frames 30
            click HelpStart
            goto Level1helpzone
            frames 10
            click Level1helpbtn
            frames 30
            park
            wait 4.2
            expect scene Win
            expect pref TotalLevelsUnlocked 2
            wait 3
            click Next
            expect pref CurrentLevel 2
            wait-scene CarSelection 4
            """);
        Assert.True(world.Prefs.GetInt(PrefKeys.TotalCoins) > 0);
        // Nothing is spent in this round, so the coins earned in total and the balance must agree.
        Assert.Equal(world.Prefs.GetInt(PrefKeys.TotalCoins), world.Prefs.GetInt(PrefKeys.Balance));
    }

    // Three counted hits on three obstacles fail the level; retry plays it again with three hearts.
    [Fact]
    public void Three_hits_fail_the_level_and_retry_plays_it_again()
    {
        // Level 16 with three cones well apart and nothing else in the way.
        using var world = new GameWorld(SceneNames.MainLevel);
        var course = world.Courses.Get(16);
        world.Courses.Substitute(course with
        {
            Start = course.Start with
            {
                Props = [],
                Obstacles = [.. new[] { -40f, 0f, 40f }.Select(x => new Parkade.Game.Content.ObstacleSpec(Parkade.Game.Content.ObstacleKind.Cone, new(x, 20, 0)))],
            },
        });
        world.Prefs.SetInt(PrefKeys.CurrentLevel, 16);
        world.Passes("frames 30");
        var obstacles = world.Host.FindAllWithTag("Obstacle");
        Assert.True(obstacles.Count >= 3, $"{obstacles.Count} obstacles in level 16");
        var car = world.Host.FindWithTag("Player")!.GetComponent<CarController>()!;
        for (int i = 0; i < 3; i++)
        {
            var o = obstacles[i].Transform.Position;
            // The car starts 8 units short of the cone at speed 20, about 0.4 s away, so the 0.8 s
            // wait covers the hit. At that speed it covers 16 units in the wait, well short of the
            // next cone 40 units along.
            car.Place(o + new System.Numerics.Vector3(0, 0, -8), 0);
            car.Body!.Velocity = new System.Numerics.Vector3(0, 0, 20);
            world.Passes("wait 0.8");
        }
        Assert.True(world.Host.Log.Contains("health0"), string.Join(" | ", world.Host.Log.Tail.Select(l => l.Message).TakeLast(8)));
        Assert.True(world.Host.Log.Contains("Level Fail here"));
        world.Passes("""
            wait-scene Fail 3
            expect pref health 3
            wait 3
            click Retry
            wait-scene Loading 2
            wait-scene MainLevel 4
            expect active Heart1
            expect active Heart3
            """);
    }
}
