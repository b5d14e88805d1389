using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Replays;
using Parkade.Game.Cameras;
using Parkade.Game.Screens;
using Parkade.Game.Traffic;

namespace Parkade.Game.Level;

/// <summary>Presses the level's buttons for a replay, each between the same two steps as the player
/// pressed it: before the step that followed it in the attempt, however many steps a frame runs.</summary>
public sealed class ReplayPresses : Component
{
    private ReplayDriving? _driving;
    private int _next;
    private long _pausedInFrame = -1;

    /// <summary>While a replay drives, the player's own presses of the level's buttons do nothing: a
    /// replay is watched.</summary>
    public static bool Watching(GameHost host) => LevelPlay.For(host).Kind == PlayKind.Replay;

    public void Play(ReplayDriving driving)
    {
        _driving = driving;
        _next = 0;
    }

    /// <summary>Events pressed so far.</summary>
    public int Pressed => _next;

    protected override void OnEnable() => Host.BetweenSteps += Due;

    protected override void OnDisable() => Host.BetweenSteps -= Due;

    private void Due()
    {
        if (_driving == null) return;
        if (_driving.Finished) NoteLastStep();
        // Paused by whoever watches: nothing is owed and nothing is pressed until they go on.
        if (ReplayRequest.For(Host).Held) return;
        var events = _driving.Recording.Events;
        // A pause and its resume come between the same two steps; the pause shows for the rest of
        // its frame at least, as it did for the player.
        if (_pausedInFrame == Host.Clock.FrameCount) return;
        if (_next >= events.Length || events[_next].Step > _driving.Step)
        {
            // Stopped, yet the attempt ran steps before its next press: a frame's steps owed before a
            // pause in that frame. They run again here, or the replay would wait for ever.
            if (Host.Clock.TimeScale == 0 && _next < events.Length && !_driving.Finished)
                Host.Clock.TimeScale = ReplayRequest.For(Host).Speed;
            return;
        }
        while (_next < events.Length && events[_next].Step <= _driving.Step)
        {
            var e = events[_next++];
            Press(e);
            if (e.Kind == ReplayEventKind.Pause)
            {
                _pausedInFrame = Host.Clock.FrameCount;
                break;
            }
        }
        // The player's press woke what it showed before the next step; so must this one.
        Host.RunStartsNow();
        // The game's own resume goes back to its pace; a replay keeps its speed.
        float speed = ReplayRequest.For(Host).Speed;
        if (Host.Clock.TimeScale != 0 && speed != 1) Host.Clock.TimeScale = speed;
    }

    private void NoteLastStep()
    {
        var request = ReplayRequest.For(Host);
        if (request.AtLastStep != null || Object.Scene is not { } scene || AttemptRecording.Driven(scene) is not { } car) return;
        var p = car.Transform.Position;
        request.AtLastStep = new ReplayEnd(p.X, p.Y, p.Z, car.Heading, request.Won != null);
    }

    private void Press(ReplayEvent e)
    {
        var scene = Object.Scene;
        if (scene == null) return;
        switch (e.Kind)
        {
            case ReplayEventKind.HelpButton when e.Arg == 0:
                Find<helpnew>(scene, _ => true)?.Replayed();
                break;
            case ReplayEventKind.HelpButton:
                Find<LevelNewActivate>(scene, h => h.Level == e.Arg)?.Replayed();
                break;
            case ReplayEventKind.SignalButton:
                // Each course has its buttons, shown while it is in play: the newest course in play
                // (the old one lingers a moment after the help button).
                Find<SignalBtnsHandler>(scene, h => h.Object.ActiveInHierarchy, last: true)?.Replayed(e.Arg);
                break;
            case ReplayEventKind.CameraSwitch:
                Find<CameraManager>(scene, _ => true)?.Replayed(e.Arg);
                break;
            case ReplayEventKind.Pause or ReplayEventKind.Resume:
                Find<pausemenu>(scene, _ => true)?.Replayed(e.Kind == ReplayEventKind.Pause);
                break;
        }
    }

    // Looked up at the press: a help button swaps cars and courses, so nothing is kept.
    private static T? Find<T>(Engine.Scenes.Scene scene, Func<T, bool> which, bool last = false) where T : Component
    {
        T? found = null;
        scene.Walk(o =>
        {
            if ((found == null || last) && o.GetComponent<T>() is { } c && which(c)) found = c;
        });
        return found;
    }
}
