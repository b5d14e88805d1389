using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Game.Screens;

/// <summary>Backs the loading screen's car into its bay over the screen's two seconds: from the
/// lane, nose along it, it reverses in a curve until it stands straight in the bay. The pose is
/// set from the first frame on, so no frame shows the car anywhere else.</summary>
internal sealed class ReverseIntoBay : Component
{
    public static readonly Vector3 Start = new(7, 0, -7.5f);
    public static readonly Vector3 Turn = new(0, 0, -7.5f);
    public static readonly Vector3 End = new(0, 0, 0.2f);
    public const double Seconds = 1.9;

    private double _start;

    // Real time: the loading screen's two seconds are the game's, but a stopped clock must not
    // leave the car half way.
    protected override void OnCreation()
    {
        _start = Host.Clock.UnscaledTime;
        Place(0);
    }

    protected override void EachFrame() => Place((float)Math.Clamp((Host.Clock.UnscaledTime - _start) / Seconds, 0, 1));

    /// <summary>The pose at a share <paramref name="u"/> of the way, easing in and out.</summary>
    public static (Vector3 At, float Heading) Pose(float u)
    {
        float s = u * u * (3 - 2 * u);
        var at = (1 - s) * (1 - s) * Start + 2 * (1 - s) * s * Turn + s * s * End;
        var along = 2 * (1 - s) * (Turn - Start) + 2 * s * (End - Turn);
        // Reversing: the nose points against the way it goes.
        float heading = MathF.Atan2(-along.X, -along.Z) * 180f / MathF.PI;
        return (at, heading);
    }

    private void Place(float u)
    {
        var (at, heading) = Pose(u);
        Transform.LocalPosition = at;
        Transform.LocalEuler = new Vector3(0, heading, 0);
    }
}
