using Parkade.Engine.UI;
using Parkade.Game.Menus;
using Parkade.Game.Tests.MyCourses;

namespace Parkade.Game.Tests.LevelSelection;

[Collection(LevelSelectionCollection.Name)]
public sealed class MyCoursesPageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("parkade-page-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private LevelScreen Screen(params (string File, string? Name)[] files)
    {
        foreach (var (file, name) in files)
            File.WriteAllText(Path.Combine(_dir, file), name == null ? "{ \"name\": " : CourseFolderTests.Own.Replace("Three Cones", name));
        var screen = new LevelScreen();
        Content.MyCourses.UseFolder(screen.Host, _dir);
        screen.Frames(2);
        return screen;
    }

    private static string Text(LevelScreen s, string name) => s.Component<Label>(name).Text;

    [Fact]
    public void The_tiles_follow_the_names_and_show_the_proof_and_a_bad_file_is_named()
    {
        Content.MyCourses.WriteRecord(Path.Combine(_dir, "z.json"), new(61_250, true, 40));
        using var _ = new Cleanup();
        var s = Screen(("z.json", "Alpha"), ("a.json", "Zebra Yard"), ("m.json", "middle"), ("bad.json", null));
        Assert.Equal("Alpha", Text(s, "MyCourse1Name"));
        Assert.Equal("middle", Text(s, "MyCourse2Name"));
        Assert.Equal("Zebra Yard", Text(s, "MyCourse3Name"));
        Assert.False(s.Object("MyCourse4").ActiveSelf);
        Assert.Equal(["PROVEN", "UNPROVEN", "UNPROVEN"], new[] { 1, 2, 3 }.Select(i => Text(s, $"MyCourse{i}ProofText")));
        Assert.Equal("1:01.25", Text(s, "MyCourse1Best"));
        Assert.Equal("", Text(s, "MyCourse2Best"));
        Assert.StartsWith("Not loaded: bad.json: not valid JSON", Text(s, "MyCoursesErrors"));
        Assert.False(s.Object("MyCoursesEmpty").ActiveSelf);
    }

    [Fact]
    public void An_empty_folder_says_where_courses_go()
    {
        using var _ = new Cleanup();
        var s = Screen();
        Assert.True(s.Object("MyCoursesEmpty").ActiveSelf);
        Assert.Contains(_dir, Text(s, "MyCoursesEmpty"));
        Assert.False(s.Object("MyCourse1").ActiveSelf);
    }

    [Fact]
    public void The_page_has_its_own_way_in_and_out_and_the_arrows_keep_to_the_levels()
    {
        using var _ = new Cleanup();
        var s = Screen(("a.json", "Alpha"));
        s.Press("RightArrow");
        s.Frames(40);
        Assert.Equal(-2350f, s.X);
        s.Press("MyCourses");
        s.Frames(40);
        Assert.Equal(MyCoursesPage.PageX, s.X);
        Assert.False(s.Object("RightArrow").ActiveSelf);
        Assert.False(s.Object("LeftArrow").ActiveSelf);
        Assert.True(s.Object("BackToLevels").ActiveSelf);
        // The arrows' own handlers, pressed some other way, leave this page where it is.
        s.Component<Levelbtns>("LevelSelect").LeftArrow();
        s.Component<Levelbtns>("LevelSelect").RightArrow();
        s.Frames(40);
        Assert.Equal(MyCoursesPage.PageX, s.X);
        s.Press("BackToLevels");
        s.Frames(40);
        Assert.Equal(0f, s.X);
        Assert.True(s.Object("MyCourses").ActiveSelf);
        Assert.True(s.Object("RightArrow").ActiveSelf);
    }

    private sealed class Cleanup : IDisposable
    {
        public void Dispose() => State.RunState.Reset();
    }
}
