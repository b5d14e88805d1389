using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Scenes;
using Parkade.Engine.Scripting;
using Parkade.Engine.UI;

namespace Parkade.Engine.Tests.Scripting;

/// <summary>Counts, per frame, what a script does to one key.</summary>
public sealed class KeyProbe : Component
{
    public Key Watch = Key.Space;
    public int HeldFrames;
    public int Downs;
    public int Ups;

    protected internal override void EachFrame()
    {
        var input = Host.Input;
        if (input.IsHeld(Watch)) HeldFrames++;
        if (input.WentDown(Watch)) Downs++;
        if (input.WentUp(Watch)) Ups++;
    }
}

/// <summary>Records what a touch field gets and where the mouse was while it was held.</summary>
public sealed class DragProbe : Component
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> HeldAt = new();

    protected internal override void OnCreation()
    {
        var field = GetComponent<TouchField>()!;
        field.Pressed += (id, at) => Events.Add($"press {id} {at.X:0} {at.Y:0}");
        field.Released += (id, at) => Events.Add($"release {id} {at.X:0} {at.Y:0}");
    }

    protected internal override void EachFrame()
    {
        if (GetComponent<TouchField>()!.IsPressed) HeldAt.Add(Host.Input.MousePosition);
    }
}

/// <summary>Loads a scene a while after it starts, in scaled time.</summary>
public sealed class LoadLater : Component
{
    public required string Target;
    public double Seconds = 1;

    protected internal override void OnStart() => CallLater(nameof(Go), Seconds);

    public void Go() => Host.Scenes.LoadScene(Target);
}

/// <summary>Scenes for the script tests and a runner over them with captured output.</summary>
/// <remarks>"Start" (canvas at the reference size, so canvas point = offset + (960, 540)):
/// Play (-600, 300) loads "Next" through handler OnPlay; Hello (0, 300) logs "hello pressed"
/// and sets Status through SayHello; Hidden (600, 300) lies under the panel Curtain; Stuck is
/// not interactable; Off is inactive; Pad is a touch field over the lower half with a
/// DragProbe; Player has a KeyProbe on Space; Coin1, Coin2 (active) and Coin3 (inactive) are
/// tagged "Coin"; Ghost is inactive; Greeting shows "Hello world". Speaker hums "hum" (a loop
/// from its creation); Beep (-600, -100) plays "beep" once and Hush (600, -100) stops the hum;
/// an object is named "Odd/Name" as it stands.</remarks>
public sealed class ScriptDemo
{
    public readonly HeadlessHost Headless;
    public readonly ScriptRunner Runner = new();
    public readonly StringWriter Out = new();
    public readonly StringWriter Err = new();

    public ScriptDemo(string first = "Start")
    {
        var registry = new SceneRegistry()
            .Register("Start", BuildStart)
            .Register("Next", s => Title(s, "Next"))
            .Register("Slow", s => s.CreateObject("Loader").AddComponent(new LoadLater { Target = "Next", Seconds = 1 }));
        Headless = new HeadlessHost(registry);
        Host.Start(first);
    }

    public GameHost Host => Headless.Host;

    public KeyProbe Player => Host.Scenes.FindAny("Player")!.GetComponent<KeyProbe>()!;

    public DragProbe Drag => Host.Scenes.FindAny("Pad")!.GetComponent<DragProbe>()!;

    public int Run(string text) => Runner.Run(Script.Parse(text, "t.txt"), new HeadlessDriver(Headless), Out, Err);

    public int Run(string text, long frameLimit) =>
        Runner.Run(Script.Parse(text, "t.txt"), new HeadlessDriver(Headless), Out, Err, frameLimit);

    private static void Title(Scene s, string text)
    {
        var canvas = Canvas.Create(s);
        s.CreateObject("Title", canvas.Object).AddComponent(new Label { Text = text });
    }

    private static SceneObject At(Scene s, SceneObject parent, string name, float x, float y)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    private static void BuildStart(Scene s)
    {
        var canvas = Canvas.Create(s).Object;
        var size = new Vector2(200, 100);

        Label status = null!;
        At(s, canvas, "Play", -600, 300).AddComponent(new Button { Size = size })
            .Bind(() => s.Host.Scenes.LoadScene("Next"), "OnPlay");
        At(s, canvas, "Hello", 0, 300).AddComponent(new Button { Size = size })
            .Bind(() => { s.Host.Log.Log("hello pressed"); status.Text = "Said hello"; }, "SayHello");
        At(s, canvas, "Hidden", 600, 300).AddComponent(new Button { Size = size }).Bind(() => s.Host.Log.Log("hidden pressed"), "OnHidden");
        At(s, canvas, "Curtain", 600, 300).AddComponent(new Panel { Size = new(400, 300) });
        At(s, canvas, "Stuck", -600, 100).AddComponent(new Button { Size = size, Interactable = false })
            .Bind(() => s.Host.Log.Log("stuck pressed"), "OnStuck");
        var off = At(s, canvas, "Off", 0, 100);
        off.AddComponent(new Button { Size = size }).Bind(() => s.Host.Log.Log("off pressed"), "OnOff");
        off.SetActive(false);

        status = At(s, canvas, "Status", 600, 100).AddComponent(new Label { Text = "Ready" });
        At(s, canvas, "Greeting", 0, 0).AddComponent(new Label { Text = "Hello world" });

        var pad = At(s, canvas, "Pad", 0, -270);
        pad.AddComponent(new TouchField { Size = new(1920, 540) });
        pad.AddComponent<DragProbe>();

        s.CreateObject("Player").AddComponent<KeyProbe>();
        s.CreateObject("Coin1").Tag = "Coin";
        var group = s.CreateObject("Coins");
        s.CreateObject("Coin2", group).Tag = "Coin";
        var coin3 = s.CreateObject("Coin3", group);
        coin3.Tag = "Coin";
        coin3.SetActive(false);
        s.CreateObject("Ghost").SetActive(false);

        var speaker = s.CreateObject("Speaker").AddComponent(new Audio.AudioSource { Clip = new Audio.AudioClip("hum"), Loop = true, PlayOnCreation = true });
        At(s, canvas, "Beep", -600, -100).AddComponent(new Button { Size = size }).Bind(() => speaker.PlayOneShot(new Audio.AudioClip("beep", 0.2f)), "OnBeep");
        At(s, canvas, "Hush", 600, -100).AddComponent(new Button { Size = size }).Bind(speaker.Stop, "OnHush");
        s.CreateObject("Odd/Name");
    }
}
