using System.Globalization;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Scenes;
using Parkade.Game;
using Parkade.Game.State;

namespace Parkade.Desktop.Rendering;

/// <summary>The render benchmark over the menus and every level, one row each, in the open window.</summary>
public static class RenderBenchmarkTable
{
    /// <summary>The screens with a 3D picture of their own, then the levels.</summary>
    public static IReadOnlyList<(string Name, string Scene, int Level)> Scenes { get; } = BuildScenes();

    private static List<(string, string, int)> BuildScenes()
    {
        var list = new List<(string, string, int)>
        {
            ("main menu", SceneNames.Menu, 1),
            ("level selection", SceneNames.LevelSelection, 1),
            ("car selection", SceneNames.CarSelection, 1),
            ("store", SceneNames.Store, 1),
        };
        for (int level = 1; level <= Game.Content.CourseLibrary.Count; level++)
            list.Add(($"level {level}", SceneNames.MainLevel, level));
        return list;
    }

    /// <summary>Each scene on a fresh run with progress in memory (every level and car open, sound
    /// off, no ads), measured for <paramref name="seconds"/> a side; a row is printed as each ends.</summary>
    public static List<RenderBenchmarkResult> Run(SceneRegistry scenes, DebugLog log, double seconds, TextWriter output, string? note = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        var results = new List<RenderBenchmarkResult>();
        bool header = false;
        foreach (var (name, scene, level) in Scenes)
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(PrefKeys.CurrentLevel, level);
            prefs.SetInt(PrefKeys.LevelsUnlocked, Game.Content.CourseLibrary.Count);
            prefs.SetInt(PrefKeys.CarsUnlocked, 8);
            prefs.SetString(PrefKeys.Sound, "Off");
            var host = new GameHost(scenes, prefs, log);
            host.Ads.Enabled = false;
            ParkadeGame.StartRun(host, scene);
            var r = RenderBenchmark.Measure(host, seconds);
            if (!header)
            {
                header = true;
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "render benchmark of every scene at {0}x{1}, graphics {2}, {3:0.###} s a side{4}",
                    r.Width, r.Height, r.Graphics, seconds, note == null ? "" : ", " + note));
                output.WriteLine(Header);
            }
            output.WriteLine(Row(name, r));
            output.Flush();
            results.Add(r);
        }
        return results;
    }

    public const string Header =
        "scene            | ours fps | ours CPU ms | +UI fps | bare fps | bare CPU ms | floor fps | floor CPU ms | ours/floor time | ours/floor CPU";

    public static string Row(string name, in RenderBenchmarkResult r) =>
        string.Format(CultureInfo.InvariantCulture, "{0,-16} | {1,8:0.0} | {2,11:0.00} | {3,7:0.0} | {4,8:0.0} | {5,11:0.00} | {6,9:0.0} | {7,11:0.00} | {8,15:0.00} | {9,14:0.00}",
            name, r.Ours.Fps, r.Ours.CpuMs, r.WithUi.Fps, r.Bare.Fps, r.Bare.CpuMs, r.Floor.Fps, r.Floor.CpuMs, r.FloorRatio, r.FloorCpuRatio);
}
