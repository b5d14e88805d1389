/*
 * Checks what a level tile shows for the stars and best time in the store. Open builds the screen
 * with a count of unlocked levels, puts the test's entries into the store and runs two frames so
 * that the tiles are filled from them. An open tile swaps its car picture for three stars and a
 * time, while a locked one keeps the car and hides any record.
 */
using Parkade.Engine.UI;
using Parkade.Game.Menus;
using Parkade.Game.State;

namespace Parkade.Game.Tests.LevelSelection;

[Collection(LevelSelectionCollection.Name)]
public class RecordTileTests
{
    /// <summary>A level's tile against what the store holds for it, with "TotalLevelsUnlocked" at 14.</summary>
    public static readonly TheoryData<string, int, (string Key, object Value)[], int, string> Tiles = new()
    {
        { "never won", 4, [], 0, "--" },
        { "one star and a time", 2, [("Stars2", 1), ("BestTime2", 48210)], 1, "0:48.21" },
        { "three stars, second page", 12, [("Stars12", 3), ("BestTime12", 125430)], 3, "2:05.43" },
        { "a time over ten minutes", 13, [("Stars13", 2), ("BestTime13", 600500)], 2, "10:00.50" },
        { "stars without a time", 3, [("Stars3", 2)], 2, "--" },
        { "stars above three", 5, [("Stars5", 4), ("BestTime5", 30000)], 0, "0:30.00" },
        { "negative stars, a time past the stopwatch", 6, [("Stars6", -1), ("BestTime6", 6_000_000)], 0, "--" },
        { "zero time", 7, [("Stars7", 1), ("BestTime7", 0)], 1, "--" },
        { "strings where numbers belong", 8, [("Stars8", "3"), ("BestTime8", "41000")], 0, "--" },
        { "level 1 on a store that never opened a level", 1, [(PrefKeys.LevelsUnlocked, 0), ("Stars1", 3), ("BestTime1", 38210)], 3, "0:38.21" },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void An_open_tile_shows_its_stored_stars_and_best_time_in_place_of_the_car(string _, int level, (string Key, object Value)[] store, int earned, string best)
    {
        // The entries are written after the count, so the level 1 case can replace the 14 with 0
        // and still expect an open tile.
        var screen = Open(14, store);
        string n = "Level" + level;

        Assert.True(screen.Object(n + "Stars").ActiveInHierarchy);
        Assert.False(screen.Object(n + "Car").ActiveSelf);
        var stars = Enumerable.Range(1, 3).Select(i => screen.Component<Panel>($"{n}Star{i}").IconColor).ToArray();
        // With earned at 2 the first two stars are bright and the third is dim. Counts outside 0
        // to 3 expect three dim stars: they are not cut down to the nearest valid count.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < earned ? LevelTiles.StarEarned : LevelTiles.StarDim), stars);
        var label = screen.Component<Label>(n + "Best");
        Assert.True(label.Object.ActiveInHierarchy);
        // Times are stored in milliseconds: 125430 is two minutes and 5.43 s, shown as "2:05.43".
        // Zero, a missing value, a string and 6000000 (100 minutes) give "--".
        Assert.Equal(best, label.Text);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(14, 15)]
    [InlineData(14, 20)]
    public void A_locked_tile_keeps_its_car_and_shows_no_record_even_when_the_store_holds_one(int unlocked, int level)
    {
        // The store holds a full record for the locked level, so what hides it is the lock and not
        // a lack of data.
        var screen = Open(unlocked, [($"Stars{level}", 3), ($"BestTime{level}", 40000)]);
        string n = "Level" + level;
        Assert.True(screen.Object(n + "Car").ActiveSelf);
        Assert.False(screen.Object(n + "Stars").ActiveSelf);
        Assert.False(screen.Object(n + "Best").ActiveSelf);
        Assert.True(screen.Object("Lock" + level).ActiveSelf);
    }

    private static LevelScreen Open(int unlocked, (string Key, object Value)[] store)
    {
        var screen = new LevelScreen(unlocked);
        foreach (var (key, value) in store)
        {
            // Strings are stored as strings, so a case can put text under a key that is read as a
            // number.
            if (value is int v) screen.World.Prefs.SetInt(key, v);
            else screen.World.Prefs.SetString(key, (string)value);
        }
        screen.Frames(2);
        return screen;
    }
}
