/*
 * Drives the two arrow buttons that slide the level panel between its pages and follows the
 * panel's x frame by frame. LevelScreen.Press takes two frames, one down and one up, and the
 * handler runs in the second, so a turn begun by a press has already run one frame when Press
 * returns. The tests count frames from there to show that a turn ends on its 30th frame and not
 * before. They also read the log, where the right arrow writes the panel's world x on each press
 * and the left arrow writes nothing.
 */
namespace Parkade.Game.Tests.LevelSelection;

[Collection(LevelSelectionCollection.Name)]
public class ArrowTests
{
    /// <summary>
    /// Local x at rest on the second page. The logged world x is 960 more, so -1390 there and 960
    /// on the first page.
    /// </summary>
    private const float SecondPage = -2350f;

    // A turn takes 30 frames of 1/60 s; the press's release frame is its first.
    private const int TurnFrames = 30;

    [Fact]
    public void Right_arrow_on_the_first_page_logs_the_world_x_and_turns_in_half_a_second()
    {
        var screen = new LevelScreen(1);
        screen.Frames(5);

        screen.Press("RightArrow");
        Assert.Equal(["Position=960"], screen.Positions());
        var xs = new List<float> { screen.X };
        for (int i = 1; i < TurnFrames; i++)
        {
            screen.Frames(1);
            xs.Add(screen.X);
        }
        // An even slide moves -2350 / 30, about -78.3, per frame. The last step is left out here
        // because the end position is checked exactly below.
        for (int i = 1; i < TurnFrames - 1; i++) Assert.Equal(SecondPage / TurnFrames, xs[i] - xs[i - 1], 0.05f);
        Assert.Equal(SecondPage, xs[^1]);

        // At rest on the second page the right arrow only logs.
        screen.Press("RightArrow");
        screen.Frames(20);
        Assert.Equal(["Position=960", "Position=-1390"], screen.Positions());
        Assert.Equal(SecondPage, screen.X);
    }

    [Fact]
    public void Presses_during_a_turn_are_ignored_but_the_right_arrow_still_logs()
    {
        var screen = new LevelScreen(1);
        screen.Frames(5);
        screen.Press("RightArrow");
        screen.Frames(8);

        float seen = screen.Press("RightArrow");
        screen.Press("LeftArrow");
        float seenAgain = screen.Press("RightArrow");

        // The presses are read 10 and 14 frames into the turn, so at an even pace the world x is
        // about 177 and then -137.
        Assert.Equal(["Position=960", LevelScreen.Position(seen), LevelScreen.Position(seenAgain)], screen.Positions());
        Assert.InRange(seen, 960 + SecondPage, 960);
        Assert.True(seenAgain < seen);
        // 1 + 8 + 2 + 2 + 2 frames of the turn so far; it neither restarted nor stopped.
        screen.Frames(TurnFrames - 16);
        Assert.True(screen.X > SecondPage, $"x {screen.X}");
        screen.Frames(1);
        Assert.Equal(SecondPage, screen.X);
    }

    [Fact]
    public void Left_arrow_does_nothing_on_the_first_page()
    {
        var screen = new LevelScreen(1);
        screen.Frames(5);
        int lines = screen.Log.Count;

        screen.Press("LeftArrow");
        // Longer than a whole turn, so one started by mistake would have shown.
        screen.Frames(40);

        Assert.Equal(0f, screen.X);
        Assert.False(screen.Host.Tweens.IsAnimating(screen.Panel));
        Assert.Equal(lines, screen.Log.Count);
    }

    [Fact]
    public void Left_arrow_turns_back_from_the_second_page_without_a_log_line_and_the_pages_alternate()
    {
        var screen = new LevelScreen(15);
        // With 15 levels unlocked the screen turns to the second page by itself, and 40 frames are
        // enough for that.
        screen.Frames(40);
        Assert.Equal(SecondPage, screen.X);

        screen.Press("LeftArrow");
        screen.Frames(10);
        screen.Press("LeftArrow");
        // 1 + 10 + 2 frames of the turn have passed, and these 16 make 29. Had the second press
        // restarted the turn, it would not end on the next frame.
        screen.Frames(TurnFrames - 14);
        Assert.True(screen.X < 0f, $"x {screen.X}");
        screen.Frames(1);
        Assert.Equal(0f, screen.X);
        Assert.Empty(screen.Positions());

        screen.Press("RightArrow");
        screen.Frames(TurnFrames);
        Assert.Equal(SecondPage, screen.X);
        screen.Press("LeftArrow");
        screen.Frames(TurnFrames);
        Assert.Equal(0f, screen.X);
        Assert.Equal(["Position=960"], screen.Positions());
    }

    [Fact]
    public void The_arrows_ignore_presses_during_the_automatic_turn()
    {
        var screen = new LevelScreen(12);
        screen.Frames(4);

        float seen = screen.Press("RightArrow");
        screen.Press("LeftArrow");

        Assert.Equal([LevelScreen.Position(seen)], screen.Positions());
        // The upper bound lies below 960 to show that the automatic turn was already under way
        // when the press was handled.
        Assert.InRange(seen, 960 + SecondPage, 960 - 1);
        // The automatic turn began in the first frame: 4 + 2 + 2 frames so far.
        screen.Frames(TurnFrames - 9);
        Assert.True(screen.X > SecondPage);
        screen.Frames(1);
        Assert.Equal(SecondPage, screen.X);
    }

    /// <summary>
    /// The arrows act only on a panel resting on a page: even 0.01 off is enough for both to leave
    /// it alone, though the right arrow still logs.
    /// </summary>
    [Theory]
    [InlineData(-1000f)]
    [InlineData(-0.01f)]
    [InlineData(-2349.99f)]
    [InlineData(2350f)]
    [InlineData(1f)]
    public void A_panel_off_both_pages_moves_for_neither_arrow(float x)
    {
        var screen = new LevelScreen(1);
        screen.Frames(2);
        var p = screen.Panel.Transform.LocalPosition;
        screen.Panel.Transform.LocalPosition = p with { X = x };

        float seen = screen.Press("RightArrow");
        screen.Press("LeftArrow");
        screen.Frames(40);

        Assert.Equal(x, screen.X);
        Assert.False(screen.Host.Tweens.IsAnimating(screen.Panel));
        Assert.Equal([LevelScreen.Position(seen)], screen.Positions());
        Assert.Equal(960f + x, seen, 0.01f);
    }
}
