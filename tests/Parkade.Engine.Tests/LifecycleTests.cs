/*
 * Checks when components receive their moments, from creation and enable through start and frames
 * to disable and destroy, and how objects are looked up by name, tag and component. Probe
 * components write "id.moment" into a journal shared by the whole scene, so its order shows the
 * order across objects as well as within one. The scenarios run through one test that compares the
 * complete journal, and the remaining tests cover what a journal alone does not show.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Engine.Tests.Support;

namespace Parkade.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Build fills the scene and Act drives the world afterwards. Both get the same journal, so Act
    /// can write marks such as "|" between the moments, and Expected must include them.
    /// </summary>
    public sealed record Scenario(string Name, Action<Scene, List<string>> Build, Action<TestWorld, List<string>> Act, string[] Expected)
    {
        /// <summary>
        /// Gives the test list a readable case name in place of the record's delegates and arrays.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Enabled is set before the component is added. On an object that is already active, creation
    /// and enable run at once, so a later change would come too late to hold the enable back.
    /// </summary>
    private static Probe P(SceneObject o, string id, List<string> j, bool enabled = true) =>
        o.AddComponent(new Probe { Id = id, Journal = j, Enabled = enabled });

    // Each scenario builds a scene, runs the first frame, clears the journal when asked ("|" marks it),
    // then acts and compares everything written from the start.
    public static TheoryData<Scenario> Scenarios() => new()
    {
        new("load runs creation and enable per component, then starts, then frames",
            (s, j) => { var o = s.CreateObject("o"); P(o, "a", j); P(o, "b", j); },
            (w, j) => w.Frames(2),
            ["a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.frame", "b.frame", "a.frame", "b.frame"]),

        new("parent before child, depth first",
            (s, j) => { var p = s.CreateObject("p"); var c = p.CreateChild("c"); P(c, "c", j); P(p, "p", j); s.CreateObject("q").AddComponent(new Probe { Id = "q", Journal = j }); },
            (w, j) => w.Frame(),
            ["p.create", "p.enable", "c.create", "c.enable", "q.create", "q.enable", "p.start", "c.start", "q.start", "p.frame", "c.frame", "q.frame"]),

        new("an object saved inactive gets nothing until activated, then creation, enable, and start in the next frame",
            (s, j) => { var o = s.CreateObject("o"); o.SetActive(false); P(o, "a", j); },
            (w, j) => { w.Frames(2); j.Add("|"); w.Obj("o").SetActive(true); j.Add("|"); w.Frame(); },
            ["|", "a.create", "a.enable", "|", "a.start", "a.frame"]),

        new("a child under an inactive parent wakes with the parent",
            (s, j) => { var p = s.CreateObject("p"); p.SetActive(false); P(p.CreateChild("c"), "c", j); P(p, "p", j); },
            (w, j) => { w.Frame(); w.Obj("p").SetActive(true); },
            ["p.create", "p.enable", "c.create", "c.enable"]),

        new("an inactive child stays asleep when its parent wakes",
            (s, j) => { var p = s.CreateObject("p"); var c = p.CreateChild("c"); c.SetActive(false); P(c, "c", j); P(p, "p", j); },
            (w, j) => w.Frame(),
            ["p.create", "p.enable", "p.start", "p.frame"]),

        new("deactivating disables, reactivating enables again without a second creation or start",
            (s, j) => { P(s.CreateObject("o"), "a", j); },
            (w, j) => { w.Frame(); j.Add("|"); w.Obj("o").SetActive(false); w.Frame(); w.Obj("o").SetActive(true); w.Frame(); },
            ["a.create", "a.enable", "a.start", "a.frame", "|", "a.disable", "a.enable", "a.frame"]),

        new("a disabled component is created but neither enabled nor started until switched on",
            (s, j) => { P(s.CreateObject("o"), "a", j, enabled: false); },
            (w, j) => { w.Frames(2); j.Add("|"); w.Obj("o").GetComponent<Probe>()!.Enabled = true; w.Frame(); },
            ["a.create", "|", "a.enable", "a.start", "a.frame"]),

        new("an object deactivated before its first frame never starts",
            (s, j) => { P(s.CreateObject("o"), "a", j); },
            (w, j) => { w.Host.Scenes.SceneLoaded += _ => w.Obj("o").SetActive(false); w.Frames(2); },
            ["a.create", "a.enable", "a.disable"]),

        new("destroy runs at the end of the frame: disable, then destroy, parent before children",
            (s, j) => { var p = s.CreateObject("p"); P(p, "p", j); P(p.CreateChild("c"), "c", j); },
            (w, j) => { w.Frame(); j.Add("|"); w.Obj("p").Destroy(); j.Add("marked"); w.Frame(); w.Frame(); },
            ["p.create", "p.enable", "c.create", "c.enable", "p.start", "c.start", "p.frame", "c.frame",
             "|", "marked", "p.frame", "c.frame", "p.disable", "p.destroy", "c.disable", "c.destroy"]),

        new("an object that never woke is destroyed without moments",
            (s, j) => { var o = s.CreateObject("o"); o.SetActive(false); P(o, "a", j); },
            (w, j) => { w.Frame(); w.Obj("o").Destroy(); w.Frame(); },
            []),

        new("a component added at run time to an active object is created and enabled at once and starts next frame",
            (s, j) => { s.CreateObject("o"); },
            (w, j) => { w.Frame(); P(w.Obj("o"), "late", j); j.Add("|"); w.Frame(); },
            ["late.create", "late.enable", "|", "late.start", "late.frame"]),

        new("a scene load destroys the old scene's objects before the new one wakes",
            (s, j) => { P(s.CreateObject("o"), "old", j); },
            (w, j) => { w.Frame(); j.Add("|"); w.Host.Scenes.LoadScene("Other"); w.Frame(); },
            ["old.create", "old.enable", "old.start", "old.frame", "|", "old.disable", "old.destroy", "new.create", "new.enable", "new.start", "new.frame"]),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Moments_run_in_order(Scenario scenario)
    {
        // The journal is made before the world because both scene builders capture it. "Other"
        // matters only to the scenario that loads it, where old.destroy must come before
        // new.create.
        var journal = new List<string>();
        var world = new TestWorld(
            ("Main", s => scenario.Build(s, journal)),
            ("Other", s => P(s.CreateObject("n"), "new", journal)));
        // The scene is not awake yet when Act begins: it loads in the first frame. That lets a
        // scenario subscribe to SceneLoaded first and switch an object off between its enable and
        // its start.
        scenario.Act(world, journal);
        // The match is exact, so an extra or repeated moment fails too. In the destroy scenario
        // "marked" stands before p.frame because Destroy only marks the object. That frame still
        // runs, the disable and destroy follow at its end, and the next frame adds nothing.
        Assert.Equal(scenario.Expected, journal);
    }

    /// <summary>
    /// Switches its own object off from inside creation, the earliest moment it gets, so its own
    /// enable is still to come.
    /// </summary>
    private sealed class SelfDisabling : Component
    {
        public int Frames;
        protected internal override void OnCreation() => Object.SetActive(false);
        protected internal override void EachFrame() => Frames++;
    }

    [Fact]
    public void A_component_that_deactivates_its_object_on_creation_gets_no_enable_and_no_frames()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            var o = s.CreateObject("o");
            // The order of adding matters: components wake in that order, so the object is already
            // inactive when the probe's turn comes.
            o.AddComponent(new SelfDisabling());
            o.AddComponent(new Probe { Id = "b", Journal = journal });
        }));
        // Several frames are run so that a start or frame that was merely put off would still show
        // up.
        world.Frames(3);
        Assert.Equal(0, world.Obj("o").GetComponent<SelfDisabling>()!.Frames);
        // The second component is never woken because the object went inactive first.
        Assert.Empty(journal);
    }

    /// <summary>
    /// Throws in each frame, not just the first, so the error has to be contained again and again.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void EachFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_faulty_component_writes_an_error_and_the_others_run_on()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            // The faulty object is created first, so its frame comes before the good one's, and an
            // exception that escaped would keep the good probe from running.
            s.CreateObject("bad").AddComponent<Thrower>();
            s.CreateObject("good").AddComponent(new Probe { Id = "g", Journal = journal });
        }));
        world.Frames(2);
        // Two entries for two frames show that the fault stopped neither the rest of its own frame
        // nor the frame after.
        Assert.Equal(2, journal.Count(e => e == "g.frame"));
        Assert.Contains(world.Host.Log.Tail, l => l.Level == Diagnostics.LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void Lookups_see_active_objects_only_and_tags_default_to_untagged()
    {
        var world = new TestWorld(("Main", s =>
        {
            var a = s.CreateObject("Car");
            a.Tag = "Player";
            var hidden = s.CreateObject("Hidden");
            // Hidden carries the same tag as the car, so the single result below can only come
            // from leaving out inactive objects.
            hidden.Tag = "Player";
            hidden.SetActive(false);
            a.CreateChild("Wheel").AddComponent(new Probe { Id = "w", Journal = [] });
        }));
        world.Frame();
        var host = world.Host;
        Assert.Equal("Car", host.FindWithTag("Player")!.Name);
        Assert.Single(host.FindAllWithTag("Player"));
        Assert.Null(host.Find("Hidden"));
        // The scene manager's FindAny does reach inactive objects, which proves that Hidden exists
        // and that the null above is due to its state.
        Assert.NotNull(host.Scenes.FindAny("Hidden"));
        Assert.Equal(SceneObject.Untagged, host.Find("Wheel")!.Tag);
        var car = host.Find("Car")!;
        Assert.NotNull(car.GetComponentInChildren<Probe>());
        // The search downwards from the car and the one upwards from the wheel meet at one probe.
        // It sits on the wheel itself, so the upward search must begin with the object it is
        // called on.
        Assert.Same(car.GetComponentInChildren<Probe>(), host.Find("Wheel")!.GetComponentInParent<Probe>());
    }
}
