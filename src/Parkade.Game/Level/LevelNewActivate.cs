using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Replays;

namespace Parkade.Game.Level;

/// <summary>The help zone of a two-stage level: driving into it stops the game on the level's help
/// panel; the panel's button brings the second course and a replacement car, and removes the first
/// course a moment later. One family: a member only names its level's three objects and its button,
/// and says whether it hides the replacement cars on start and how long the old course stays.</summary>
public abstract class LevelNewActivate : Component
{
    public const string PlayerTag = "Player";

    /// <summary>Made by the level at run time (its hint button); gone once a help panel opens.</summary>
    public const string HintButtonName = "Item[Button](Clone)";

    public SceneObject controls = null!;
    public SceneObject car1new = null!, car2new = null!, car3new = null!, car4new = null!, car5new = null!, car6new = null!, car7new = null!;
    public SceneObject? PlayerCar;
    public Transform Spawnpoint = null!;

    /// <summary>The level this member belongs to.</summary>
    public abstract int Level { get; }

    // The three objects whose field names carry the level's number.
    protected abstract SceneObject OldCourse { get; }
    protected abstract SceneObject NewCourse { get; }
    protected abstract SceneObject HelpPanel { get; }

    /// <summary>Levels 3 to 15 hide the replacement cars on start; 1 and 2 leave them as saved.</summary>
    public bool HidesReplacementsOnStart => Level >= 3;

    /// <summary>Scaled seconds the old course stays after the help button.</summary>
    public double OldCourseDelay => Level <= 2 ? 0.5 : 4.5;

    public SceneObject[] ReplacementCars => [car1new, car2new, car3new, car4new, car5new, car6new, car7new];

    /// <summary>Which replacement (1 to 7) continues for the chosen car, or 0 for none. Car 8 has no row
    /// of its own in the old table and was left without a car; it continues in car 7's replacement.</summary>
    public static int ReplacementFor(int chosenCar) => chosenCar switch
    {
        1 => 2,
        2 => 3,
        3 => 1,
        4 => 2,
        5 => 4,
        6 => 5,
        7 => 6,
        8 => 7,
        _ => 0,
    };

    protected override void OnStart()
    {
        if (HidesReplacementsOnStart)
            foreach (var car in ReplacementCars) car.SetActive(false);
        PlayerCar = Host.FindWithTag(PlayerTag);
    }

    /// <summary>Set once the zone has opened its panel: the old course lingers after the button, and
    /// the replacement starts near it, so a second entry must not open the panel again.</summary>
    public bool Fired { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != PlayerTag || Fired) return;
        Fired = true;
        Host.Find(HintButtonName)?.Destroy();
        controls.SetActive(false);
        HelpPanel.SetActive(true);
        Host.Clock.TimeScale = 0;
    }

    /// <summary>Starts the level on its second course, as the help button does, without the zone's
    /// panel; the zone is spent, so the replacement starting near it does not open the panel.</summary>
    internal void SkipToNewCourse()
    {
        Fired = true;
        // Its hint is the first course's, gone once the zone is reached.
        Host.Find(HintButtonName)?.Destroy();
        SwitchOver();
    }

    /// <summary>The help panel's button (each member exposes it as its own <c>LevelNhelpbtn</c>).</summary>
    protected void SwitchOver()
    {
        if (!ReplayPresses.Watching(Host)) Switch();
    }

    /// <summary>The button as a replay presses it.</summary>
    internal void Replayed() => Switch();

    private void Switch()
    {
        AttemptRecording.Note(this, ReplayEventKind.HelpButton, Level);
        Host.Clock.TimeScale = 1;
        NewCourse.SetActive(true);
        PlayerCar?.SetActive(false);
        int pick = ReplacementFor(GameplayManager.CurrentCarSelected);
        if (pick != 0)
        {
            var car = ReplacementCars[pick - 1];
            car.SetActive(true);
            PlayerCars.PlaceAtRest(car, Spawnpoint);
        }
        HelpPanel.SetActive(false);
        controls.SetActive(true);
        OldCourse.Destroy(OldCourseDelay);
    }
}

public sealed class Level1NewActivate : LevelNewActivate
{
    public SceneObject Level1 = null!, Level1new = null!, Level1help = null!;
    public override int Level => 1;
    protected override SceneObject OldCourse => Level1;
    protected override SceneObject NewCourse => Level1new;
    protected override SceneObject HelpPanel => Level1help;
    public void Level1helpbtn() => SwitchOver();
}

public sealed class Level2NewActivate : LevelNewActivate
{
    public SceneObject Level2 = null!, Level2new = null!, Level2help = null!;
    public override int Level => 2;
    protected override SceneObject OldCourse => Level2;
    protected override SceneObject NewCourse => Level2new;
    protected override SceneObject HelpPanel => Level2help;
    public void Level2helpbtn() => SwitchOver();
}

public sealed class Level3NewActivate : LevelNewActivate
{
    public SceneObject Level3 = null!, Level3new = null!, Level3help = null!;
    public override int Level => 3;
    protected override SceneObject OldCourse => Level3;
    protected override SceneObject NewCourse => Level3new;
    protected override SceneObject HelpPanel => Level3help;
    public void Level3helpbtn() => SwitchOver();
}

public sealed class Level4NewActivate : LevelNewActivate
{
    public SceneObject Level4 = null!, Level4new = null!, Level4help = null!;
    public override int Level => 4;
    protected override SceneObject OldCourse => Level4;
    protected override SceneObject NewCourse => Level4new;
    protected override SceneObject HelpPanel => Level4help;
    public void Level4helpbtn() => SwitchOver();
}

public sealed class Level5NewActivate : LevelNewActivate
{
    public SceneObject Level5 = null!, Level5new = null!, Level5help = null!;
    public override int Level => 5;
    protected override SceneObject OldCourse => Level5;
    protected override SceneObject NewCourse => Level5new;
    protected override SceneObject HelpPanel => Level5help;
    public void Level5helpbtn() => SwitchOver();
}

public sealed class Level6NewActivate : LevelNewActivate
{
    public SceneObject Level6 = null!, Level6new = null!, Level6help = null!;
    public override int Level => 6;
    protected override SceneObject OldCourse => Level6;
    protected override SceneObject NewCourse => Level6new;
    protected override SceneObject HelpPanel => Level6help;
    public void Level6helpbtn() => SwitchOver();
}

public sealed class Level7NewActivate : LevelNewActivate
{
    public SceneObject Level7 = null!, Level7new = null!, Level7help = null!;
    public override int Level => 7;
    protected override SceneObject OldCourse => Level7;
    protected override SceneObject NewCourse => Level7new;
    protected override SceneObject HelpPanel => Level7help;
    public void Level7helpbtn() => SwitchOver();
}

public sealed class Level8NewActivate : LevelNewActivate
{
    public SceneObject Level8 = null!, Level8new = null!, Level8help = null!;
    public override int Level => 8;
    protected override SceneObject OldCourse => Level8;
    protected override SceneObject NewCourse => Level8new;
    protected override SceneObject HelpPanel => Level8help;
    public void Level8helpbtn() => SwitchOver();
}

public sealed class Level9NewActivate : LevelNewActivate
{
    public SceneObject Level9 = null!, Level9new = null!, Level9help = null!;
    public override int Level => 9;
    protected override SceneObject OldCourse => Level9;
    protected override SceneObject NewCourse => Level9new;
    protected override SceneObject HelpPanel => Level9help;
    public void Level9helpbtn() => SwitchOver();
}

public sealed class Level10NewActivate : LevelNewActivate
{
    public SceneObject Level10 = null!, Level10new = null!, Level10help = null!;
    public override int Level => 10;
    protected override SceneObject OldCourse => Level10;
    protected override SceneObject NewCourse => Level10new;
    protected override SceneObject HelpPanel => Level10help;
    public void Level10helpbtn() => SwitchOver();
}

public sealed class Level11NewActivate : LevelNewActivate
{
    public SceneObject Level11 = null!, Level11new = null!, Level11help = null!;
    public override int Level => 11;
    protected override SceneObject OldCourse => Level11;
    protected override SceneObject NewCourse => Level11new;
    protected override SceneObject HelpPanel => Level11help;
    public void Level11helpbtn() => SwitchOver();
}

public sealed class Level12NewActivate : LevelNewActivate
{
    public SceneObject Level12 = null!, Level12new = null!, Level12help = null!;
    public override int Level => 12;
    protected override SceneObject OldCourse => Level12;
    protected override SceneObject NewCourse => Level12new;
    protected override SceneObject HelpPanel => Level12help;
    public void Level12helpbtn() => SwitchOver();
}

public sealed class Level13NewActivate : LevelNewActivate
{
    public SceneObject Level13 = null!, Level13new = null!, Level13help = null!;
    public override int Level => 13;
    protected override SceneObject OldCourse => Level13;
    protected override SceneObject NewCourse => Level13new;
    protected override SceneObject HelpPanel => Level13help;
    public void Level13helpbtn() => SwitchOver();
}

public sealed class Level14NewActivate : LevelNewActivate
{
    public SceneObject Level14 = null!, Level14new = null!, Level14help = null!;
    public override int Level => 14;
    protected override SceneObject OldCourse => Level14;
    protected override SceneObject NewCourse => Level14new;
    protected override SceneObject HelpPanel => Level14help;
    public void Level14helpbtn() => SwitchOver();
}

public sealed class Level15NewActivate : LevelNewActivate
{
    public SceneObject Level15 = null!, Level15new = null!, Level15help = null!;
    public override int Level => 15;
    protected override SceneObject OldCourse => Level15;
    protected override SceneObject NewCourse => Level15new;
    protected override SceneObject HelpPanel => Level15help;
    public void Level15helpbtn() => SwitchOver();
}

/// <summary>Creates the family member for a level and wires its three numbered objects.</summary>
public static class LevelHelp
{
    public const int FirstLevel = 1, LastLevel = 15;

    public static bool HasHelp(int level) => level is >= FirstLevel and <= LastLevel;

    public static LevelNewActivate Create(int level, SceneObject old, SceneObject @new, SceneObject help) => level switch
    {
        1 => new Level1NewActivate { Level1 = old, Level1new = @new, Level1help = help },
        2 => new Level2NewActivate { Level2 = old, Level2new = @new, Level2help = help },
        3 => new Level3NewActivate { Level3 = old, Level3new = @new, Level3help = help },
        4 => new Level4NewActivate { Level4 = old, Level4new = @new, Level4help = help },
        5 => new Level5NewActivate { Level5 = old, Level5new = @new, Level5help = help },
        6 => new Level6NewActivate { Level6 = old, Level6new = @new, Level6help = help },
        7 => new Level7NewActivate { Level7 = old, Level7new = @new, Level7help = help },
        8 => new Level8NewActivate { Level8 = old, Level8new = @new, Level8help = help },
        9 => new Level9NewActivate { Level9 = old, Level9new = @new, Level9help = help },
        10 => new Level10NewActivate { Level10 = old, Level10new = @new, Level10help = help },
        11 => new Level11NewActivate { Level11 = old, Level11new = @new, Level11help = help },
        12 => new Level12NewActivate { Level12 = old, Level12new = @new, Level12help = help },
        13 => new Level13NewActivate { Level13 = old, Level13new = @new, Level13help = help },
        14 => new Level14NewActivate { Level14 = old, Level14new = @new, Level14help = help },
        15 => new Level15NewActivate { Level15 = old, Level15new = @new, Level15help = help },
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "only levels 1 to 15 have a help zone"),
    };

    /// <summary>The name of a member's help button method ("Level7helpbtn").</summary>
    public static string ButtonMethod(int level) => $"Level{level}helpbtn";
}

// The game's own class name, lower case and all; the language may one day reserve such names.
#pragma warning disable CS8981, IDE1006
/// <summary>Level 1's start-of-level panel: the game waits on it until the player closes it.</summary>
public sealed class helpnew : Component
{
    public SceneObject help = null!;

    protected override void OnStart()
    {
        if (Host.Preferences.GetInt(State.PrefKeys.CurrentLevel) == 1)
        {
            help.SetActive(true);
            Host.Clock.TimeScale = 0;
        }
        else help.SetActive(false);
    }

    public void Help()
    {
        if (!ReplayPresses.Watching(Host)) Replayed();
    }

    internal void Replayed()
    {
        AttemptRecording.Note(this, ReplayEventKind.HelpButton, 0);
        Host.Clock.TimeScale = 1;
        help.SetActive(false);
    }
}
#pragma warning restore CS8981, IDE1006
