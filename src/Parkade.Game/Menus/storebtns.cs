using Parkade.Engine.Core;
using Parkade.Engine.Tweening;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

// The game's own class names are kept as they are, lower case included.
#pragma warning disable CS8981, IDE1006
/// <summary>The store screen's title and navigation: flies them in, and leads home.</summary>
public sealed class storebtns : Component
{
    public SceneObject Title = null!;
    public SceneObject home = null!;
    public SceneObject more = null!;

    protected override void OnStart()
    {
        Tween.MoveFrom(Title, Tween.Hash("y", 1500, "islocal", true, "delay", 0.1, "easetype", 22));
        Tween.MoveFrom(home, Tween.Hash("y", -1500, "islocal", true, "delay", 1.3, "easetype", 22));
        Tween.MoveFrom(more, Tween.Hash("y", -1500, "islocal", true, "delay", 1.5, "easetype", 22));
    }

    /// <summary>Always the main menu, whichever screen the store was opened from.</summary>
    public void Home() => Loading.GoTo(Host, SceneNames.Menu);

    public void More() => Host.Log.Log("more...");
}
#pragma warning restore CS8981, IDE1006
