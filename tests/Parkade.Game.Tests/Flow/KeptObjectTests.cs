/*
 * Checks that an object marked with DontDestroyOnLoad outlives scene loads together with its whole
 * root. Three scenes are registered, only the first of which creates objects, and a headless host
 * steps frames through the loads. A counting component on the root shows whether the kept objects
 * were created afresh.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Flow;

public class KeptObjectTests
{
    private sealed class CountsCreations : Component
    {
        public int Count;
        protected override void OnCreation() => Count++;
    }

    [Fact]
    public void An_object_marked_on_creation_lives_on_through_later_loads_with_its_whole_root()
    {
        var counter = new CountsCreations();
        var registry = new SceneRegistry()
            .Register("First", s =>
            {
                var root = s.CreateObject("MusicRoot");
                root.AddComponent(counter);
                // The mark sits on the child, so finding MusicRoot later shows that the parent is
                // kept too; Plain, outside that root, must go.
                s.CreateObject("Player", root).AddComponent(new DontDestroyOnLoad());
                s.CreateObject("Plain");
            })
            .Register("Second", _ => { })
            .Register("Third", _ => { });
        var headless = new HeadlessHost(registry);
        headless.Host.Start("First");
        headless.Frame();

        foreach (var next in new[] { "Second", "Third" })
        {
            headless.Host.Scenes.LoadScene(next);
            headless.Frames(2);
            Assert.Equal(next, headless.Host.Scenes.Active.Name);
            Assert.NotNull(headless.Host.Find("MusicRoot"));
            Assert.NotNull(headless.Host.Find("Player"));
            Assert.Null(headless.Host.Scenes.FindAny("Plain"));
        }
        Assert.Equal(1, counter.Count);
    }
}
