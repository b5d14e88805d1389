using Parkade.Engine.Core;
using Parkade.Engine.Physics;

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
    public void signalonegreenbtn() => Set(SignalOne, false);
    public void signaloneredbtn() => Set(SignalOne, true);
    public void signaltwogreenbtn() => Set(SignalTwo, false);
    public void signaltworedbtn() => Set(SignalTwo, true);
    public void signalthreegreenbtn() => Set(SignalThree, false);
    public void signalthreeredbtn() => Set(SignalThree, true);
    public void signalfourgreenbtn() => Set(SignalFour, false);
    public void signalfourrednbtn() => Set(SignalFour, true);
#pragma warning restore IDE1006

    /// <summary>Red: the signal's collider is enabled.</summary>
    public static bool IsRed(SceneObject signal) => signal.GetComponent<BoxCollider>() is { Enabled: true };

    private static void Set(SceneObject? signal, bool red)
    {
        if (signal?.GetComponent<BoxCollider>() is { } box) box.Enabled = red;
    }
}
