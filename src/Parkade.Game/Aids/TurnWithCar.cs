namespace Parkade.Game.Aids;

/// <summary>Swings an orbit's angle round behind the car once the player has left the drag alone
/// for <see cref="Wait"/>. The ease is a critically damped spring stepped exactly, so the swing is
/// the same at any frame rate and starts without a jolt.</summary>
public sealed class TurnWithCar
{
    /// <summary>Seconds (scaled: a pause does not count) without a drag before the swing starts.</summary>
    public const float Wait = 1.5f;

    /// <summary>The spring's rate, per second: most of a swing is done in about a second.</summary>
    public const float Rate = 4f;

    private double _idle;
    private float _speed;

    /// <summary>The angle after <paramref name="dt"/> seconds, easing from <paramref name="angle"/> towards
    /// <paramref name="behind"/> the shorter way round. A drag holds the angle to the player's and restarts the wait.</summary>
    public float Step(float angle, float behind, bool dragging, float dt)
    {
        if (dragging)
        {
            Reset();
            return angle;
        }
        if (_idle < Wait)
        {
            _idle += dt;
            // A hair of slack, so float sums of frame steps end the wait on the same frame at any rate.
            if (_idle < Wait - 1e-4) return angle;
            // Only the part of the frame after the wait swings.
            dt = (float)Math.Max(0, _idle - Wait);
            _idle = Wait;
        }
        if (dt <= 0) return angle;

        float x = Wrap(angle - behind);
        float e = MathF.Exp(-Rate * dt);
        float k = _speed + Rate * x;
        float next = (x + k * dt) * e;
        _speed = (_speed - Rate * k * dt) * e;
        return angle + (next - x);
    }

    public void Reset()
    {
        _idle = 0;
        _speed = 0;
    }

    /// <summary>Degrees into (-180, 180].</summary>
    public static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
