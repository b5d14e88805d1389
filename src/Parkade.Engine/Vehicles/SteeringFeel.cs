using Parkade.Engine.Hosting;

namespace Parkade.Engine.Vehicles;

/// <summary>How the player's wheel answers: <see cref="Sensitivity"/> scales the car's steering
/// rate while the wheel turns out towards the asked lock, <see cref="Return"/> while it comes back
/// towards straight, and <see cref="Assist"/> eases it back faster, slowing as it nears straight,
/// when no steering is held. 1, 1 and off are the car as tuned. The autopilot steers as tuned.</summary>
public sealed class SteeringFeel
{
    /// <summary>With the assist, the wheel's angle also falls by this rate of itself a second, on top of
    /// the return rate: quick from full lock, gentle near straight.</summary>
    public const float AssistRate = 8f;

    private float _sensitivity = 1, _return = 1;

    public float Sensitivity { get => _sensitivity; set => _sensitivity = Positive(value); }
    public float Return { get => _return; set => _return = Positive(value); }
    public bool Assist { get; set; }

    public bool IsAsTuned => _sensitivity == 1 && _return == 1 && !Assist;

    /// <summary>The run's feel, shared by the player's cars and the settings.</summary>
    public static SteeringFeel For(GameHost host) => host.GetOrAdd(static _ => new SteeringFeel());

    private static float Positive(float v) => float.IsFinite(v) && v > 0 ? v : 1;

    /// <summary>Moves the wheel from <paramref name="steer"/> towards <paramref name="target"/>, where
    /// <paramref name="step"/> is the tuned rate's step for this physics step.</summary>
    public float Step(float steer, float target, float step, bool steerHeld, float dt)
    {
        if (IsAsTuned) return Toward(steer, target, step);
        float outStep = step * _sensitivity, backStep = step * _return;
        if (steer != 0 && (target == 0 || MathF.Sign(target) != MathF.Sign(steer) || MathF.Abs(target) < MathF.Abs(steer)))
        {
            // Back towards straight (or the smaller angle) first, at the return rate.
            float stop = MathF.Sign(target) == MathF.Sign(steer) ? target : 0;
            float back = backStep;
            if (Assist && !steerHeld && target == 0) back += MathF.Abs(steer) * (1 - MathF.Exp(-AssistRate * dt));
            float need = MathF.Abs(steer - stop);
            if (need > back) return steer - MathF.Sign(steer) * back;
            if (stop == target) return target;
            // Past straight towards the other lock, for what is left of the step.
            float left = 1 - need / back;
            return Toward(0, target, outStep * left);
        }
        return Toward(steer, target, outStep);
    }

    internal static float Toward(float value, float target, float maxStep) =>
        value < target ? MathF.Min(value + maxStep, target) : MathF.Max(value - maxStep, target);
}
