using System.Reflection;
using System.Text.Json;

namespace Parkade.Game.Content;

/// <summary>A pose on the lot floor: x and z in world units, heading in degrees (0 = nose along +z).</summary>
public readonly record struct FloorPose(float X, float Z, float Heading);

/// <summary>A bay to park in: its centre pose (heading = the parked car's) and its room: how much
/// wider and longer than the car the marking is, so one course serves every car.</summary>
public sealed record BaySpec(FloorPose Pose, float Room);

/// <summary>A counted obstacle ("cone", "bollard" or "barrier").</summary>
public sealed record ObstacleSpec(string Kind, FloorPose Pose);

/// <summary>Static dressing: "wall" (Width × Length block), "car" (a parked car, Model 1–7) or "planter".</summary>
public sealed record PropSpec(string Kind, FloorPose Pose, float Width, float Length, int Model);

/// <summary>A point of a course's route: the car's centre passes it, driving backwards when <see cref="Reverse"/>;
/// a heading makes it a pose to stop in.</summary>
public sealed record RouteStep(float X, float Z, bool Reverse, float? Heading);

public sealed record Course(int Level, string Name, FloorPose Spawn, BaySpec Bay, IReadOnlyList<ObstacleSpec> Obstacles, IReadOnlyList<PropSpec> Props,
    IReadOnlyList<RouteStep>? Route = null);

public sealed class CourseFormatException(string message) : Exception(message);

/// <summary>
/// The 20 courses, shipped as embedded JSON files "levels/levelN.json". One file per level:
/// <code>
/// {
///   "level": 1,                                  // 1..20, must match the file's number
///   "name": "Open Lot",
///   "spawn": { "x": 0, "z": -40, "heading": 0 },
///   "bay":   { "x": 0, "z": 30, "heading": 0, "room": 4 },    // room: 0.5..8 beyond the car's size
///   "obstacles": [ { "kind": "cone", "x": 4, "z": 0, "heading": 0 } ],     // cone | bollard | barrier
///   "props":     [ { "kind": "wall", "x": 9, "z": 30, "heading": 0, "width": 1, "length": 14 },
///                  { "kind": "car", "x": -9, "z": 30, "heading": 180, "model": 3 } ], // wall | car | planter
///   "route":     [ { "x": 0, "z": 0 }, { "x": 0, "z": 30, "reverse": false, "heading": 0 } ]
/// }
/// </code>
/// The route is optional: a way a car can drive from the spawn into the bay. It must end on the bay's
/// centre, and its last point takes the bay's heading when it has none.
/// Positions are relative to the level's root; the course must fit the ±<see cref="HalfExtent"/> lot.
/// </summary>
public static class Courses
{
    public const int Count = 20;
    public const float HalfExtent = 90f;
    private const string ResourcePrefix = "Parkade.Game.levels.";

    private static readonly string[] ObstacleKinds = ["cone", "bollard", "barrier"];
    private static readonly string[] PropKinds = ["wall", "car", "planter"];
    private static Course?[]? _all;
    private static string?[] _errors = new string?[Count];

    /// <summary>Every course; a level whose file does not load is null (its error is in <see cref="Error"/>).</summary>
    public static IReadOnlyList<Course?> All => _all ??= LoadAll();

    public static Course Get(int level) => All[level - 1] ?? throw new CourseFormatException(_errors[level - 1]!);

    /// <summary>Why a level's course did not load, or null when it did.</summary>
    public static string? Error(int level)
    {
        _ = All;
        return _errors[level - 1];
    }

    // One bad file must not take the other nineteen levels down with it.
    private static Course?[] LoadAll()
    {
        var all = new Course?[Count];
        var errors = new string?[Count];
        for (int n = 1; n <= Count; n++)
        {
            try { all[n - 1] = Load(n); }
            catch (CourseFormatException e) { errors[n - 1] = e.Message; }
        }
        _errors = errors;
        return all;
    }

    /// <summary>For tests: plays <paramref name="course"/> in place of its level's own until disposed.</summary>
    internal static IDisposable Substitute(Course course)
    {
        var all = (Course?[])All;
        var old = all[course.Level - 1];
        all[course.Level - 1] = course;
        return new Restore(() => all[course.Level - 1] = old);
    }

    /// <summary>For tests: makes a level's course fail to load with <paramref name="error"/> until disposed.</summary>
    internal static IDisposable Break(int level, string error)
    {
        var all = (Course?[])All;
        var (old, oldError) = (all[level - 1], _errors[level - 1]);
        (all[level - 1], _errors[level - 1]) = (null, error);
        return new Restore(() => (all[level - 1], _errors[level - 1]) = (old, oldError));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public static string FileName(int level) => $"level{level}.json";

    public static Course Load(int level)
    {
        string file = FileName(level);
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new CourseFormatException($"{file}: the course file is missing from the game");
        using var reader = new StreamReader(stream);
        var course = Parse(reader.ReadToEnd(), file);
        if (course.Level != level)
            throw new CourseFormatException($"{file}: field \"level\" is {course.Level}, expected {level}");
        return course;
    }

    /// <summary>Reads and checks one course; every error names the file and the field.</summary>
    public static Course Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new CourseFormatException($"{file}: not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new CourseFormatException($"{file}: the course must be a JSON object");
            var r = new Reader(file);
            int level = r.Int(root, "level", 1, Count);
            string name = r.Str(root, "name");
            var spawn = r.Pose(r.Obj(root, "spawn"), "spawn");
            var bayEl = r.Obj(root, "bay");
            var bay = new BaySpec(r.Pose(bayEl, "bay"), r.Num(bayEl, "bay.room", 0.5f, 8));
            var obstacles = new List<ObstacleSpec>();
            int i = 0;
            foreach (var o in r.Array(root, "obstacles"))
            {
                string at = $"obstacles[{i++}]";
                obstacles.Add(new ObstacleSpec(r.Kind(o, at + ".kind", ObstacleKinds), r.Pose(o, at)));
            }
            var props = new List<PropSpec>();
            i = 0;
            foreach (var p in r.Array(root, "props"))
            {
                string at = $"props[{i++}]";
                string kind = r.Kind(p, at + ".kind", PropKinds);
                var pose = r.Pose(p, at);
                float w = kind == "wall" ? r.Num(p, at + ".width", 0.2f, 200) : 0;
                float l = kind == "wall" ? r.Num(p, at + ".length", 0.2f, 200) : 0;
                int model = kind == "car" ? r.Int(p, at + ".model", 1, 7) : 0;
                props.Add(new PropSpec(kind, pose, w, l, model));
            }
            List<RouteStep>? route = null;
            if (root.TryGetProperty("route", out _))
            {
                route = [];
                i = 0;
                foreach (var w in r.Array(root, "route"))
                {
                    string at = $"route[{i++}]";
                    if (w.ValueKind != JsonValueKind.Object) throw new CourseFormatException($"{file}: field \"{at}\" must be an object");
                    float x = r.Num(w, at + ".x", -HalfExtent, HalfExtent), z = r.Num(w, at + ".z", -HalfExtent, HalfExtent);
                    bool reverse = r.OptBool(w, at + ".reverse");
                    float? heading = w.TryGetProperty("heading", out _) ? r.Num(w, at + ".heading", -360, 360) : null;
                    route.Add(new RouteStep(x, z, reverse, heading));
                }
                if (route.Count == 0) throw new CourseFormatException($"{file}: field \"route\" is empty; leave it out for a course without one");
                var end = route[^1];
                string last = $"route[{route.Count - 1}]";
                // A route that stops short of the bay would "drive" a course that cannot be won.
                if (MathF.Abs(end.X - bay.Pose.X) > 0.01f || MathF.Abs(end.Z - bay.Pose.Z) > 0.01f)
                    throw new CourseFormatException($"{file}: field \"{last}\" ends at ({end.X}, {end.Z}), not on the bay's centre ({bay.Pose.X}, {bay.Pose.Z})");
                if (end.Heading is { } h && MathF.Abs(Mod360(h - bay.Pose.Heading)) > 0.5f)
                    throw new CourseFormatException($"{file}: field \"{last}.heading\" is {h}, not the bay's heading {bay.Pose.Heading}");
                route[^1] = end with { Heading = end.Heading ?? bay.Pose.Heading };
            }
            return new Course(level, name, spawn, bay, obstacles, props, route);
        }
    }

    private static float Mod360(float d)
    {
        d %= 360f;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    private sealed class Reader(string file)
    {
        public bool OptBool(JsonElement el, string path)
        {
            string key = path[(path.LastIndexOf('.') + 1)..];
            if (!el.TryGetProperty(key, out var v)) return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad(path, "must be true or false"),
            };
        }

        private CourseFormatException Bad(string field, string why) => new($"{file}: field \"{field}\" {why}");

        private JsonElement Field(JsonElement el, string path)
        {
            string key = path[(path.LastIndexOf('.') + 1)..];
            if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty(key, out var v))
                throw Bad(path, "is missing");
            return v;
        }

        public JsonElement Obj(JsonElement el, string path)
        {
            var v = Field(el, path);
            return v.ValueKind == JsonValueKind.Object ? v : throw Bad(path, "must be an object");
        }

        // A missing list is an empty one.
        public IEnumerable<JsonElement> Array(JsonElement el, string path)
        {
            if (!el.TryGetProperty(path, out var v))
                return [];
            return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : throw Bad(path, "must be an array");
        }

        public string Str(JsonElement el, string path)
        {
            var v = Field(el, path);
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(path, "must be a string");
        }

        public float Num(JsonElement el, string path, float min, float max)
        {
            var v = Field(el, path);
            if (v.ValueKind != JsonValueKind.Number)
                throw Bad(path, "must be a number");
            float f = v.GetSingle();
            return f >= min && f <= max ? f : throw Bad(path, $"is {f}, must be from {min} to {max}");
        }

        public int Int(JsonElement el, string path, int min, int max)
        {
            var v = Field(el, path);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
                throw Bad(path, "must be a whole number");
            return n >= min && n <= max ? n : throw Bad(path, $"is {n}, must be from {min} to {max}");
        }

        public string Kind(JsonElement el, string path, string[] allowed)
        {
            string k = Str(el, path);
            return allowed.Contains(k) ? k : throw Bad(path, $"is \"{k}\", must be one of {string.Join(", ", allowed)}");
        }

        public FloorPose Pose(JsonElement el, string path) => new(
            Num(el, path + ".x", -HalfExtent, HalfExtent),
            Num(el, path + ".z", -HalfExtent, HalfExtent),
            Num(el, path + ".heading", -360, 360));
    }
}
