using System.Text.Json;

namespace Parkade.Game.Content;

/// <summary>
/// Reads a course file and checks it. The game ships one file per level, "levels/levelN.json" (see
/// <see cref="CourseLibrary"/>):
/// <code>
/// {
///   "level": 16,                                 // 1..20, must match the file's number
///   "name": "Bollard Slalom",
///   "setting": "street",                         // lot | street | depot | harbour | garage | night
///   "par": 45,                                   // optional: seconds for the whole level, 5..3600
///   "spawn": { "x": 0, "z": -40, "heading": 0 },
///   "bay":   { "x": 0, "z": 30, "heading": 0, "room": 4 },    // room: 0.5..8 beyond the car's size
///   "obstacles": [ { "kind": "cone", "x": 4, "z": 0, "heading": 0 } ],     // cone | bollard | barrier
///   "props":     [ { "kind": "wall", "x": 9, "z": 30, "heading": 0, "width": 1, "length": 14 },
///                  { "kind": "car", "x": -9, "z": 30, "heading": 180, "model": 3 } ],
///   "zones":     [ { "kind": "oil", "x": 0, "z": 10, "heading": 0, "width": 8, "length": 6 } ],  // oil | gravel
///   "traffic":   [ { "model": 2, "speed": 8, "closed": true, "path": [ { "x": -60, "z": 0 }, { "x": 60, "z": 0 } ] } ],
///   "signals":   [ { "x": 0, "z": 20, "heading": 0, "width": 12, "red": true } ],             // at most 4
///   "probes":    [ { "x": 30, "z": 0, "height": 9 } ],
///   "route":     [ { "x": 0, "z": 0 }, { "x": 0, "z": 30, "reverse": false, "heading": 0 } ]
/// }
/// </code>
/// Levels 1 to 15 have two stages: the fields above (without "bay") are the first course, which ends at
/// <c>"help": { "x", "z", "heading", "width", "length", "title", "text" }</c>, and <c>"next"</c> holds the
/// second course with its own "spawn" (the replacement car's start), "bay" and the rest. Levels 16 to 20
/// have one stage and a bay, and no help zone.
/// Routes are optional: a way a car can drive from the spawn to the end of its stage: the help zone's
/// centre, or the bay's centre (its last point then takes the bay's heading when it has none).
/// Positions are relative to the level's root; the course must fit the ±<see cref="HalfExtent"/> lot.
/// A player's own course (see <see cref="MyCourses"/>) is the one-stage form without "level": it is no
/// level of the twenty and never takes one's number.
/// </summary>
public static class CourseReader
{
    public const float HalfExtent = 90f;
    public const int MaxSignals = 4;
    public const float MinPar = 5, MaxPar = 3600;
    public const float MinRoom = 0.5f, MaxRoom = 8f;

    // Bounds on what a file may ask the game to build: many times the largest shipped course, so a
    // shared file can be big, but not so big that reading or building it stalls the game.
    public const int MaxChars = 512 * 1024;
    public const int MaxItems = 200;
    public const int MaxObjects = 400;
    public const int MaxRoute = 400;
    public const int MaxPath = 64;
    public const int MaxTraffic = 8;
    public const int MaxProbes = 16;
    public const int MaxZones = 60;
    public const int MaxName = 40;
    public const int MaxTitle = 60;
    public const int MaxText = 400;

    // Sizes a piece may have: walls, kerbs and sheds; damage zones; a signal's arm; a parked car's or container's model.
    public const float MinPropSize = 0.2f, MaxPropSize = 200;
    public const float MinZoneSize = 1, MaxZoneSize = 60;
    public const float MinSignalWidth = 2, MaxSignalWidth = 40;
    public const int MinModel = 1, MaxModel = 7;

    /// <summary>Reads and checks one course; every error names the file and the field.</summary>
    public static Course Parse(string json, string file) => Parse(json, file, own: false);

    /// <summary>Reads a player's course: one stage with a bay, no "level" and no help zone; its
    /// <see cref="Course.Level"/> is 0.</summary>
    public static Course ParseOwn(string json, string file) => Parse(json, file, own: true);

    /// <summary>Reads a shipped level or, when the file names no "level", a player's course.</summary>
    public static Course ParseAny(string json, string file)
    {
        bool own;
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            own = doc.RootElement.ValueKind == JsonValueKind.Object && !doc.RootElement.TryGetProperty("level", out _);
        }
        catch (Exception e) when (e is JsonException or ArgumentException) { own = false; }
        return Parse(json, file, own);
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static Course Parse(string json, string file, bool own)
    {
        if (json.Length > MaxChars)
            throw new CourseFormatException($"{file}: the file is larger than {MaxChars / 1024} KiB, too big for a course");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new CourseFormatException($"{file}: not valid JSON ({e.Message})");
        }
        catch (ArgumentException)
        {
            // The text itself holds half of a surrogate pair, which no UTF-8 file can.
            throw new CourseFormatException($"{file}: not valid JSON (the text holds a lone surrogate)");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new CourseFormatException($"{file}: the course must be a JSON object");
            var r = new Reader(file);
            if (own)
            {
                if (root.TryGetProperty("level", out _))
                    throw new CourseFormatException($"{file}: field \"level\" is not allowed; a course of one's own has no level number");
                if (root.TryGetProperty("help", out _) || root.TryGetProperty("next", out _))
                    throw new CourseFormatException($"{file}: field \"{(root.TryGetProperty("help", out _) ? "help" : "next")}\" is not allowed; a course of one's own has one stage");
                var ownName = r.Str(root, "name", MaxName);
                var ownSetting = root.TryGetProperty("setting", out _) ? r.Kind<SettingKind>(root, "setting") : SettingKind.Lot;
                float? ownPar = root.TryGetProperty("par", out _) ? r.Num(root, "par", MinPar, MaxPar) : null;
                var stage = ReadStage(r, root, "", needsBay: true, end: null);
                CheckObjects(r, stage, null);
                return new Course(0, ownName, ownSetting, stage) { Par = ownPar };
            }
            int level = r.Int(root, "level", 1, CourseLibrary.Count);
            string name = r.Str(root, "name", MaxName);
            var setting = root.TryGetProperty("setting", out _) ? r.Kind<SettingKind>(root, "setting") : SettingKind.Lot;
            bool helped = root.TryGetProperty("help", out _);
            if (helped != (level <= 15))
                throw new CourseFormatException(level <= 15
                    ? $"{file}: field \"help\" is missing; levels 1 to 15 have a help zone"
                    : $"{file}: field \"help\" is not allowed; only levels 1 to 15 have a help zone");
            float? par = root.TryGetProperty("par", out _) ? r.Num(root, "par", MinPar, MaxPar) : null;
            if (!helped)
            {
                var only = ReadStage(r, root, "", needsBay: true, end: null);
                CheckObjects(r, only, null);
                return new Course(level, name, setting, only) { Par = par };
            }

            var h = r.Obj(root, "help");
            var help = new HelpSpec(r.Pose(h, "help"), r.Num(h, "help.width", 2, 60), r.Num(h, "help.length", 2, 60),
                r.Str(h, "help.title", MaxTitle), r.Str(h, "help.text", MaxText));
            if (root.TryGetProperty("bay", out _))
                throw new CourseFormatException($"{file}: field \"bay\" belongs in \"next\"; the first course of a level with a help zone has none");
            var first = ReadStage(r, root, "", needsBay: false, end: help.Pose);
            var next = ReadStage(r, r.Obj(root, "next"), "next.", needsBay: true, end: null);
            // The replacement car must not appear inside the zone, or it would stop the game again.
            if (Inside(help, next.Spawn.X, next.Spawn.Z, margin: 6))
                throw new CourseFormatException($"{file}: field \"next.spawn\" is inside the help zone or no more than 6 units from it");
            CheckObjects(r, first, next);
            return new Course(level, name, setting, first, help, next) { Par = par };
        }
    }

    // Each list has its own bound; this one keeps the whole course within what a level may build.
    private static void CheckObjects(Reader r, Stage first, Stage? next)
    {
        int n = ObjectCount(first) + (next == null ? 0 : ObjectCount(next));
        if (n > MaxObjects)
            throw new CourseFormatException($"{r.File}: the course has {n} objects, more than {MaxObjects}");
    }

    /// <summary>What a stage counts against <see cref="MaxObjects"/>.</summary>
    public static int ObjectCount(Stage s) => s.Obstacles.Count + s.Props.Count + s.Zones.Count + s.Traffic.Count + s.Signals.Count + s.Probes.Count;

    /// <summary>Whether a floor point is inside the help zone, grown by <paramref name="margin"/>.</summary>
    public static bool Inside(HelpSpec help, float x, float z, float margin = 0)
    {
        float a = -help.Pose.Heading * MathF.PI / 180f;
        float dx = x - help.Pose.X, dz = z - help.Pose.Z;
        float lx = dx * MathF.Cos(a) + dz * MathF.Sin(a), lz = -dx * MathF.Sin(a) + dz * MathF.Cos(a);
        return MathF.Abs(lx) <= help.Width / 2 + margin && MathF.Abs(lz) <= help.Length / 2 + margin;
    }

    private static Stage ReadStage(Reader r, JsonElement el, string at, bool needsBay, FloorPose? end)
    {
        var spawn = r.Pose(r.Obj(el, at + "spawn"), at + "spawn");
        BaySpec? bay = null;
        if (needsBay)
        {
            var bayEl = r.Obj(el, at + "bay");
            bay = new BaySpec(r.Pose(bayEl, at + "bay"), r.Num(bayEl, at + "bay.room", MinRoom, MaxRoom));
        }
        var obstacles = new List<ObstacleSpec>();
        foreach (var (o, p) in r.Objects(el, at + "obstacles", MaxItems))
        {
            obstacles.Add(new ObstacleSpec(r.Kind<ObstacleKind>(o, p + ".kind"), r.Pose(o, p)));
        }
        var props = new List<PropSpec>();
        foreach (var (o, p) in r.Objects(el, at + "props", MaxItems))
        {
            var kind = r.Kind<PropKind>(o, p + ".kind");
            var pose = r.Pose(o, p);
            bool sized = kind is PropKind.Wall or PropKind.Kerb or PropKind.Shed;
            float w = sized ? r.Num(o, p + ".width", MinPropSize, MaxPropSize) : 0;
            float l = sized ? r.Num(o, p + ".length", MinPropSize, MaxPropSize) : 0;
            int model = kind is PropKind.Car or PropKind.Container ? r.Int(o, p + ".model", MinModel, MaxModel) : 0;
            bool alarm = kind == PropKind.Car && !o.TryGetProperty("alarm", out _) || kind == PropKind.Car && r.OptBool(o, p + ".alarm");
            props.Add(new PropSpec(kind, pose, w, l, model, alarm));
        }
        var zones = new List<ZoneSpec>();
        foreach (var (o, p) in r.Objects(el, at + "zones", MaxZones))
        {
            zones.Add(new ZoneSpec(r.Kind<ZoneKind>(o, p + ".kind"), r.Pose(o, p), r.Num(o, p + ".width", MinZoneSize, MaxZoneSize), r.Num(o, p + ".length", MinZoneSize, MaxZoneSize)));
        }
        var traffic = new List<TrafficSpec>();
        foreach (var (o, p) in r.Objects(el, at + "traffic", MaxTraffic))
        {
            var path = new List<FloorPose>();
            foreach (var (w, q) in r.Objects(o, p + ".path", MaxPath))
            {
                path.Add(new FloorPose(r.Num(w, q + ".x", -HalfExtent - 30, HalfExtent + 30), r.Num(w, q + ".z", -HalfExtent - 30, HalfExtent + 30), 0));
            }
            if (path.Count < 2) throw new CourseFormatException($"{r.File}: field \"{p}.path\" needs at least two points");
            traffic.Add(new TrafficSpec(r.Int(o, p + ".model", 1, 7), r.Num(o, p + ".speed", 1, 30), r.OptBool(o, p + ".closed"),
                o.TryGetProperty("delay", out _) ? r.Num(o, p + ".delay", 0, 60) : 0, path));
        }
        var signals = new List<SignalSpec>();
        int i = 0;
        foreach (var (o, p) in r.Objects(el, at + "signals", int.MaxValue))
        {
            if (++i > MaxSignals) throw new CourseFormatException($"{r.File}: field \"{at}signals\" has more than {MaxSignals} signals");
            bool red = !o.TryGetProperty("red", out _) || r.OptBool(o, p + ".red");
            signals.Add(new SignalSpec(r.Pose(o, p), r.Num(o, p + ".width", MinSignalWidth, MaxSignalWidth), red));
        }
        var probes = new List<ProbeSpec>();
        foreach (var (o, p) in r.Objects(el, at + "probes", MaxProbes))
        {
            var x = r.Num(o, p + ".x", -HalfExtent, HalfExtent);
            var z = r.Num(o, p + ".z", -HalfExtent, HalfExtent);
            probes.Add(new ProbeSpec(new FloorPose(x, z, 0), r.Num(o, p + ".height", 2, 30)));
        }
        var route = ReadRoute(r, el, at, bay, end);
        return new Stage(spawn, bay, obstacles, props, route) { Zones = zones, Traffic = traffic, Signals = signals, Probes = probes };
    }

    private static List<RouteStep>? ReadRoute(Reader r, JsonElement el, string at, BaySpec? bay, FloorPose? zone)
    {
        if (!el.TryGetProperty("route", out _)) return null;
        var route = new List<RouteStep>();
        foreach (var (w, p) in r.Objects(el, at + "route", MaxRoute))
        {
            float x = r.Num(w, p + ".x", -HalfExtent, HalfExtent), z = r.Num(w, p + ".z", -HalfExtent, HalfExtent);
            bool reverse = r.OptBool(w, p + ".reverse");
            float? heading = w.TryGetProperty("heading", out _) ? r.Num(w, p + ".heading", -360, 360) : null;
            route.Add(new RouteStep(x, z, reverse, heading));
        }
        if (route.Count == 0) throw new CourseFormatException($"{r.File}: field \"{at}route\" is empty; leave it out for a course without one");
        var end = route[^1];
        string last = $"{at}route[{route.Count - 1}]";
        var target = bay?.Pose ?? zone!.Value;
        string what = bay != null ? "the bay's centre" : "the help zone's centre";
        // A route that stops short of its goal would "drive" a course that cannot be won.
        if (MathF.Abs(end.X - target.X) > 0.01f || MathF.Abs(end.Z - target.Z) > 0.01f)
            throw new CourseFormatException($"{r.File}: field \"{last}\" ends at ({end.X}, {end.Z}), not on {what} ({target.X}, {target.Z})");
        if (bay != null)
        {
            if (end.Heading is { } h && MathF.Abs(Mod360(h - bay.Pose.Heading)) > 0.5f)
                throw new CourseFormatException($"{r.File}: field \"{last}.heading\" is {h}, not the bay's heading {bay.Pose.Heading}");
            route[^1] = end with { Heading = end.Heading ?? bay.Pose.Heading };
        }
        return route;
    }

    private static float Mod360(float d)
    {
        d %= 360f;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    private sealed class Reader(string file)
    {
        public string File => file;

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

        // A missing list is an empty one; every item is an object, named by its index.
        public List<(JsonElement Item, string Path)> Objects(JsonElement el, string path, int max)
        {
            string key = path[(path.LastIndexOf('.') + 1)..];
            if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty(key, out var v))
                return [];
            if (v.ValueKind != JsonValueKind.Array) throw Bad(path, "must be an array");
            if (v.GetArrayLength() > max) throw Bad(path, $"has {v.GetArrayLength()} items, more than {max}");
            var items = new List<(JsonElement, string)>();
            foreach (var item in v.EnumerateArray())
            {
                string at = $"{path}[{items.Count}]";
                items.Add(item.ValueKind == JsonValueKind.Object ? (item, at) : throw Bad(at, "must be an object"));
            }
            return items;
        }

        public string Str(JsonElement el, string path, int max = int.MaxValue)
        {
            var v = Field(el, path);
            if (v.ValueKind != JsonValueKind.String) throw Bad(path, "must be a string");
            string s;
            // JSON's grammar lets "\uD800" stand alone, but it cannot be read as text.
            try { s = v.GetString()!; }
            catch (InvalidOperationException) { throw Bad(path, "holds a lone surrogate (\\uD800 to \\uDFFF without its pair)"); }
            return s.Length <= max ? s : throw Bad(path, $"is {s.Length} characters long, more than {max}");
        }

        public float Num(JsonElement el, string path, float min, float max)
        {
            var v = Field(el, path);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
                throw Bad(path, "must be a number");
            float f = (float)d;
            if (f >= min && f <= max) return f;
            throw Bad(path, float.IsFinite(f) ? $"is {f}, must be from {min} to {max}" : $"is far out of range, must be from {min} to {max}");
        }

        public int Int(JsonElement el, string path, int min, int max)
        {
            var v = Field(el, path);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
                throw Bad(path, "must be a whole number");
            return n >= min && n <= max ? n : throw Bad(path, $"is {n}, must be from {min} to {max}");
        }

        public T Kind<T>(JsonElement el, string path) where T : struct, Enum
        {
            string k = Str(el, path);
            return CourseKinds.TryParse<T>(k, out var kind) ? kind : throw Bad(path, $"is \"{k}\", must be one of {string.Join(", ", CourseKinds.JsonNames<T>())}");
        }

        public FloorPose Pose(JsonElement el, string path) => new(
            Num(el, path + ".x", -HalfExtent, HalfExtent),
            Num(el, path + ".z", -HalfExtent, HalfExtent),
            Num(el, path + ".heading", -360, 360));
    }
}
