using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>Hearts lost in one attempt at a level, both stages together (the second stage's bay
/// fills the hearts again, so the stored health cannot tell).</summary>
public sealed class LevelHits
{
    public int Count { get; private set; }

    public void Add() => Count++;

    public static LevelHits For(Scene scene) => scene.GetOrAdd(static _ => new LevelHits());
}

/// <summary>The last win of this run, for the win screen; null until a level is won.</summary>
public sealed class LastWin
{
    public WinOutcome? Outcome { get; set; }

    public static LastWin For(GameHost host) => host.GetOrAdd(static _ => new LastWin());
}

/// <summary>Measures a win as the countdown ends and keeps it in the level's record.</summary>
public static class WinRecorder
{
    public static WinOutcome Record(ParkingManager bay)
    {
        var host = bay.Host;
        var prefs = host.Preferences;
        int level = prefs.GetInt(PrefKeys.CurrentLevel);
        var timer = host.Scenes.FindAny("Timer")?.GetComponent<Timer>();
        double seconds = timer != null ? host.Clock.Time - timer.starttime : 0;
        int ms = (int)Math.Clamp(Math.Floor(seconds * 1000), 1, LevelRecords.MaxTimeMs);
        var (offCentre, offSquare) = Precision(bay);
        var run = new WinRun(ms, LevelHits.For(bay.Object.Scene).Count, offCentre, offSquare);
        float? par = LevelRecords.IsLevel(level) ? CourseLibrary.For(host).Get(level).Par : null;
        // An attempt begun on the second course timed one stage only: it is scored, not kept.
        bool whole = bay.Object.Scene is not { } s || !AttemptRecording.For(s).BeganMidLevel;
        var outcome = LevelRecords.RecordWin(prefs, level, run, par, keep: whole);
        LastWin.For(host).Outcome = outcome;
        if (bay.Object.Scene is { } scene) AttemptRecording.SaveWin(host, scene, outcome);
        return outcome;
    }

    /// <summary>Metres from the bay's centre to the middle of the car's nose and tail markers (the
    /// truck's tail being its trailer's), and degrees between the bay's heading and the tail-to-nose line.</summary>
    public static (float OffCentreMetres, float OffSquareDegrees) Precision(ParkingManager bay)
    {
        var centre = bay.Transform.Position;
        var front = Nearest(bay.Host, PlayerCars.FrontTag, centre);
        var back = Nearest(bay.Host, PlayerCars.BackTag, centre);
        if (front is not { } f || back is not { } b) return (0, 0);
        return Precision(bay, f, b);
    }

    /// <summary>The same measure from the nose and tail markers' positions, for a caller that already
    /// holds them (the alignment gauge, each frame, without a walk through the scene).</summary>
    public static (float OffCentreMetres, float OffSquareDegrees) Precision(ParkingManager bay, Vector3 f, Vector3 b)
    {
        var centre = bay.Transform.Position;
        var mid = (f + b) / 2;
        float off = new Vector2(mid.X - centre.X, mid.Z - centre.Z).Length() / LevelRecords.UnitsPerMetre;
        var along = new Vector2(f.X - b.X, f.Z - b.Z);
        var forward = bay.Transform.Forward;
        var ahead = new Vector2(forward.X, forward.Z);
        if (along.LengthSquared() < 1e-8f || ahead.LengthSquared() < 1e-8f) return (off, 0);
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(along), Vector2.Normalize(ahead)), -1f, 1f);
        return (off, MathF.Acos(cos) * 180f / MathF.PI);
    }

    private static Vector3? Nearest(GameHost host, string tag, Vector3 to)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        host.Scenes.WalkLoaded(o =>
        {
            if (o.Tag != tag) return;
            var p = o.Transform.Position;
            float d = Vector3.DistanceSquared(p, to);
            if (d < bestD) { bestD = d; best = p; }
        }, includeInactive: false);
        return best;
    }
}
