/*
 * Checks what the level selection screen does with the stored count of unlocked levels: which
 * locks it hides, which page its panel comes to rest on and how it slides there. A test builds a
 * LevelScreen with a stored count, runs frames so that the start code takes effect, then reads the
 * scene objects and the panel's X. The tests share one xUnit collection, so they do not run in
 * parallel with one another.
 */
using Parkade.Engine.Core;
using Parkade.Game.Menus;

namespace Parkade.Game.Tests.LevelSelection;

[Collection(LevelSelectionCollection.Name)]
public class LockAndPageTests
{
    // Stored value (null: missing), the value it holds afterwards, the highest level whose lock
    // is hidden (1: none), whether "1 Level Unlocked" is logged, the page the panel rests on.
    public static TheoryData<int?, int, int, bool, float> Starts => new()
    {
        { null, 1, 1, true, 0f },
        { 0, 0, 1, false, 0f },
        { -3, -3, 1, false, 0f },
        { 1, 1, 1, true, 0f },
        { 2, 2, 2, false, 0f },
        { 5, 5, 5, false, 0f },
        { 10, 10, 10, false, 0f },
        { 11, 11, 11, false, -2350f },
        { 19, 19, 19, false, -2350f },
        { 20, 20, 20, false, -2350f },
        { 21, 21, 20, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_start_hides_the_unlocked_levels_locks_and_picks_the_page(int? stored, int after, int hiddenUpTo, bool logsOne, float page)
    {
        var screen = new LevelScreen(stored);
        // The slide takes 30 frames, so 36 leaves the panel at rest before X is read.
        screen.Frames(36);

        Assert.Equal(after, screen.World.Prefs.GetInt(LevelScreen.Unlocked));
        for (int level = 2; level <= 20; level++)
            Assert.True(screen.Object($"Lock{level}").ActiveSelf == level > hiddenUpTo, $"Lock{level} shown: {screen.Object($"Lock{level}").ActiveSelf}");
        Assert.Equal(logsOne ? 1 : 0, screen.Log.Count(l => l == "1 Level Unlocked"));
        Assert.Equal(page, screen.X);
        Assert.Empty(screen.Positions());
    }

    [Fact]
    public void Each_count_hides_exactly_the_locks_up_to_it()
    {
        for (int unlocked = 0; unlocked <= 21; unlocked++)
        {
            // The range runs one past either end of the counts with a lock to hide: 0 and 1 hide
            // none, and 21 hides the same nineteen as 20.
            var screen = new LevelScreen(unlocked);
            screen.Frames(1);
            var shown = Enumerable.Range(2, 19).Where(level => screen.Object($"Lock{level}").ActiveSelf);
            Assert.Equal(Enumerable.Range(2, 19).Where(level => level > unlocked), shown);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(20)]
    public void The_turn_to_the_second_page_is_a_linear_half_second_slide(int unlocked)
    {
        var screen = new LevelScreen(unlocked);
        var xs = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            screen.Frames(1);
            xs.Add(screen.X);
        }
        // The slide starts in the first frame and takes 30 frames of 1/60 s.
        for (int i = 1; i < 29; i++) Assert.Equal(-2350f / 30, xs[i] - xs[i - 1], 0.05f);
        Assert.True(xs[28] > -2350f);
        // Frame 30 must land on the page exactly, with no rounding left over from the steps of
        // about 78.3 units.
        Assert.Equal(-2350f, xs[29]);
    }

    [Fact]
    public void Every_lock_field_holds_the_lock_of_its_own_level_over_its_tile()
    {
        var screen = new LevelScreen(1);
        screen.Frames(1);
        var locks = screen.Component<levellocksnew>("LevelSelect");
        for (int level = 2; level <= 20; level++)
        {
            // The fields are found by name through reflection, so renaming one makes GetField
            // return null and the test fail.
            var field = typeof(levellocksnew).GetField($"Lock{level}")!;
            var icon = Assert.IsType<SceneObject>(field.GetValue(locks));
            Assert.Equal($"Lock{level}", icon.Name);
            Assert.True(icon.IsDescendantOf(screen.Object($"Level{level}")), $"Lock{level} is not on its tile");
        }
        // Level 1 is open from the start, so the scene has no lock for it.
        Assert.Null(screen.Host.Scenes.FindAny("Lock1"));
    }
}
