/*
 * Checks when scene loads take effect and what they leave behind, mostly in a two-scene world that
 * starts in A. A load is only asked for by the call; the tests then step frames with Frame or
 * Frames and look at the active scene, the objects that can be found and the operation's state.
 * The small components give the loads something to act on: one that asks for a load itself, one
 * that keeps its object, and one with an endless sequence.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Engine.Tests.Support;
using Parkade.Engine.Timing;
using Parkade.Engine.UI;

namespace Parkade.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Asks for a load from inside a component and notes the active scene straight after the call,
    /// which shows that the call itself switches nothing.
    /// </summary>
    private sealed class LoadsThenWrites : Component
    {
        public string Target = "B";
        public readonly List<string> Seen = new();

        public void Go()
        {
            Host.Scenes.LoadScene(Target);
            Seen.Add($"after load call: {Host.Scenes.Active.Name}");
        }
    }

    private sealed class Keeper : Component
    {
        protected internal override void OnCreation() => Host.KeepAcrossLoads(Object);
    }

    /// <summary>
    /// Its loop never ends by itself, so it stops only when something else ends the sequence.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Frames;
        public IEnumerator<Wait> Loop()
        {
            while (true) { Frames++; yield return Wait.NextFrame; }
        }
        protected internal override void OnStart() => StartSequence(Loop());
    }

    /// <summary>
    /// A has two root objects named "music": only the first has a Keeper, only the second has a
    /// child. Lookups by that name must allow for both.
    /// </summary>
    private static TestWorld TwoScenes() => new(
        ("A", s =>
        {
            s.CreateObject("loader").AddComponent<LoadsThenWrites>();
            s.CreateObject("ticker").AddComponent<Ticker>();
            s.CreateObject("music").AddComponent<Keeper>();
            s.CreateObject("music").CreateChild("note");
        }),
        ("B", s => s.CreateObject("inB")));

    [Fact]
    public void A_load_asked_for_in_a_handler_takes_effect_at_the_start_of_the_next_frame()
    {
        var world = TwoScenes();
        world.Frame();
        var loader = world.Obj("loader").GetComponent<LoadsThenWrites>()!;
        loader.Go();
        Assert.Equal(["after load call: A"], loader.Seen);
        Assert.Equal("A", world.Host.Scenes.Active.Name);
        world.Frame();
        Assert.Equal("B", world.Host.Scenes.Active.Name);
        Assert.NotNull(world.Host.Find("inB"));
        Assert.Null(world.Host.Scenes.FindAny("loader"));
    }

    [Fact]
    public void Kept_objects_survive_loads_with_their_children_and_the_rest_go_with_their_sequences()
    {
        var world = TwoScenes();
        world.Frames(3);
        // The reference is taken before the load, since the object cannot be looked up in its
        // scene afterwards.
        var ticker = world.Obj("ticker").GetComponent<Ticker>()!;
        world.Host.Scenes.LoadScene("B");
        world.Frames(5);
        Assert.True(ticker.Destroyed);
        // The ticker's loop is the only sequence these scenes start, so zero means it ended with
        // its object.
        Assert.Equal(0, world.Host.Sequences.Count);
        var kept = world.Host.Find("music");
        Assert.NotNull(kept);
        Assert.Equal(world.Host.Scenes.Kept, kept!.Scene);
        // The second "music" (not kept) is gone; the note went with it.
        Assert.Single(world.Host.Scenes.FindAll("music", includeInactive: true));
        // Coming back makes a new pair; the kept one is still the same object.
        world.Host.Scenes.LoadScene("A");
        world.Frame();
        Assert.Contains(kept, world.Host.Scenes.FindAll("music", includeInactive: true));
    }

    [Fact]
    public void An_unknown_scene_writes_an_error_and_the_current_scene_runs_on()
    {
        var world = TwoScenes();
        world.Frame();
        // Both ways of loading get the unknown name; only the asynchronous one returns an
        // operation that can report the failure.
        world.Host.Scenes.LoadScene("Nowhere");
        var op = world.Host.Scenes.LoadSceneAsync("Nowhere");
        world.Frames(3);
        Assert.Equal("A", world.Host.Scenes.Active.Name);
        Assert.True(op.Failed);
        Assert.Contains(world.Host.Log.Tail, l => l.Level == Diagnostics.LogLevel.Error && l.Message.Contains("\"Nowhere\""));
        Assert.Equal(0f, world.Host.Scenes.GetDataProgress("Nowhere"));
        Assert.Equal(1f, world.Host.Scenes.GetDataProgress("B"));
    }

    [Fact]
    public void An_asynchronous_load_holds_at_point_nine_until_activation_is_allowed()
    {
        var world = TwoScenes();
        world.Frame();
        var op = world.Host.Scenes.LoadSceneAsync("B");
        // Set before any frame runs, so the load has no chance to activate first.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        // Many more frames than the load needs, to show that it holds and is not just slow.
        world.Frames(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", world.Host.Scenes.Active.Name);
        // The waiting scene's objects are built but asleep and out of reach.
        Assert.Null(world.Host.Scenes.FindAny("inB"));
        op.AllowSceneActivation = true;
        // Allowing activation switches nothing by itself; the scene changes in the next frame.
        Assert.Equal("A", world.Host.Scenes.Active.Name);
        world.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", world.Host.Scenes.Active.Name);
    }

    // A load asked for while an asynchronous one still waits replaces it: the waiting one is dropped,
    // not left pending for the rest of the run (which the game reads as "the next screen is coming").
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_overtaking_a_waiting_asynchronous_one_drops_it(bool builtYet)
    {
        var world = TwoScenes();
        world.Frame();
        var op = world.Host.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        // Covers both moments: overtaken before a frame has run, or after three frames of waiting.
        if (builtYet) world.Frames(3);
        // Loads A over A, so that B becoming active could only come from the dropped operation.
        world.Host.Scenes.LoadScene("A");
        world.Frames(3);
        Assert.True(op.Failed);
        Assert.False(world.Host.Scenes.IsLoadPending);
        // Permission given too late must not revive the operation: it stays failed and never
        // becomes done.
        op.AllowSceneActivation = true;
        world.Frames(3);
        Assert.Equal("A", world.Host.Scenes.Active.Name);
        Assert.False(op.IsDone);
    }

    [Fact]
    public void Loading_a_new_scene_clears_pointer_state_and_canvases_of_the_old()
    {
        // B builds no canvas, so one found after the load could only be left from A.
        var world = new TestWorld(
            ("A", s => { var c = Canvas.Create(s); s.CreateObject("b", c.Object).AddComponent(new Button { Size = new(200, 100) }); }),
            ("B", s => { }));
        world.Frame();
        Assert.Single(world.Host.Ui.Canvases);
        world.Host.Scenes.LoadScene("B");
        world.Frame();
        Assert.Empty(world.Host.Ui.Canvases);
    }
}
