using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Scenes;
using Parkade.Game.Screens;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Pause;

/// <summary>A level scene with nothing but the pause menu, its widgets and a stand-in for the
/// driving controls; the loading screen and the main menu are real enough to arrive at.</summary>
internal sealed class PauseStage
{
    public PauseStage()
    {
        Prefs = new MemoryPreferences();
        var registry = new SceneRegistry()
            .Register(SceneNames.MainLevel, Build)
            .Register(SceneNames.Loading, s => s.CreateObject("Loader").AddComponent(new Loading()))
            .Register(SceneNames.Menu, s => Canvas.Create(s));
        Headless = new HeadlessHost(registry, Prefs);
        ParkadeGame.StartRun(Host, SceneNames.MainLevel);
        Headless.Frame();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferences Prefs { get; }

    public pausemenu Menu => Host.Scenes.FindAny("PauseMenu")!.GetComponent<pausemenu>()!;

    public string Scene => Host.Scenes.Active.Name;

    /// <summary>Time scale, then which of pause button, pause panel and controls are shown.</summary>
    public string State
    {
        get
        {
            var m = Menu;
            static string Shown(SceneObject o) => o.ActiveSelf ? "on" : "off";
            return $"{Host.Clock.TimeScale} {Shown(m.Pausemenu)} {Shown(m.ResumeMenuParent)} {Shown(m.controls)}";
        }
    }

    /// <summary>Presses the on-screen button of that name, as the player would; it must be on show.</summary>
    public void Press(string name)
    {
        var button = Host.Find(name)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"no {name} button on show");
        button.Click();
        Headless.Frame();
    }

    public void Escape()
    {
        Headless.Frame(i => i.SetKey(Key.Escape, true));
        Headless.Frame(i => i.SetKey(Key.Escape, false));
    }

    public void Pad(PadButton button)
    {
        Headless.Frame(i => i.SetPadButton(button, true));
        Headless.Frame(i => i.SetPadButton(button, false));
    }

    private static void Build(Scene s)
    {
        var canvas = Canvas.Create(s);
        var controls = UiKit.Panel(canvas.Object, "controls", 0, -300, 1600, 200, Palette.Navy);
        var menu = s.CreateObject("PauseMenu").AddComponent(new pausemenu { controls = controls.Object });
        PauseUi.Build(canvas.Object, menu);
    }
}
