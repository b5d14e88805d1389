/*
 * Runs the program on course files in a sandbox and checks what reaches its courses folder. Most
 * tests use the --import-course option and look at the exit code, the messages and the files; the
 * last one drives the game's own page with a script. Each test gets a fresh sandbox, so the file
 * names and tile numbers expected start from an empty folder.
 */
namespace Parkade.Desktop.Tests;

public sealed class ImportCourseTests : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// A course the importer accepts. "Shared" occurs once in it, so the tests can rename the
    /// course with a plain Replace and leave the rest valid.
    /// </summary>
    private const string Own = """
        { "name": "Shared", "spawn": { "x": 0, "z": -40, "heading": 0 },
          "bay": { "x": 0, "z": 40, "heading": 0, "room": 3 } }
        """;

    [Fact]
    public void A_good_file_is_copied_in_and_a_second_of_the_same_name_gets_one_of_its_own()
    {
        string source = _box.Write("shared.json", Own);
        var first = _box.Run("--import-course", source);
        Assert.True(first.Exit == 0, first.ToString());
        string kept = _box.File("courses/shared.json");
        Assert.True(File.Exists(kept), first.ToString());
        Assert.Equal(Own, File.ReadAllText(kept));
        Assert.Contains($"as {kept}", first.Out);

        // The same source path is imported again with a new course name inside. The kept name
        // follows the file and not the course, so the second copy becomes shared-2.json and the
        // first must stay as it was.
        File.WriteAllText(source, Own.Replace("Shared", "Changed"));
        var second = _box.Run("--import-course", source);
        Assert.True(second.Exit == 0, second.ToString());
        Assert.Equal(Own, File.ReadAllText(kept));
        Assert.Contains("\"Changed\"", File.ReadAllText(_box.File("courses/shared-2.json")));
    }

    /// <summary>
    /// Covers broken JSON, a field that is not allowed and a value out of range. The message names
    /// the file and, for the last two, the field at fault.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "bad.json: not valid JSON")]
    [InlineData("{ \"level\": 16, \"name\": \"X\" }", "bad.json: field \"level\" is not allowed")]
    [InlineData("{ \"name\": \"X\", \"spawn\": { \"x\": 0, \"z\": -400, \"heading\": 0 } }", "bad.json: field \"spawn.z\" is -400")]
    public void A_bad_file_is_refused_with_its_error_and_nothing_is_written(string text, string error)
    {
        var run = _box.Run("--import-course", _box.Write("bad.json", text));
        Assert.True(run.Exit == 1, run.ToString());
        Assert.Contains($"import refused: {error}", run.Err);
        // A missing courses folder and an empty one both count as nothing written.
        Assert.False(Directory.Exists(_box.File("courses")) && Directory.EnumerateFileSystemEntries(_box.File("courses")).Any());
    }

    [Fact]
    public void Import_goes_with_nothing_but_the_preferences_file()
    {
        // Both files hold a valid course, so the refusal can come just from the pair of options.
        // Exit code 2 sets it apart from a refused course, which gives 1.
        var run = _box.Run("--import-course", _box.Write("a.json", Own), "--check-course", _box.Write("b.json", Own));
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains("--import-course cannot go with --check-course", run.Err);
    }

    // The same check and copy from MY COURSES in a run: a file dropped on the page, a path typed.
    [Fact]
    public void The_game_imports_a_dropped_file_and_a_typed_path_into_the_same_folder()
    {
        string dropped = _box.Write("shared.json", Own);
        string typed = _box.Write("typed.json", Own.Replace("Shared", "Typed"));
        // Raw string text keeps backslashes, so the script receives \" around the course names
        // inside its own quoted text. The order of steps fixes the tiles: the dropped file takes
        // tile 1 and the typed path tile 2, which is why MyCourse2 must be active once the panel
        // is closed.
        string script = _box.Write("import.txt", $"""
            wait 1
            click MyCourses
            wait 1
            drop "{dropped}"
            frames 1
            expect text ImportResult "Imported \"Shared\": tile 1 of MY COURSES"
            type "{typed}"
            key Enter
            expect text ImportResult "Imported \"Typed\": tile 2 of MY COURSES"
            key Escape
            frames 2
            expect inactive ImportPanel
            expect active MyCourse2
            """);
        var run = _box.Run(["--headless", "--scene", "LevelSelection", "--script", script]);
        Assert.True(run.Exit == 0, run.ToString());
        // The script has checked what the page says; these lines check that both files were really
        // copied under their source names.
        Assert.Equal(Own, File.ReadAllText(_box.File("courses/shared.json")));
        Assert.Contains("\"Typed\"", File.ReadAllText(_box.File("courses/typed.json")));
    }
}
