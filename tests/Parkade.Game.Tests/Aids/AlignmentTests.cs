/*
 * Puts a car at chosen offsets from a parking bay and checks the alignment gauge's figures, icon,
 * text and visibility. BayYard builds the car, bay and gauge in one scene; its Put moves the car
 * and runs frames, after which the tests read the gauge. The gauge is also compared with
 * WinRecorder.Precision, so the hint and the score cannot drift apart.
 */
using System.Numerics;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Aids;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Aids;

/// <summary>The gauge against a bay facing +z at the origin, with car 1 put where each case says.</summary>
public class AlignmentTests
{
    /// <summary>
    /// Test poses are in metres and the scene is in world units: multiply by M going in, divide
    /// coming out.
    /// </summary>
    private const float M = LevelRecords.UnitsPerMetre;

    private sealed class BayYard
    {
        public BayYard()
        {
            // The callback fills Bay and Gauge while the scene is built, so both are set before
            // the constructor goes on to look up the car.
            Yard = new Yard(s =>
            {
                var t = CarCatalog.Get(1).Tuning;
                var car = CarBuilder.Build(s, t, new Vector3(0, 0, -60), 0, "Car");
                car.Object.Tag = PlayerCars.PlayerTag;
                ParkingBay.AddCarMarkers(car);
                var course = s.CreateObject("Course");
                // The bay is one unit wider and longer than the car, leaving half a unit on each
                // side when it is centred.
                Bay = ParkingBay.Build(course, Vector3.Zero, 0, t.Width + 1, t.Length + 1);
                Gauge = Alignment.Build(Canvas.Create(s, "Hud").Object);
            });
            Car = Yard.Get<CarController>("Car");
        }

        public Yard Yard { get; }
        public ParkingManager Bay { get; private set; } = null!;
        public Alignment Gauge { get; private set; } = null!;
        public CarController Car { get; }

        /// <summary>
        /// The bay faces +z unturned, so right is +x and ahead is +z. The two frames let the bay
        /// and gauge take up the new pose before a test reads them.
        /// </summary>
        public void Put(float rightMetres, float aheadMetres, float clockwise)
        {
            Car.Place(new Vector3(rightMetres * M, 0, aheadMetres * M), clockwise);
            Yard.Frames(2);
        }
    }

    /// <summary>
    /// A correction points against the error: a car to the right must go Left, one too far ahead
    /// must go Back, and one turned clockwise gets −1, nose left.
    /// </summary>
    public static TheoryData<float, float, float, Correction, Correction, int> Poses => new()
    {
        // Right of the bay's middle (m), ahead of it (m), turned clockwise (degrees); the corrections.
        { 0.5f, 0, 0, Correction.Left, Correction.None, 0 },
        { -0.4f, 0, 0, Correction.Right, Correction.None, 0 },
        { 0, 0.3f, 0, Correction.None, Correction.Back, 0 },
        { 0, -0.3f, 0, Correction.None, Correction.Forward, 0 },
        { 0, 0, 6, Correction.None, Correction.None, -1 },
        { 0, 0, -6, Correction.None, Correction.None, 1 },
        { 0.3f, -0.4f, 4, Correction.Left, Correction.Forward, -1 },
        // Within the tolerances: nothing to correct.
        { 0.05f, -0.05f, 0.5f, Correction.None, Correction.None, 0 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_gauge_shows_the_win_s_measure_and_which_way_to_correct(float right, float ahead, float clockwise, Correction sideways, Correction lengthways, int turn)
    {
        var bay = new BayYard();
        bay.Put(right, ahead, clockwise);
        var g = bay.Gauge;
        Assert.True(g.Shown);
        Assert.True(bay.Yard.Get("AlignPanel").ActiveInHierarchy);
        Assert.Equal(sideways, g.Sideways);
        Assert.Equal(lengthways, g.Lengthways);
        Assert.Equal(turn, g.TurnWay);
        Assert.Equal(right, g.RightMetres, 2);
        Assert.Equal(ahead, g.AheadMetres, 2);
        Assert.Equal(clockwise, g.ClockwiseDegrees, 1);
        // The very figures the win is scored by.
        var (offCentre, offSquare) = WinRecorder.Precision(bay.Bay);
        Assert.Equal(offCentre, g.OffCentreMetres, 4);
        Assert.Equal(offSquare, g.OffSquareDegrees, 4);
        // Sideways None shows the check mark even when the car is off lengthways or turned, as in
        // the rows with just those errors.
        string expectedIcon = sideways switch { Correction.Left => Icons.ArrowLeft, Correction.Right => Icons.ArrowRight, _ => Icons.Check };
        Assert.Equal(expectedIcon, g.Across.Icon);
        Assert.Equal(turn switch { -1 => "NOSE LEFT", 1 => "NOSE RIGHT", _ => "SQUARE" }, g.Turn.Text);
    }

    [Theory]
    // Metres from the bay's tail line to the car's middle, straight behind; shown within a car's length of the bay.
    [InlineData(2f, true)]
    [InlineData(5f, true)]
    [InlineData(11f, false)]
    [InlineData(30f, false)]
    public void The_gauge_shows_only_in_the_bay_or_within_a_car_s_length_of_it(float behind, bool shown)
    {
        var bay = new BayYard();
        // Half the bay's length in metres, so behind counts from the tail line and not from the
        // middle. With a tail line at 3 m, a value of 2 puts the car's middle at −5 m.
        float tailLine = (bay.Car.Tuning.Length + 1) / 2 / M;
        bay.Put(0, -(tailLine + behind), 0);
        Assert.Equal(shown, bay.Gauge.Shown);
        Assert.Equal(shown, bay.Yard.Get("AlignPanel").ActiveInHierarchy);
        // A hidden gauge reads zero instead of the real distance or an old figure.
        if (!shown) Assert.Equal(0, bay.Gauge.OffCentreMetres);
    }

    [Fact]
    public void Switched_off_the_gauge_hides_and_comes_back_when_switched_on()
    {
        var bay = new BayYard();
        // In this pose the gauge shows by itself. The car is not moved again, so the option alone
        // hides it and brings it back, each within one frame.
        bay.Put(0.5f, 0, 0);
        AidOptions.For(bay.Yard.Host).Alignment = false;
        bay.Yard.Frames(1);
        Assert.False(bay.Gauge.Shown);
        Assert.False(bay.Yard.Get("AlignPanel").ActiveInHierarchy);
        AidOptions.For(bay.Yard.Host).Alignment = true;
        bay.Yard.Frames(1);
        Assert.True(bay.Gauge.Shown);
    }
}
