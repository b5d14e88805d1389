/*
 * Starts a GameWorld on a chosen scene over an in-memory store filled beforehand, then lets tests
 * advance it by frames or seconds and read preferences, labels, ad calls and log messages back.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Preferences;
using Parkade.Engine.Services;
using Parkade.Engine.UI;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Screens;

/// <summary>The whole game started straight on an end-of-level screen, with the log captured.</summary>
internal sealed class EndScreen
{
    public EndScreen(string scene, params (string Key, int Value)[] prefs)
    {
        var store = new MemoryPreferences();
        foreach (var (key, value) in prefs) store.SetInt(key, value);
        World = new GameWorld(firstScene: scene, prefs: store);
        // The listener is attached once the world exists, so lines written while it is constructed
        // are not in Log.
        World.Host.Log.Listen(line => Log.Add(line.Message));
    }

    public GameWorld World { get; }
    public MemoryPreferences Prefs => World.Prefs;
    public List<string> Log { get; } = new();

    public int Pref(string key) => Prefs.GetInt(key);

    /// <summary>
    /// Inactive objects are found too; a missing name throws, so the test fails naming it.
    /// </summary>
    public SceneObject Get(string name) =>
        World.Host.Scenes.Active.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named {name}");

    public string Text(string name) => Get(name).GetComponent<Label>()!.Text;

    public AdCallKind[] Ads => World.Host.Ads.Calls.Select(c => c.Kind).ToArray();

    public void Frames(int n) => World.Headless.Frames(n);

    public void Seconds(double s) => World.Headless.Seconds(s);
}
