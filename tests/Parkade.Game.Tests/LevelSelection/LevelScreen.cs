using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.LevelSelection;

// The loading hand-off is a static field, so these tests must not run beside other scene tests.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelSelectionCollection
{
    public const string Name = "Level selection";
}

/// <summary>The level selection scene on a fresh in-memory store, stepped a frame at a time.</summary>
internal sealed class LevelScreen
{
    public const string Unlocked = "TotalLevelsUnlocked";

    public LevelScreen(int? unlocked = null, int? currentLevel = null)
    {
        World = new GameWorld(firstScene: SceneNames.LevelSelection);
        if (unlocked is int v) World.Prefs.SetInt(Unlocked, v);
        if (currentLevel is int c) World.Prefs.SetInt(PrefKeys.CurrentLevel, c);
        World.Host.Log.Listen(line => Log.Add(line.Message));
    }

    public GameWorld World { get; }

    /// <summary>Every log line written since the world was made.</summary>
    public List<string> Log { get; } = new();

    public Engine.Hosting.GameHost Host => World.Host;

    public string Scene => Host.Scenes.Active.Name;

    public SceneObject Panel => Host.Find("Levels") ?? throw new InvalidOperationException("no active object named Levels");

    /// <summary>The panel's local x: 0 on the first page, -2350 on the second.</summary>
    public float X => Panel.Transform.LocalPosition.X;

    public void Frames(int count) => World.Headless.Frames(count);

    public SceneObject Object(string name) =>
        Host.Scenes.FindAny(name) ?? throw new InvalidOperationException($"no object named {name}");

    public T Component<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"{objectName} has no {typeof(T).Name}");

    public List<string> Positions() => Log.Where(l => l.StartsWith("Position=", StringComparison.Ordinal)).ToList();

    /// <summary>Presses and releases a button with the mouse, a frame each, where a player would
    /// click it. Returns the panel's world x at the moment the handler runs.</summary>
    public float Press(string buttonName)
    {
        var button = Component<Button>(buttonName);
        var at = button.CanvasCenter;
        Assert.Same(button, Host.Ui.HitTest(at));
        World.Headless.Frame(input =>
        {
            input.SetMousePosition(at);
            input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, InputState.MousePointer, at));
            input.SetMouseButton(MouseButton.Left, true);
        });
        // Nothing moves the panel between the end of a frame and the release in the next one.
        float seen = Panel.Transform.Position.X;
        World.Headless.Frame(input =>
        {
            input.SetMousePosition(at);
            input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, InputState.MousePointer, at));
            input.SetMouseButton(MouseButton.Left, false);
        });
        return seen;
    }

    public static string Position(float worldX) => "Position=" + worldX.ToString(CultureInfo.InvariantCulture);
}
