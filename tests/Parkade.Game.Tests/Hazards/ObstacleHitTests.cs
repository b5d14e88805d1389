/*
 * Checks what a hit on an armed obstacle does to the stored health, the three hearts, the game
 * log, the sound and the scene. Each test builds its own HitCourse, rams named cars into barriers
 * with Ram and then reads the state the hit left behind; Car0a and Car0b meet barrier 0, Car1a
 * meets barrier 1. A counted hit takes the armed tag off the barrier, and the tag's return marks
 * the end of its rest. Delays are measured on the scaled game clock from the moment Ram returns,
 * with Until running the course up to the awaited change.
 */
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Game.Hazards;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Hazards;

public class ObstacleHitTests
{
    /// <summary>
    /// A change is only seen at a frame's end, so the checks allow one frame early and two late: a
    /// delay of 1.15 s passes between about 1.133 and 1.183 s.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Three_hits_take_the_hearts_in_order_and_fail_the_level_after_1_15_s()
    {
        var c = new HitCourse();
        Assert.Equal(3, c.Health); // seeded on start, the key was missing

        c.Ram("Car0a");
        Assert.Equal(["health2"], c.GameLog);
        Assert.Equal((2, "off on on"), (c.Health, c.Hearts));

        c.Ram("Car1a");
        Assert.Equal(["health2", "health1"], c.GameLog);
        Assert.Equal((1, "off off on"), (c.Health, c.Hearts));

        // The last heart stores 3 again in the same step that logs the fail, so the health alone
        // no longer shows that the level is lost; the hearts, all off, do.
        c.Ram("Car2a");
        double hitAt = c.Host.Clock.Time;
        Assert.Equal(["health2", "health1", "health0", "Level Fail here"], c.GameLog);
        Assert.Equal((3, "off off off"), (c.Health, c.Hearts));

        c.Until(() => c.Scene == SceneNames.Fail);
        Assert.InRange(c.Host.Clock.Time - hitAt, 1.15 - Frame, 1.15 + 2 * Frame);
    }

    [Fact]
    public void A_resting_obstacle_ignores_the_player_while_an_armed_one_still_counts()
    {
        var c = new HitCourse();
        c.Ram("Car0a");
        double hitAt = c.Host.Clock.Time;
        Assert.Equal(SceneObject.Untagged, c.Barrier(0).Tag);

        c.Ram("Car0b"); // same barrier, other car, well inside the rest
        // Guards the test's own premise: after 2.5 s the barrier would be armed again and Car0b's
        // contact would rightly count.
        Assert.True(c.Host.Clock.Time - hitAt < 2.5);
        Assert.Equal(["health2"], c.GameLog);
        Assert.Equal((2, "off on on"), (c.Health, c.Hearts));

        c.Ram("Car1a");
        Assert.Equal(["health2", "health1"], c.GameLog);
        Assert.Equal((1, "off off on"), (c.Health, c.Hearts));

        // The rest is timed from Car0a's hit, so the ignored contact of Car0b must not have
        // prolonged it.
        c.Until(() => c.Barrier(0).Tag == Playerhitobstacle.ArmedTag);
        Assert.InRange(c.Host.Clock.Time - hitAt, 2.5 - Frame, 2.5 + 2 * Frame);
    }

    [Fact]
    public void Only_the_player_counts()
    {
        var c = new HitCourse();
        // The tag is changed before the contact, so the barrier meets the same car under another
        // tag and must stay armed.
        c.Host.Scenes.FindAny("Car0a")!.Tag = "Trailer";
        c.Ram("Car0a");
        Assert.Empty(c.GameLog);
        Assert.Equal(Playerhitobstacle.ArmedTag, c.Barrier(0).Tag);
        Assert.Equal(3, c.Health);
    }

    [Fact]
    public void A_hit_while_the_fail_is_pending_counts_as_a_first_hit_and_the_fail_still_comes()
    {
        // With one heart stored the first hit is already the last: health goes from 1 to 0, back
        // to 3, and the next hit takes it to 2.
        var c = new HitCourse(storedHealth: 1);
        c.Ram("Car0a");
        double failHitAt = c.Host.Clock.Time;
        Assert.Equal(3, c.Health);

        c.Ram("Car1a");
        Assert.True(c.Host.Clock.Time - failHitAt < 1.15, "the second car was too slow for the window");
        Assert.Equal(["health0", "Level Fail here", "health2"], c.GameLog);
        Assert.Equal(2, c.Health);

        // Timed from the first car's hit, so the second hit may neither cancel the pending fail
        // nor start its delay again.
        c.Until(() => c.Scene == SceneNames.Fail);
        Assert.InRange(c.Host.Clock.Time - failHitAt, 1.15 - Frame, 1.15 + 2 * Frame);
    }

    [Fact]
    public void After_the_third_hit_the_same_obstacle_rearms_after_one_second()
    {
        var c = new HitCourse(storedHealth: 1);
        c.Ram("Car0a");
        double hitAt = c.Host.Clock.Time;
        c.Until(() => c.Barrier(0).Tag == Playerhitobstacle.ArmedTag);
        Assert.InRange(c.Host.Clock.Time - hitAt, 1.0 - Frame, 1.0 + 2 * Frame);
        // The barrier's 1 s ends before the fail's 1.15 s, so the level is still loaded when the
        // tag comes back.
        Assert.Equal(SceneNames.MainLevel, c.Scene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_health_outside_one_to_three_leaves_the_obstacle_resting_and_nothing_else(int stored)
    {
        var c = new HitCourse(storedHealth: stored);
        Assert.Equal(stored, c.Health); // an existing value is not reseeded on start
        c.Ram("Car0a");
        // Four seconds outlast both the 2.5 s rest and the 1.15 s fail delay, so a rearming or a
        // scene change on either timer would show below.
        c.Headless.Seconds(4);

        Assert.Empty(c.GameLog);
        Assert.Equal(stored, c.Health);
        Assert.Equal("on on on", c.Hearts);
        Assert.Equal(SceneObject.Untagged, c.Barrier(0).Tag);
        Assert.Equal(SceneNames.MainLevel, c.Scene);
        Assert.DoesNotContain(c.Host.Audio.Record, e => e.Kind == AudioEventKind.OneShot);
    }

    [Fact]
    public void Each_counted_hit_adds_a_source_and_the_sound_plays_on_the_first_at_one_and_a_half()
    {
        // The scene gave barrier 0 a quieter source of its own; a hit sound on a fresh source would be louder.
        var c = new HitCourse(extra: s => s.Find(HitCourse.BarrierName(0), true)!.AddComponent(new AudioSource { Volume = 0.5f }));
        var barrier = c.Barrier(0);
        var sources = new List<AudioSource>();

        c.Ram("Car0a");
        barrier.GetComponents(sources);
        Assert.Equal(2, sources.Count);

        c.Until(() => barrier.Tag == Playerhitobstacle.ArmedTag);
        // The first car still leans on the barrier, so the next contact comes from the other car.
        c.Ram("Car0b");
        sources.Clear();
        barrier.GetComponents(sources);
        Assert.Equal(3, sources.Count);

        var shots = c.Host.Audio.Record.Where(e => e.Kind == AudioEventKind.OneShot).ToList();
        Assert.Equal(2, shots.Count);
        // Both shots have 0.5 x 1.5 = 0.75, the volume of the scene's source; from an added source
        // at volume 1 it would be 1.5.
        Assert.All(shots, e => Assert.Equal(("hit", 0.75f, HitCourse.BarrierName(0)), (e.Clip, e.Volume, e.Source)));

        // Without a source from the scene the first is the one the hit added, at default volume.
        c.Ram("Car1a");
        var last = c.Host.Audio.Record.Last(e => e.Kind == AudioEventKind.OneShot);
        Assert.Equal(("hit", 1.5f, HitCourse.BarrierName(1)), (last.Clip, last.Volume, last.Source));
    }

    [Fact]
    public void Pausing_holds_the_rest_and_the_pending_fail()
    {
        var c = new HitCourse(storedHealth: 2);
        c.Ram("Car0a"); // second heart: rests 2.5 s
        c.Headless.Seconds(1);
        c.Ram("Car1a"); // third heart: fail 1.15 s later
        // No frame runs between the hit and this reading, so it is also the time from which the
        // fail's 1.15 s count.
        double scaledAtPause = c.Host.Clock.Time;
        c.Host.Clock.TimeScale = 0;

        // Five seconds of frames are longer than either delay, so a timer that ignored the time
        // scale would run out here.
        c.Headless.Seconds(5);
        Assert.Equal(scaledAtPause, c.Host.Clock.Time);
        Assert.Equal(SceneObject.Untagged, c.Barrier(0).Tag);
        Assert.Equal(SceneObject.Untagged, c.Barrier(1).Tag);
        Assert.Equal(SceneNames.MainLevel, c.Scene);

        c.Host.Clock.TimeScale = 1;
        c.Until(() => c.Scene == SceneNames.Fail);
        Assert.InRange(c.Host.Clock.Time - scaledAtPause, 1.15 - Frame, 1.15 + 2 * Frame);
    }
}
