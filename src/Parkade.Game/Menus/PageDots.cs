using Parkade.Engine.Core;
using Parkade.Engine.UI;

namespace Parkade.Game.Menus;

/// <summary>Lights the dot of the page the level panel is nearer to.</summary>
public sealed class PageDots : Component
{
    public SceneObject? Levels;
    public Panel? First;
    public Panel? Second;

    protected override void EachFrame()
    {
        if (Levels == null || First == null || Second == null) return;
        bool second = Levels.Transform.LocalPosition.X < Levelbtns.SecondPage / 2;
        First.Color = second ? Palette.Steel : Palette.Yellow;
        Second.Color = second ? Palette.Yellow : Palette.Steel;
    }
}
