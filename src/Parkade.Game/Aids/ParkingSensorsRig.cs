using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Vehicles;
using Parkade.Game.Level;

namespace Parkade.Game.Aids;

/// <summary>The player's car as the sensors and the alignment gauge see it: its controller, its
/// trailer, their body boxes and nose and tail markers, and the bay in play. Kept between frames and
/// looked up again only when what it holds goes out of play (a help button swaps the car, the second
/// stage brings its bay), so a frame costs no walk through the scene and no garbage.</summary>
internal sealed class SensedRig
{
    // While nothing is found, look again this often rather than every frame.
    private const int RetryFrames = 20;

    private readonly List<SceneObject> _found = new();
    private readonly List<BoxCollider> _boxes = new();
    private long _carRetryAt = long.MinValue, _bayRetryAt = long.MinValue;

    public CarController? Car { get; private set; }
    public RigidBody? Body { get; private set; }
    public RigidBody? TrailerBody { get; private set; }
    public BoxCollider? CarBox { get; private set; }
    public BoxCollider? TrailerBox { get; private set; }
    public Transform? Front { get; private set; }
    public Transform? Back { get; private set; }
    public ParkingManager? Bay { get; private set; }

    /// <summary>Bumped each time the car is looked up anew, so users can rebuild what they keep for it.</summary>
    public int Version { get; private set; }

    /// <summary>Brings the car up to date; true when there is one in play.</summary>
    public bool UpdateCar(GameHost host)
    {
        if (Car is { } c && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy && c.IsActive) return true;
        long frame = host.Clock.FrameCount;
        if (Car != null) Clear();
        else if (frame < _carRetryAt) return false;
        _carRetryAt = frame + RetryFrames;
        host.Scenes.FindAllWithTag(PlayerCars.PlayerTag, _found);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].GetComponent<CarController>() is { IsActive: true } car)
            {
                Take(car);
                return true;
            }
        return false;
    }

    /// <summary>Brings the bay up to date; true when one is in play.</summary>
    public bool UpdateBay(GameHost host)
    {
        if (Bay is { } b && !b.Object.IsDestroyed && b.Object.ActiveInHierarchy) return true;
        long frame = host.Clock.FrameCount;
        if (Bay == null && frame < _bayRetryAt) return false;
        Bay = null;
        _bayRetryAt = frame + RetryFrames;
        host.Scenes.FindAllWithTag("Manager", _found);
        for (int i = 0; i < _found.Count && Bay == null; i++)
            Bay = _found[i].GetComponent<ParkingManager>();
        return Bay != null;
    }

    private void Clear()
    {
        Car = null;
        Body = TrailerBody = null;
        CarBox = TrailerBox = null;
        Front = Back = null;
    }

    private void Take(CarController car)
    {
        Car = car;
        Body = car.Body ?? car.GetComponent<RigidBody>();
        CarBox = SolidBox(car.Object, own: true);
        Front = Marker(car.Object, PlayerCars.FrontTag);
        Back = Marker(car.Object, PlayerCars.BackTag);
        for (int i = 0; i < car.Trailers.Count; i++)
        {
            var trailer = car.Trailers[i].Object;
            if (trailer.IsDestroyed || !trailer.ActiveInHierarchy) continue;
            TrailerBody = trailer.GetComponent<RigidBody>();
            TrailerBox = SolidBox(trailer, own: false);
            // The rig's tail is the trailer's.
            Back = Marker(trailer, PlayerCars.BackTag) ?? Back;
            break;
        }
        Version++;
    }

    // The body's box: on the car's own object; on a trailer, the solid one below it.
    private BoxCollider? SolidBox(SceneObject o, bool own)
    {
        if (own && o.GetComponent<BoxCollider>() is { IsTrigger: false } box) return box;
        o.GetComponentsInChildren(_boxes);
        for (int i = 0; i < _boxes.Count; i++)
            if (!_boxes[i].IsTrigger) return _boxes[i];
        return null;
    }

    private static Transform? Marker(SceneObject o, string tag)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Tag == tag && children[i].ActiveInHierarchy) return children[i].Transform;
        return null;
    }
}
