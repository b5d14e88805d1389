using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Level;

namespace Parkade.Game.Editor;

/// <summary>The editor's last proof: the draft it proved and what came of it, kept by the host across a
/// test drive. A proof stands for that draft only: once the draft differs, it is unproven again.</summary>
public sealed class DraftProof
{
    public CourseDraft? Draft { get; private set; }
    public ProofResult? Result { get; private set; }

    /// <summary>Whether <paramref name="draft"/> is the draft a won proof was of.</summary>
    public bool Proves(CourseDraft draft) => Result is { Won: true } && Draft is { } d && d.Equals(draft);

    /// <summary>The par a course saved from <paramref name="draft"/> carries: the proof's, else none.</summary>
    public int? ParFor(CourseDraft draft) => Proves(draft) ? Result!.Par : null;

    public void Keep(CourseDraft draft, ProofResult result)
    {
        Draft = draft;
        Result = result;
    }

    public void Clear()
    {
        Draft = null;
        Result = null;
    }

    public static DraftProof For(GameHost host) => host.GetOrAdd(static _ => new DraftProof());
}

/// <summary>
/// PROVE in the editor (the button, P or the pad's Start): the draft as it stands is proved with the par car,
/// a slice of the proof's frames each editor frame so the window keeps drawing, under "PROVING…" with its
/// progress and a CANCEL (Esc or the pad's B). A win marks the course's file proven and writes the par
/// into it once the draft is saved; the planned route lies on the ground while the result stands.
/// </summary>
public sealed class EditorProving : Component
{
    /// <summary>Proof frames run in one editor frame: a few milliseconds' work.</summary>
    public const int FramesPerSlice = 12;

    public CourseEditing Editing = null!;
    public SceneObject? Panel, RouteHolder;
    public Label? ProgressText, Mark, Reason;
    public Widget? ProgressFill;
    public float ProgressWidth = 700;

    /// <summary>Proof frames a slice runs; a test may take it down to show that slicing changes nothing.</summary>
    public int SliceFrames { get; set; } = FramesPerSlice;

    /// <summary>The proof under way, or null.</summary>
    public ProofRun? Running { get; private set; }

    private CourseDraft? _proving;
    private bool _wake;

    private CourseEditor Editor => Editing.Editor;

    private DraftProof Proof => DraftProof.For(Host);

    protected override void OnStart()
    {
        Panel?.SetActive(false);
        // A course opened from its file keeps the proof its record holds, with the file's par.
        var proof = Proof;
        if (!proof.Proves(Editor.Draft) && Editor.Path is { } path && !Editor.Unsaved
            && MyCourses.RecordOf(path) is { Proven: true } record && MyCourses.Read(path).Course is { Par: { } par })
            proof.Keep(Editor.Draft, new ProofResult(true, record.ProofSeconds, (int)par, "proven before", []));
        Editor.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Editing?.Editor != null) Editing.Editor.Changed -= Refresh;
    }

    protected override void EachFrame()
    {
        var input = Host.Input;
        if (_wake)
        {
            // A frame after the proof, so the key that ended it does not act in the editor too.
            _wake = false;
            Editing.Enabled = true;
        }
        if (Running is { } run)
        {
            if (input.WentDown(Key.Escape) || input.WentDown(PadButton.B))
            {
                Cancel();
                return;
            }
            run.Step(SliceFrames);
            Show(run);
            if (run.Done) Finish(run.Result!);
            return;
        }
        if (Editing.Enabled && !Editing.Naming && Editing.Prompt is not { ActiveSelf: true }
            && (input.WentDown(Key.P) || input.WentDown(PadButton.Start)))
            Prove();
    }

    /// <summary>Starts proving the draft as it stands.</summary>
    public void Prove()
    {
        if (Running != null) return;
        if (Editor.Draft.Missing is { } why)
        {
            Editing.Say(why.ToUpperInvariant() + " TO PROVE THE COURSE");
            return;
        }
        _proving = Editor.Draft;
        Running = ProofRun.Start(_proving.ToCourse() with { Level = 0 }, CourseProof.ParCar);
        Editing.Enabled = false;
        _wake = false;
        Panel?.SetActive(true);
        Show(Running);
        Host.Log.Log($"Course proof started: {Editor.Draft.Name}");
        if (Running.Done) Finish(Running.Result!);
    }

    /// <summary>Ends the proof under way; nothing of it is kept.</summary>
    public void Cancel()
    {
        if (Running is not { } run) return;
        run.Cancel();
        Running = null;
        _proving = null;
        Panel?.SetActive(false);
        _wake = true;
        Editing.Say("PROOF CANCELLED");
        Host.Log.Log("Course proof cancelled");
    }

    private void Show(ProofRun run)
    {
        if (ProgressText != null)
            ProgressText.Text = run.Planning ? "PLANNING THE ROUTE…" : $"DRIVING · {MathF.Round(run.Progress * 100):0}%";
        if (ProgressFill != null)
        {
            float w = MathF.Max(1, ProgressWidth * run.Progress);
            ProgressFill.Size = new Vector2(w, ProgressFill.Size.Y);
            ProgressFill.Transform.LocalPosition = new Vector3(-ProgressWidth / 2 + w / 2, ProgressFill.Transform.LocalPosition.Y, 0);
        }
    }

    private void Finish(ProofResult result)
    {
        var draft = _proving!;
        Running = null;
        _proving = null;
        Panel?.SetActive(false);
        _wake = true;
        Proof.Keep(draft, result);
        Host.Log.Log($"Course proof: {(result.Won ? "proven" : "not proven")}: {result.Why}");
        Sound.SoundDirector.For(Host).Cue(result.Won ? Content.GameClips.Chime : Content.GameClips.Refuse, result.Won ? 0.8f : 0.7f);
        if (!result.Won)
        {
            Editing.Say("NOT PROVEN");
            Refresh();
            return;
        }
        string said = $"PROVEN IN {result.Seconds:0.0} S (PAR {result.Par} S)";
        // The draft as saved: its file takes the par and the mark now; otherwise the next save does.
        if (Editor.Path != null && !Editor.Unsaved && Editor.Draft.Equals(draft))
        {
            Editing.Save();
            if (Editor.Unsaved) said += " · NOT SAVED";
        }
        Editing.Say(said);
        Refresh();
    }

    /// <summary>The course as it is to be saved: with the par of its proof, if the draft is proven.</summary>
    public Course Saving(Course course) => course with { Par = Proof.ParFor(Editor.Draft) };

    /// <summary>After a save: a proven draft's file is marked proven (the par went into it first).</summary>
    public void Saved(string path)
    {
        if (Proof.Proves(Editor.Draft) && !MyCourses.MarkProven(path, (float)Proof.Result!.Seconds, line => Host.Log.Warning(line)))
            Editing.Say("SAVED, BUT THE PROOF COULD NOT BE KEPT");
    }

    // The mark in the status line and the route on the ground follow the draft.
    private void Refresh()
    {
        var draft = Editor.Draft;
        var proof = Proof;
        bool proven = proof.Proves(draft);
        if (Mark != null)
        {
            Mark.Text = proven ? $"PROVEN · PAR {proof.Result!.Par} S" : "UNPROVEN";
            Mark.Color = proven ? Palette.Green : Palette.TextMuted;
        }
        // A failed proof's reason stands beside the status line until the draft changes.
        bool failed = proof.Draft is { } tried && tried.Equals(draft) && proof.Result is { Won: false };
        if (Reason != null)
        {
            Reason.Text = failed ? Scenes.UiKit.Wrap("NOT PROVEN: " + proof.Result!.Why.ToUpperInvariant(), 64) : "";
            Reason.Object.Parent?.SetActive(failed);
        }
        if (RouteHolder == null) return;
        foreach (var child in RouteHolder.Children.ToArray())
        {
            child.SetActive(false);
            child.Destroy();
        }
        if (proof.Draft is { } d && d.Equals(draft) && proof.Result is { Won: true } r)
            foreach (var route in r.Routes) DrawRoute(RouteHolder, route);
    }

    private static void DrawRoute(SceneObject parent, IReadOnlyList<RouteStep> route)
    {
        var line = parent.CreateChild("Route");
        for (int i = 1; i < route.Count; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            float length = Vector2.Distance(a, b);
            if (length < 0.01f) continue;
            var mid = (a + b) / 2;
            var seg = line.CreateChild($"Leg{i}");
            seg.Transform.SetWorldPose(new Vector3(mid.X, 0.12f, mid.Y), Rotations.FromEuler(0, MathF.Atan2(b.X - a.X, b.Y - a.Y) * 180 / MathF.PI, 0));
            // Backing up shows in another colour, as the rear view's guides do.
            Scenes.ShapeKit.Box(seg, "Line", Vector3.Zero, new Vector3(1.1f, 0.04f, length + 1.1f),
                route[i].Reverse ? Palette.Orange : Palette.Sky, 0);
        }
    }
}
