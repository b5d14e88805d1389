namespace Parkade.Engine.UI;

/// <summary>The names of the vector icons that panels and buttons can show (<c>Icon = Icons.Heart</c>).
/// The program draws each one from shapes; a name not listed here draws nothing.</summary>
public static class Icons
{
    public const string Heart = "heart";
    public const string Lock = "lock";
    public const string Coin = "coin";
    public const string Camera = "camera";
    public const string Pause = "pause";
    public const string Play = "play";
    public const string Home = "home";
    public const string SoundOn = "sound-on";
    public const string SoundOff = "sound-off";
    public const string ArrowLeft = "arrow-left";
    public const string ArrowRight = "arrow-right";
    public const string ArrowUp = "arrow-up";
    public const string ArrowDown = "arrow-down";
    public const string Star = "star";
    public const string Retry = "retry";
    public const string Cart = "cart";
    public const string Close = "close";
    public const string Gear = "gear";
    public const string Car = "car";
    public const string Check = "check";
    public const string Menu = "menu";
    public const string Timer = "timer";
    public const string Trophy = "trophy";
    public const string Plus = "plus";
    public const string Minus = "minus";
    public const string Info = "info";
    public const string Parking = "parking";
    /// <summary>The game's own sign, drawn in its colours rather than tinted: show it in white.</summary>
    public const string Logo = "logo";

    public static readonly IReadOnlyList<string> All =
    [
        Heart, Lock, Coin, Camera, Pause, Play, Home, SoundOn, SoundOff,
        ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Star, Retry, Cart, Close, Gear,
        Car, Check, Menu, Timer, Trophy, Plus, Minus, Info, Parking, Logo,
    ];
}
