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

/// <summary>The keys of the bindings' driving actions; by default W/Up accelerate, S/Down brake (and
/// reverse), A/Left and D/Right steer, Space is the handbrake.</summary>
public sealed class KeyboardDriving(InputState input, InputBindings bindings) : IDrivingInputSource
{
    public KeyboardDriving(InputState input) : this(input, new InputBindings()) { }

    public InputBindings Bindings => bindings;

    public DrivingInput Read()
    {
        float steer = 0;
        if (HeldKey(GameAction.SteerLeft)) steer -= 1;
        if (HeldKey(GameAction.SteerRight)) steer += 1;
        float throttle = HeldKey(GameAction.Throttle) ? 1 : 0;
        float brake = HeldKey(GameAction.Brake) ? 1 : 0;
        return new DrivingInput(steer, throttle, brake, HeldKey(GameAction.Handbrake));
    }

    /// <summary>Any steering key held, even when left and right cancel out.</summary>
    public bool SteerHeld => HeldKey(GameAction.SteerLeft) || HeldKey(GameAction.SteerRight);

    // Keys only: the pad's buttons are the pad source's, so an unplugged pad's state never drives.
    private bool HeldKey(GameAction action)
    {
        for (int s = 0; s < InputBindings.Slots; s++)
            if (bindings.Key(action, s) is var k && k != Key.None && input.IsHeld(k)) return true;
        return false;
    }
}

/// <summary>Left stick steers, right trigger accelerates, left trigger brakes: those stay analogue.
/// The buttons come from the bindings (by default A or the right shoulder is the handbrake; a button
/// bound to steering or a pedal gives it in full). Small stick and trigger values are a resting pad,
/// not a driver.</summary>
public sealed class GamepadDriving(InputState input, InputBindings bindings) : IDrivingInputSource
{
    public const float DeadZone = 0.15f;

    public GamepadDriving(InputState input) : this(input, new InputBindings()) { }

    public InputBindings Bindings => bindings;

    public DrivingInput Read()
    {
        if (!input.GamepadConnected) return DrivingInput.None;
        float steer = input.LeftStick.X;
        float mag = MathF.Abs(steer);
        steer = mag <= DeadZone ? 0 : MathF.Sign(steer) * (mag - DeadZone) / (1 - DeadZone);
        float buttons = (HeldPad(GameAction.SteerRight) ? 1 : 0) - (HeldPad(GameAction.SteerLeft) ? 1 : 0);
        if (MathF.Abs(buttons) > MathF.Abs(steer)) steer = buttons;
        float throttle = HeldPad(GameAction.Throttle) ? 1 : Trigger(input.RightTrigger);
        float brake = HeldPad(GameAction.Brake) ? 1 : Trigger(input.LeftTrigger);
        return new DrivingInput(steer, throttle, brake, HeldPad(GameAction.Handbrake)).Clamped();
    }

    /// <summary>The stick off centre or a steering button held.</summary>
    public bool SteerHeld => input.GamepadConnected
        && (MathF.Abs(input.LeftStick.X) > DeadZone || HeldPad(GameAction.SteerLeft) || HeldPad(GameAction.SteerRight));

    private bool HeldPad(GameAction action)
    {
        for (int s = 0; s < InputBindings.Slots; s++)
            if (bindings.Pad(action, s) is var b && b != InputBindings.NoPad && input.IsHeld(b)) return true;
        return false;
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

    /// <summary>Keyboard, gamepad and the on-screen buttons of one host, on the default keys.</summary>
    public static DrivingInputs ForPlayer(InputState input, OnScreenDriving onScreen) =>
        ForPlayer(input, onScreen, new InputBindings());

    /// <summary>Keyboard, gamepad and the on-screen buttons, on the given bindings.</summary>
    public static DrivingInputs ForPlayer(InputState input, OnScreenDriving onScreen, InputBindings bindings) =>
        new(new KeyboardDriving(input, bindings), new GamepadDriving(input, bindings), onScreen);

    public List<IDrivingInputSource> Sources { get; } = new();

    public DrivingInput? Override { get; set; }

    /// <summary>A recording played back in place of every source (under an override, the override drives).</summary>
    public Replays.ReplayDriving? Replay { get; set; }

    /// <summary>A player's steering is held (a key, a pad button, the stick off centre or a touch
    /// button), whatever the sum comes to; false under an override.</summary>
    public bool SteerHeld
    {
        get
        {
            if (Override != null) return false;
            if (Replay != null) return Replay.Current.SteerHeld;
            for (int i = 0; i < Sources.Count; i++)
            {
                switch (Sources[i])
                {
                    case KeyboardDriving k when k.SteerHeld: return true;
                    case GamepadDriving g when g.SteerHeld: return true;
                    case OnScreenDriving t when t.SteerLeft || t.SteerRight: return true;
                    case not (KeyboardDriving or GamepadDriving or OnScreenDriving) when Sources[i].Read().Steer != 0: return true;
                }
            }
            return false;
        }
    }

    public DrivingInput Read()
    {
        if (Override is { } o) return o.Clamped();
        if (Replay != null) return Replay.Current.Input;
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
