/*
 * Checks when the bay counts a car as parked, how the countdown runs and when the win scene
 * follows. Each test builds its own ParkingLot, moves the car or sets the manager's flags, runs
 * frames, then reads the flags, bay colour, countdown and active scene. The timing tests share
 * CountUntilWin, which records the text frame by frame, and Runs, which reduces that record to its
 * changes. Times are read from the game clock, so they are scaled seconds and leave a pause out.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Parking;

public class ParkingGoalTests
{
    private static readonly Color Green = new(0, 255, 0, 255);
    private static readonly Color White = new(255, 255, 255, 255);

    /// <summary>Runs frames while the bay counts and returns each frame's countdown text, until "Win" is asked for.</summary>
    private static List<string> CountUntilWin(ParkingLot lot, int limit = 400)
    {
        // The text on show before the first frame goes in too, so a caller that has just parked
        // gets the entry frame's "3" as the first item.
        var texts = new List<string> { lot.Countdown };
        // The win takes about 240 frames at some 60 a second. The limit of 400 texts ends the loop
        // when no win comes, and the caller's time check then fails instead of the test hanging.
        while (!lot.Host.Scenes.IsLoadPending && texts.Count < limit)
        {
            lot.Headless.Frame();
            texts.Add(lot.Countdown);
        }
        return texts;
    }

    private static List<string> Runs(IEnumerable<string> texts)
    {
        var runs = new List<string>();
        // Only neighbours are compared: "3", "3", "2" becomes "3", "2", but a countdown that
        // jumped back to "3" would add another entry and fail the expected list.
        foreach (var t in texts) if (runs.Count == 0 || runs[^1] != t) runs.Add(t);
        return runs;
    }

    [Fact]
    public void A_car_standing_in_the_bay_counts_down_and_wins_four_seconds_after_its_first_frame_there()
    {
        var lot = new ParkingLot();
        Assert.Equal(3, lot.Prefs.GetInt(PrefKeys.Health));
        Assert.Equal(White, lot.BayColour);
        Assert.False(lot.CountdownShown);

        lot.Park(Vector3.Zero);
        Assert.True(lot.Manager.isFinish);
        // Park has already run one frame, so this is the time of the first frame in the bay, from
        // which the four seconds are measured.
        double firstFrame = lot.Host.Clock.Time;
        Assert.Equal(Green, lot.BayColour);
        Assert.True(lot.CountdownShown);

        var texts = CountUntilWin(lot);
        Assert.Equal(4.0, lot.Host.Clock.Time - firstFrame, 6);
        Assert.Equal(["3", "2", "1", "0"], Runs(texts));
        // "3" for a little less than a second, then a second each.
        Assert.InRange(texts.Count(t => t == "3"), 58, 60);
        Assert.InRange(texts.Count(t => t == "2"), 59, 61);
        Assert.InRange(texts.Count(t => t == "1"), 59, 61);

        // The win hides the countdown and the driving controls before the scene goes.
        Assert.False(lot.CountdownShown);
        Assert.False(lot.Manager.CountDownText.Object.ActiveSelf);
        Assert.False(lot.Controls.ActiveSelf);

        // CountUntilWin stops when the load is only pending. These two seconds let it finish, and
        // a build count of 1 then shows that the win scene was not loaded twice.
        lot.Headless.Seconds(2);
        Assert.Equal(SceneNames.Win, lot.Scene);
        Assert.Equal(1, lot.WinBuilds);
    }

    /// <summary>
    /// Shifts of 0.4 stay 0.1 inside the slack and shifts of 0.8 go 0.3 past it, so no row sits
    /// right on the limit. The 180 degree row covers the same rectangle as the centred one, so only
    /// its heading can refuse it.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Placements => new()
    {
        // the bay is one corner size (1) wider and longer than the car: half a unit of slack each way
        { "centred", Vector3.Zero, 0f, true },
        { "shifted left, still inside", new Vector3(-0.4f, 0, 0), 0f, true },
        { "pulled forward, still inside", new Vector3(0, 0, 0.4f), 0f, true },
        { "backed in short, still inside", new Vector3(0, 0, -0.4f), 0f, true },
        { "poking out to the side", new Vector3(0.8f, 0, 0), 0f, false },
        { "nose over the head line", new Vector3(0, 0, 0.8f), 0f, false },
        { "tail over the tail line", new Vector3(0, 0, -0.8f), 0f, false },
        { "half in the bay", new Vector3(0, 0, 5f), 0f, false },
        { "wrong way round", Vector3.Zero, 180f, false },
        { "across the bay", Vector3.Zero, 90f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_car_counts_only_inside_the_marking_and_facing_the_head(string _, Vector3 at, float heading, bool parked)
    {
        var lot = new ParkingLot();
        lot.Park(at, heading);
        // Thirty frames are about half a second: time for the flags to settle, but well short of
        // the win, which would hide the countdown that is checked below.
        lot.Headless.Frames(30);
        Assert.Equal(parked, lot.Manager.isFinish);
        Assert.Equal(parked ? Green : White, lot.BayColour);
        Assert.Equal(parked, lot.CountdownShown);
        if (!parked) Assert.Equal("3", lot.Countdown);
    }

    [Fact]
    public void Wrong_way_round_covers_every_corner_but_neither_end_counts_the_other_ends_marker()
    {
        var lot = new ParkingLot();
        lot.Park(Vector3.Zero, 180);
        lot.Headless.Frames(10);
        var m = lot.Manager;
        // The four corner flags hold whichever way the car faces, so tFront and tBack are what
        // refuse a reversed car.
        Assert.True(m.t0 && m.t1 && m.t2 && m.t3);
        Assert.False(m.tFront);
        Assert.False(m.tBack);
        // Longer than the four-second count, so still being in the level proves that no win was
        // started.
        lot.Headless.Seconds(5);
        Assert.Equal(SceneNames.MainLevel, lot.Scene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Any_one_of_the_six_flags_missing_means_not_parked(int missing)
    {
        var lot = new ParkingLot(); // the car stands away, so only these flags speak
        var m = lot.Manager;
        bool[] flags = [true, true, true, true, true, true];
        // Clears one flag per case: 0 to 3 are the corners t0 to t3, 4 is tFront and 5 is tBack.
        flags[missing] = false;
        (m.t0, m.t1, m.t2, m.t3, m.tFront, m.tBack) = (flags[0], flags[1], flags[2], flags[3], flags[4], flags[5]);
        lot.Headless.Seconds(5);
        Assert.False(m.isFinish);
        Assert.Equal(White, lot.BayColour);
        Assert.Equal(SceneNames.MainLevel, lot.Scene);
    }

    [Theory]
    [InlineData("Trailer", true)]
    [InlineData("Player", true)]
    [InlineData("Front", false)]
    [InlineData("Untagged", false)]
    public void A_corner_counts_the_car_body_or_its_trailer_and_nothing_else(string tag, bool counts)
    {
        var lot = new ParkingLot();
        var corner4 = lot.Manager.Object.FindChild("Corner4")!;
        var box = lot.Host.Scenes.Active.CreateObject("Box");
        box.Tag = tag;
        // The box starts over the fourth corner only, which reports through t3. It is small enough
        // that the other three flags must stay false.
        box.Transform.LocalPosition = corner4.Transform.Position + new Vector3(0, 1, 0);
        box.AddComponent(new RigidBody { Mass = 100 });
        box.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        lot.Headless.Frames(5);
        var m = lot.Manager;
        Assert.Equal(counts, m.t3);
        Assert.False(m.t0 || m.t1 || m.t2);

        // Ten units to the side of the waiting car, so the box does not land on it. A flag that
        // was set must clear once the box has gone.
        box.Transform.LocalPosition = ParkingLot.Away + new Vector3(10, 1, 0);
        lot.Headless.Frames(5);
        Assert.False(m.t3);
    }

    [Fact]
    public void Leaving_at_three_and_a_half_seconds_resets_the_countdown_and_a_new_stay_needs_the_full_four()
    {
        var lot = new ParkingLot();
        lot.Park(Vector3.Zero);
        lot.Headless.Seconds(3.5);
        // The text reaches "0" after three seconds and stays there for the fourth, so the car
        // leaves during the last half second before the win.
        Assert.Equal("0", lot.Countdown);

        lot.Leave();
        Assert.Equal("3", lot.Countdown);
        Assert.False(lot.CountdownShown);
        Assert.Equal(White, lot.BayColour);
        lot.Headless.Seconds(2); // the checks from the first stay would have fired by now
        Assert.Equal(SceneNames.MainLevel, lot.Scene);

        lot.Park(Vector3.Zero);
        double reentered = lot.Host.Clock.Time;
        var texts = CountUntilWin(lot);
        Assert.Equal(4.0, lot.Host.Clock.Time - reentered, 6);
        Assert.Equal(["3", "2", "1", "0"], Runs(texts));
    }

    [Fact]
    public void Pausing_while_counting_freezes_the_countdown_and_the_win_resumes_where_it_stood()
    {
        var lot = new ParkingLot();
        lot.Park(Vector3.Zero);
        // Game time stands still at time scale 0, so the total checked at the end is still 4.0:
        // 1.5 seconds before the pause and 2.5 after it.
        double scaledAtEntry = lot.Host.Clock.Time;
        lot.Headless.Seconds(1.5);
        string shown = lot.Countdown;
        Assert.Equal("2", shown);

        lot.Host.Clock.TimeScale = 0;
        lot.Headless.Seconds(10);
        Assert.Equal(shown, lot.Countdown);
        Assert.False(lot.Host.Scenes.IsLoadPending);

        lot.Host.Clock.TimeScale = 1;
        var texts = CountUntilWin(lot);
        Assert.Equal(4.0, lot.Host.Clock.Time - scaledAtEntry, 6);
        // "3" is missing because recording starts at the text the pause froze, which is "2".
        Assert.Equal(["2", "1", "0"], Runs(texts));
    }
    [Fact]
    public void Driving_in_and_stopping_in_the_bay_wins_and_driving_on_through_it_does_not()
    {
        var lot = new ParkingLot();
        var car = lot.Car;
        car.Place(new Vector3(0, 0, -25), 0);
        lot.Headless.Frames(10);
        // Accelerate, then brake so as to stop at the bay's centre.
        for (int i = 0; i < 900 && !(car.IsAtRest && car.Transform.Position.Z > -5); i++)
        {
            // The stopping distance is v * v / (2 * deceleration). At a deceleration of 8, for
            // example, a speed of 8 needs 4 units, so braking would start at z = -4. Speed above 8
            // also brakes, which keeps the approach slow. The loop's z > -5 test stops the car's
            // rest at the start from ending the drive at once.
            float v = car.Speed, z = car.Transform.Position.Z;
            bool brake = z + v * v / (2 * car.Tuning.BrakeDeceleration) >= 0 || v > 8;
            car.OnScreen.Accelerate = !brake;
            car.OnScreen.Brake = brake && v > 0.05f;
            lot.Headless.Frame();
        }
        car.OnScreen.ReleaseAll();
        Assert.InRange(car.Transform.Position.Z, -0.5f, 0.5f);
        Assert.InRange(car.Transform.Position.X, -0.5f, 0.5f);
        Assert.True(lot.Manager.isFinish);
        // A little over four seconds, which leaves a few frames for the scene change.
        lot.Headless.Seconds(4.2);
        Assert.Equal(SceneNames.Win, lot.Scene);

        var through = new ParkingLot();
        through.Car.Place(new Vector3(0, 0, -25), 0);
        through.Headless.Frames(10);
        through.Car.OnScreen.Accelerate = true;
        bool seenGreen = false;
        while (through.Car.Transform.Position.Z < 25)
        {
            through.Headless.Frame();
            // Gathers over the whole drive, because the bay is green only while the car is inside
            // and is white again by the end.
            seenGreen |= through.BayColour == Green;
        }
        through.Headless.Seconds(5);
        Assert.True(seenGreen); // it did count while passing
        Assert.Equal(SceneNames.MainLevel, through.Scene);
    }
}
