/*
 * Builds car and trailer models out of coloured shapes under a parent scene object, and hands a
 * model's wheels back as the list a car controller turns. Build reads the car's tuning, paint and
 * trailer from CarCatalog, wraps a new root object in a Kit, runs the body method for the number,
 * then adds wheels, a ground shadow and, if wanted, the trailer. The body methods return nothing:
 * they hang parts on the Kit's root, sized from the tuning. In them LowerBody or NoseAndTail has
 * to run before Face, which places lamps from the belt height and rounding those two store in the
 * Kit.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;

namespace Parkade.Game.Level;

/// <summary>The eight cars' looks, built from shapes (no physics): used by the menus' showrooms
/// and, with physics added, by the level's player cars.
///
/// Every model has four wheel objects, "WheelFL", "WheelFR", "WheelRL" and "WheelRR", where
/// <see cref="CarBuilder"/> puts a tuning's wheels (centre at the wheel radius, half the
/// wheelbase ahead of and behind the middle), each lying with its axle along x so a car
/// controller can steer and roll it. Lamps are emissive: "HeadlightL/R" and "TaillightL/R".</summary>
public static partial class CarModels
{
    public const string TrailerModelName = "TrailerModel";
    /// <summary>
    /// A prefix, not a whole name: BuildTrailer appends side and axle number, as in TrailerWheelL1,
    /// and TrailerWheelsOf matches on the prefix.
    /// </summary>
    public const string TrailerWheelName = "TrailerWheel";

    /// <summary>The radius of car <paramref name="number"/>'s trailer wheels: a little under the truck's own.</summary>
    public static float TrailerWheelRadius(int number) => CarCatalog.Get(number).Tuning.WheelRadius * 0.9f;

    /// <summary>A model's four wheel objects as a car controller turns them, the front two steering.</summary>
    public static List<CarWheel> WheelsOf(SceneObject model)
    {
        // The list keeps the order of CarBuilder.WheelNames. A name the model lacks is skipped
        // without an error, so a renamed wheel object shows up only as a shorter list.
        var wheels = new List<CarWheel>(CarBuilder.WheelNames.Count);
        foreach (var (name, steers) in CarBuilder.WheelNames)
            if (model.FindChild(name) is { } w) wheels.Add(new CarWheel(w, steers));
        return wheels;
    }

    /// <summary>A trailer model's wheel objects; none of them steers.</summary>
    public static List<CarWheel> TrailerWheelsOf(SceneObject trailerModel)
    {
        var wheels = new List<CarWheel>();
        // Only the trailer's own children are looked at. Each wheel's hub and cap names begin with
        // the same prefix, but they hang under the wheel, so they are not counted as wheels and
        // turn with it.
        foreach (var child in trailerModel.Children)
            if (child.Name.StartsWith(TrailerWheelName, StringComparison.Ordinal)) wheels.Add(new CarWheel(child, false));
        return wheels;
    }

    /// <summary>Builds the model of car <paramref name="number"/> (1 to 8) under <paramref name="parent"/>,
    /// its origin on the ground under the middle of the car, nose along +z. Returns the model's root.
    /// Car 8's trailer comes with it, lined up behind as <see cref="TrailerBuilder"/> would hitch it.</summary>
    public static SceneObject Build(SceneObject parent, int number) => Build(parent, number, includeTrailer: true);

    /// <summary>As <see cref="Build(SceneObject,int)"/>; without the trailer for a car whose trailer
    /// is a body of its own (a drivable truck: dress the trailer with <see cref="BuildTrailer"/>).</summary>
    public static SceneObject Build(SceneObject parent, int number, bool includeTrailer)
    {
        var car = CarCatalog.Get(number);
        var root = parent.CreateChild($"Model{number}");
        // The Kit takes its materials and proportions from this one car, so models share no
        // Material objects and repainting one leaves the others alone.
        var kit = new Kit(root, car.Tuning, car.Paint);
        switch (number)
        {
            case 1: Hatchback(kit); break;
            case 2: Saloon(kit); break;
            case 3: Suv(kit); break;
            case 4: Pickup(kit); break;
            case 5: Coupe(kit); break;
            case 6: Van(kit); break;
            case 7: Minibus(kit); break;
            // Car 8 lands here, as would any other number outside 1 to 7 that the catalog lookup
            // above lets through.
            default: TractorUnit(kit); break;
        }
        kit.Wheels();
        root.AddComponent(new BlobShadow { Size = new Vector2(car.Tuning.Width * 1.15f, car.Tuning.Length * 1.08f) });
        if (includeTrailer && car.Trailer is { } tr)
        {
            // The trailer's origin is its axle, so it goes back by half the car, the gap to the
            // hitch and the hitch's distance from the axle. With a car 8 long, HitchBehind 1 and
            // HitchToAxle 9, that is z = -14. As a child of the model it moves rigidly with the
            // truck.
            var trailer = BuildTrailer(root, number);
            // Where the hitch leaves the trailer's axle when the two stand in line.
            trailer.Transform.LocalPosition = new Vector3(0, 0, -(car.Tuning.Length / 2 + tr.HitchBehind + tr.HitchToAxle));
        }
        return root;
    }

    /// <summary>The trailer of car <paramref name="number"/>, its origin on the ground under the
    /// axle (where <see cref="TrailerBuilder"/> puts the trailer's object), the hitch ahead along +z.</summary>
    public static SceneObject BuildTrailer(SceneObject parent, int number)
    {
        var car = CarCatalog.Get(number);
        var t = car.Trailer ?? throw new ArgumentException($"car {number} pulls no trailer", nameof(number));
        var root = parent.CreateChild(TrailerModelName);
        // The truck's tuning is passed so that paint and materials match. The Kit's Clearance and
        // BodyWidth are therefore the truck's, and the trailer's measures below come from t and r
        // instead.
        var k = new Kit(root, car.Tuning, car.Paint);
        float r = TrailerWheelRadius(number);
        // z counts from the axle, with the hitch at HitchToAxle and the box starting one Tongue
        // behind it. HitchToAxle 9, Tongue 1 and Length 12 give front 8, back -4 and mid 2.
        float front = t.HitchToAxle - t.Tongue, back = front - t.Length, mid = (front + back) / 2;
        // The wheels reach up to 2r, so the box floor clears them by a tenth of the radius.
        float floor = r * 2.1f;
        var white = new Material(Color.Hex(0xF4F4F0), 0.35f);

        k.Part("Box", ShapeKind.RoundedBox, new(t.Width, t.Height - floor, t.Length), new(0, (t.Height + floor) / 2, mid), white, 0.35f);
        // A band of the truck's paint along both sides and over the front.
        foreach (float s in new[] { -1f, 1f })
            k.Part(s < 0 ? "StripeL" : "StripeR", ShapeKind.Box, new(0.06f, 1.1f, t.Length * 0.86f),
                new(s * (t.Width / 2 + 0.02f), floor + (t.Height - floor) * 0.42f, mid), k.Paint);
        // Uses the same height and 1.1 depth as the side stripes, so the band lines up at the
        // corners; change the three together.
        k.Part("StripeFront", ShapeKind.Box, new(t.Width * 0.8f, 1.1f, 0.06f), new(0, floor + (t.Height - floor) * 0.42f, front + 0.02f), k.Paint);
        k.Part("Chassis", ShapeKind.Box, new(t.Width * 0.55f, 0.6f, t.Length * 0.96f), new(0, floor - 0.3f, mid), k.Dark);
        // Runs from 0.3 ahead of the hitch to 0.3 behind the box's front face, so it joins the
        // coupling and the box without a gap.
        k.Part("Drawbar", ShapeKind.Box, new(0.5f, 0.4f, t.Tongue + 0.6f), new(0, t.HitchHeight, t.HitchToAxle - (t.Tongue + 0.6f) / 2 + 0.3f), k.Dark);
        k.Part("Coupling", ShapeKind.Cylinder, new(0.9f, 0.3f, 0.9f), new(0, t.HitchHeight, t.HitchToAxle), k.Chrome);
        // Rear doors: a seam, hinges and a light bar.
        k.Part("DoorSeam", ShapeKind.Box, new(0.08f, t.Height - floor - 0.5f, 0.06f), new(0, (t.Height + floor) / 2, back - 0.02f), k.Dark);
        foreach (float s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            k.Part("Taillight" + side, ShapeKind.RoundedBox, new(0.8f, 0.45f, 0.14f), new(s * (t.Width / 2 - 0.6f), floor - 0.15f, back - 0.05f), k.TailLamp, 0.1f);
            // The leg hangs from the floor and stops 0.5 above the ground: its centre, floor / 2 +
            // 0.25, is halfway between those two heights.
            k.Part("Leg" + side, ShapeKind.Box, new(0.28f, floor - 0.5f, 0.28f), new(s * t.Width * 0.3f, floor / 2 + 0.25f, front - 2.2f), k.Dark);
            // One guard spans both axles: it reaches 2.6r either way from the origin, while the
            // tyres end at 2.15r.
            k.Part("Mudguard" + side, ShapeKind.RoundedBox, new(r * 1.0f, 0.22f, r * 5.2f), new(s * (t.Width / 2 - r * 0.55f), r * 2.1f - 0.08f, 0), k.Dark, 0.1f);
            for (int axle = 0; axle < 2; axle++)
            {
                // The two axles sit evenly about the origin, 2.3r apart, which leaves 0.3r between
                // tyres 2r across. Axle 1 is the front one.
                float z = axle == 0 ? r * 1.15f : -r * 1.15f;
                k.Wheel($"{TrailerWheelName}{side}{axle + 1}", new(s * (t.Width / 2 - r * 0.6f), r, z), r, 1.0f);
            }
        }
        root.AddComponent(new BlobShadow { Size = new Vector2(t.Width * 1.12f, t.Length * 1.06f) });
        return root;
    }

    // ---- The eight bodies. y is up from the ground, z forward from the middle.

    private static void Hatchback(Kit k)
    {
        var (L, W, H) = (k.T.Length, k.T.Width, k.T.Height);
        float belt = H * 0.52f;
        k.LowerBody(belt, 0.4f);
        // The cabin starts 0.1 below the belt so that it sinks into the body and leaves no slit;
        // the other bodies overlap their upper parts in the same way.
        k.Cabin(back: -L / 2 + 0.55f, front: L * 0.16f, bottom: belt - 0.1f, top: H, width: k.BodyWidth * 0.9f, panes: 2);
        // lampY is a wish that Face clamps to the flat of the nose. A round lamp 0.8 wide is 0.64
        // high, so with rounding 0.4 its centre can be no higher than belt - 0.72, and the belt -
        // 0.5 asked for here comes down to that. Only when the body is too shallow for the clamp
        // is lampY used as given.
        k.Face(front: true, lampY: belt - 0.5f, lampWidth: 0.8f, lampSpacing: 0.33f, round: true);
        // lampSpacing is a wish too: the lamp's centre stays within BodyWidth / 2 - 0.75 here,
        // which is the tighter limit for a body narrower than 6.25.
        k.Face(front: false, lampY: belt - 0.35f, lampWidth: 0.6f, lampSpacing: 0.38f);
        k.WheelWells();
        k.Bumpers(0.55f);
        k.Mirrors(belt + 0.25f, L * 0.1f);
    }

    private static void Saloon(Kit k)
    {
        var (L, W, H) = (k.T.Length, k.T.Width, k.T.Height);
        float belt = H * 0.52f;
        k.LowerBody(belt, 0.4f);
        // Ending the cabin at -0.3 L leaves a fifth of the length as a boot, where the hatchback's
        // cabin runs nearly to the tail.
        k.Cabin(back: -L * 0.3f, front: L * 0.17f, bottom: belt - 0.1f, top: H, width: k.BodyWidth * 0.88f, panes: 2);
        k.Face(front: true, lampY: belt - 0.45f, lampWidth: 0.95f, lampSpacing: 0.32f);
        k.Face(front: false, lampY: belt - 0.35f, lampWidth: 0.9f, lampSpacing: 0.34f);
        k.WheelWells();
        k.Bumpers(0.55f);
        k.SideTrim(belt - 0.55f, k.Chrome);
        k.Mirrors(belt + 0.25f, L * 0.14f);
    }

    private static void Suv(Kit k)
    {
        var (L, W, H) = (k.T.Length, k.T.Width, k.T.Height);
        // The roof is kept 0.22 under the tuning's height to make room for the rails, whose tops
        // come to H - 0.02.
        float belt = H * 0.58f, roof = H - 0.22f;
        k.LowerBody(belt, 0.4f);
        k.Cabin(back: -L / 2 + 0.3f, front: L * 0.2f, bottom: belt - 0.1f, top: roof, width: k.BodyWidth * 0.92f, panes: 3);
        k.Face(front: true, lampY: belt - 0.45f, lampWidth: 0.85f, lampSpacing: 0.34f);
        // A tall lamp is 0.7 high, so Face lowers this one from above the belt to belt - 0.75,
        // provided the belt is at least 1.5 above Clearance.
        k.Face(front: false, lampY: belt + 0.2f, lampWidth: 0.4f, lampSpacing: 0.42f, tall: true);
        k.WheelWells();
        k.Bumpers(0.9f, k.Dark);
        k.SideTrim(k.Clearance + 0.3f, k.Dark, height: 0.5f);
        foreach (float s in new[] { -1f, 1f })
            k.Part(s < 0 ? "RoofRailL" : "RoofRailR", ShapeKind.RoundedBox, new(0.18f, 0.2f, L * 0.55f), new(s * k.BodyWidth * 0.36f, roof + 0.1f, -L * 0.1f), k.Chrome, 0.08f);
        // Hangs under the same root as the driven wheels, and WheelsOf tells them apart by name
        // alone, so this name must stay out of CarBuilder.WheelNames.
        var spare = k.Wheel("SpareWheel", new(0, belt + 0.2f, -L / 2 - 0.35f), k.T.WheelRadius * 0.85f, 0.8f);
        // Wheels are built with the axle along x; the quarter turn about y points it along z, so
        // the spare lies flat against the tail, hub and cap included.
        spare.Transform.LocalEuler = new Vector3(0, 90, 0);
        k.Part("SkidPlate", ShapeKind.Box, new(k.BodyWidth * 0.5f, 0.35f, 0.3f), new(0, k.Clearance + 0.2f, L / 2 + 0.15f), k.Chrome);
        k.Mirrors(belt + 0.25f, L * 0.17f);
    }

    private static void Pickup(Kit k)
    {
        var (L, W, H) = (k.T.Length, k.T.Width, k.T.Height);
        float belt = H * 0.55f;
        float cabBack = -L * 0.08f, cabFront = L * 0.17f;
        float bw = k.BodyWidth;
        // Bonnet and cab base ahead of the bed; the bed is a floor with three walls.
        float frontLen = L / 2 - cabBack;
        // The painted body covers only the front part, so LowerBody does not fit; this just
        // records the belt and rounding that Face needs for both ends.
        k.NoseAndTail(belt, 0.4f);
        k.Part("Body", ShapeKind.RoundedBox, new(bw, belt - k.Clearance, frontLen), new(0, (belt + k.Clearance) / 2, cabBack + frontLen / 2), k.Paint, 0.55f);
        // The bed runs from the tail to 0.15 short of the cab. With L = 10, cabBack is -0.8,
        // bedLen 4.05 and bedMid -2.975, so the bed spans -5 to -0.95.
        float bedLen = cabBack + L / 2 - 0.15f, bedMid = -L / 2 + bedLen / 2, bedFloor = belt - 0.75f;
        k.Part("BedBase", ShapeKind.RoundedBox, new(bw, bedFloor - k.Clearance, bedLen), new(0, (bedFloor + k.Clearance) / 2, bedMid), k.Paint, 0.4f);
        k.Part("BedFloor", ShapeKind.Box, new(bw - 0.5f, 0.08f, bedLen - 0.4f), new(0, bedFloor + 0.02f, bedMid), k.Dark);
        // Comes to 0.9 whatever the car's height, since bedFloor is belt - 0.75; the walls end
        // 0.15 above the belt.
        float wallH = belt + 0.15f - bedFloor;
        foreach (float s in new[] { -1f, 1f })
            k.Part(s < 0 ? "BedWallL" : "BedWallR", ShapeKind.RoundedBox, new(0.28f, wallH, bedLen), new(s * (bw / 2 - 0.14f), bedFloor + wallH / 2, bedMid), k.Paint, 0.1f);
        k.Part("Tailgate", ShapeKind.RoundedBox, new(bw, wallH, 0.28f), new(0, bedFloor + wallH / 2, -L / 2 + 0.14f), k.Paint, 0.1f);
        // Fills the gap left between bed and cab, reaching just into the cab's back.
        k.Part("Headboard", ShapeKind.RoundedBox, new(bw, wallH, 0.25f), new(0, bedFloor + wallH / 2, cabBack - 0.12f), k.Paint, 0.1f);
        // The load that gives the pickup its name.
        var hay = new Material(Color.Hex(0xE9C46A), 0.05f);
        k.Part("Hay", ShapeKind.RoundedBox, new(bw * 0.62f, 1.15f, bedLen * 0.42f), new(0, bedFloor + 0.6f, bedMid - bedLen * 0.12f), hay, 0.25f);
        // Slightly wider and higher than the hay, with the same centre, so the band shows on the
        // surface instead of being buried in it.
        k.Part("HayTie", ShapeKind.Box, new(bw * 0.64f, 1.17f, 0.12f), new(0, bedFloor + 0.6f, bedMid - bedLen * 0.12f), new Material(Color.Hex(0xB5442C), 0.2f));
        k.Cabin(back: cabBack, front: cabFront, bottom: belt - 0.1f, top: H, width: bw * 0.9f, panes: 1);
        k.Face(front: true, lampY: belt - 0.5f, lampWidth: 0.85f, lampSpacing: 0.34f);
        k.Face(front: false, lampY: belt - 0.3f, lampWidth: 0.35f, lampSpacing: 0.43f, tall: true);
        k.WheelWells();
        k.Bumpers(0.8f, k.Chrome);
        k.Mirrors(belt + 0.25f, cabFront - 0.3f);
    }

    private static void Coupe(Kit k)
    {
        var (L, W, H) = (k.T.Length, k.T.Width, k.T.Height);
        float belt = H * 0.6f;
        k.LowerBody(belt, 0.4f);
        k.Cabin(back: -L * 0.26f, front: L * 0.04f, bottom: belt - 0.1f, top: H, width: k.BodyWidth * 0.78f, panes: 1);
        k.Face(front: true, lampY: belt - 0.35f, lampWidth: 0.9f, lampSpacing: 0.33f, slim: true);
        k.Face(front: false, lampY: belt - 0.3f, lampWidth: 1.0f, lampSpacing: 0.32f, slim: true);
        k.WheelWells();
        k.Bumpers(0.4f, k.Dark);
        // Twin stripes over bonnet, roof and boot.
        var stripe = new Material(Color.Hex(0x16161A), 0.5f);
        foreach (float s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            // Covers the bonnet from 0.06 L to the nose, less 0.15 at each end: with L = 10 it is
            // 4.1 long around z = 2.8, from 0.75 to 4.85.
            k.Part("BonnetStripe" + side, ShapeKind.Box, new(0.35f, 0.05f, L / 2 - L * 0.06f - 0.3f), new(s * 0.3f, belt + 0.01f, (L * 0.06f + L / 2) / 2), stripe);
            k.Part("RoofStripe" + side, ShapeKind.Box, new(0.35f, 0.05f, L * 0.3f), new(s * 0.3f, H + 0.01f, -L * 0.12f), stripe);
            // The post tops reach belt + 0.425 and the wing's underside is at belt + 0.39, so the
            // posts end inside the wing. Move both together.
            k.Part("WingPost" + side, ShapeKind.Box, new(0.15f, 0.45f, 0.25f), new(s * k.BodyWidth * 0.32f, belt + 0.2f, -L / 2 + 0.5f), stripe);
            // A cylinder stands along y, so the pipe is turned 90 degrees about x to point
            // backwards. Its offset stays zero and the transform places it, so that it turns about
            // its own centre.
            var pipe = k.Part("Exhaust" + side, ShapeKind.Cylinder, new(0.3f, 0.4f, 0.3f), Vector3.Zero, k.Chrome);
            pipe.Transform.LocalPosition = new Vector3(s * 0.7f, k.Clearance + 0.2f, -L / 2 - 0.05f);
            pipe.Transform.LocalEuler = new Vector3(90, 0, 0);
            k.Part("Intake" + side, ShapeKind.Box, new(0.06f, 0.35f, 1.1f), new(s * (k.BodyWidth / 2 + 0.01f), belt - 0.55f, -L * 0.14f), stripe);
        }
        k.Part("Wing", ShapeKind.RoundedBox, new(k.BodyWidth * 0.95f, 0.12f, 0.8f), new(0, belt + 0.45f, -L / 2 + 0.45f), k.Paint, 0.05f);
        k.Mirrors(belt + 0.2f, L * 0.03f);
    }

    private static void Van(Kit k)
    {
        var (L, W, H) = (k.T.Length, k.T.Width, k.T.Height);
        float belt = H * 0.45f;
        k.LowerBody(belt, 0.4f);
        // The box below goes from 0.1 inside the tail to noseBack: with L = 10, from -4.9 to 3.3.
        // The glass, door lines and mirrors are measured from noseBack as well, so they follow if
        // the nose changes.
        float noseBack = L / 2 - L * 0.17f;
        // The load box runs from the tail to just behind the short nose; only the cab has windows.
        k.Part("Box", ShapeKind.RoundedBox, new(k.BodyWidth * 0.98f, H - belt + 0.1f, noseBack + L / 2 - 0.1f),
            new(0, (H + belt - 0.1f) / 2, (noseBack - L / 2 + 0.1f) / 2), k.Paint, 0.5f);
        // The load box doubles as the cab, so the panes are placed by hand rather than by Cabin, a
        // little proud of its faces so that they are not hidden inside it.
        k.Glass("Windscreen", new(k.BodyWidth * 0.82f, (H - belt) * 0.55f, 0.06f), new(0, belt + (H - belt) * 0.48f, noseBack + 0.02f));
        foreach (float s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            k.Glass("Window" + side, new(0.06f, (H - belt) * 0.5f, L * 0.14f), new(s * (k.BodyWidth * 0.49f + 0.02f), belt + (H - belt) * 0.5f, noseBack - L * 0.1f));
            k.Part("Stripe" + side, ShapeKind.Box, new(0.06f, 0.45f, L * 0.55f), new(s * (k.BodyWidth * 0.49f + 0.02f), belt + 0.1f, -L * 0.16f), new Material(Color.Hex(0xF25C3B), 0.4f));
            // Sits 0.02 L behind the side window, whose rear edge is at noseBack - 0.17 L.
            k.Part("DoorLine" + side, ShapeKind.Box, new(0.07f, H - belt - 0.4f, 0.06f), new(s * (k.BodyWidth * 0.49f + 0.02f), (H + belt) / 2, noseBack - L * 0.19f), k.Dark);
        }
        k.Part("RearSeam", ShapeKind.Box, new(0.08f, H - k.Clearance - 0.6f, 0.06f), new(0, (H + k.Clearance) / 2, -L / 2 - 0.01f), k.Dark);
        k.Face(front: true, lampY: belt - 0.5f, lampWidth: 0.8f, lampSpacing: 0.35f);
        k.Face(front: false, lampY: belt + 0.4f, lampWidth: 0.35f, lampSpacing: 0.44f, tall: true);
        k.WheelWells();
        k.Bumpers(0.7f, k.Dark);
        k.Mirrors(belt + 0.5f, noseBack - 0.3f);
    }

    private static void Minibus(Kit k)
    {
        var (L, W, H) = (k.T.Length, k.T.Width, k.T.Height);
        // The roof slab is centred above this height and tops out at H + 0.045.
        float belt = H * 0.4f, roof = H - 0.25f;
        k.LowerBody(belt, 0.4f);
        float front = L / 2 - 0.9f;
        var cream = new Material(Color.Hex(0xF6F1E4), 0.4f);
        float bw = k.BodyWidth * 0.98f;
        k.Part("Upper", ShapeKind.RoundedBox, new(bw, roof - belt + 0.1f, front + L / 2 - 0.1f), new(0, (roof + belt - 0.1f) / 2, (front - L / 2 + 0.1f) / 2), cream, 0.55f);
        k.Part("Roof", ShapeKind.RoundedBox, new(bw * 0.86f, 0.35f, L * 0.7f), new(0, roof + 0.12f, -L * 0.06f), cream, 0.15f);
        float paneH = (roof - belt) * 0.55f, paneY = belt + (roof - belt) * 0.55f;
        k.Glass("Windscreen", new(bw * 0.86f, paneH * 1.15f, 0.06f), new(0, paneY, front + 0.02f));
        k.Glass("RearWindow", new(bw * 0.7f, paneH, 0.06f), new(0, paneY, -L / 2 - 0.02f));
        const int panes = 5;
        // The row of windows starts 0.5 behind the windscreen and ends 0.8 short of the tail. With
        // L = 12.2, run is 10 and pane 2, so each glass is 1.65 long with 0.35 of wall between,
        // centred at 3.7, 1.7, -0.3, -2.3 and -4.3.
        float run = L - 2.2f, pane = run / panes;
        foreach (float s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            for (int i = 0; i < panes; i++)
                k.Glass($"Window{side}{i + 1}", new(0.06f, paneH, pane - 0.35f), new(s * (bw / 2 + 0.02f), paneY, front - 0.5f - pane * (i + 0.5f)));
            k.Part("Stripe" + side, ShapeKind.Box, new(0.06f, 0.3f, L - 1.0f), new(s * (bw / 2 + 0.02f), belt + 0.25f, 0), cream);
        }
        // Fitted on the right side only (+x), between the sill and the belt.
        k.Part("Door", ShapeKind.Box, new(0.06f, belt - k.Clearance - 0.3f, 1.6f), new(bw / 2 + 0.03f, (belt + k.Clearance) / 2 + 0.1f, L * 0.32f), k.Dark);
        k.Face(front: true, lampY: belt - 0.5f, lampWidth: 0.85f, lampSpacing: 0.35f, round: true);
        k.Face(front: false, lampY: belt - 0.3f, lampWidth: 0.5f, lampSpacing: 0.4f, tall: true);
        k.WheelWells();
        k.Bumpers(0.7f, k.Chrome);
        k.Mirrors(belt + 0.6f, front - 0.3f);
    }

    private static void TractorUnit(Kit k)
    {
        var (L, W, H) = (k.T.Length, k.T.Width, k.T.Height);
        float r = k.T.WheelRadius;
        // The cab is 4.6 long whatever the truck's length, so a longer tuning lengthens only the
        // bare chassis behind it.
        float cabBack = L / 2 - 4.6f, belt = H * 0.45f, cabTop = H * 0.86f;
        float bw = k.BodyWidth;
        // The painted body stops at the cab's back, so only the lamp measures are recorded here;
        // the rounding matches the 0.5 of the body below.
        k.NoseAndTail(belt, 0.5f);
        k.Part("Chassis", ShapeKind.Box, new(bw * 0.6f, 0.8f, L - 0.3f), new(0, k.Clearance + 0.4f, -0.15f), k.Dark);
        k.Part("Body", ShapeKind.RoundedBox, new(bw, belt - k.Clearance, L / 2 - cabBack), new(0, (belt + k.Clearance) / 2, (cabBack + L / 2) / 2), k.Paint, 0.5f);
        // flatFront gives a taller windscreen and leaves out the rear window.
        k.Cabin(back: cabBack, front: L / 2 - 0.35f, bottom: belt - 0.1f, top: cabTop, width: bw * 0.98f, panes: 1, flatFront: true);
        k.Part("Fairing", ShapeKind.RoundedBox, new(bw * 0.9f, H - cabTop + 0.1f, 2.6f), new(0, (H + cabTop - 0.1f) / 2, cabBack + 1.5f), k.Paint, 0.45f);
        k.Part("Grille", ShapeKind.Box, new(bw * 0.55f, belt - k.Clearance - 0.9f, 0.08f), new(0, (belt + k.Clearance) / 2 + 0.1f, L / 2 + 0.01f), k.Chrome);
        k.Part("FifthWheel", ShapeKind.Cylinder, new(2.2f, 0.3f, 2.2f), new(0, k.Clearance + 0.95f, -k.T.Wheelbase / 2), k.Chrome);
        foreach (float s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            // Runs from 0.7 above the ground to 0.5 above the cab roof, just behind the cab.
            k.Part("Stack" + side, ShapeKind.Cylinder, new(0.35f, cabTop - 0.2f, 0.35f), new(s * bw * 0.42f, cabTop / 2 + 0.6f, cabBack - 0.35f), k.Chrome);
            var tank = k.Part("Tank" + side, ShapeKind.Cylinder, new(1.1f, 2.2f, 1.1f), new(0, 0, 0), k.Chrome);
            // Placed through the transform because the tank is turned to lie along z; with a
            // radius of 0.55 its outer side stays 0.15 inside the body's width.
            tank.Transform.LocalPosition = new Vector3(s * (bw / 2 - 0.7f), k.Clearance + 0.6f, -0.3f);
            tank.Transform.LocalEuler = new Vector3(90, 0, 0);
            // Uses the same x and z as the rear wheels in Kit.Wheels, so the two formulas have to
            // change together.
            k.Part("Mudguard" + side, ShapeKind.RoundedBox, new(r * 1.3f, 0.25f, r * 2.6f), new(s * (W / 2 - r * 0.6f), r * 2.1f, -k.T.Wheelbase / 2), k.Dark, 0.1f);
        }
        k.Face(front: true, lampY: k.Clearance + 0.9f, lampWidth: 0.9f, lampSpacing: 0.38f);
        // The tail is bare frame, so onChassis keeps lampY as given, drops the inset for rounded
        // edges and sets the plate 0.1 lower.
        k.Face(front: false, lampY: k.Clearance + 0.5f, lampWidth: 0.6f, lampSpacing: 0.4f, onChassis: true);
        k.FrontFenders();
        k.Bumpers(1.0f, k.Chrome, rear: false);
        k.Mirrors(belt + 0.9f, L / 2 - 0.8f, big: true);
    }
}
