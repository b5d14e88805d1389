/*
 * Checks how a Spawnerpoints component sets up a level from the stored current level: which level
 * root it activates, where it puts the cars, and that it resets the hearts and calls the ads.
 * Stage.Run builds a small scene by hand, wires the component, starts the host and runs one frame.
 * The tests then read the scene objects, the preferences and the recorded ad calls. Array index i
 * stands for the object numbered i + 1 throughout.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Engine.Services;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Level;

public class SpawnerTests
{
    /// <summary>
    /// The arrays are filled while the scene is being built, so read them only once Run has
    /// returned.
    /// </summary>
    private sealed class Stage
    {
        public readonly SceneObject[] Cars = new SceneObject[8];
        public readonly SceneObject[] Levels = new SceneObject[20];
        public readonly SceneObject[] Spawns = new SceneObject[20];
        public HeadlessHost Headless = null!;

        public static Stage Run(int? currentLevel)
        {
            var prefs = new MemoryPreferences();
            // Null leaves the key missing, which is a different case from a stored 0.
            if (currentLevel is { } l) prefs.SetInt(PrefKeys.CurrentLevel, l);
            // Differs from the 3 the tests expect, so their check fails unless the spawner really
            // writes the value.
            prefs.SetInt(PrefKeys.Health, 1);  // left over from an abandoned level
            var st = new Stage();
            st.Headless = new HeadlessHost(new SceneRegistry().Register("T", s =>
            {
                var parent = s.CreateObject("Holder");
                parent.Transform.LocalPosition = new Vector3(3, 0, -4);
                parent.Transform.LocalEuler = new Vector3(0, 30, 0);
                for (int i = 0; i < 8; i++)
                {
                    // Cars at distinct poses, car 8 inactive, so a move of any of them shows.
                    st.Cars[i] = s.CreateObject($"Car{i + 1}");
                    st.Cars[i].Transform.LocalPosition = new Vector3(i * 10, 0, 0);
                }
                st.Cars[7].SetActive(false);
                for (int i = 0; i < 20; i++)
                {
                    st.Levels[i] = s.CreateObject($"Level{i + 1}");
                    st.Levels[i].SetActive(i == 11);  // one root saved active, to show others are left alone
                    // Spawn points under a moved, turned parent: the pose given is the world one.
                    st.Spawns[i] = parent.CreateChild($"spawnPoint{i + 1}");
                    st.Spawns[i].Transform.LocalPosition = new Vector3(i, 0, 2 * i);
                    st.Spawns[i].Transform.LocalEuler = new Vector3(0, 7 * i, 0);
                }
                var sp = new Spawnerpoints();
                var f = typeof(Spawnerpoints);
                // The fields are found by their numbered names and must be public. Renaming one
                // compiles but makes GetField return null, and the test then fails here. The spawn
                // points are Transforms, while the cars and levels are SceneObjects.
                for (int i = 0; i < 8; i++) f.GetField($"Car{i + 1}")!.SetValue(sp, st.Cars[i]);
                for (int i = 0; i < 20; i++)
                {
                    f.GetField($"Level{i + 1}")!.SetValue(sp, st.Levels[i]);
                    f.GetField($"spawnPoint{i + 1}")!.SetValue(sp, st.Spawns[i].Transform);
                }
                // Attached only after its fields are filled, so code that runs once it is on the
                // object finds them set.
                s.CreateObject("Spawner").AddComponent(sp);
            }), prefs);
            st.Headless.Host.Start("T");
            st.Headless.Frame();
            return st;
        }
    }

    [Fact]
    public void Level_seven_activates_its_root_and_puts_every_car_on_its_spawn_point()
    {
        var st = Stage.Run(7);
        var host = st.Headless.Host;
        Assert.Equal(3, host.Preferences.GetInt(PrefKeys.Health));
        // Index 6 is level 7, and index 11 is the root that was saved active and has to stay so.
        for (int i = 0; i < 20; i++)
            Assert.Equal(i == 6 || i == 11, st.Levels[i].ActiveSelf);
        // This point is turned 7 × 6 = 42° under a holder turned 30°, so its world heading is 72°.
        // A car given the local pose would end up 30° off.
        var spawn = st.Spawns[6].Transform;
        foreach (var car in st.Cars)
        {
            Assert.True(Vector3.Distance(spawn.Position, car.Transform.Position) < 1e-4f, $"{car.Name} at {car.Transform.Position}, spawn at {spawn.Position}");
            // The absolute value is needed because q and -q are the same rotation. The limit
            // allows about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(spawn.Rotation, car.Transform.Rotation)) > 0.99999f, $"{car.Name} turned wrong");
        }
        // Car 8 was moved with the others, yet being moved must not switch it on.
        Assert.False(st.Cars[7].ActiveSelf);
        Assert.True(host.Ads.Banner.IsShown);
        Assert.Contains(host.Ads.Calls, c => c.Kind == AdCallKind.LoadInterstitial);
    }

    /// <summary>
    /// 0 and 21 lie just outside either end of the range, and null is a missing key. The cars must
    /// keep the exact positions they were built with.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-1)]
    public void A_level_outside_the_twenty_moves_nothing_but_still_resets_hearts_and_shows_the_banner(int? level)
    {
        var st = Stage.Run(level);
        var host = st.Headless.Host;
        Assert.Equal(3, host.Preferences.GetInt(PrefKeys.Health));
        for (int i = 0; i < 20; i++)
            Assert.Equal(i == 11, st.Levels[i].ActiveSelf);
        for (int i = 0; i < 8; i++)
            Assert.Equal(new Vector3(i * 10, 0, 0), st.Cars[i].Transform.Position);
        Assert.True(host.Ads.Banner.IsShown);
        Assert.Contains(host.Ads.Calls, c => c.Kind == AdCallKind.LoadInterstitial);
    }

    /// <summary>
    /// The start has already loaded one, so the test counts from there: switching the object off
    /// and on must add exactly one.
    /// </summary>
    [Fact]
    public void Each_enable_loads_another_interstitial()
    {
        var st = Stage.Run(3);
        var host = st.Headless.Host;
        var spawner = host.Scenes.Active.Find("Spawner", includeInactive: true)!;
        int Loads() => host.Ads.Calls.Count(c => c.Kind == AdCallKind.LoadInterstitial);
        int first = Loads();
        spawner.SetActive(false);
        spawner.SetActive(true);
        Assert.Equal(first + 1, Loads());
    }
}
