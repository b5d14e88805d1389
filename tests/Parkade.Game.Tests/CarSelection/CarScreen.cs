using System.Text;
using Parkade.Game.Content;
using Parkade.Game.Menus;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.CarSelection;

/// <summary>The car selection on an in-memory store seeded before the first frame, driven by scripts.</summary>
internal sealed class CarScreen
{
    public CarScreen(params (string Key, int Value)[] seed) : this(SceneNames.CarSelection, seed) { }

    public CarScreen(string firstScene, params (string Key, int Value)[] seed)
    {
        World = new GameWorld(firstScene: firstScene);
        foreach (var (key, value) in seed) World.Prefs.SetInt(key, value);
        World.Host.Log.Listen(line => Log.Add(line.Message));
    }

    public GameWorld World { get; }

    /// <summary>Every log line since the world was made, in order.</summary>
    public List<string> Log { get; } = new();

    public Truckbtns Truck => World.Host.Scenes.FindAny("Canvas")?.GetComponent<Truckbtns>()
        ?? throw new InvalidOperationException("the scene has no Truckbtns");

    public void Passes(string script) => World.Passes(script);

    public int Int(string key) => World.Prefs.GetInt(key);

    /// <summary>Right arrow presses from car 1 to <paramref name="car"/>.</summary>
    public static string PageTo(int car) => string.Concat(Enumerable.Repeat("click NextArrow\n", car - 1));

    /// <summary>Expectations that car <paramref name="car"/> is the one display shown, with exactly one
    /// action button: play when <paramref name="owned"/>, else buy; every other display and button hidden.</summary>
    public static string Shows(int car, bool owned)
    {
        var sb = new StringBuilder();
        for (int k = 1; k <= CarCatalog.Count; k++)
        {
            sb.Append(k == car ? "expect active " : "expect inactive ").Append("Car").Append(k).Append('\n');
            sb.Append(k == car && owned ? "expect active " : "expect inactive ").Append("play").Append(k).Append('\n');
            if (k > 1) sb.Append(k == car && !owned ? "expect active " : "expect inactive ").Append("Buy").Append(k).Append('\n');
        }
        return sb.ToString();
    }
}
