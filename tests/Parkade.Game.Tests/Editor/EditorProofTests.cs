using System.Diagnostics;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Editor;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Editor;

// PROVE in the editor: the proof runs beside the live editor a slice a frame, and what it finds is kept
// with the course's file only for the draft it proved.
public sealed class EditorProofTests(Xunit.Abstractions.ITestOutputHelper log) : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("parkade-prove-");
    private FilePreferences? _prefs;

    public void Dispose()
    {
        _prefs?.Dispose();
        _dir.Delete(true);
    }

    private string CoursesFolder => Path.Combine(_dir.FullName, Content.MyCourses.FolderName);

    /// <summary>The editor on a run whose preferences are a file, so it has a course folder; optionally on a draft.</summary>
    private GameWorld Editor(CourseDraft? draft = null, string? path = null)
    {
        _prefs = new FilePreferences(Path.Combine(_dir.FullName, PreferencesPaths.FileName), new DebugLog(), TimeProvider.System);
        var w = new GameWorld(_prefs, SceneNames.Editor);
        if (draft != null) EditorSession.For(w.Host).Open(draft, path);
        return w;
    }

    private static EditorProving Proving(GameWorld w) => w.Host.Find("EditorProving")!.GetComponent<EditorProving>()!;

    private static string StatusOf(GameWorld w) => w.Host.Find("EditorStatus")!.GetComponent<Label>()!.Text;

    private static string MarkOf(GameWorld w) => w.Host.Find("EditorProofMark")!.GetComponent<Label>()!.Text;

    // A course drawn by clicks: a barrier between the start and a bay off to the right.
    private const string Drawn = """
        wait 0.2
        click PaletteSpawn
        ground 0 -50
        click PaletteBay
        ground 20 40
        click PaletteBarrier
        ground 0 0
        click PaletteSelect
        """;

    /// <summary>Runs the editor's frames until its proof is over, the live run's statics checked after every
    /// one; the longest frame and the whole wait in wall time.</summary>
    private static (double LongestMs, double WallMs, int Frames) AwaitProof(GameWorld w)
    {
        var proving = Proving(w);
        Assert.NotNull(proving.Running);
        var live = RunStatics.Capture();
        var wall = Stopwatch.StartNew();
        double longest = 0;
        int frames = 0;
        while (proving.Running != null)
        {
            Assert.True(wall.Elapsed.TotalSeconds < 120, "the proof did not end");
            long start = Stopwatch.GetTimestamp();
            w.Headless.Frame();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
            // Between slices the live game sees only its own statics.
            Assert.Equal(live, RunStatics.Capture());
        }
        double total = wall.Elapsed.TotalMilliseconds;
        w.Headless.Frames(2);
        return (longest, total, frames);
    }

    public static TheoryData<string> Orders => ["proof, then save", "save, then proof", "proof, an edit, then save"];

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_proof_is_kept_with_the_file_only_for_the_draft_it_proved(string order)
    {
        using var w = Editor();
        w.Passes(Drawn);
        GameplayManager.CurrentCarSelected = 3;
        var keys = KeptPreferences.Take(w.Store);
        var statics = RunStatics.Capture();
        if (order.StartsWith("save", StringComparison.Ordinal)) w.Passes("click EditorSave");
        w.Passes("click EditorProve");
        var (longest, wallMs, frames) = AwaitProof(w);
        log.WriteLine(FormattableString.Invariant($"timing: {order}: proof in the editor {wallMs:0} ms over {frames} editor frames, longest frame {longest:0.0} ms"));

        var result = DraftProof.For(w.Host).Result!;
        Assert.True(result.Won, result.Why);
        Assert.Contains(w.Host.Audio.Record, e => e.Clip == "chime");
        // Driven by the par car, as one run at once of the same course is.
        var atOnce = CourseProof.Prove(DraftProof.For(w.Host).Draft!.ToCourse(), CourseProof.ParCar);
        Assert.Equal((atOnce.Seconds, atOnce.Par), (result.Seconds, result.Par));
        Assert.StartsWith($"PROVEN IN {result.Seconds:0.0} S (PAR {result.Par} S)", StatusOf(w));
        Assert.Equal($"PROVEN · PAR {result.Par} S", MarkOf(w));
        Assert.NotNull(w.Host.Find("Leg2"));
        if (order.Contains("edit"))
        {
            // The barrier moves: the proof no longer stands, and its route goes with it.
            w.Passes("key Right");
            Assert.Equal("UNPROVEN", MarkOf(w));
            Assert.Null(w.Host.Find("Leg2"));
        }
        if (!order.StartsWith("save", StringComparison.Ordinal)) w.Passes("click EditorSave");

        var file = EditorSession.For(w.Host).Editor!.Path!;
        var saved = CourseReader.ParseOwn(File.ReadAllText(file), "saved");
        var record = Content.MyCourses.RecordOf(file);
        if (order.Contains("edit"))
        {
            Assert.Null(saved.Par);
            Assert.False(record.Proven);
        }
        else
        {
            Assert.Equal(ParTime.ParFor(result.Seconds), (int?)saved.Par);
            Assert.True(record.Proven);
            Assert.Equal((float)result.Seconds, record.ProofSeconds);
            Assert.Contains(Content.MyCourses.For(w.Host).Playable, c => c.Path == file && c.Course!.Par == saved.Par);
        }
        Assert.False(EditorSession.For(w.Host).Editor!.Unsaved);
        // The proof's own run left the live game's chosen car, hand-off and keys as they were.
        Assert.Equal(statics, RunStatics.Capture());
        Assert.Equal(keys, KeptPreferences.Take(w.Store));
    }

    [Fact]
    public void A_reopened_proven_course_shows_proven_and_saves_with_its_par_and_mark_kept()
    {
        using var w = Editor();
        w.Passes(Drawn + "\nclick EditorSave\nclick EditorProve");
        AwaitProof(w);
        var file = EditorSession.For(w.Host).Editor!.Path!;
        int? par = DraftProof.For(w.Host).Result!.Par;
        DraftProof.For(w.Host).Clear();

        // As MY COURSES opens it: the file's course, no proof in this run.
        var course = Content.MyCourses.Read(file).Course!;
        EditorSession.For(w.Host).Open(CourseDraft.From(course), file);
        w.Host.Scenes.LoadScene(SceneNames.Editor);
        w.Passes("wait 0.2");
        Assert.Equal($"PROVEN · PAR {par} S", MarkOf(w));
        w.Passes("click EditorSave");
        Assert.Equal(par, (int?)Content.MyCourses.Read(file).Course!.Par);
        Assert.True(Content.MyCourses.RecordOf(file).Proven);
    }

    private static PropSpec Wall(float x, float z, float width, float length) => new(PropKind.Wall, new FloorPose(x, z, 0), width, length, 0);

    private static CourseDraft WalledIn => CourseDraft.Empty("Walled") with
    {
        Spawn = new FloorPose(0, -60, 0),
        Bay = new BaySpec(new FloorPose(0, 40, 0), 2),
        Props = [Wall(-15, 40, 1, 41), Wall(15, 40, 1, 41), Wall(0, 20, 31, 1), Wall(0, 60, 31, 1)],
    };

    [Fact]
    public void A_walled_in_bay_says_why_and_marks_nothing()
    {
        using var w = Editor(WalledIn);
        w.Passes("wait 0.2\nclick EditorSave\nkey P");
        AwaitProof(w);
        Assert.Equal("NOT PROVEN", StatusOf(w));
        Assert.Contains(w.Host.Audio.Record, e => e.Clip == "refuse");
        Assert.DoesNotContain(w.Host.Audio.Record, e => e.Clip == "chime");
        Assert.Contains("WALLED IN", w.Host.Find("EditorProofWhy")!.GetComponent<Label>()!.Text);
        Assert.Equal("UNPROVEN", MarkOf(w));
        Assert.Null(w.Host.Find("Leg2"));
        var file = EditorSession.For(w.Host).Editor!.Path!;
        Assert.False(File.Exists(Content.MyCourses.RecordPath(file)));
        Assert.Null(Content.MyCourses.Read(file).Course!.Par);
        // A save after a failed proof marks nothing either.
        w.Passes("click EditorSave");
        Assert.False(Content.MyCourses.RecordOf(file).Proven);
    }

    [Theory]
    [InlineData("spawn", "click PaletteBay\nground 0 30\nclick EditorProve", "PLACE THE SPAWN FIRST")]
    [InlineData("bay", "click PaletteSpawn\nground 0 -30\nkey P", "PLACE THE BAY FIRST")]
    public void A_draft_without_its_spawn_or_bay_says_what_is_missing(string missing, string script, string said)
    {
        using var w = Editor();
        w.Passes("wait 0.2\n" + script);
        Assert.Null(Proving(w).Running);
        Assert.True(StatusOf(w).StartsWith(said, StringComparison.Ordinal), $"no {missing}: {StatusOf(w)}");
    }

    public static TheoryData<string, string> Cancels => new()
    {
        { "click EditorProve", "click EditorProveCancel" },
        { "key P", "key Escape" },
        { "pad Start", "pad B" },
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void Cancel_leaves_nothing_behind(string start, string cancel)
    {
        using var w = Editor();
        w.Passes(Drawn + "\nclick EditorSave");
        var file = EditorSession.For(w.Host).Editor!.Path!;
        var before = File.ReadAllText(file);
        var statics = RunStatics.Capture();
        Pass(w, start);
        w.Passes("frames 40");
        var run = Proving(w).Running;
        Assert.NotNull(run);
        Assert.True(run.Frames > 0, "no proof frames ran");
        Assert.True(w.Host.Find("ProvingPanel") != null, "PROVING is not showing");
        Pass(w, cancel);
        w.Passes("frames 3");

        Assert.Null(Proving(w).Running);
        Assert.True(run.Done);
        Assert.Null(w.Host.Find("ProvingPanel"));
        Assert.Null(DraftProof.For(w.Host).Result);
        Assert.Equal("UNPROVEN", MarkOf(w));
        Assert.Equal("PROOF CANCELLED", StatusOf(w));
        Assert.Equal(before, File.ReadAllText(file));
        Assert.False(File.Exists(Content.MyCourses.RecordPath(file)));
        Assert.Equal(statics, RunStatics.Capture());
        // The key that cancelled did not also leave the editor, and the editor answers again.
        Assert.Equal(SceneNames.Editor, w.Host.Scenes.Active.Name);
        Assert.Null(w.Host.Find("LeavePanel"));
        w.Passes("key Right");
        Assert.Equal(new FloorPose(1, 0, 0), EditorSession.For(w.Host).Editor!.Draft.Obstacles[0].Pose);
    }

    // The pad's buttons go in as a frame of their own, as a pad's press would.
    private static void Pass(GameWorld w, string line)
    {
        if (!line.StartsWith("pad ", StringComparison.Ordinal))
        {
            w.Passes(line);
            return;
        }
        var button = Enum.Parse<PadButton>(line[4..]);
        w.Headless.Frame(i => i.SetPadButton(button, true));
        w.Headless.Frame(i => i.SetPadButton(button, false));
    }

    [Fact]
    public void A_proof_in_slices_between_live_frames_comes_to_what_one_run_at_once_does()
    {
        var course = PlannerCourses.Barrier;
        var atOnce = CourseProof.Prove(course, CourseProof.ParCar);
        Assert.True(atOnce.Won, atOnce.Why);

        // The live game is driving a level of its own with another car meanwhile.
        using var live = GameWorld.InLevel(16, 2);
        live.Headless.Frames(5);
        var statics = RunStatics.Capture();
        var run = ProofRun.Start(course, CourseProof.ParCar);
        var wall = Stopwatch.StartNew();
        while (!run.Done)
        {
            Assert.True(wall.Elapsed.TotalSeconds < 120, "the proof did not end");
            run.Step(1);
            live.Headless.Frame(i => i.SetKey(Key.W, true));
            Assert.Equal(statics, RunStatics.Capture());
        }
        var sliced = run.Result!;
        Assert.Equal((atOnce.Won, atOnce.Seconds, atOnce.Par, atOnce.Hits), (sliced.Won, sliced.Seconds, sliced.Par, sliced.Hits));
        Assert.Equal(atOnce.Routes.Single(), sliced.Routes.Single());
        Assert.Equal(2, GameplayManager.CurrentCarSelected);
        Assert.Equal(SceneNames.MainLevel, live.Host.Scenes.Active.Name);
    }

    // Every cross-scene static of the game, found by reflection, goes out and comes back with the set: a
    // static added later without joining it would leak between a proof and the live game.
    [Fact]
    public void The_set_of_statics_holds_every_cross_scene_static_of_the_game()
    {
        var fields = typeof(RunStatics).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<'))
            .ToList();
        Assert.NotEmpty(fields);
        var before = fields.ToDictionary(f => f, f => f.GetValue(null));
        try
        {
            int n = 100;
            var odd = fields.ToDictionary(f => f, f => f.FieldType == typeof(int) ? n++ : f.FieldType == typeof(string) ? $"odd{n++}"
                : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(f.FieldType));
            foreach (var (f, v) in odd) f.SetValue(null, v);
            var kept = RunStatics.Capture();
            RunState.Reset();
            kept.Restore();
            foreach (var (f, v) in odd) Assert.True(Equals(v, f.GetValue(null)), $"{f.DeclaringType!.Name}.{f.Name} is not in the set");
        }
        finally
        {
            foreach (var (f, v) in before) f.SetValue(null, v);
        }
    }
}

/// <summary>A small lot for proofs: a red barrier in the one gap of a wall.</summary>
internal static class PlannerCourses
{
    public static Course Barrier => new(CourseLibrary.Count, "Fixture", SettingKind.Lot,
        new Stage(new FloorPose(0, -60, 0), new BaySpec(new FloorPose(0, 40, 0), 2f), [],
            [new PropSpec(PropKind.Wall, new FloorPose(-49, 0, 0), 82, 1, 0), new PropSpec(PropKind.Wall, new FloorPose(49, 0, 0), 82, 1, 0)])
        { Signals = [new SignalSpec(new FloorPose(0, 0, 0), 16, true)] });
}
