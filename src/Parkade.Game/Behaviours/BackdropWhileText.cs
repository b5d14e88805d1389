using Parkade.Engine.Core;
using Parkade.Engine.UI;

namespace Parkade.Game.Behaviours;

/// <summary>Shows a backdrop under a label only while the label has something to say, so a line over a
/// busy picture stays readable and an empty one leaves no bar behind.</summary>
public sealed class BackdropWhileText : Component
{
    public Label Label = null!;
    public SceneObject Backdrop = null!;

    protected override void EachFrame()
    {
        bool show = Label.Chars.Length > 0;
        if (Backdrop.ActiveSelf != show) Backdrop.SetActive(show);
    }
}
