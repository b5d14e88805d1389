using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.Scripting;
using Parkade.Engine.UI;
using Parkade.Game.Menus;

namespace Parkade.Game.Tests.Flow;

/// <summary>A one-scene world holding nothing but a sound toggle, for the toggle on its own.</summary>
internal sealed class ToggleStage
{
    public const string Scene = "Toggle";

    /// <param name="volume">The listener volume before the toggle's scene loads, so a test sees whether the toggle set it.</param>
    public ToggleStage(MemoryPreferences? prefs = null, float volume = 0.5f, string scene = Scene)
    {
        Prefs = prefs ?? new MemoryPreferences();
        var registry = new SceneRegistry()
            .Register(Scene, s => SoundToggle.Build(Canvas.Create(s).Object, 0, 0))
            .Register("Other", s => Canvas.Create(s));
        Headless = new HeadlessHost(registry, Prefs);
        Host.Log.Listen(line => Log.Add(line.Message));
        Host.Audio.ListenerVolume = volume;
        Host.Start(scene);
        Headless.Frame();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public MemoryPreferences Prefs { get; }
    public List<string> Log { get; } = new();

    public SoundOnOffCanvas Toggle =>
        Host.Find(nameof(SoundOnOffCanvas.SwitchSound))?.GetComponent<SoundOnOffCanvas>() ?? throw new InvalidOperationException("no toggle");

    /// <summary>Which icon is on show: "onTexture", "OffTexture", or a description of what is wrong.</summary>
    public string Shown
    {
        get
        {
            bool on = Host.Find(nameof(SoundOnOffCanvas.onTexture)) != null;
            bool off = Host.Find(nameof(SoundOnOffCanvas.OffTexture)) != null;
            return (on, off) switch
            {
                (true, false) => nameof(SoundOnOffCanvas.onTexture),
                (false, true) => nameof(SoundOnOffCanvas.OffTexture),
                _ => $"both icons {(on ? "shown" : "hidden")}",
            };
        }
    }

    public void Passes(string script)
    {
        var err = new StringWriter();
        int code = new ScriptRunner().Run(Script.Parse(script, "toggle.txt"), new HeadlessDriver(Headless), TextWriter.Null, err);
        Assert.True(code == 0, err.ToString());
    }
}
