using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;
using Parkade.Game.Cameras;
using Parkade.Game.State;

namespace Parkade.Game.Aids;

/// <summary>Where the way leads and who is driving: the car in play (the help button swaps it), and
/// the bay in play, or the help zone while the first course of a two-stage level is on. Looked up
/// once; each frame only asks which of the few candidates is active, so it costs no garbage.</summary>
internal sealed class WayTarget
{
    public const string BayTag = "Manager";

    private readonly CarController[] _cars;
    private readonly List<SceneObject> _bays = [];
    private SceneObject? _help;
    private CarController? _car;
    private bool _gathered;

    public WayTarget(SceneObject[] drivable)
    {
        var cars = new List<CarController>();
        foreach (var o in drivable)
            if (o.GetComponentInChildren<CarController>(includeInactive: true) is { } c) cars.Add(c);
        _cars = [.. cars];
    }

    /// <summary>The level being played, from the stored progress.</summary>
    public static int Level(GameHost host) => host.Preferences.GetInt(PrefKeys.CurrentLevel);

    /// <summary>Finds the level's help zone and bays, once its course is built.</summary>
    public void Gather(GameHost host)
    {
        if (_gathered) return;
        _gathered = true;
        int level = Level(host);
        _help = host.Scenes.FindAny($"Level{level}helpzone");
        if (host.Scenes.FindAny($"Level{level}") is { } root) CollectBays(root);
    }

    private void CollectBays(SceneObject o)
    {
        if (o.Tag == BayTag) _bays.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectBays(children[i]);
    }

    /// <summary>The car being driven now, or null between cars.</summary>
    public CarController? Car
    {
        get
        {
            if (_car is { IsActive: true } c) return c;
            _car = null;
            for (int i = 0; i < _cars.Length; i++)
                if (_cars[i].IsActive) return _car = _cars[i];
            return null;
        }
    }

    /// <summary>The help zone while it is in play, else the active bay.</summary>
    public bool TryTarget(out Vector3 at, out bool helpZone)
    {
        helpZone = _help is { ActiveInHierarchy: true };
        if (helpZone)
        {
            at = _help!.Transform.Position;
            return true;
        }
        for (int i = 0; i < _bays.Count; i++)
            if (_bays[i].ActiveInHierarchy)
            {
                at = _bays[i].Transform.Position;
                return true;
            }
        at = default;
        return false;
    }

    /// <summary>The camera drawing the level: the camera manager's current one, or while that one is
    /// off (another view has taken over) the first camera that draws a whole picture.</summary>
    public static Camera? Drawing(CameraManager? cameras)
    {
        if (cameras?.Cams is { Length: > 0 } cams && (uint)cameras.CameraID < (uint)cams.Length
            && cams[cameras.CameraID] is { IsActive: true } current)
            return current;
        if (cameras == null) return null;
        var all = RenderRegistry.For(cameras.Host).Cameras;
        Camera? first = null;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is { IsActive: true, ClearsToSky: true } c && (first == null || c.Depth < first.Depth)) first = c;
        return first;
    }

    /// <summary>Metres along the floor between two points.</summary>
    public static float FloorMetres(Vector3 a, Vector3 b) =>
        new Vector2(a.X - b.X, a.Z - b.Z).Length() / LevelRecords.UnitsPerMetre;
}
