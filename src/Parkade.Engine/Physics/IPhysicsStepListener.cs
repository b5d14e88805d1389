namespace Parkade.Engine.Physics;

/// <summary>Something that acts on bodies before every physics step (a car's controls, a path mover).</summary>
public interface IPhysicsStepListener
{
    void BeforePhysicsStep(float step);
}
