/*
 * Clicks level tiles and checks what a press leaves behind: the active scene, the static
 * Loading.levelName and the stored current level. An unlocked tile stores its level and goes
 * through the loading scene to car selection, while a locked one changes nothing. The stored count
 * decides which it is, and a missing, zero or negative count still leaves level 1 open.
 */
using Parkade.Game.State;

namespace Parkade.Game.Tests.LevelSelection;

[Collection(LevelSelectionCollection.Name)]
public class LevelButtonTests
{
    /// <summary>
    /// Stored before the press. No row presses level 3, so finding it afterwards means that nothing
    /// was written.
    /// </summary>
    private const int OldLevel = 3;

    // Stored "TotalLevelsUnlocked" (null: missing), the level pressed, whether it leads on.
    public static TheoryData<int?, int, bool> Presses => new()
    {
        { null, 1, true }, { null, 2, false },
        { 0, 1, true }, { 0, 2, false },
        { -4, 1, true }, { -4, 2, false },
        { 1, 1, true }, { 1, 2, false }, { 1, 20, false },
        { 5, 5, true }, { 5, 6, false },
        { 10, 10, true }, { 10, 11, false },
        { 11, 11, true }, { 11, 12, false },
        { 19, 19, true }, { 19, 20, false },
        { 20, 20, true }, { 20, 1, true },
        { 21, 20, true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_level_button_leads_on_only_when_its_level_is_unlocked(int? unlocked, int level, bool leadsOn)
    {
        var screen = new LevelScreen(unlocked, currentLevel: OldLevel);
        // Outlasts the half-second automatic page turn, so the click meets a panel at rest.
        screen.World.Passes("wait 0.6");
        int linesBefore = screen.Log.Count;

        screen.World.Passes($"click Level{level}");
        // A load asked for in a frame happens at the start of the next one.
        screen.Frames(1);

        if (leadsOn)
        {
            Assert.Equal(SceneNames.Loading, screen.Scene);
            Assert.Equal(SceneNames.CarSelection, Loading.levelName);
            Assert.Equal(level, screen.World.Prefs.GetInt(PrefKeys.CurrentLevel));
        }
        else
        {
            // Gives a load that was wrongly asked for time to show.
            screen.World.Passes("wait 0.5");
            Assert.Equal(SceneNames.LevelSelection, screen.Scene);
            Assert.Equal(OldLevel, screen.World.Prefs.GetInt(PrefKeys.CurrentLevel));
            Assert.Equal(SceneNames.Loading, Loading.levelName);
            Assert.Equal(linesBefore, screen.Log.Count);
        }
    }

    /// <summary>
    /// No current level is stored beforehand, so this shows that a refused press does not create
    /// the key.
    /// </summary>
    [Fact]
    public void A_locked_press_leaves_the_screen_working_and_no_current_level_is_created()
    {
        var screen = new LevelScreen(unlocked: 2);
        screen.World.Passes("""
            click Level3
            click Level9
            expect pref CurrentLevel missing
            expect scene LevelSelection
            click Level2
            frames 1
            expect scene Loading
            expect pref CurrentLevel 2
            wait-scene CarSelection 2.5
            """);
    }
}
