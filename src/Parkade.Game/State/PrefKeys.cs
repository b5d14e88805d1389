namespace Parkade.Game.State;

/// <summary>Every key of the preferences store, each meaning defined once here.</summary>
public static class PrefKeys
{
    /// <summary>Integer. Coins earned by winning levels, over the whole history; only a win raises it.</summary>
    public const string TotalCoins = "TotalCoins";

    /// <summary>Integer. Reward coins added into the balance; nothing in the game writes it.</summary>
    public const string RewardCoins = "MY_REWARD_KEY";

    /// <summary>Integer. The spendable balance the screens show: earned + reward − spent.</summary>
    public const string Balance = "TotalMycoins";

    /// <summary>Integer. Coins spent on cars, ever; grows at each purchase and never shrinks.</summary>
    public const string SpentCoins = "SpentCoins";

    /// <summary>Integer 1..20. The highest level the player may start (level 1 is always open).</summary>
    public const string LevelsUnlocked = "TotalLevelsUnlocked";

    /// <summary>Integer 1..20. The level being played or about to be played.</summary>
    public const string CurrentLevel = "CurrentLevel";

    /// <summary>Integer 1..8. Cars 1 up to this number are owned.</summary>
    public const string CarsUnlocked = "TotalCarsUnlocked";

    /// <summary>Integer 1..3. Hearts left in the level being played.</summary>
    public const string Health = "health";

    /// <summary>Integer. Written 1 each time the main menu starts; nothing reads it.</summary>
    public const string Controll = "Controll";

    /// <summary>String. Sound plays exactly when this is "On".</summary>
    public const string Sound = "Sound";

    /// <summary>Integer 0 or 1. 1 once the sound toggle's first-run step has run.</summary>
    public const string OneTimeSoundCheck = "OneTimeSoundCheck";

    public const string SoundOn = "On";
    public const string SoundOff = "Off";
}
