/*
 * Checks which CarPathManager ends up as the shared static Instance, and that a signal marker
 * leaves a body that enters it alone. Both tests build a small Yard scene, whose constructor
 * already runs one frame, then change it and run more frames before looking again.
 */
using System.Numerics;
using Parkade.Engine.Paths;
using Parkade.Game.Tests.Support;
using Parkade.Game.Traffic;

namespace Parkade.Game.Tests.Traffic;

public class PathHolderTests
{
    /// <summary>
    /// Counts entries into the trigger on its own object, which shows that the contact really took
    /// place.
    /// </summary>
    private sealed class Enters : Parkade.Engine.Core.Component
    {
        public int Count;
        protected override void OnTriggerEnter(Parkade.Engine.Physics.Collider other) => Count++;
    }

    [Fact]
    public void With_two_path_holders_the_one_created_last_is_the_instance()
    {
        var y = new Yard(s =>
        {
            var first = s.CreateObject("First");
            first.AddComponent(new WaypointPath());
            first.AddComponent(new CarPathManager { MyPath = [first.GetComponent<WaypointPath>()!] });
            // Deeper in the tree but woken after "First": creation goes depth first, object by object.
            s.CreateObject("Roads").CreateChild("Second").AddComponent(new CarPathManager());
        }, ground: false);
        Assert.Same(y.Get<CarPathManager>("Second"), CarPathManager.Instance);
        // Losing the instance role leaves the first manager's own path list as it was.
        Assert.Single(y.Get<CarPathManager>("First").MyPath);

        // One added while the level runs replaces it; deactivating that one later does not give it back.
        var third = y.Get("Roads").CreateChild("Third").AddComponent(new CarPathManager());
        Assert.Same(third, CarPathManager.Instance);
        third.Object.SetActive(false);
        y.Frames(2);
        Assert.Same(third, CarPathManager.Instance);
    }

    [Fact]
    public void A_body_driving_into_a_signal_marker_is_not_removed()
    {
        var y = new Yard(s =>
        {
            var marker = Yard.Trigger(s, "Marker", new Vector3(0, 5, 0));
            marker.AddComponent(new EnablingPathrider());
            marker.AddComponent(new Enters());
            Yard.Body(s, "Car", "Player", new Vector3(0, 5, -10));
        });
        // The marker spans z from -2 to 2 and the body starts at -10, so this jump causes the
        // entry. Without gravity it then stays inside.
        y.Get("Car").Transform.Position = new Vector3(0, 5, 0);
        y.Frames(30);
        Assert.Equal(1, y.Get<Enters>("Marker").Count);
        Assert.False(y.Get("Car").IsDestroyed);
        Assert.False(y.Get("Car").IsDestroyPending);
        Assert.Empty(y.Log);
        Assert.Empty(y.Errors);
    }
}
