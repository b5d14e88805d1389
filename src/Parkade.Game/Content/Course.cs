namespace Parkade.Game.Content;

// The kinds a course file names. A file spells each in lower case ("cone", "harbour"); the order here is
// the order an error lists them in.

public enum SettingKind { Lot, Street, Depot, Harbour, Garage, Night }

public enum ObstacleKind { Cone, Bollard, Barrier }

public enum PropKind { Wall, Car, Planter, Kerb, Shed, Container, Lamp, Tree }

public enum ZoneKind { Oil, Gravel }

/// <summary>How course files spell the kinds.</summary>
public static class CourseKinds
{
    /// <summary>The kind as a course file names it.</summary>
    public static string JsonName<T>(this T kind) where T : struct, Enum => Spelling<T>.Names[Array.IndexOf(Spelling<T>.Values, kind)];

    /// <summary>Every kind of <typeparamref name="T"/> as the files name them, in order.</summary>
    public static IReadOnlyList<string> JsonNames<T>() where T : struct, Enum => Spelling<T>.Names;

    public static bool TryParse<T>(string name, out T kind) where T : struct, Enum
    {
        int i = Array.IndexOf(Spelling<T>.Names, name);
        kind = i >= 0 ? Spelling<T>.Values[i] : default;
        return i >= 0;
    }

    private static class Spelling<T> where T : struct, Enum
    {
        public static readonly T[] Values = Enum.GetValues<T>();
        public static readonly string[] Names = [.. Values.Select(v => v.ToString().ToLowerInvariant())];
    }
}

/// <summary>A pose on the lot floor: x and z in world units, heading in degrees (0 = nose along +z).</summary>
public readonly record struct FloorPose(float X, float Z, float Heading);

/// <summary>A bay to park in: its centre pose (heading = the parked car's) and its room: how much
/// wider and longer than the car the marking is, so one course serves every car.</summary>
public sealed record BaySpec(FloorPose Pose, float Room);

/// <summary>A counted obstacle.</summary>
public sealed record ObstacleSpec(ObstacleKind Kind, FloorPose Pose);

/// <summary>Static dressing: walls, kerbs and sheds are Width × Length blocks; a car is a parked car (Model 1–7, with
/// its alarm unless <see cref="Alarm"/> is off); a container's Model picks the paint.</summary>
public sealed record PropSpec(PropKind Kind, FloorPose Pose, float Width, float Length, int Model, bool Alarm = true);

/// <summary>A damage zone, Width × Length.</summary>
public sealed record ZoneSpec(ZoneKind Kind, FloorPose Pose, float Width, float Length);

/// <summary>A car of the scripted traffic: a model 1–7 driving a path at a speed, looping on a closed path.</summary>
public sealed record TrafficSpec(int Model, float Speed, bool Closed, float Delay, IReadOnlyList<FloorPose> Path);

/// <summary>A signal: a barrier arm across Width, down (red) at the start unless <see cref="Red"/> is off.</summary>
public sealed record SignalSpec(FloorPose Pose, float Width, bool Red);

/// <summary>A downward probe for traffic, Height above the floor.</summary>
public sealed record ProbeSpec(FloorPose Pose, float Height);

/// <summary>A point of a route: the car's centre passes it, driving backwards when <see cref="Reverse"/>;
/// a heading makes it a pose to stop in.</summary>
public sealed record RouteStep(float X, float Z, bool Reverse, float? Heading);

/// <summary>One course of a level: where the car starts and what stands about. The last stage of a level has the bay.</summary>
public sealed record Stage(FloorPose Spawn, BaySpec? Bay, IReadOnlyList<ObstacleSpec> Obstacles, IReadOnlyList<PropSpec> Props,
    IReadOnlyList<RouteStep>? Route = null)
{
    public IReadOnlyList<ZoneSpec> Zones { get; init; } = [];
    public IReadOnlyList<TrafficSpec> Traffic { get; init; } = [];
    public IReadOnlyList<SignalSpec> Signals { get; init; } = [];
    public IReadOnlyList<ProbeSpec> Probes { get; init; } = [];
}

/// <summary>The help zone of a two-stage level and the panel it opens.</summary>
public sealed record HelpSpec(FloorPose Pose, float Width, float Length, string Title, string Text);

/// <summary>A level: its first course, and for levels with a help zone the zone and the course after it.</summary>
public sealed record Course(int Level, string Name, SettingKind Setting, Stage Start, HelpSpec? Help = null, Stage? Next = null)
{
    /// <summary>The stage with the bay.</summary>
    public Stage Goal => Next ?? Start;

    public FloorPose Spawn => Start.Spawn;
    public BaySpec Bay => Goal.Bay!;

    /// <summary>Seconds on the stopwatch, both stages together, that earn the par star; null when the
    /// file sets none (no par star then).</summary>
    public float? Par { get; init; }
}

public sealed class CourseFormatException(string message) : Exception(message);
