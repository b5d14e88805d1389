/*
 * Polls the level panel's horizontal position every frame and recolours the dots from it, so they
 * follow a page turn in progress without being told.
 */
using Parkade.Engine.Core;
using Parkade.Engine.UI;

namespace Parkade.Game.Menus;

/// <summary>Lights the dot of the page the level panel is nearer to.</summary>
public sealed class PageDots : Component
{
    public SceneObject? Levels;
    public Panel? First;
    public Panel? Second;
    public Panel? Third;

    protected override void EachFrame()
    {
        if (Levels == null || First == null || Second == null) return;
        float x = Levels.Transform.LocalPosition.X;
        // Each limit is the midpoint between neighbouring pages, the first lying at 0.
        bool third = Third != null && x < (Levelbtns.SecondPage + MyCoursesPage.PageX) / 2;
        bool second = !third && x < Levelbtns.SecondPage / 2;
        First.Color = second || third ? Palette.Steel : Palette.Yellow;
        Second.Color = second ? Palette.Yellow : Palette.Steel;
        if (Third != null) Third.Color = third ? Palette.Yellow : Palette.Steel;
    }
}
