using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Timing;
using Parkade.Game.Level;

namespace Parkade.Game.Hazards;

/// <summary>Marks an obstacle of a course and links it to the level's parking goal.</summary>
public sealed class CollisionItem : Component
{
    public const string ManagerTag = "Manager";

    public ParkingManager? triggerManager;
    public bool CanCollid;

    protected override void OnStart() => triggerManager = Host.FindWithTag(ManagerTag)?.GetComponent<ParkingManager>();

    /// <summary>Closes the collision window 3 s after it starts. Nothing starts it.</summary>
    public IEnumerator<Wait> CanCollids()
    {
        yield return Wait.Seconds(3);
        CanCollid = false;
    }
}

/// <summary>A parked car. The first knock by the player's car sets its alarm off: the lights blink
/// and the siren sounds until the level ends.</summary>
public sealed class CollisionItemCar : Component
{
    public const string PlayerTag = "Player";
    public const string AlarmSequence = nameof(CarAlarm);

    public ParkingManager? triggerManager;
    public bool CanCollid;
    public PointLight[] AlarmLights = [];
    public float AlarmDelay = 1;

    /// <summary>The siren; played looped on the car's own source when the alarm goes off.</summary>
    public AudioClip? AlarmSound;

    public bool AlarmOn { get; private set; }

    protected override void OnStart() => triggerManager = Host.FindWithTag(CollisionItem.ManagerTag)?.GetComponent<ParkingManager>();

    protected override void OnCollision(SceneObject other)
    {
        if (AlarmOn || other.Tag != PlayerTag) return;
        AlarmOn = true;
        StartSequence(CarAlarm(), AlarmSequence);
        if (AlarmSound != null)
        {
            var siren = Object.AddComponent(new AudioSource { Clip = AlarmSound, Loop = true, SpatialBlend = 1f, Volume = 0.6f });
            siren.Play();
            Object.AddComponent(new Sound.QuietWhilePaused { Source = siren });
        }
    }

    public IEnumerator<Wait> CanCollids()
    {
        yield return Wait.Seconds(3);
        CanCollid = false;
    }

    /// <summary>Switches every alarm light over, then waits <see cref="AlarmDelay"/>; for ever.</summary>
    public IEnumerator<Wait> CarAlarm()
    {
        while (true)
        {
            foreach (var light in AlarmLights)
            {
                light.Enabled = !light.Enabled;
                // The lamp that shows the light glows with it.
                if (light.GetComponent<ShapeRenderer>() is { } lamp) lamp.Visible = light.Enabled;
            }
            yield return Wait.Seconds(AlarmDelay);
        }
    }
}
