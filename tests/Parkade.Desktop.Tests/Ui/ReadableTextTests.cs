using Parkade.Desktop.Ui;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game;
using Parkade.Game.State;

namespace Parkade.Desktop.Tests.Ui;

/// <summary>The level's help and signal texts as the renderer draws them at 1280 × 720: a text that
/// shrinks to fit its box comes out smaller than its size says, so the size drawn is what is checked.</summary>
[Collection("GL window")]
public sealed class ReadableTextTests(GlWindow window)
{
    private static readonly UiLayout At720 = UiLayout.For(1280, 720);

    /// <summary>The level scene of <paramref name="level"/>; it holds every course's panels, shown or not.</summary>
    private static GameHost Level(int level)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, level);
        var h = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        ParkadeGame.StartRun(h.Host, SceneNames.MainLevel);
        h.Frames(3);
        return h.Host;
    }

    private static IEnumerable<Label> Labels(GameHost host, Func<string, bool> named)
    {
        var all = new List<Label>();
        foreach (var root in host.Scenes.Active.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        return all.Where(l => named(l.Object.Name));
    }

    private float Drawn(Label l) => window.Run(() => window.Renderer.DrawnFontSize(l, At720));

    // In canvas units (1080 tall): 48 is 32 pixels at 720, where the old one-line help text came out near 20.
    [Theory]
    [InlineData("HelpText", 48, 15)]
    [InlineData("HelpTitle", 60, 15)]
    [InlineData("StartLine", 40, 6)]
    [InlineData("HintText", 40, 1)]
    [InlineData("Caption", 28, 4)]
    [InlineData("green", 34, 4)]
    [InlineData("red", 34, 4)]
    public void Help_and_signal_texts_are_drawn_at_a_readable_size(string name, float least, int count)
    {
        var host = Level(15);
        var labels = name switch
        {
            "StartLine" => Labels(host, n => n.StartsWith("StartLine")),
            "Caption" => Labels(host, n => n.StartsWith("Signal") && n.EndsWith("Caption")),
            // The labels of the OPEN and CLOSE buttons.
            "green" => Labels(host, n => n.StartsWith("signal") && n.EndsWith("greenbtnText")),
            "red" => Labels(host, n => n.StartsWith("signal") && (n.EndsWith("redbtnText") || n.EndsWith("rednbtnText"))),
            _ => Labels(host, n => n == name),
        };
        var sizes = labels.Select(l => (l.Text, Size: Drawn(l))).ToList();
        Assert.Equal(count, sizes.Count);
        Assert.All(sizes, s => Assert.True(s.Size >= least, $"\"{s.Text}\" is drawn at {s.Size:0.0}"));
    }

    // A text wider than its box is shrunk to fit it, and a box that starts where the icon ends then
    // has its text touch the icon ("✕CLOSE"): each signal button's text is drawn at its own size, and
    // its box keeps clear of the icon.
    [Fact]
    public void Signal_buttons_draw_their_text_whole_and_clear_of_the_icon()
    {
        // The scene holds every course's signal rows: four signals in all.
        var host = Level(15);
        var texts = Labels(host, n => n.StartsWith("signal") && n.EndsWith("btnText")).ToList();
        Assert.Equal(8, texts.Count);
        foreach (var text in texts)
        {
            Assert.Equal(text.FontSize, Drawn(text), 0.01f);
            var icon = text.Object.Parent!.FindChild(text.Object.Name[..^"Text".Length] + "Icon")!.GetComponent<Widget>()!;
            float gap = (text.CanvasCenter.X - text.CanvasSize.X / 2) - (icon.CanvasCenter.X + icon.CanvasSize.X / 2);
            Assert.True(gap >= 10, $"\"{text.Text}\" starts {gap:0} after its icon");
        }
    }
}
