using Parkade.Engine.Input;

namespace Parkade.Engine.Vehicles;

/// <summary>What the driver asks of the car: steer −1 (full left) to 1 (full right), the two
/// pedals from 0 to 1, and the handbrake.</summary>
public readonly record struct DrivingInput(float Steer, float Throttle, float Brake, bool Handbrake)
{
    public static readonly DrivingInput None = default;

    /// <summary>Handbrake only: stops the car and keeps it still without changing gear.</summary>
    public static readonly DrivingInput Hold = new(0, 0, 0, true);

    public bool IsNeutral => Steer == 0 && Throttle == 0 && Brake == 0 && !Handbrake;

    /// <summary>The same input with every axis in range (NaN counts as released).</summary>
    public DrivingInput Clamped() => new(Clamp(Steer, -1), Clamp(Throttle, 0), Clamp(Brake, 0), Handbrake);

    private static float Clamp(float v, float min) => float.IsNaN(v) ? 0 : Math.Clamp(v, min, 1);
}

/// <summary>One device or agent that can drive.</summary>
public interface IDrivingInputSource
{
    DrivingInput Read();
}

/// <summary>W/Up accelerate, S/Down brake (and reverse), A/Left and D/Right steer, Space is the handbrake.</summary>
public sealed class KeyboardDriving(InputState input) : IDrivingInputSource
{
    public DrivingInput Read()
    {
        float steer = 0;
        if (input.IsHeld(Key.A) || input.IsHeld(Key.Left)) steer -= 1;
        if (input.IsHeld(Key.D) || input.IsHeld(Key.Right)) steer += 1;
        float throttle = input.IsHeld(Key.W) || input.IsHeld(Key.Up) ? 1 : 0;
        float brake = input.IsHeld(Key.S) || input.IsHeld(Key.Down) ? 1 : 0;
        return new DrivingInput(steer, throttle, brake, input.IsHeld(Key.Space));
    }
}

/// <summary>Left stick steers, right trigger accelerates, left trigger brakes, A or the right
/// shoulder is the handbrake. Small stick and trigger values are a resting pad, not a driver.</summary>
public sealed class GamepadDriving(InputState input) : IDrivingInputSource
{
    public const float DeadZone = 0.15f;

    public DrivingInput Read()
    {
        if (!input.GamepadConnected) return DrivingInput.None;
        float steer = input.LeftStick.X;
        float mag = MathF.Abs(steer);
        steer = mag <= DeadZone ? 0 : MathF.Sign(steer) * (mag - DeadZone) / (1 - DeadZone);
        return new DrivingInput(steer, Trigger(input.RightTrigger), Trigger(input.LeftTrigger),
            input.IsHeld(PadButton.A) || input.IsHeld(PadButton.RightShoulder)).Clamped();
    }

    private static float Trigger(float v) => v <= DeadZone ? 0 : (v - DeadZone) / (1 - DeadZone);
}

/// <summary>The level's touch buttons: each sets its flag while it is pressed.</summary>
public sealed class OnScreenDriving : IDrivingInputSource
{
    public bool SteerLeft { get; set; }
    public bool SteerRight { get; set; }
    public bool Accelerate { get; set; }
    public bool Brake { get; set; }
    public bool Handbrake { get; set; }

    public void ReleaseAll() => SteerLeft = SteerRight = Accelerate = Brake = Handbrake = false;

    public DrivingInput Read() => new(
        (SteerRight ? 1 : 0) - (SteerLeft ? 1 : 0),
        Accelerate ? 1 : 0,
        Brake ? 1 : 0,
        Handbrake);
}

/// <summary>Several sources at once, whichever is in use: the strongest steer, the deepest
/// pedals, any handbrake. An override (the autopilot) replaces them all while it is set.</summary>
public sealed class DrivingInputs : IDrivingInputSource
{
    public DrivingInputs(params IEnumerable<IDrivingInputSource> sources) => Sources.AddRange(sources);

    /// <summary>Keyboard, gamepad and the on-screen buttons of one host.</summary>
    public static DrivingInputs ForPlayer(InputState input, OnScreenDriving onScreen) =>
        new(new KeyboardDriving(input), new GamepadDriving(input), onScreen);

    public List<IDrivingInputSource> Sources { get; } = new();

    public DrivingInput? Override { get; set; }

    public DrivingInput Read()
    {
        if (Override is { } o) return o.Clamped();
        float steer = 0, throttle = 0, brake = 0;
        bool handbrake = false;
        for (int i = 0; i < Sources.Count; i++)
        {
            var d = Sources[i].Read().Clamped();
            if (MathF.Abs(d.Steer) > MathF.Abs(steer)) steer = d.Steer;
            throttle = MathF.Max(throttle, d.Throttle);
            brake = MathF.Max(brake, d.Brake);
            handbrake |= d.Handbrake;
        }
        return new DrivingInput(steer, throttle, brake, handbrake);
    }
}
