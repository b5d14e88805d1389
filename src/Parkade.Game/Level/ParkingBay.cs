using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Scenes;

namespace Parkade.Game.Level;

/// <summary>Builds a complete parking bay: the painted marking, the four corner volumes, the head
/// and tail volumes and the goal (<see cref="ParkingManager"/> on an object tagged "Manager").</summary>
/// <remarks>
/// The bay's head is at its local +z: a car counts only with its nose there, so give the bay the
/// heading the parked car should have. Corner volumes are squares of <c>cornerSize</c> in the inner
/// corners; a car's body covers all four only when the car is at most <c>cornerSize</c> narrower and
/// shorter than the bay and inside it. Size a bay as the car plus one corner size each way
/// (<see cref="SizeFor"/>) and the car counts exactly when it is inside the marking.
/// </remarks>
public static class ParkingBay
{
    public const float DefaultCornerSize = 1f;

    /// <summary>Volumes reach this high above the bay's floor; cars are taller than their markers sit.</summary>
    public const float VolumeHeight = 4f;

    /// <summary>Where the countdown sits on its canvas (centre-relative units), clear of the banner.</summary>
    public static readonly Vector2 CountdownAt = new(0, 300);

    /// <summary>Width and length of a bay that fits <paramref name="tuning"/>'s car snugly.</summary>
    public static Vector2 SizeFor(CarTuning tuning, float cornerSize = DefaultCornerSize) =>
        new(tuning.Width + cornerSize, tuning.Length + cornerSize);

    /// <summary>Builds the bay under <paramref name="parent"/> (usually the course's root, so the bay
    /// is live only with its course) and returns its goal.</summary>
    /// <param name="centre">Centre of the marking on the floor, in the parent's space.</param>
    /// <param name="headingDegrees">The heading a correctly parked car has (0 = facing +z).</param>
    /// <param name="width">Across the bay.</param>
    /// <param name="length">Along the bay, tail to head.</param>
    /// <param name="countdownParent">A UI object (a canvas or a node on one) for the countdown; when
    /// null the bay makes its own canvas, which shows only while the car is parked.</param>
    /// <param name="controller">The interface object hidden when the level is won (the driving
    /// controls); can also be set later on the returned goal.</param>
    /// <param name="cornerSize">Side of each corner volume and depth of the head and tail volumes.</param>
    public static ParkingManager Build(SceneObject parent, Vector3 centre, float headingDegrees, float width, float length,
        SceneObject? countdownParent = null, SceneObject? controller = null, float cornerSize = DefaultCornerSize)
    {
        var root = parent.CreateChild("ParkingManager");
        root.Tag = "Manager";
        root.Transform.LocalPosition = centre;
        root.Transform.LocalRotation = Rotations.FromEuler(0, headingDegrees, 0);

        var marking = root.CreateChild("ParkRenderer");
        marking.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        var renderer = marking.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.Plane,
            Size = new Vector3(width, 1, length),
            Material = new Material(Color.White, 0.1f),
        });

        var holderParent = countdownParent ?? Canvas.Create(parent.Scene, "ParkingCountdown", 5).Object;
        var holder = UiKit.Panel(holderParent, "TimerCountMen", CountdownAt.X, CountdownAt.Y, 200, 200, Palette.Navy.WithAlpha(220), 100);
        holder.RaycastTarget = false;
        var text = UiKit.Label(holder.Object, "CountDownText", 0, 0, "3", 140, Palette.Green, TextAlign.Center, 200, 190);
        holder.Object.SetActive(false);

        var manager = root.AddComponent(new ParkingManager
        {
            TimerCountMen = holder.Object,
            CountDownText = text,
            ParkRenderer = renderer,
            Controller = controller!,
            clipSucces = GameClips.Win,
            clipLost = GameClips.Fail,
            clipCountdown = GameClips.Countdown,
        });

        float c = cornerSize;
        float cx = width / 2 - c / 2, cz = length / 2 - c / 2;
        // 1 and 2 at the head, 3 and 4 at the tail, going round.
        Vector2[] corners = [new(-cx, cz), new(cx, cz), new(cx, -cz), new(-cx, -cz)];
        for (int i = 0; i < corners.Length; i++)
        {
            var corner = Volume(root, $"Corner{i + 1}", new Vector3(corners[i].X, 0, corners[i].Y), new Vector3(c, VolumeHeight, c));
            corner.AddComponent(new ParkingTrigger { tNum = i + 1, tManager = manager });
        }
        Volume(root, "Head", new Vector3(0, 0, cz), new Vector3(width, VolumeHeight, c))
            .AddComponent(new TriggerFrontBack { manager = manager, triggerType = TriggerType.Front });
        Volume(root, "Tail", new Vector3(0, 0, -cz), new Vector3(width, VolumeHeight, c))
            .AddComponent(new TriggerFrontBack { manager = manager, triggerType = TriggerType.Back });
        return manager;
    }

    /// <summary>Gives a built car the small "Front" and "Back" marker triggers the bay looks for,
    /// just inside its nose and tail.</summary>
    public static void AddCarMarkers(CarController car, float size = 0.3f)
    {
        var t = car.Tuning;
        foreach (var (tag, z) in new[] { ("Front", t.Length / 2 - size / 2), ("Back", -t.Length / 2 + size / 2) })
        {
            var marker = car.Object.CreateChild(tag + "Marker");
            marker.Tag = tag;
            marker.Transform.LocalPosition = new Vector3(0, Math.Min(1f, t.Height / 2), z);
            marker.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(size, size, size) });
        }
    }

    private static SceneObject Volume(SceneObject root, string name, Vector3 floorCentre, Vector3 size)
    {
        var o = root.CreateChild(name);
        o.Transform.LocalPosition = floorCentre;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        return o;
    }
}
