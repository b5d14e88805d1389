using Parkade.Engine.Core;
using Parkade.Engine.Physics;

namespace Parkade.Game.Hazards;

/// <summary>A damage zone (oil, gravel): the player's car all but stops for 1.5 s and smokes from then on.</summary>
public sealed class CarDamageCollider : Component
{
    public const string PlayerTag = "Player";
    public const string SmokeName = "SmokeEffect";
    public const float DamagedDrag = 100f;
    public const float NormalDrag = 0.05f;
    public const double SlowSeconds = 1.5;

    public SceneObject? Player;
    public SceneObject? smokeeffect;

    protected override void OnStart()
    {
        Player = Host.FindWithTag(PlayerTag);
        // Each car carries its own smoke, saved hidden, so every zone finds the driven car's; a scene
        // whose cars have none may still hold one shown smoke object of its own.
        smokeeffect = Player?.FindChild(SmokeName) ?? Host.Find(SmokeName);
        smokeeffect?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != PlayerTag) return;
        SetDrag(DamagedDrag);
        smokeeffect?.SetActive(true);
        CallLater(nameof(CalltoRigidbody), SlowSeconds);
    }

    public void CalltoRigidbody() => SetDrag(NormalDrag);

    private void SetDrag(float drag)
    {
        if (Player?.GetComponent<RigidBody>() is { } body) body.Drag = drag;
    }
}

/// <summary>On a "Player" object: anything entering its trigger sets <see cref="wheels"/> spinning.</summary>
public sealed class WheelRotationStopper : Component
{
    public const string PlayerTag = "Player";

    public SceneObject? wheels;

    protected override void OnCreation() => wheels ??= Host.FindWithTag(PlayerTag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Object.Tag != PlayerTag) return;
        if (wheels?.GetComponent<RotationHelper>() is { } spin) spin.Enabled = true;
    }
}

/// <summary>Turns its object about its own x axis, 10° a second per unit of <see cref="multiplier"/>.</summary>
public sealed class RotationHelper : Component
{
    public const float DegreesPerSecond = 10f;

    public float multiplier = 1;

    protected override void EachFrame()
    {
        float degrees = multiplier * DegreesPerSecond * (float)Host.Clock.DeltaTime;
        if (degrees == 0) return;
        Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, degrees * MathF.PI / 180f);
    }
}

/// <summary>Marks an object that can be knocked over or broken; no behaviour of its own.</summary>
public sealed class BrakableItems : Component;

/// <summary>Remembers which shape gives an object its size; no behaviour of its own.</summary>
public sealed class MeshSize : Component
{
    public Parkade.Engine.Rendering.ShapeRenderer? meshFilter;
}
