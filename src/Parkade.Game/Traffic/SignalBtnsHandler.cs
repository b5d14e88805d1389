using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Replays;
using Parkade.Game.Level;

namespace Parkade.Game.Traffic;

/// <summary>The on-screen buttons of up to four signals. A signal is red while its box collider is
/// enabled (the barrier is down) and green while it is disabled; the collider is the only state.</summary>
public sealed class SignalBtnsHandler : Component
{
    public SceneObject? SignalOne;
    public SceneObject? SignalTwo;
    public SceneObject? SignalThree;
    public SceneObject? SignalFour;

    // The buttons' handlers keep the game's own names.
#pragma warning disable IDE1006
    public void signalonegreenbtn() => Set(SignalOne, false, 1);
    public void signaloneredbtn() => Set(SignalOne, true, 1);
    public void signaltwogreenbtn() => Set(SignalTwo, false, 2);
    public void signaltworedbtn() => Set(SignalTwo, true, 2);
    public void signalthreegreenbtn() => Set(SignalThree, false, 3);
    public void signalthreeredbtn() => Set(SignalThree, true, 3);
    public void signalfourgreenbtn() => Set(SignalFour, false, 4);
    public void signalfourrednbtn() => Set(SignalFour, true, 4);
#pragma warning restore IDE1006

    /// <summary>Red: the signal's collider is enabled.</summary>
    public static bool IsRed(SceneObject signal) => signal.GetComponent<BoxCollider>() is { Enabled: true };

    // The event's argument: the signal's number, negative for red.
    private void Set(SceneObject? signal, bool red, int number)
    {
        if (!ReplayPresses.Watching(Host)) Press(signal, red, number);
    }

    /// <summary>A button as a replay presses it, by the event's argument.</summary>
    internal void Replayed(int arg)
    {
        int number = Math.Abs(arg);
        var signal = number switch { 1 => SignalOne, 2 => SignalTwo, 3 => SignalThree, 4 => SignalFour, _ => null };
        Press(signal, arg < 0, number);
    }

    private void Press(SceneObject? signal, bool red, int number)
    {
        AttemptRecording.Note(this, ReplayEventKind.SignalButton, red ? -number : number);
        if (signal?.GetComponent<BoxCollider>() is { } box) box.Enabled = red;
    }
}
