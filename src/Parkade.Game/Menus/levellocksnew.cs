using Parkade.Engine.Core;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

// The game's own class name, lower case and all.
#pragma warning disable CS8981, IDE1006
/// <summary>Hides the lock icons of the unlocked levels when the level selection starts, and
/// turns to the second page once progress has reached it. The icons are display only.</summary>
public sealed class levellocksnew : Component
#pragma warning restore CS8981, IDE1006
{
    public SceneObject? Lock2;
    public SceneObject? Lock3;
    public SceneObject? Lock4;
    public SceneObject? Lock5;
    public SceneObject? Lock6;
    public SceneObject? Lock7;
    public SceneObject? Lock8;
    public SceneObject? Lock9;
    public SceneObject? Lock10;
    public SceneObject? Lock11;
    public SceneObject? Lock12;
    public SceneObject? Lock13;
    public SceneObject? Lock14;
    public SceneObject? Lock15;
    public SceneObject? Lock16;
    public SceneObject? Lock17;
    public SceneObject? Lock18;
    public SceneObject? Lock19;
    public SceneObject? Lock20;

    protected override void OnStart()
    {
        // The first visit makes level 1 count as unlocked.
        if (!Host.Preferences.HasKey(PrefKeys.LevelsUnlocked)) Host.Preferences.SetInt(PrefKeys.LevelsUnlocked, 1);
        int unlocked = Host.Preferences.GetInt(PrefKeys.LevelsUnlocked);
        if (unlocked == 1) Host.Log.Log("1 Level Unlocked");
        var locks = Locks();
        for (int level = 2; level <= Math.Min(unlocked, 20); level++) locks[level - 2]!.SetActive(false);
        NextLevel();
    }

    public void NextLevel()
    {
        int unlocked = Host.Preferences.GetInt(PrefKeys.LevelsUnlocked);
        var panel = Host.Find(Levelbtns.PanelName)!;
        // Unlike the right arrow, this turn does not look at where the panel stands.
        if (unlocked is >= 11 and <= 20) Levelbtns.Turn(panel, Levelbtns.SecondPage);
    }

    private SceneObject?[] Locks() =>
    [
        Lock2, Lock3, Lock4, Lock5, Lock6, Lock7, Lock8, Lock9, Lock10, Lock11,
        Lock12, Lock13, Lock14, Lock15, Lock16, Lock17, Lock18, Lock19, Lock20,
    ];
}
