/*
 * Checks how a damage zone slows the player's car: the drag rises on entry, returns to normal
 * about 1.5 s later, and the smoke appears and stays. Lot builds a small physics scene with the
 * car outside the zone, Damage places the car in a zone and waits for the higher drag, and the
 * tests then watch the drag and compare times. The car has to be moved out before it can enter the
 * same zone again. Time limits allow a frame or two, because changes are only seen between frames.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Scenes;
using Parkade.Game.Hazards;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Hazards;

public class DamageZoneTests
{
    private const double Frame = 1.0 / 60;
    private static readonly Vector3 Outside = new(0, 5, -20);
    private static readonly Vector3 InZone = new(0, 5, 0);

    /// <summary>The player's box out of the way, a damage zone in the air and the smoke.</summary>
    private static Yard Lot(bool smoke = true, string playerTag = "Player", Action<Scene>? extra = null) => new(s =>
    {
        Yard.Body(s, "Car", playerTag, Outside);
        if (smoke) s.CreateObject(CarDamageCollider.SmokeName);
        Yard.Trigger(s, "Oil", InZone).AddComponent(new CarDamageCollider());
        extra?.Invoke(s);
    });

    private static RigidBody Body(Yard y) => y.Get<RigidBody>("Car");

    /// <summary>
    /// Places the body directly instead of driving it, and clears its velocity so that no motion
    /// from the old place carries it on.
    /// </summary>
    private static void Move(Yard y, string name, Vector3 to)
    {
        var o = y.Get(name);
        o.Transform.Position = to;
        o.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
    }

    /// <summary>Drives the car into the zone; returns the time the drag went up.</summary>
    private static double Damage(Yard y, string zone = "Oil")
    {
        Move(y, "Car", y.Get(zone).Transform.Position);
        // The returned time is that of the rise only if the drag was lower before the call; while
        // an earlier slow-down still runs, this condition already holds.
        y.Until(() => Body(y).Drag == CarDamageCollider.DamagedDrag, 1);
        return y.Time;
    }

    [Fact]
    public void The_smoke_is_hidden_at_start_shown_from_the_first_damage_and_stays_after_the_drag_is_back()
    {
        var y = Lot();
        Assert.False(y.Get(CarDamageCollider.SmokeName).ActiveSelf);
        Assert.Equal(0f, Body(y).Drag);

        Damage(y);
        Assert.True(y.Get(CarDamageCollider.SmokeName).ActiveSelf);

        Move(y, "Car", Outside);
        y.Until(() => Body(y).Drag == CarDamageCollider.NormalDrag, 3);
        // Two more seconds, longer than a whole slow-down, so a late change to the smoke or the
        // drag would show.
        y.Frames(120);
        Assert.True(y.Get(CarDamageCollider.SmokeName).ActiveSelf);
        Assert.Equal(CarDamageCollider.NormalDrag, Body(y).Drag);
        Assert.Empty(y.Errors);
    }

    [Fact]
    public void A_second_damage_does_not_extend_the_first_slow_down_and_restores_the_drag_again_later()
    {
        var y = Lot();
        double first = Damage(y);
        Move(y, "Car", Outside);
        // Half a frame of slack keeps rounding in the summed clock from costing an extra frame
        // when the time lands just under 1.0.
        y.Until(() => y.Time - first >= 1.0 - Frame / 2);
        double second = Damage(y);
        Assert.InRange(second - first, 1.0 - Frame, 1.0 + 2 * Frame);

        y.Until(() => Body(y).Drag == CarDamageCollider.NormalDrag, 3);
        // Measured from the first damage: the drag is back at about 1.5 s, where an extended
        // slow-down would last until about 2.5 s.
        Assert.InRange(y.Time - first, CarDamageCollider.SlowSeconds - Frame, CarDamageCollider.SlowSeconds + Frame);

        // Anything the drag is set to in between is put back by the second zone's own call.
        Move(y, "Car", Outside);
        // The drag is already normal here, so a second restore would leave no trace. The odd value
        // 7 makes it visible, about 2.5 s after the first damage.
        Body(y).Drag = 7;
        y.Until(() => Body(y).Drag != 7, 3);
        Assert.Equal(CarDamageCollider.NormalDrag, Body(y).Drag);
        Assert.InRange(y.Time - second, CarDamageCollider.SlowSeconds - Frame, CarDamageCollider.SlowSeconds + Frame);
    }

    [Fact]
    public void A_pause_lengthens_the_slow_down_by_the_paused_time()
    {
        var y = Lot();
        double first = Damage(y);
        double realFirst = y.Host.Clock.UnscaledTime;
        y.Frames(30);
        y.Host.Clock.TimeScale = 0;
        // By now 0.5 s of game time and 1.5 s of real time have passed since the damage, so a
        // timer running on real time would be due and the next check would catch it.
        y.Frames(60);
        Assert.Equal(CarDamageCollider.DamagedDrag, Body(y).Drag);
        y.Host.Clock.TimeScale = 1;
        y.Until(() => Body(y).Drag == CarDamageCollider.NormalDrag, 3);
        Assert.InRange(y.Time - first, 1.5 - Frame, 1.5 + Frame);
        // In real time the 1.5 s slow-down takes 2.5 s, the extra second being the 60 paused
        // frames.
        Assert.InRange(y.Host.Clock.UnscaledTime - realFirst, 2.5 - 2 * Frame, 2.5 + 2 * Frame);
    }

    /// <summary>
    /// The tags cover no tag, the right word in the wrong case, and the player object's name used
    /// as a tag.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("player")]
    [InlineData("Car")]
    public void A_body_not_tagged_Player_entering_the_zone_changes_nothing(string tag)
    {
        var y = Lot(extra: s => Yard.Body(s, "Other", tag, new Vector3(10, 5, -20)));
        Move(y, "Other", InZone);
        y.Frames(30);
        Assert.Equal(0f, Body(y).Drag);
        Assert.False(y.Get(CarDamageCollider.SmokeName).ActiveSelf);
        // A restore still waiting would not show in the drag yet, so the pending call is checked
        // directly.
        Assert.False(y.Get<CarDamageCollider>("Oil").IsCallPending(nameof(CarDamageCollider.CalltoRigidbody)));
    }

    [Fact]
    public void Without_smoke_the_drag_steps_still_run()
    {
        var y = Lot(smoke: false);
        double at = Damage(y);
        y.Until(() => Body(y).Drag == CarDamageCollider.NormalDrag, 3);
        Assert.InRange(y.Time - at, 1.5 - Frame, 1.5 + Frame);
        // The missing smoke object must not log an error either.
        Assert.Empty(y.Errors);
    }

    [Fact]
    public void Only_the_first_zone_to_start_gets_the_smoke_and_a_damage_in_another_zone_shows_none()
    {
        var y = Lot(extra: s => Yard.Trigger(s, "Gravel", new Vector3(0, 5, 20)).AddComponent(new CarDamageCollider()));
        var zones = new[] { "Oil", "Gravel" }.Select(n => (Name: n, Zone: y.Get<CarDamageCollider>(n))).ToList();
        // Which zone starts first is not assumed; the test asks the zones which one holds the
        // smoke and then damages the car in the other.
        var withSmoke = zones.Where(z => z.Zone.smokeeffect != null).ToList();
        Assert.Single(withSmoke);

        Damage(y, zones.Single(z => z.Zone.smokeeffect == null).Name);
        // Damage has already seen the drag go up, so the zone did act and only the smoke is
        // missing.
        Assert.False(y.Get(CarDamageCollider.SmokeName).ActiveSelf);
    }

    [Fact]
    public void The_player_is_the_active_object_tagged_Player()
    {
        var y = new Yard(s =>
        {
            // The inactive body is created first, so a lookup that ignored the active state could
            // pick it instead of the car.
            Yard.Body(s, "Parked", "Player", new Vector3(-10, 5, -20)).SetActive(false);
            Yard.Body(s, "Car", "Player", Outside);
            Yard.Trigger(s, "Oil", InZone).AddComponent(new CarDamageCollider());
        });
        Assert.Same(y.Get("Car"), y.Get<CarDamageCollider>("Oil").Player);
        Damage(y);
        Assert.Equal(0f, y.Get<RigidBody>("Parked").Drag);
    }
}
