using System.Numerics;
using Parkade.Engine.Rendering;

namespace Parkade.Desktop.Rendering;

/// <summary>Which point lights each draw takes. A camera first keeps the eight lights nearest its
/// eye (the pool, as the renderer always lit them); each draw then takes, of those, only the ones
/// whose range reaches its bounding sphere, the nearest and brightest when more reach it than the
/// cap. A light that cannot reach a shape adds nothing to its pixels, so leaving it out changes no
/// pixel while a shape far from every lamp takes the variant without point lights.
/// Allocates nothing once made.</summary>
internal sealed class LightChoice
{
    public const int PoolSize = Shaders.MaxLights;

    private readonly int[] _pool = new int[PoolSize];
    private readonly float[] _poolKey = new float[PoolSize];
    private readonly Vector4[] _sphere = new Vector4[PoolSize];
    private readonly Vector3[] _color = new Vector3[PoolSize];
    private readonly float[] _brightness = new float[PoolSize];
    private readonly int[] _chosen = new int[PoolSize];
    private readonly float[] _score = new float[PoolSize];
    private int _count;
    private Vector3 _eye;

    /// <summary>Lights in the camera's pool.</summary>
    public int PoolCount => _count;

    /// <summary>Registry indices of the pool, nearest the eye first.</summary>
    public ReadOnlySpan<int> Pool => _pool.AsSpan(0, _count);

    /// <summary>A pooled light's position and range, and its linear colour times intensity.</summary>
    public Vector4 Sphere(int slot) => _sphere[slot];

    public Vector3 Color(int slot) => _color[slot];

    /// <summary>Pool slots chosen by the last <see cref="Choose"/>, in pool order.</summary>
    public ReadOnlySpan<int> Chosen => _chosen.AsSpan(0, ChosenCount);

    public int ChosenCount { get; private set; }

    public void BeginCamera(Vector3 eye)
    {
        _count = 0;
        _eye = eye;
    }

    public void BeginCamera(List<PointLight> lights, Vector3 eye, DrawnPoses? poses = null)
    {
        BeginCamera(eye);
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            // A lamp on a moving car lights from where the car is drawn, not where it last stepped.
            var at = poses is { } drawn ? drawn.Position(light.Transform) : light.Transform.Position;
            Offer(i, at, light.Range, light.Intensity, RenderMath.Linear(light.Color));
        }
    }

    /// <summary>Offers one light (<paramref name="linearColor"/> before the intensity); dark or rangeless ones are passed over.</summary>
    public void Offer(int index, Vector3 position, float range, float intensity, Vector3 linearColor)
    {
        if (intensity <= 0 || range <= 0) return;
        int before = _count;
        float key = Vector3.DistanceSquared(position, _eye);
        // KeepNearest moves the slots; the light data moves with them.
        if (before == PoolSize && key >= _poolKey[before - 1]) return;
        int at = before < PoolSize ? before : before - 1;
        while (at > 0 && _poolKey[at - 1] > key) at--;
        for (int k = Math.Min(before, PoolSize - 1); k > at; k--)
        {
            _sphere[k] = _sphere[k - 1];
            _color[k] = _color[k - 1];
            _brightness[k] = _brightness[k - 1];
        }
        _count = RenderMath.KeepNearest(_pool, _poolKey, _count, index, key);
        _sphere[at] = new Vector4(position, range);
        _color[at] = linearColor * intensity;
        _brightness[at] = MathF.Max(_color[at].X, MathF.Max(_color[at].Y, _color[at].Z));
    }

    /// <summary>Chooses the lights for a draw inside the sphere (<paramref name="centre"/>,
    /// <paramref name="reach"/>), at most <paramref name="cap"/>; returns how many.</summary>
    public int Choose(Vector3 centre, float reach, int cap)
    {
        int n = 0;
        cap = Math.Clamp(cap, 0, PoolSize);
        for (int slot = 0; slot < _count && cap > 0; slot++)
        {
            var s = _sphere[slot];
            float range = s.W;
            // A small margin: the pixels' positions are interpolated, not exact.
            float gap = Vector3.Distance(new Vector3(s.X, s.Y, s.Z), centre) - reach;
            if (gap >= range * 1.001f + 1e-3f) continue;
            float fall = Math.Clamp(1 - MathF.Max(0, gap) / range, 0, 1);
            float score = fall * fall * _brightness[slot];
            if (n < cap)
            {
                _chosen[n] = slot;
                _score[n] = score;
                n++;
                continue;
            }
            // Full: the weakest so far gives way to a stronger one, the pool order kept.
            int weakest = 0;
            for (int k = 1; k < n; k++)
                if (_score[k] < _score[weakest]) weakest = k;
            if (score <= _score[weakest]) continue;
            for (int k = weakest; k < n - 1; k++)
            {
                _chosen[k] = _chosen[k + 1];
                _score[k] = _score[k + 1];
            }
            _chosen[n - 1] = slot;
            _score[n - 1] = score;
        }
        ChosenCount = n;
        return n;
    }
}
