/*
 * Runs short scripts through the program and judges them by exit code, since the checking is done
 * by the scripts' own expect lines. The theory plays each script twice from one sandbox, first in
 * a window on the shared display and then headless. The last test turns this round: it expects a
 * sound that the menu does not play, and reads the error output to see that the failure is
 * reported.
 */
using Parkade.Desktop.Tests.Window;

namespace Parkade.Desktop.Tests.Audio;

/// <summary>The player's events, each heard: scripts that go through the menus, win a level and
/// fail one pass in the window and headless alike, each checking the sounds it set off.</summary>
[Collection("Window")]
public sealed class SoundScriptTests(VirtualDisplay display) : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    public const string Menu = """
        wait-scene Menu 10
        expect played music
        key Down
        expect played tick
        click Playbtn
        expect played click
        wait-scene LevelSelection 10
        expect no-log "is not a sound of the game"
        """;

    /// <summary>
    /// The waits add up from the moment of parking: the countdown must have been heard 2 s after
    /// it, and the win screen and its sound must be there by 4.5 s.
    /// </summary>
    public const string Win = """
        expect scene MainLevel
        expect played engine
        hold W 1
        park
        wait 2
        expect played countdown
        wait 2.5
        expect scene Win
        expect played win
        """;

    // Onto one bollard and then the next: the car stays against them and takes three hits.
    public const string Fail = """
        expect scene MainLevel
        goto L16-bollard-1
        wait 3
        goto L16-bollard-2
        wait 1
        expect played hit
        wait 2.5
        expect scene Fail
        expect played fail
        """;

    [WindowTheory]
    [InlineData(nameof(Menu), false)]
    [InlineData(nameof(Win), true)]
    [InlineData(nameof(Fail), true)]
    public void Each_event_is_heard_in_the_window_and_headless(string name, bool inLevel)
    {
        // Any name but Menu and Win falls through to Fail, so a new script needs its own arm here
        // as well as its InlineData row.
        string text = name switch { nameof(Menu) => Menu, nameof(Win) => Win, _ => Fail };
        var script = _box.Write("s.txt", text);
        string[] scene = inLevel ? ["--scene", "MainLevel"] : [];
        foreach (bool window in new[] { true, false })
        {
            // Written anew for each pass, so that the headless run starts from the same level and
            // sound settings whatever the window run left in the file.
            _box.Write("prefs.json", """{ "CurrentLevel": 16, "Sound": "On", "OneTimeSoundCheck": 1 }""");
            var run = window
                ? _box.Run([.. scene, "--script", script], env: display.Environment())
                : _box.Run(["--headless", .. scene, "--script", script]);
            Assert.True(run.Exit == 0, $"{(window ? "window" : "headless")}: {run}");
        }
    }

    [Fact]
    public void A_script_that_expects_a_sound_that_did_not_play_fails_and_names_what_did()
    {
        var script = _box.Write("s.txt", "wait-scene Menu 10\nexpect played win\n");
        var run = _box.Run("--headless", "--script", script);
        Assert.Equal(1, run.Exit);
        // The 2 is the line in the script: the failing expect stands second, after wait-scene.
        Assert.Contains($"{script}:2: expect played win", run.Err);
        Assert.Contains("these did: music", run.Err);
    }
}
