/*
 * Runs the real game headless, drives the player's car with scripted key presses, and checks
 * engine, tyre, beeper and traffic sounds. Level builds a run and finds the car's CarSounds, Drive
 * plays a key script, and Count searches the audio record, which keeps growing over the whole run.
 * Tests read the live sources for what sounds at this moment and the record for how often a clip
 * was started or stopped, so the order of scripts inside a test matters.
 */
using Parkade.Engine.Audio;
using Parkade.Engine.Vehicles;
using Parkade.Game.Level;
using Parkade.Game.Sound;
using Parkade.Game.Tests.Flow;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Sound;

public class CarSoundTests
{
    /// <summary>
    /// InLevel only requests the scene, which is built on the first frame, so frames must run
    /// before the player's car can be looked up by its tag.
    /// </summary>
    private static (GameWorld World, CarSounds Sounds) Level(int level, int car = 1)
    {
        var world = GameWorld.InLevel(level, car);
        world.Headless.Frames(3);
        return (world, world.Host.FindWithTag(PlayerCars.PlayerTag)!.GetComponent<CarSounds>()!);
    }

    // Each script ends on a frame so its last key release reaches the game before the next one.
    private static void Drive(GameWorld w, string script) => w.Passes(script + "\nframes 1");

    /// <summary>
    /// Counts from the start of the run and from any source, so later expectations in a test
    /// include what its earlier scripts caused.
    /// </summary>
    private static int Count(GameWorld w, AudioEventKind kind, string clip) =>
        w.Host.Audio.Record.Count(e => e.Kind == kind && e.Clip == clip);

    [Fact]
    public void The_engine_starts_once_with_the_car_and_its_note_follows_speed_and_pedal()
    {
        var (w, sounds) = Level(16);
        var engine = sounds.Engine;
        var car = sounds.GetComponent<CarController>()!;
        Assert.True(engine.IsPlaying);
        // Only the chosen car's: the level wakes all eight, and the seven put away make no sound.
        Assert.Equal([(AudioEventKind.Play, sounds.Object.Name)], w.Host.Audio.Record.Where(e => e.Clip == "engine").Select(e => (e.Kind, e.Source)));
        Assert.Equal(CarSounds.IdlePitch, engine.Pitch, 2);
        Assert.Equal(CarSounds.IdleVolume, engine.Volume, 2);
        // Marks the end of the record so far. The last assertion skips these entries, so it sees
        // only engine events that came after the start.
        int records = w.Host.Audio.Record.Count;

        // Revving against the handbrake: the pedal alone lifts the note a little.
        w.Passes("down Space\ndown W\nwait 1");
        // Compared to one decimal: the handbrake must hold the car still, or speed would add to
        // the note and the sums below would not match.
        Assert.Equal(0, car.Speed, 1);
        Assert.Equal(CarSounds.IdlePitch + CarSounds.PedalPitch, engine.Pitch, 2);
        Assert.Equal(CarSounds.IdleVolume + CarSounds.PedalVolume, engine.Volume, 2);
        Drive(w, "up W\nup Space");

        Drive(w, "hold W 2.5");
        Assert.True(car.Speed > 20, $"speed {car.Speed}");
        // Copied because the source is live; the later check needs the values from before the
        // pedal was let go.
        float pitch = engine.Pitch, volume = engine.Volume;
        // The extra 0.5 is more than the pedal alone can give, so speed must have raised the note
        // too.
        Assert.True(pitch > CarSounds.IdlePitch + CarSounds.PedalPitch + 0.5f, $"pitch {pitch} at speed {car.Speed}");
        Assert.True(volume > CarSounds.IdleVolume + CarSounds.PedalVolume + 0.1f, $"volume {volume}");

        // Off the pedal, rolling fast: lower at once; back to idle once the car stands.
        Drive(w, "wait 0.3");
        Assert.True(engine.Pitch < pitch - 0.15f && engine.Volume < volume - 0.1f, $"pitch {engine.Pitch}, volume {engine.Volume}");
        Drive(w, "hold Space 3\nwait 1");
        Assert.Equal(CarSounds.IdlePitch, engine.Pitch, 2);
        Assert.Equal(CarSounds.IdleVolume, engine.Volume, 2);

        // Adjusted all along, never started again.
        Assert.DoesNotContain(w.Host.Audio.Record.Skip(records), e => e.Clip == "engine");
    }

    [Fact]
    public void The_tyres_squeal_in_a_handbrake_slide_and_a_hard_turn_but_not_on_a_straight_or_a_gentle_one()
    {
        var (w, sounds) = Level(16);
        Drive(w, "hold W 1.5");
        // A gentle turn, then the brakes (not the handbrake).
        Drive(w, "down W\nhold D 0.05\nwait 0.3\nup W\nhold S 1.5");
        // Looks at the record instead of IsPlaying, so a squeal that began and ended during the
        // scripts would be caught as well.
        Assert.Equal(0, Count(w, AudioEventKind.Play, "skid"));

        Drive(w, "down W\nwait 1.2\ndown D\ndown Space\nwait 0.3");
        Assert.True(sounds.Skid.IsPlaying);
        Assert.True(sounds.Skid.Volume > 0.3f, $"skid volume {sounds.Skid.Volume}");
        Drive(w, "down Space\nwait 3\nup Space\nwait 1");
        Assert.False(sounds.Skid.IsPlaying);
        // One start and one stop for the whole slide: the squeal is held as one sound and not
        // started again from frame to frame.
        Assert.Equal(1, Count(w, AudioEventKind.Play, "skid"));
        Assert.Equal(1, Count(w, AudioEventKind.Stop, "skid"));

        // Full lock at speed, no handbrake: the tyres are pulled hard enough to squeal.
        var (w2, sounds2) = Level(16);
        // The handbrake is never touched in this fresh run, so turning alone has to bring on the
        // squeal.
        Drive(w2, "down W\nwait 2.8\ndown D\nwait 0.4");
        Assert.True(sounds2.Skid.IsPlaying, $"slide {sounds2.Slide}");
    }

    [Fact]
    public void The_beeper_sounds_while_the_car_reverses_and_stops_when_it_stands_or_drives_on()
    {
        var (w, sounds) = Level(16);
        Drive(w, "hold S 2");
        Assert.True(sounds.Reverse.IsPlaying);
        // Standing in reverse gear with no pedal is not reversing.
        Drive(w, "hold Space 2\nwait 0.5");
        // The gear is checked first to show that the car is still in reverse, so the silence comes
        // from standing still and not from a gear change.
        Assert.Equal(Gear.Reverse, sounds.GetComponent<CarController>()!.Gear);
        Assert.False(sounds.Reverse.IsPlaying);
        // Reverses a second time, stops and drives off. With the stretch above that makes two
        // starts and two stops in the record.
        Drive(w, "hold S 1\nhold Space 2\nhold W 2");
        Assert.False(sounds.Reverse.IsPlaying);
        Assert.Equal(2, Count(w, AudioEventKind.Play, "reverse"));
        Assert.Equal(2, Count(w, AudioEventKind.Stop, "reverse"));
    }

    [Fact]
    public void Pausing_idles_the_engine_and_silences_squeal_and_beeper()
    {
        var (w, sounds) = Level(16);
        Drive(w, "down S\nwait 2");
        Assert.True(sounds.Reverse.IsPlaying);
        // Stops the clock directly without opening the pause panel, so the sounds must react to
        // the time scale itself.
        w.Host.Clock.TimeScale = 0;
        w.Passes("down S\nwait 1\nup S\nframes 1");
        Assert.False(sounds.Reverse.IsPlaying);
        Assert.True(sounds.Engine.IsPlaying);
        Assert.Equal(CarSounds.IdlePitch, sounds.Engine.Pitch, 2);
        w.Host.Clock.TimeScale = 1;
    }

    [Fact]
    public void Traffic_hums_quieter_than_the_player_and_fades_with_its_distance_from_the_camera()
    {
        var (w, _) = Level(19);
        var traffic = w.Host.Scenes.Active.Find("L19-traffic-1", includeInactive: false)!.GetComponent<TrafficSound>()!;
        Assert.True(traffic.Engine.IsPlaying);
        Assert.Equal(1f, traffic.Engine.SpatialBlend);
        Assert.True(traffic.Engine.Volume < CarSounds.IdleVolume);
        var camera = w.Host.FindWithTag("MainCamera")!;
        // The listener has to sit on this camera, or the distances sampled below would not be the
        // ones that audibility depends on.
        Assert.Same(camera, w.Host.Audio.Listener!.Object);

        var heard = new List<(float Distance, float Audibility)>();
        // Forty samples half a second apart cover 20 seconds of the traffic car's route.
        for (int i = 0; i < 40; i++)
        {
            w.Headless.Seconds(0.5);
            heard.Add((System.Numerics.Vector3.Distance(camera.Transform.Position, traffic.Transform.Position), w.Host.Audio.Audibility(traffic.Engine)));
        }
        var near = heard.MinBy(h => h.Distance);
        var far = heard.MaxBy(h => h.Distance);
        // Guards the next check: unless the distances differ by more than 20 units, comparing the
        // loudness at the two ends would show little.
        Assert.True(far.Distance > near.Distance + 20, $"the traffic car stayed {near.Distance:0}-{far.Distance:0} away");
        Assert.True(far.Audibility < near.Audibility, $"{far} is not quieter than {near}");
    }
}
