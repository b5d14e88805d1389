using System.Numerics;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Menus;

/// <summary>The screens' elements start away from their places and come back with a spring.</summary>
public class FlyInTests
{
    /// <summary>What moves: local "x" or "y", or "scale" (x and y of the scale together).</summary>
    public sealed record Fly(string Name, string Axis, float Away, double Delay);

    private const int Frames = 200;

    // Frame 1 starts the screen; a delay of d seconds ends in frame 60·d, and the element moves
    // from the frame after. Each move lasts 1 s.
    public static TheoryData<string, Fly[], string[]> Screens => new()
    {
        {
            SceneNames.Menu,
            [
                new("title", "y", 1500, 0.75), new("play", "y", -1500, 0.65), new("store", "y", -1500, 0.85),
                new("more", "y", -1500, 0.95), new("coins", "scale", 0, 0.75), new("reward", "x", -5500, 0.55),
                new("StarsTotal", "scale", 0, 0.75),
            ],
            ["reward", "play", "title coins StarsTotal", "store", "more"]
        },
        {
            SceneNames.Store,
            [new("Title", "y", 1500, 0.1), new("home", "y", -1500, 1.3), new("more", "y", -1500, 1.5)],
            ["Title", "home", "more"]
        },
    };

    private static float Read(MenuStage stage, Fly fly)
    {
        var t = stage.Get(fly.Name).Transform;
        return fly.Axis switch { "x" => t.LocalPosition.X, "y" => t.LocalPosition.Y, _ => t.LocalScale.X };
    }

    private static float Rest(MenuStage stage, Fly fly)
    {
        var (p, s) = stage.Built[fly.Name];
        return fly.Axis switch { "x" => p.X, "y" => p.Y, _ => s.X };
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_element_starts_away_waits_its_delay_and_springs_back_in_one_second(string screen, Fly[] flies, string[] order)
    {
        var stage = new MenuStage(screen, screen == SceneNames.Menu ? MenuScreen.Build : StoreScreen.Build);
        var track = flies.ToDictionary(f => f.Name, _ => new float[Frames + 1]);
        var others = flies.ToDictionary(f => f.Name, _ => new List<(Vector3, Vector3)>());
        for (int frame = 1; frame <= Frames; frame++)
        {
            stage.Step();
            foreach (var f in flies)
            {
                track[f.Name][frame] = Read(stage, f);
                var t = stage.Get(f.Name).Transform;
                others[f.Name].Add((t.LocalPosition, t.LocalScale));
            }
        }

        var firstMove = new Dictionary<string, int>();
        foreach (var f in flies)
        {
            var v = track[f.Name];
            float rest = Rest(stage, f);
            int delay = (int)Math.Round(f.Delay * 60);
            Assert.NotEqual(f.Away, rest);
            Assert.Equal(f.Away, v[1]);

            int moved = Array.FindIndex(v, 1, x => x != f.Away);
            Assert.InRange(moved, delay, delay + 1);
            firstMove[f.Name] = moved;

            int settled = Enumerable.Range(1, Frames).Last(i => v[i] != rest) + 1;
            Assert.InRange(settled, delay + 59, delay + 61);
            Assert.Equal(rest, v[Frames]);

            // A spring passes its place before it settles.
            var during = v[moved..settled];
            Assert.True(f.Away < rest ? during.Max() > rest + 1e-3f : during.Min() < rest - 1e-3f, $"{f.Name} does not overshoot");

            // Nothing else about the element moves.
            var (p, s) = stage.Built[f.Name];
            foreach (var (pos, scale) in others[f.Name])
            {
                if (f.Axis != "x") Assert.Equal(p.X, pos.X);
                if (f.Axis != "y") Assert.Equal(p.Y, pos.Y);
                Assert.Equal(p.Z, pos.Z);
                if (f.Axis == "scale") Assert.Equal(scale.X, scale.Y);
                else Assert.Equal(s, scale);
                Assert.Equal(s.Z, scale.Z);
            }
        }

        // Elements listed together start in the same frame; each group after the one before.
        var starts = order.Select(group => group.Split(' ').Select(n => firstMove[n]).Distinct().Single()).ToArray();
        Assert.Equal(starts.Order(), starts);
        Assert.Equal(starts.Length, starts.Distinct().Count());
    }
}
