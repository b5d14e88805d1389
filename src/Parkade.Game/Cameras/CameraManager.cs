using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Replays;
using Parkade.Game.Level;
using Parkade.Engine.Rendering;
using Parkade.Engine.Timing;

namespace Parkade.Game.Cameras;

/// <summary>Keeps exactly one of the level's cameras rendering and steps to the next one on the
/// camera button (or the C key). Slots 0 to 2 are the main camera and the chosen car's
/// dashboard and top-view cameras, gathered shortly after start.</summary>
public sealed class CameraManager : Component
{
    public const string MainCameraTag = "MainCamera";
    public const string DashboardCameraName = "Camera-1";
    public const string TopViewCameraName = "Camera-2";

    public Camera?[] Cams = new Camera?[3];
    public int CameraID;

    protected override void OnStart() => StartSequence(Gather(), "Gather");

    private IEnumerator<Wait> Gather()
    {
        if (Host.FindWithTag(MainCameraTag)?.GetComponent<Camera>() is { } main) Cams[0] = main;
        else Host.Log.Log("Please drag ManCamera prefab to scene");

        // The car is switched on in the same frame; give it a moment before looking for its cameras.
        yield return Wait.Seconds(0.01);

        if (Host.Find(DashboardCameraName)?.GetComponent<Camera>() is { } dash) Cams[1] = dash;
        else Host.Log.Log("Please add dashboard camera to car");

        if (Host.Find(TopViewCameraName)?.GetComponent<Camera>() is { } top) Cams[2] = top;
        else Host.Log.Log("Please add top view camera to car");

        Switch();
    }

    protected override void EachFrame()
    {
        // While a replay plays, the camera key chooses the replay's view instead.
        if (InputBindings.For(Host).WentDown(Host.Input, GameAction.Camera) && LevelPlay.For(Host).Kind != PlayKind.Replay) NextCam();
        // A help button swaps the car: follow the new car's cameras.
        if (Cams.Length == 3 && Cams[1] is { } dash && !dash.Object.ActiveInHierarchy)
        {
            if (Host.Find(DashboardCameraName)?.GetComponent<Camera>() is not { } next) return;
            Cams[1] = next;
            Cams[2] = Host.Find(TopViewCameraName)?.GetComponent<Camera>();
            Switch();
        }
    }

    /// <summary>The camera button's handler.</summary>
    public void NextCam()
    {
        if (ReplayPresses.Watching(Host)) return;
        CameraID = Step(CameraID);
        AttemptRecording.Note(this, ReplayEventKind.CameraSwitch, CameraID);
        Switch();
    }

    /// <summary>The switch as a replay presses it: to the camera the attempt switched to.</summary>
    internal void Replayed(int id)
    {
        CameraID = id;
        Switch();
    }

    private int Step(int id) => id < Cams.Length - 1 ? id + 1 : 0;

    private void Switch()
    {
        if (Cams.Length == 0) return;
        // An empty slot can't render; move on to the next filled one instead of going dark.
        if ((uint)CameraID >= (uint)Cams.Length) CameraID = 0;
        for (int tries = 0; Cams[CameraID] == null && tries < Cams.Length; tries++) CameraID = Step(CameraID);

        for (int i = 0; i < Cams.Length; i++)
            if (Cams[i] is { } cam) cam.Enabled = false;
        if (Cams[CameraID] is { } current) current.Enabled = true;
    }
}
