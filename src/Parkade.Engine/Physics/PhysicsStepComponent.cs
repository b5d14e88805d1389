using Parkade.Engine.Core;

namespace Parkade.Engine.Physics;

/// <summary>A component that acts before every physics step of its scene's world while it is
/// enabled (a car's controls, an autopilot, a path mover). The registration lives here once.</summary>
public abstract class PhysicsStepComponent : Component, IPhysicsStepListener
{
    private PhysicsWorld? _physics;

    protected internal sealed override void OnEnable()
    {
        if (!Enabling()) return;
        _physics = PhysicsWorld.For(Object.Scene);
        _physics.AddListener(this);
    }

    protected internal sealed override void OnDisable()
    {
        _physics?.RemoveListener(this);
        _physics = null;
        Disabled();
    }

    /// <summary>Runs as the component is enabled, before it listens; false leaves it out of the
    /// steps until it is enabled again (a car without its rigid body).</summary>
    protected virtual bool Enabling() => true;

    /// <summary>Runs as the component is disabled, once it no longer hears the steps.</summary>
    protected virtual void Disabled() { }

    void IPhysicsStepListener.BeforePhysicsStep(float step) => BeforePhysicsStep(step);

    /// <summary>One physics step of <paramref name="step"/> scaled seconds is about to run.</summary>
    protected abstract void BeforePhysicsStep(float step);

    void IPhysicsStepListener.AfterPhysicsStep(float step) => AfterPhysicsStep(step);

    /// <summary>The step has run: the bodies' transforms stand where it left them.</summary>
    protected virtual void AfterPhysicsStep(float step) { }
}
