namespace Parkade.Engine.Tweening;

/// <summary>Curves by number, as the screens pass them.</summary>
public static class Ease
{
    public const int Linear = 21;
    public const int Spring = 22;

    public static bool IsKnown(int ease) => ease is Linear or Spring;

    /// <summary>The curve's value at t in [0, 1]; every curve is 0 at 0 and exactly 1 at 1.</summary>
    public static float Evaluate(int ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return ease switch
        {
            // A damped swing: overshoots by about 12 % near t = 0.4 and settles on 1.
            Spring => 1f - (1f - t) * MathF.Exp(-4f * t) * MathF.Cos(2.5f * MathF.PI * t),
            _ => t,
        };
    }
}
