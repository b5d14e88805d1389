using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;

namespace Parkade.Game.Traffic;

/// <summary>Shows a signal's state: the arm down and the red lamp while its barrier is enabled.</summary>
public sealed class SignalLook : Component
{
    public BoxCollider Barrier = null!;
    public Transform Arm = null!;
    public ShapeRenderer RedLamp = null!, GreenLamp = null!;

    private float _angle = -1;
    private bool _placed;

    protected override void EachFrame()
    {
        bool red = Barrier.Enabled;
        RedLamp.Visible = red;
        GreenLamp.Visible = !red;
        // The arm swings up in about half a second.
        float target = red ? 0 : 80;
        if (_angle < 0) _angle = target;
        float next = _angle + Math.Clamp(target - _angle, -160 * Host.Clock.DeltaTime, 160 * Host.Clock.DeltaTime);
        // Only a moving arm is written: one at rest stays still for the renderer's batches.
        if (next == _angle && _placed) return;
        _angle = next;
        _placed = true;
        Arm.LocalRotation = Rotations.FromEuler(0, 0, _angle);
    }
}
