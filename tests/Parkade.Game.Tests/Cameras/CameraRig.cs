using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.Scripting;
using Parkade.Engine.UI;
using Parkade.Game.Cameras;

namespace Parkade.Game.Tests.Cameras;

/// <summary>A bare level: main camera, a car with its cameras, the drag area, a camera button,
/// the manager and an orbit component on the car. Nothing else runs.</summary>
public sealed class CameraRig
{
    public static readonly Vector3 CarStart = new(10, 0, -4);

    public CameraRig(
        bool topView = true,
        bool mainTagged = true,
        bool lowOrbit = false,
        int slots = 3,
        int startId = 0,
        bool sceneFillsSlots = false)
    {
        Headless = new HeadlessHost(new SceneRegistry().Register("T", s => Build(s, mainTagged, topView, lowOrbit, slots, startId, sceneFillsSlots)));
        Host.Start("T");
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public Camera Main { get; private set; } = null!;
    public Camera Dashboard { get; private set; } = null!;
    public Camera? TopView { get; private set; }
    /// <summary>Cameras the scene itself put into the slots (one per slot, tagged nothing).</summary>
    public List<Camera> SceneCams { get; } = new();
    public CameraManager Manager { get; private set; } = null!;
    public OrbitCamera Orbit { get; private set; } = null!;
    public FixedTouchField Field { get; private set; } = null!;
    public SceneObject Car { get; private set; } = null!;

    /// <summary>What renders: the enabled cameras on active objects.</summary>
    public IReadOnlyList<Camera> Rendering => RenderRegistry.For(Host).Cameras;

    public void Frames(int n) => Headless.Frames(n);

    public void Script(string text)
    {
        var err = new StringWriter();
        int code = new ScriptRunner().Run(Parkade.Engine.Scripting.Script.Parse(text, "rig.txt"), new HeadlessDriver(Headless), new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
    }

    private void Build(Scene s, bool mainTagged, bool topView, bool lowOrbit, int slots, int startId, bool sceneFillsSlots)
    {
        Main = LevelCameras.BuildMain(s);
        if (!mainTagged) Main.Object.Tag = "Untagged";

        Car = s.CreateObject("Car");
        Car.Tag = "Player";
        Car.Transform.Position = CarStart;
        var (dash, top) = LevelCameras.AddCarCameras(Car);
        Dashboard = dash;
        TopView = top;
        if (!topView)
        {
            top.Object.Name = "Camera-2-removed";
            TopView = null;
        }

        var cams = new Camera?[slots];
        if (sceneFillsSlots)
            for (int i = 0; i < slots; i++)
            {
                var cam = s.CreateObject($"SceneCam{i}").AddComponent(new Camera { Enabled = false });
                SceneCams.Add(cam);
                cams[i] = cam;
            }

        var canvas = Canvas.Create(s).Object;
        Field = LevelCameras.BuildTouchField(canvas);
        Manager = LevelCameras.BuildManager(s, cams);
        Manager.CameraID = startId;
        var button = canvas.CreateChild("NextCam");
        button.Transform.LocalPosition = new Vector3(840, 440, 0);
        button.AddComponent(new Button { Size = new(120, 120) }).Bind(Manager, nameof(CameraManager.NextCam));

        Orbit = LevelCameras.AddOrbit(Car, Field, lowOrbit);
    }
}
