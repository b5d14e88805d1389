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
