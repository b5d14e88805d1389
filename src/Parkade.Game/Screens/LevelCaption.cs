using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Screens;

/// <summary>Shows the number of the level just won; read once, before any button moves it on.</summary>
internal sealed class LevelCaption : Component
{
    public Label Caption = null!;

    protected override void OnCreation() =>
        Caption.Text = "LEVEL " + Host.Preferences.GetInt(PrefKeys.CurrentLevel).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
