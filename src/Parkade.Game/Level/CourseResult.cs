using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Behaviours;
using Parkade.Game.Content;
using Parkade.Game.Scenes;
using Parkade.Game.Screens;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>How a play of one's own course ends, in the level scene: the course's name, PARKED or
/// CRASHED, the time, the course's best, and RETRY, EDIT and COURSES. The win and fail screens pay and
/// write keys, so an own course never goes to them.</summary>
public sealed class CourseResult : Component
{
    public const string ObjectName = "CourseResult";
    public const string CanvasName = "CourseResultCanvas";

    /// <summary>Over the HUD and the crash banner; the pause panel cannot open while it is up.</summary>
    public const int SortOrder = (PauseUi.SortOrder + Hazards.CrashFeedback.SortOrder) / 2;

    public const string Parked = "PARKED";
    public const string CrashedText = "CRASHED";
    public const string NewBestText = "NEW BEST";

    public SceneObject Panel = null!;
    public Label Title = null!, Outcome = null!, Time = null!, Best = null!, NewBest = null!;
    /// <summary>Where NEW BEST is not shown: the time against the course's par, or how to get one.</summary>
    public Label? Par;
    public pausemenu Menu = null!;

    /// <summary>Hidden while the panel is up: the pause button and the driving controls.</summary>
    public SceneObject[] HideOnShow = [];

    /// <summary>What the panel said, for tests and scripts.</summary>
    public bool Won { get; private set; }
    public int TimeMs { get; private set; }
    public bool IsNewBest { get; private set; }

    protected override void OnCreation()
    {
        CoursePlay.For(Host).Over = false;
        Panel.SetActive(false);
    }

    protected override void OnEnable() => LevelPlay.For(Host).Won += OnWon;

    protected override void OnDisable() => LevelPlay.For(Host).Won -= OnWon;

    private void OnWon(ParkingManager bay)
    {
        // A show's win is the autopilot's, not the player's.
        if (LevelPlay.For(Host).Kind == PlayKind.MyCourse) Show(won: true);
    }

    /// <summary>The third hit of an own course's play.</summary>
    public static void Crashed(GameHost host) =>
        host.Find(ObjectName)?.GetComponent<CourseResult>()?.Show(won: false);

    public void Show(bool won)
    {
        var play = CoursePlay.For(Host);
        if (play.Over || play.Course is not { } file || Object.Scene is not { } scene) return;
        play.Over = true;
        var timer = Host.Scenes.FindAny("Timer")?.GetComponent<Timer>();
        double seconds = timer != null ? Host.Clock.Time - timer.starttime : 0;
        int ms = (int)Math.Clamp(Math.Floor(seconds * 1000), 1, LevelRecords.MaxTimeMs);
        int best;
        bool newBest = false;
        if (won) (newBest, best) = play.KeepWin(scene, ms);
        else best = MyCourses.RecordOf(file.Path).BestTimeMs;
        (Won, TimeMs, IsNewBest) = (won, ms, newBest);

        Title.Text = file.Title;
        Outcome.Text = won ? Parked : CrashedText;
        Outcome.Color = won ? Palette.Green : Palette.Red;
        Time.Text = "TIME " + LevelRecords.FormatTime(ms);
        Best.Text = "BEST " + (best > 0 ? LevelRecords.FormatTime(best) : "--");
        NewBest.Object.Parent?.SetActive(newBest);
        if (Par != null)
        {
            Par.Object.SetActive(!newBest);
            (Par.Text, Par.Color) = ParLine(file.Course?.Par, won ? ms : null);
        }
        if (newBest) Sound.SoundDirector.For(Host).Cue(GameClips.Star, 0.9f);
        foreach (var o in HideOnShow) o.SetActive(false);
        // Nothing drives on under the panel; sounds and the panel's keys run on real time.
        Host.Clock.TimeScale = 0;
        Panel.SetActive(true);
    }

    /// <summary>The par line: under or over the proof's par, or that an unproven course has none yet.</summary>
    public static (string Text, Engine.Core.Color Color) ParLine(float? par, int? wonMs) => par switch
    {
        null => ("NO PAR YET: PROVE IT IN THE EDITOR", Palette.TextMuted),
        { } p when wonMs is { } ms && ms <= p * 1000 => (System.FormattableString.Invariant($"UNDER PAR ({p:0} S)"), Palette.Green),
        { } p => (System.FormattableString.Invariant($"PAR {p:0} S"), Palette.TextMuted),
    };

    public void Retry() => Menu.OnButtonClick("Retry");

    public void Edit()
    {
        if (CoursePlay.For(Host).Course is not { Course: { } course } file) return;
        Editor.EditorSession.For(Host).Open(Editor.CourseDraft.From(course), file.Path);
        Host.Clock.TimeScale = 1;
        State.Loading.GoTo(Host, SceneNames.Editor);
    }

    public void Courses()
    {
        Menus.MyCoursesReturn.Ask(Host);
        Host.Clock.TimeScale = 1;
        State.Loading.GoTo(Host, SceneNames.LevelSelection);
    }

    public static CourseResult Build(Scene scene, pausemenu menu, SceneObject[] hideOnShow)
    {
        var canvas = Canvas.Create(scene, CanvasName, SortOrder);
        var holder = UiKit.Node(canvas.Object, ObjectName, 0, 0);
        var result = holder.AddComponent(new CourseResult { Menu = menu, HideOnShow = hideOnShow });
        var panel = UiKit.Dim(holder, "CourseResultPanel");
        var card = UiKit.Panel(panel.Object, "CourseResultCard", 0, 20, 1080, 680, Palette.Navy, 48);
        card.Outline = Palette.Steel;
        result.Title = UiKit.Label(card.Object, "CourseResultName", 0, 262, "", 50, Palette.TextMuted, TextAlign.Center, 980, 70);
        result.Outcome = UiKit.Label(card.Object, "CourseResultOutcome", 0, 160, Parked, 110, Palette.Green, TextAlign.Center, 980, 130);
        result.Time = UiKit.Label(card.Object, "CourseResultTime", 0, 52, "", 56, Palette.Text, TextAlign.Center, 900, 70);
        result.Best = UiKit.Label(card.Object, "CourseResultBest", 0, -22, "", 44, Palette.TextMuted, TextAlign.Center, 900, 60);
        var pill = UiKit.Panel(card.Object, "CourseResultNewBest", 0, -96, 340, 70, Palette.Gold, 35, Icons.Trophy);
        pill.IconColor = Palette.TextOnAccent;
        pill.RaycastTarget = false;
        result.NewBest = UiKit.Label(pill.Object, "CourseResultNewBestText", 26, 0, NewBestText, 40, Palette.TextOnAccent, TextAlign.Center, 260, 64);
        result.NewBest.Shadow = false;
        result.Par = UiKit.Label(card.Object, "CourseResultPar", 0, -96, "", 38, Palette.TextMuted, TextAlign.Center, 900, 60);
        var retry = UiKit.Button(card.Object, "CourseRetry", -340, -232, 310, 110, result, nameof(Retry), "RETRY", Icons.Retry, Palette.Yellow);
        UiKit.Button(card.Object, "CourseEdit", 0, -232, 310, 110, result, nameof(Edit), "EDIT", Icons.Gear, Palette.Sky);
        var back = UiKit.Button(card.Object, "CourseCourses", 340, -232, 310, 110, result, nameof(Courses), "COURSES", Icons.Menu, Palette.NavyLight);
        // Enter or pad A tries again, Esc or pad B goes back to the courses.
        panel.Object.AddComponent(new PanelKey { Target = retry });
        panel.Object.AddComponent(new BackKey { Target = back });
        result.Panel = panel.Object;
        return result;
    }
}
