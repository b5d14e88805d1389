using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>The level tiles' look of being locked: a locked tile looks disabled (no light on hover
/// or press), and a press on it shakes it and says which level opens it. Whether a tile leads on
/// stays the level button's own rule.</summary>
public sealed class LevelTiles : Component
{
    /// <summary>The tile of level n at index n (index 0 unused).</summary>
    public Button?[] Tiles = new Button?[21];

    public Notice? Note;

    /// <summary>Level n's stars and best time at index n (index 0 unused).</summary>
    public TileRecord?[] Records = new TileRecord?[21];

    public static readonly Color StarEarned = Palette.Gold;
    public static readonly Color StarDim = Palette.Steel;

    // Read once: nothing on this screen changes the record or the unlocks.
    protected override void OnStart()
    {
        var prefs = Host.Preferences;
        int unlocked = prefs.GetInt(PrefKeys.LevelsUnlocked);
        for (int level = 1; level < Records.Length; level++)
            Records[level]?.Show(level == 1 || unlocked >= level ? LevelRecords.Read(prefs, level) : null);
    }

    protected override void EachFrame()
    {
        int unlocked = Host.Preferences.GetInt(PrefKeys.LevelsUnlocked);
        for (int level = 2; level < Tiles.Length; level++)
            if (Tiles[level] is { } tile) tile.Dimmed = unlocked < level;
    }

    /// <summary>Winning level n − 1 opens level n.</summary>
    public static string UnlockHint(int level) =>
        "Finish level " + (level - 1).ToString(CultureInfo.InvariantCulture) + " to unlock";

    public void Refuse(int level)
    {
        if (level < Tiles.Length) Tiles[level]?.GetComponent<Shake>()?.Play();
        Note?.Show(UnlockHint(level));
    }
}

/// <summary>What an unlocked tile shows of its level's record: three stars, earned ones gold, and
/// the best time ("--" before a win). A locked tile keeps its car and shows none of it.</summary>
public sealed class TileRecord
{
    public SceneObject Car = null!;
    public SceneObject Stars = null!;
    public Panel[] Star = [];
    public Label Best = null!;

    public const string NoTime = "--";

    public static string TimeText(LevelRecord record) => record.HasTime ? LevelRecords.FormatTime(record.BestTimeMs) : NoTime;

    /// <summary>Null for a locked level.</summary>
    public void Show(LevelRecord? record)
    {
        bool open = record.HasValue;
        Car.SetActive(!open);
        Stars.SetActive(open);
        Best.Object.SetActive(open);
        if (record is not { } r) return;
        for (int i = 0; i < Star.Length; i++) Star[i].IconColor = i < r.Stars ? LevelTiles.StarEarned : LevelTiles.StarDim;
        Best.Text = TimeText(r);
    }
}
