using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Game.Behaviours;

namespace Parkade.Game.Tests.Behaviours;

public class BehaviourTests
{
    /// <summary>One object "Thing" (and a "Other" beside it) on a host of its own.</summary>
    private static (HeadlessHost Headless, SceneObject Thing, SceneObject Other) Stage(Action<SceneObject, SceneObject> dress)
    {
        SceneObject? thing = null, other = null;
        var registry = new SceneRegistry().Register("Stage", s =>
        {
            thing = s.CreateObject("Thing");
            other = s.CreateObject("Other");
            dress(thing, other);
        });
        var headless = new HeadlessHost(registry);
        ParkadeGame.StartRun(headless.Host, "Stage");
        headless.Frame();
        return (headless, thing!, other!);
    }

    private static float Heading(SceneObject o) => (o.Transform.LocalEuler.Y % 360 + 360) % 360;

    // Two seconds at 15 degrees a second with the time scale at 0 or 1, then the object is hidden
    // and shown again: with a start angle it stands there again, without one it stays where it got to.
    [Theory]
    [InlineData(false, null, 1f, 30f)]
    [InlineData(false, null, 0f, 0f)]
    [InlineData(true, null, 0f, 30f)]
    [InlineData(true, null, 1f, 30f)]
    [InlineData(false, -40f, 1f, 30f)]
    [InlineData(false, -40f, 0f, 0f)]
    [InlineData(true, -40f, 0f, 30f)]
    public void A_spin_turns_in_its_own_time_and_starts_again_from_its_start_angle_only_if_it_has_one(bool realTime, float? start, float timeScale, float turned)
    {
        var (headless, thing, _) = Stage((t, _) => t.AddComponent(new Spin { DegreesPerSecond = 15, RealTime = realTime, StartAngle = start }));
        headless.Host.Clock.TimeScale = timeScale;
        float before = Heading(thing);
        headless.Seconds(2);
        float after = Heading(thing);
        Assert.Equal(turned, (after - before + 360) % 360, 2);
        thing.SetActive(false);
        thing.SetActive(true);
        Assert.Equal(start is { } a ? (a + 360) % 360 : after, Heading(thing), 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_shows_its_target_with_its_own_object_or_hides_it_when_inverted(bool invert)
    {
        var (_, thing, other) = Stage((t, o) => t.AddComponent(new ActivityLink { Target = o, Invert = invert }));
        Assert.Equal(!invert, other.ActiveSelf);
        thing.SetActive(false);
        Assert.Equal(invert, other.ActiveSelf);
        thing.SetActive(true);
        Assert.Equal(!invert, other.ActiveSelf);
        thing.GetComponent<ActivityLink>()!.Enabled = false;
        Assert.Equal(invert, other.ActiveSelf);
    }
}
