/*
 * Runs the real level scene without a window and checks what a player would meet: the right course
 * and car at the start, a retry with R, and the on-screen accelerate button. The level and car are
 * chosen before the scene loads, because the scene builds itself from them. Time moves only when a
 * test steps frames or seconds, so each check follows enough steps for its effect to show.
 */
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Vehicles;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Level;

public class LevelSceneTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(16, 8)]
    [InlineData(20, 4)]
    public void The_level_scene_starts_the_chosen_level_with_the_chosen_car_and_logs_no_errors(int level, int car)
    {
        using var world = GameWorld.InLevel(level, car);
        var problems = new List<string>();
        // Warnings count as problems too. The listener is attached after the world is built, so it
        // hears only what is logged from here on.
        using var _ = world.Host.Log.Listen(l => { if (l.Level >= LogLevel.Warning) problems.Add(l.Message); });
        world.Headless.Seconds(1);
        Assert.Empty(problems);

        var scene = world.Host.Scenes.Active;
        Assert.Equal(SceneNames.MainLevel, scene.Name);
        var courses = scene.Find("Courses", includeInactive: true)!;
        // The other courses may stay in the scene as inactive children, but just the played one
        // may be active.
        Assert.Equal([$"Level{level}"], courses.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

        var players = world.Host.FindAllWithTag(PlayerCars.PlayerTag).Where(o => o.ActiveInHierarchy).ToList();
        var driven = Assert.Single(players);
        // Car 8 is the exception to the naming: its tagged object is called Truck, not Car8.
        Assert.Equal(car == 8 ? "Truck" : $"Car{car}", driven.Name);
        var spawn = scene.Find($"spawnPoint{level}", includeInactive: true)!.Transform.Position;
        // A second's settling, no input: the car is still on its start.
        Assert.True((driven.Transform.Position - spawn).Length() < 1.5f, $"car at {driven.Transform.Position}, start {spawn}");
        Assert.Equal(3, world.Host.Preferences.GetInt(PrefKeys.Health));
        foreach (var name in new[] { "Heart1", "Heart2", "Heart3", "controls" })
            Assert.NotNull(world.Host.Find(name));
        // No car smokes before its first damage, whether the course has damage zones or not.
        Assert.Null(world.Host.Find("SmokeEffect"));
    }

    [Fact]
    public void R_retries_through_the_loading_screen_with_full_hearts()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 2);
        var world = new GameWorld(SceneNames.MainLevel, prefs);
        world.Host.Scenes.LoadScene(SceneNames.MainLevel);
        world.Headless.Frames(5);
        // Lowered first, so that the 3 found later can only come from the retry.
        world.Host.Preferences.SetInt(PrefKeys.Health, 1);
        world.Headless.Frame(i => i.SetKey(Parkade.Engine.Input.Key.R, true));
        // The release a frame later makes this one press rather than a held key.
        world.Headless.Frame(i => i.SetKey(Parkade.Engine.Input.Key.R, false));
        world.Headless.Frames(2);
        Assert.Equal(SceneNames.Loading, world.Host.Scenes.Active.Name);
        Assert.Equal(SceneNames.MainLevel, Loading.levelName);
        // Health is already full on the loading screen, before the level comes back.
        Assert.Equal(3, world.Host.Preferences.GetInt(PrefKeys.Health));
        world.Headless.Seconds(4);
        Assert.Equal(SceneNames.MainLevel, world.Host.Scenes.Active.Name);
    }

    [Fact]
    public void Holding_the_accelerate_button_drives_the_active_car_forward()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, 16);
        var world = new GameWorld(SceneNames.MainLevel, prefs);
        world.Host.Scenes.LoadScene(SceneNames.MainLevel);
        world.Headless.Frames(10);
        var car = world.Host.FindWithTag(PlayerCars.PlayerTag)!.GetComponent<CarController>()!;
        var start = car.Transform.Position;
        var pedal = world.Host.Find("accelerate")!.GetComponent<Parkade.Engine.UI.Button>()!;
        // The property is set by reflection, which stands in for a finger held on the button;
        // nameof makes a rename show up at compile time.
        typeof(Parkade.Engine.UI.Button).GetProperty(nameof(pedal.IsPressed))!.SetValue(pedal, true);
        world.Headless.Seconds(1.5);
        // Shows that the press reached the car's controls; the distance check then shows that the
        // car obeyed, and its sign rules out reversing.
        Assert.True(car.OnScreen.Accelerate);
        Assert.True(car.Transform.Position.Z - start.Z > 2, $"moved from {start} to {car.Transform.Position}");
    }
}
