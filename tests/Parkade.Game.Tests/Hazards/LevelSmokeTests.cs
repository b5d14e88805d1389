using Parkade.Engine.Core;
using Parkade.Game.Content;
using Parkade.Game.Hazards;
using Parkade.Game.Level;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Hazards;

/// <summary>The damage smoke in the real levels: no car smokes before its first damage, on the first
/// course or on the second, and a damage zone of either course shows the smoke of the car it hit.</summary>
public class LevelSmokeTests
{
    private static List<SceneObject> ShownSmoke(GameWorld w) =>
        w.Host.Scenes.FindAll(CarDamageCollider.SmokeName, includeInactive: true).Where(o => o.ActiveInHierarchy).ToList();

    private static SceneObject Driven(GameWorld w) => w.Host.FindWithTag(PlayerCars.PlayerTag)!;

    // 16 and 1: no zone at all; 9 and 13: zones on both courses; 20: zones, one course; 12: two
    // courses without zones. Car 8's smoke sits on the truck inside its rig.
    [Theory]
    [InlineData(16, 1)]
    [InlineData(1, 3)]
    [InlineData(12, 8)]
    [InlineData(9, 2)]
    [InlineData(13, 5)]
    [InlineData(20, 8)]
    public void No_car_smokes_before_its_first_damage_and_a_zone_shows_the_smoke_of_the_car_it_hit(int level, int car)
    {
        using var w = GameWorld.InLevel(level, car);
        var course = w.Courses.Get(level);
        w.Passes("frames 30" + (level == 1 ? "\nclick HelpStart\nframes 2" : ""));
        Assert.Empty(ShownSmoke(w));
        if (course.Start.Zones.Count > 0) DamageAndSee(w, $"L{level}-{course.Start.Zones[^1].Kind.JsonName()}-{course.Start.Zones.Count}");
        if (course.Next is not { } next) return;

        w.Passes($"""
            goto Level{level}helpzone
            frames 5
            click {LevelHelp.ButtonMethod(level)}
            frames 30
            """);
        Assert.Empty(ShownSmoke(w));
        Assert.StartsWith("car", Driven(w).Name);
        if (next.Zones.Count > 0)
        {
            // Once the first course is gone, so that only the second course's zones are left.
            w.Passes("wait 5");
            DamageAndSee(w, $"L{level}n-{next.Zones[^1].Kind.JsonName()}-{next.Zones.Count}");
        }
    }

    // Not a faint dot: after two seconds at rest the smoke is a plume of many dark, well-covering puffs
    // that has risen past the roof and spread wider than the car.
    [Fact]
    public void The_smoke_of_a_damaged_car_is_a_dark_plume_that_rises_and_spreads()
    {
        using var w = GameWorld.InLevel(20, 1);
        w.Passes("frames 30\ngoto L20-oil-4\nwait 2");
        var car = Driven(w);
        var emitter = Assert.Single(ShownSmoke(w)).GetComponent<Parkade.Engine.Rendering.ParticleEmitter>()!;
        var tuning = CarCatalog.Get(1).Tuning;
        var puffs = emitter.Particles.ToArray();
        Assert.True(puffs.Length >= 30, $"{puffs.Length} puffs");
        var c = emitter.Color;
        Assert.True(0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B < 110, $"smoke colour {c}");
        Assert.True(c.A >= 180, $"smoke opacity {c.A}");
        float top = puffs.Max(p => p.Position.Y + p.Size / 2) - car.Transform.Position.Y;
        Assert.True(top > tuning.Height + 3, $"the plume reaches {top} above the ground, the car is {tuning.Height} tall");
        float wide = puffs.Max(p => p.Position.X + p.Size / 2) - puffs.Min(p => p.Position.X - p.Size / 2);
        Assert.True(wide > tuning.Width, $"the plume is {wide} wide, the car {tuning.Width}");
        Assert.True(puffs.Max(p => p.Size) > tuning.Width, "the biggest puff is smaller than the car is wide");
    }

    // The last zone of a course, so that every zone, not only the first to start, has the smoke.
    private static void DamageAndSee(GameWorld w, string zone)
    {
        var car = Driven(w);
        w.Passes($"goto {zone}\nframes 5");
        var shown = Assert.Single(ShownSmoke(w));
        Assert.Same(car, shown.Parent);
        w.Passes("frames 120");
        Assert.Same(shown, Assert.Single(ShownSmoke(w)));
    }
}
