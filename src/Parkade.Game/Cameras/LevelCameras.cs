using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;

namespace Parkade.Game.Cameras;

/// <summary>Builds the level's cameras and the drag area so every car is wired the same way.</summary>
public static class LevelCameras
{
    /// <summary>Height of the strip at the bottom of the canvas kept for the ad banner.</summary>
    public const float BannerStrip = 88f;

    /// <summary>The main camera: an object named and tagged "MainCamera" with a camera on it.
    /// It is placed each frame by the orbit component of whatever it follows.</summary>
    public static Camera BuildMain(Scene scene)
    {
        var obj = scene.CreateObject(CameraManager.MainCameraTag);
        obj.Tag = CameraManager.MainCameraTag;
        // Traffic and alarms are heard from where the player looks.
        obj.AddComponent(new Engine.Audio.AudioListener());
        return obj.AddComponent(new Camera());
    }

    /// <summary>The manager that cycles <paramref name="cams"/> (three empty slots when not given;
    /// slots 0 to 2 are filled on start). Bind the camera button to <see cref="CameraManager.NextCam"/>.</summary>
    public static CameraManager BuildManager(Scene scene, params Camera?[] cams)
    {
        var manager = new CameraManager();
        if (cams.Length > 0) manager.Cams = cams;
        return scene.CreateObject("CameraManager").AddComponent(manager);
    }

    /// <summary>Swings the main camera around <paramref name="followed"/> by drags on <paramref name="field"/>;
    /// <paramref name="low"/> picks the low view from the other side.</summary>
    public static OrbitCamera AddOrbit(SceneObject followed, FixedTouchField field, bool low = false)
    {
        OrbitCamera orbit = low ? new Car2CameraScript() : new ThridPersonInput();
        orbit.TouchField = field;
        return followed.AddComponent(orbit);
    }

    /// <summary>Gives a car its dashboard camera "Camera-1" and top-view camera "Camera-2", both
    /// children of the car and switched off until the camera button reaches them.</summary>
    public static (Camera Dashboard, Camera TopView) AddCarCameras(SceneObject car, float height = 0, float length = 0)
    {
        var dash = car.CreateChild(CameraManager.DashboardCameraName);
        // The models are solid shapes: a camera inside one sees its wheels and its inside. Sit just
        // above the roof's front edge instead, looking over the bonnet.
        dash.Transform.LocalPosition = height > 0 ? new Vector3(0, height + 0.35f, length * 0.18f) : new Vector3(0, 1.25f, 0.2f);
        if (height > 0) dash.Transform.LocalEuler = new Vector3(9f, 0, 0);
        var dashCam = dash.AddComponent(new Camera { Enabled = false, FieldOfView = 65f, Near = 0.05f });
        DrivingFieldOfView.Add(dashCam, 65f);

        var top = car.CreateChild(CameraManager.TopViewCameraName);
        top.Transform.LocalPosition = new Vector3(0, 16f, -3f);
        top.Transform.LocalEuler = new Vector3(80f, 0, 0);
        var topCam = top.AddComponent(new Camera { Enabled = false });
        return (dashCam, topCam);
    }

    /// <summary>The drag area over the play area, above the banner strip. Build it before the
    /// level's buttons so they draw, and take presses, on top of it.</summary>
    public static FixedTouchField BuildTouchField(SceneObject canvasRoot)
    {
        var size = Canvas.ReferenceSize;
        var obj = canvasRoot.CreateChild("TouchField");
        // The canvas object sits at the centre of the reference rectangle.
        obj.Transform.LocalPosition = new Vector3(0, BannerStrip / 2, 0);
        obj.AddComponent(new TouchField { Size = new Vector2(size.X, size.Y - BannerStrip) });
        obj.AddComponent(new FillCanvas { BottomInset = BannerStrip });
        return obj.AddComponent(new FixedTouchField());
    }
}
