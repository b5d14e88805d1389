namespace Parkade.Engine.Physics;

/// <summary>Something that acts on bodies before every physics step (a car's controls, a path mover).</summary>
public interface IPhysicsStepListener
{
    void BeforePhysicsStep(float step);

    /// <summary>The step has run and the transforms follow the bodies, before its collision and trigger moments.</summary>
    void AfterPhysicsStep(float step) { }
}
