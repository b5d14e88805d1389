using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Physics;
using Parkade.Engine.Scenes;
using Parkade.Engine.Tests.Support;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Tests.Vehicles;

/// <summary>A car on a wide flat lot in a headless host, driven through the player's devices.</summary>
public sealed class VehicleRig
{
    public VehicleRig(CarTuning tuning, Action<Scene>? extra = null, float? drag = null)
    {
        World = new TestWorld(("Main", s =>
        {
            var ground = s.CreateObject("ground");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
            var car = CarBuilder.Build(s, tuning, Vector3.Zero);
            if (drag is { } d) car.Object.GetComponent<RigidBody>()!.Drag = d;
            extra?.Invoke(s);
        }));
        // Let it settle on the ground.
        World.Frames(10);
        Car = World.Obj("Car").GetComponent<CarController>()!;
    }

    public TestWorld World { get; }
    public CarController Car { get; }

    /// <summary>Seconds driven through <see cref="Hold(float, Key[], Action{InputState}?, Func{bool}?)"/>.</summary>
    public float Time { get; private set; }

    public Vector3 Position => Car.Transform.Position;

    /// <summary>Runs frames with these keys held and, when <paramref name="pad"/> is given, a connected
    /// gamepad it sets up. Stops early when <paramref name="until"/> says so after a frame.</summary>
    public void Hold(float seconds, Key[] keys, Action<InputState>? pad = null, Func<bool>? until = null)
    {
        int frames = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            World.Headless.Frame(input =>
            {
                input.ReleaseAll();
                foreach (var k in keys) input.SetKey(k, true);
                input.GamepadConnected = pad != null;
                input.RightTrigger = input.LeftTrigger = 0;
                input.LeftStick = Vector2.Zero;
                pad?.Invoke(input);
            });
            Time += 1 / 60f;
            if (until?.Invoke() == true) return;
        }
    }

    public void Hold(float seconds, params Key[] keys) => Hold(seconds, keys, null, null);

    /// <summary>A pad pedal value that gives this much throttle after the dead zone.</summary>
    public static float Trigger(float amount) => GamepadDriving.DeadZone + (1 - GamepadDriving.DeadZone) * amount;

    /// <summary>Least-squares circle through points on the ground plane: centre and radius.</summary>
    public static (Vector2 Centre, float Radius) FitCircle(IReadOnlyList<Vector3> points)
    {
        // x² + z² + D x + E z + F = 0, solved by normal equations in doubles.
        double sxx = 0, sxz = 0, szz = 0, sx = 0, sz = 0, n = points.Count, sxr = 0, szr = 0, sr = 0;
        foreach (var p in points)
        {
            double x = p.X, z = p.Z, r = x * x + z * z;
            sxx += x * x; sxz += x * z; szz += z * z; sx += x; sz += z;
            sxr += x * r; szr += z * r; sr += r;
        }
        var m = new double[,] { { sxx, sxz, sx }, { sxz, szz, sz }, { sx, sz, n } };
        var b = new[] { -sxr, -szr, -sr };
        var s = Solve(m, b);
        double cx = -s[0] / 2, cz = -s[1] / 2;
        return (new Vector2((float)cx, (float)cz), (float)Math.Sqrt(cx * cx + cz * cz - s[2]));
    }

    private static double[] Solve(double[,] a, double[] b)
    {
        int n = b.Length;
        for (int c = 0; c < n; c++)
        {
            int pivot = c;
            for (int r = c + 1; r < n; r++) if (Math.Abs(a[r, c]) > Math.Abs(a[pivot, c])) pivot = r;
            for (int k = 0; k < n; k++) (a[c, k], a[pivot, k]) = (a[pivot, k], a[c, k]);
            (b[c], b[pivot]) = (b[pivot], b[c]);
            for (int r = c + 1; r < n; r++)
            {
                double f = a[r, c] / a[c, c];
                for (int k = c; k < n; k++) a[r, k] -= f * a[c, k];
                b[r] -= f * b[c];
            }
        }
        var x = new double[n];
        for (int r = n - 1; r >= 0; r--)
        {
            double acc = b[r];
            for (int k = r + 1; k < n; k++) acc -= a[r, k] * x[k];
            x[r] = acc / a[r, r];
        }
        return x;
    }
}

public static class Angles
{
    /// <summary>The signed difference of two headings in degrees, in (−180, 180].</summary>
    public static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180) d -= 360;
        if (d <= -180) d += 360;
        return d;
    }
}
