/*
 * Checks where screenshots are saved, what they are called, and the frame statistics. The folder
 * tests use no disk or real environment: lookups, existence checks and file reads are passed in as
 * delegates over a dictionary, a set and a fixed text. The naming test likewise keeps the taken
 * paths in a set that it fills between calls.
 */
using Parkade.Desktop.Window;
using Parkade.Engine.Preferences;

namespace Parkade.Desktop.Tests.Window;

public sealed class ScreenshotsTests
{
    private const string Data = "/data/parkade";

    /// <param name="folders">Folders that exist, separated by "|".</param>
    [Theory]
    [InlineData("/pics", "/pics|/home/ann/Pictures", "/pics")]     // $XDG_PICTURES_DIR when it exists
    [InlineData("/pics", "/home/ann/Bilder|/home/ann/Pictures", "/home/ann/Bilder")] // … else user-dirs.dirs
    [InlineData("", "/home/ann/Bilder|/home/ann/Pictures", "/home/ann/Bilder")]
    [InlineData("", "/home/ann/Pictures", "/home/ann/Pictures")] // … else ~/Pictures
    [InlineData("pics", "/home/ann/Pictures|pics", "/home/ann/Pictures")] // a relative path is no answer
    [InlineData("", "", Data)]                                   // … else the data folder
    public void Linux_pictures_go_to_the_users_pictures_folder_if_there_is_one(string xdg, string folders, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_PICTURES_DIR"] = xdg };
        // Dropping empty entries matters for the "" row: the set is then truly empty, where a
        // plain split would make "" an existing folder.
        var exists = folders.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        string? Read(string path) => path == "/home/ann/.config/user-dirs.dirs"
            ? "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n"
            : null;
        Assert.Equal(expected, Screenshots.PicturesFolder(PreferencesPlatform.Linux, n => env.GetValueOrDefault(n), Data, exists.Contains, Read));
    }

    /// <summary>
    /// $HOME is replaced by the given home, so without a home such a line gives null. An absolute
    /// path needs no home, blanks around the line are ignored, and a line for another folder gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Pictures\"", "/home/ann", "/home/ann/Pictures")]
    [InlineData("  XDG_PICTURES_DIR=\"/srv/shots\"  ", "/home/ann", "/srv/shots")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Pictures\"", null, null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", "/home/ann", null)]
    public void The_user_dirs_file_names_the_pictures_folder(string text, string? home, string? expected) =>
        Assert.Equal(expected, Screenshots.UserDirsPictures(text, home));

    [Fact]
    public void Names_carry_the_time_and_never_overwrite()
    {
        var when = new DateTime(2026, 1, 31, 14, 25, 3);
        var taken = new HashSet<string>();
        var first = Screenshots.NextPath("/p", when, taken.Contains);
        Assert.Equal(Path.Combine("/p", "parkade-2026-01-31-142503.png"), first);
        // Each path is marked as taken by hand, since NextPath only asks; the second name for the
        // same second therefore ends in -2, the third in -3.
        taken.Add(first);
        var second = Screenshots.NextPath("/p", when, taken.Contains);
        Assert.Equal(Path.Combine("/p", "parkade-2026-01-31-142503-2.png"), second);
        taken.Add(second);
        Assert.Equal(Path.Combine("/p", "parkade-2026-01-31-142503-3.png"), Screenshots.NextPath("/p", when, taken.Contains));
    }

    [Fact]
    public void Frame_stats_cover_about_the_last_second()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.Summary().Fps);
        // Two seconds of 30 fps, then one second of 60 with one 100 ms hitch.
        for (int i = 0; i < 60; i++) stats.Add(1 / 30.0, 0.004);
        // 54 frames of 1/60 s and the hitch make 0.9 + 0.1 = 1 s, so 55 frames give about 55 fps
        // and a mean of 1000 / 55 = 18.2 ms. Work must read 2 ms, so the older frames' 4 ms may
        // not show.
        for (int i = 0; i < 54; i++) stats.Add(1 / 60.0, 0.002);
        stats.Add(0.1, 0.002);
        var (fps, mean, max, work) = stats.Summary();
        Assert.InRange(fps, 54, 57);
        Assert.InRange(mean, 17.5, 18.5);
        Assert.Equal(100, max, 3);
        Assert.Equal(2, work, 3);
    }
}
