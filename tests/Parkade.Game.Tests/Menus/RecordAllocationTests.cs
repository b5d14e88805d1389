using Parkade.Engine.Preferences;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Menus;

/// <summary>The record is read when a screen starts or a panel comes up, never again each frame.</summary>
[Collection(LevelSelection.LevelSelectionCollection.Name)]
public class RecordAllocationTests
{
    private static readonly (string, int)[] Record =
        [.. Enumerable.Range(1, 20).SelectMany(n => new[] { ($"Stars{n}", 2), ($"BestTime{n}", 61_000 + n) })];

    [Theory]
    [InlineData(SceneNames.LevelSelection, "wait 2")]
    [InlineData(SceneNames.MainLevel, "wait 1\nkey Escape\nframes 2\nexpect active ResumeMenuParent")]
    public void A_settled_screen_showing_a_record_allocates_nothing_a_frame(string scene, string settle)
    {
        using var world = Settled(scene, settle);
        Assert.Equal(0, Allocated(world));
    }

    // The menu's bobbing arrow makes its own tweens; the star total must add nothing to them.
    [Fact]
    public void The_menus_star_total_adds_nothing_to_a_frames_allocations()
    {
        using var shown = Settled(SceneNames.Menu, "wait 3\nexpect active StarsTotal");
        using var hidden = Settled(SceneNames.Menu, "wait 3");
        hidden.Host.Find("StarsTotal")!.SetActive(false);
        // Both at the same frame, so the arrow's tweens fall alike in the two.
        hidden.Headless.Frames(60);
        shown.Headless.Frames(60);
        Assert.Equal(Allocated(hidden), Allocated(shown));
    }

    private static GameWorld Settled(string scene, string settle)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.LevelsUnlocked, 20);
        prefs.SetInt(PrefKeys.CurrentLevel, 3);
        foreach (var (k, v) in Record) prefs.SetInt(k, v);
        var world = new GameWorld(scene, prefs);
        world.Passes(settle);
        world.Headless.Frames(60);
        return world;
    }

    private static long Allocated(GameWorld world)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Headless.Frames(300);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
