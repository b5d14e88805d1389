using System.Globalization;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.Menus;
using Parkade.Game.State;
using Parkade.Game.Tests.MyCourses;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Layout;

/// <summary>MY COURSES at every window shape, with no courses, a few, several pages, the import panel
/// and the delete question, the longest names a course may have: nothing leaves the window or collides.</summary>
public class MyCoursesLayoutTests
{
    public sealed record State(string Name, int Courses, string Script, bool Bad = false);

    private const string Open = "wait 1\nclick MyCourses\nwait 1";

    public static readonly State[] States =
    [
        new("none", 0, Open + "\nexpect active MyCoursesEmpty"),
        new("three and a bad file", 3, Open, Bad: true),
        new("fourteen, second page", 14, Open + "\nclick CoursesRight\nframes 2\nexpect active MyCourse14"),
        new("many pages", 101, Open + "\nclick CoursesRight\nframes 2\nexpect active CoursePageCount"),
        new("import panel", 3, Open + "\nclick ImportCourse\ntype /no/such/folder/a-course-file-with-a-long-long-name.json\nkey Enter\nframes 2"),
        new("delete question", 3, Open + "\nclick Delete2\nframes 2\nexpect active DeletePrompt"),
    ];

    public static TheoryData<string, int, int> Cases() => ScreenLayoutTests.AtEveryShape(States.Select(s => s.Name));

    // Forty characters, the most a name may have, in words that wrap as a player's would.
    private static string LongName(int i) => ("Harbourside Multistorey " + i.ToString("000", CultureInfo.InvariantCulture) + " Squeezeway").PadRight(40, 's')[..40];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_leaves_the_window_or_collides(string state, int width, int height)
    {
        var s = States.Single(x => x.Name == state);
        var dir = Directory.CreateTempSubdirectory("parkade-layout-").FullName;
        try
        {
            for (int i = 0; i < s.Courses; i++)
                File.WriteAllText(Path.Combine(dir, $"c{i:000}.json"), CourseFolderTests.Own.Replace("Three Cones", LongName(i)));
            if (s.Bad) File.WriteAllText(Path.Combine(dir, "a-broken-course-file-with-a-long-name.json"), "{ \"name\": ");
            // The best time, the proof and a replay button on every tile: the fullest tile there is.
            for (int i = 0; i < s.Courses; i++)
                Content.MyCourses.WriteRecord(Path.Combine(dir, $"c{i:000}.json"), new(LevelRecords.MaxTimeMs, i % 2 == 0, 40));
            using var world = new GameWorld(SceneNames.LevelSelection);
            Content.MyCourses.UseFolder(world.Host, dir);
            GameplayManager.CurrentCarSelected = 1;
            world.Headless.FitCanvas(width, height);
            world.Headless.Frames(1);
            var page = world.Host.Scenes.FindAny("LevelSelect")!.GetComponent<MyCoursesPage>()!;
            page.CanWatch = (_, _) => true;
            page.Fill();
            world.Passes(s.Script);
            var faults = LayoutCheck.Faults(world.Host, true, w => Under(w, Levelbtns.PanelName), w => w.GetComponent<Notice>() != null);
            Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n" + string.Join("\n", faults));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Under(Widget w, string name)
    {
        for (var o = w.Object; o != null; o = o.Parent) if (o.Name == name) return true;
        return false;
    }
}
