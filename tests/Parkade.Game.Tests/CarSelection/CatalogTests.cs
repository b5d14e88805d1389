using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Level;

namespace Parkade.Game.Tests.CarSelection;

public class CatalogTests
{
    public static TheoryData<int> Cars => new(Enumerable.Range(1, CarCatalog.Count));

    [Fact]
    public void Eight_cars_numbered_in_order_each_priced_at_a_thousand_times_its_number_but_the_first()
    {
        Assert.Equal(8, CarCatalog.Count);
        Assert.Equal(Enumerable.Range(1, 8), CarCatalog.All.Select(c => c.Number));
        Assert.Equal([0, 2000, 3000, 4000, 5000, 6000, 7000, 8000], CarCatalog.All.Select(c => c.Price));
        for (int k = 1; k <= 8; k++)
        {
            Assert.Equal(CarCatalog.Price(k), CarCatalog.Get(k).Price);
            Assert.Equal(k, CarCatalog.Get(k).Number);
        }
        Assert.Equal(8, CarCatalog.All.Select(c => c.Name).Distinct().Count());
        Assert.Equal(8, CarCatalog.All.Select(c => c.Kind).Distinct().Count());
        Assert.Equal(8, CarCatalog.All.Select(c => (c.Tuning.Length, c.Tuning.Width, c.Tuning.Height)).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => CarCatalog.Get(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarCatalog.Get(9));
    }

    [Fact]
    public void Every_tuning_can_drive_and_only_the_truck_pulls_a_trailer()
    {
        foreach (var car in CarCatalog.All)
        {
            car.Tuning.Validate();
            Assert.Equal(car.Number == 8, car.Trailer != null);
            car.Trailer?.Validate();
        }
        // The bigger the car, the wider it turns and the slower it gets going.
        var van = CarCatalog.Get(6).Handling;
        var bus = CarCatalog.Get(7).Handling;
        var truck = CarCatalog.Get(8).Handling;
        Assert.True(bus.TurningRadiusMetres > van.TurningRadiusMetres && truck.TurningRadiusMetres > van.TurningRadiusMetres);
        Assert.True(bus.ZeroToTopSeconds > van.ZeroToTopSeconds && truck.ZeroToTopSeconds > bus.ZeroToTopSeconds);
        Assert.Equal(CarCatalog.All.Max(c => c.Handling.TopSpeedKmh), CarCatalog.Get(5).Handling.TopSpeedKmh);
    }

    // The showroom's figures against the real controller on a flat lot: full throttle from rest
    // until 99 % of the top speed, and the top speed itself.
    [Theory]
    [MemberData(nameof(Cars))]
    public void The_shown_acceleration_and_top_speed_are_what_the_car_does(int number)
    {
        var info = CarCatalog.Get(number);
        CarController? car = null;
        var host = Stage(s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(4000, 1, 4000) });
            car = CarBuilder.Build(s, info.Tuning, Vector3.Zero);
        });
        host.Frames(10);
        car!.Controls.Override = new DrivingInput(0, 1, 0, false);
        float reached = float.NaN, top = 0;
        for (int frame = 1; frame <= 60 * 12; frame++)
        {
            host.Frame();
            top = MathF.Max(top, car.Speed);
            if (float.IsNaN(reached) && car.Speed >= 0.99f * info.Tuning.TopSpeed) reached = frame / 60f;
        }
        Assert.Equal(info.Handling.ZeroToTopSeconds, reached, 0.06f);
        Assert.Equal(info.Handling.TopSpeedKmh, top / Handling.UnitsPerMetre * 3.6f, 0.5f);
        Assert.Equal(info.Tuning.TurningRadius / Handling.UnitsPerMetre, info.Handling.TurningRadiusMetres, 1e-4f);
    }

    // The model is what a drivable car of the same tuning can wear: its wheels where the car
    // builder puts them, its body within the tuning's box, its lamps lit, and no physics of its own.
    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_model_is_sized_from_its_tuning_with_wheels_where_the_car_has_them(int number)
    {
        var info = CarCatalog.Get(number);
        var t = info.Tuning;
        SceneObject model = null!;
        CarController built = null!;
        var host = Stage(s =>
        {
            model = CarModels.Build(s.CreateObject("Stand"), number);
            built = CarBuilder.Build(s, t, Vector3.Zero);
        });
        host.Frame();

        foreach (var wheel in built.Wheels)
        {
            var mine = model.Children.Single(c => c.Name == wheel.Object.Name);
            Assert.Equal(wheel.Object.Transform.LocalPosition, mine.Transform.LocalPosition);
            var tyre = mine.GetComponent<ShapeRenderer>()!;
            Assert.Equal(ShapeKind.Wheel, tyre.Shape);
            // A wheel mesh lies along x: the tread, then the diameter twice.
            Assert.Equal(2 * t.WheelRadius, tyre.Size.Y, 1e-4f);
            Assert.Equal(2 * t.WheelRadius, tyre.Size.Z, 1e-4f);
        }

        var trailer = model.FindChild(CarModels.TrailerModelName);
        var (lo, hi) = Bounds(model, skip: trailer);
        const float overhang = 0.75f;
        Assert.InRange(hi.X, t.Width / 2 * 0.9f, t.Width / 2 + overhang);
        Assert.InRange(-lo.X, t.Width / 2 * 0.9f, t.Width / 2 + overhang);
        Assert.InRange(hi.Z, t.Length / 2 * 0.95f, t.Length / 2 + overhang);
        Assert.InRange(-lo.Z, t.Length / 2 * 0.95f, t.Length / 2 + overhang);
        Assert.InRange(hi.Y, t.Height * 0.9f, t.Height + 0.3f);
        Assert.InRange(lo.Y, -0.01f, 0.01f);

        foreach (var (lamp, front) in new[] { ("HeadlightL", true), ("HeadlightR", true), ("TaillightL", false), ("TaillightR", false) })
        {
            var o = model.Children.Single(c => c.Name == lamp);
            var shape = o.GetComponent<ShapeRenderer>()!;
            Assert.True(shape.Material.Emission > 0.5f, lamp);
            float z = Vector3.Transform(shape.Offset, o.Transform.LocalMatrix).Z;
            Assert.True(front ? z > t.Length * 0.4f : z < -t.Length * 0.4f, $"{lamp} at z {z}");
        }

        var physics = new List<Component>();
        model.GetComponentsInChildren(physics, includeInactive: true);
        Assert.DoesNotContain(physics, c => c is RigidBody or Collider or CarController);

        Assert.Equal(info.Trailer != null, trailer != null);
        if (info.Trailer is { } tr)
        {
            // Lined up behind the truck where the hitch leaves the trailer's axle, and its box where its tuning says.
            Assert.Equal(new Vector3(0, 0, -(t.Length / 2 + tr.HitchBehind + tr.HitchToAxle)), trailer!.Transform.LocalPosition);
            var (tlo, thi) = Bounds(trailer, skip: null, relativeTo: trailer);
            Assert.InRange(thi.X, tr.Width / 2 * 0.95f, tr.Width / 2 + 0.2f);
            Assert.InRange(thi.Z, tr.HitchToAxle - 0.1f, tr.HitchToAxle + 0.6f);
            Assert.InRange(tlo.Z, tr.HitchToAxle - tr.Tongue - tr.Length - 0.2f, tr.HitchToAxle - tr.Tongue - tr.Length + 0.05f);
            Assert.InRange(thi.Y, tr.Height - 0.01f, tr.Height + 0.3f);
        }
    }

    private static HeadlessHost Stage(Action<Scene> build)
    {
        var headless = new HeadlessHost(new SceneRegistry().Register("Stage", build));
        headless.Host.Start("Stage");
        headless.Frame();
        return headless;
    }

    /// <summary>The box round every shape under <paramref name="root"/>, in the root's own coordinates.</summary>
    private static (Vector3 Lo, Vector3 Hi) Bounds(SceneObject root, SceneObject? skip, SceneObject? relativeTo = null)
    {
        Matrix4x4.Invert((relativeTo ?? root).Transform.WorldMatrix, out var toRoot);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        void Visit(SceneObject o)
        {
            if (o == skip) return;
            if (o.GetComponent<ShapeRenderer>() is { } shape)
            {
                var m = o.Transform.WorldMatrix * toRoot;
                for (int i = 0; i < 8; i++)
                {
                    var corner = shape.Offset + shape.Size / 2 * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                    var p = Vector3.Transform(corner, m);
                    lo = Vector3.Min(lo, p);
                    hi = Vector3.Max(hi, p);
                }
            }
            foreach (var c in o.Children) Visit(c);
        }
        Visit(root);
        return (lo, hi);
    }
}
