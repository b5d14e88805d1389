/*
 * Runs the program with --export-icons in a sandbox and reads back the PNG, .icns and .ico files
 * it writes, checking pixels, container layout and exit codes. Export starts the program on the
 * virtual display; ReadIcns and ReadIco then parse the containers strictly, asserting as they go,
 * so a malformed file fails inside the reader. The loose PNGs serve as the reference for the
 * container entries. Other tests cover the failure exits 1, 2 and 3, call the .icns writer
 * directly, and ask xprop about the running game's window icon.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Parkade.Desktop.Ui;

namespace Parkade.Desktop.Tests.Window;

/// <summary><c>--export-icons DIR</c> run as the package script runs it, its files read back.</summary>
[Collection("Window")]
public sealed class IconExportTests(VirtualDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not see one another's
    /// files; Dispose removes the sandbox's hold afterwards.
    /// </summary>
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    private Outcome Export(string dir) => _box.Run(["--export-icons", dir], env: display.Environment());

    /// <summary>
    /// These four are the expected colours and are compared through Near, not exactly, since a
    /// sampled pixel may be slightly blended.
    /// </summary>
    private static readonly Rgb Sky = new(0x3A, 0xAF, 0xFF);
    private static readonly Rgb Navy = new(0x18, 0x29, 0x57);
    private static readonly Rgb White = new(255, 255, 255);
    private static readonly Rgb Yellow = new(0xFF, 0xC5, 0x31);

    /// <summary>
    /// Adds up the differences of the three channels. The closest two of the colours above, white
    /// and yellow, are 0 + 58 + 206 = 264 apart, so a tolerance of 40 cannot take one for another.
    /// </summary>
    private static bool Near(Rgb a, Rgb b, int within = 40) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= within;

    [WindowFact]
    public void Every_size_is_the_sign_in_its_colours_on_transparent_corners_and_the_icns_holds_the_big_three()
    {
        var dir = _box.File("icons");
        var run = Export(dir);
        Assert.True(run.Exit == 0, run.ToString());
        Assert.False(File.Exists(_box.Prefs), "exporting icons touched the preferences");

        // Keeps the raw bytes by size, because the container entries are later compared with them
        // byte for byte.
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in new[] { 48, 128, 256, 512 })
        {
            var path = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "parkade.png");
            Assert.True(File.Exists(path), $"no {path}\n{run}");
            pngs[size] = File.ReadAllBytes(path);
            var png = Png.Decode(pngs[size]);
            Assert.Equal((size, size), (png.Width, png.Height));

            // Checks the four extreme pixels, with size - 1 as the last valid index; the failure
            // message gives the alpha found.
            foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
                Assert.True(png.Alpha(x, y) == 0, $"{size} px: corner ({x}, {y}) has alpha {png.Alpha(x, y)}");

            // The middle half is solid sign, and the sign's pieces sit where a reader sees them at any size.
            for (int y = size / 4; y < size * 3 / 4; y++)
                for (int x = size / 4; x < size * 3 / 4; x++)
                    Assert.True(png.Alpha(x, y) == 255, $"{size} px: ({x}, {y}) in the middle is not opaque");
            (float U, float V, Rgb Colour, string What)[] marks =
            [
                (0.5f, 0.055f, Navy, "the rim"), (0.5f, 0.115f, White, "the white line"),
                (0.2f, 0.5f, Sky, "the face"), (0.385f, 0.45f, White, "the P's stem"),
                (0.5f, 0.8f, Yellow, "the bay line"), (0.75f, 0.75f, Sky, "the face under the bowl"),
            ];
            // The marks are fractions of the side, cut down to a pixel index, so one table serves
            // all four sizes. At 48 pixels the rim is sampled at row 2 (0.055 x 48 = 2.64) and the
            // white line at row 5; at 512 they fall on rows 28 and 58.
            foreach (var (u, v, colour, what) in marks)
            {
                var c = png[(int)(u * size), (int)(v * size)];
                Assert.True(Near(c, colour), $"{size} px: {what} at ({u}, {v}) is {c}, not {colour}");
            }
            // Shrunk from a bigger drawing: edges are smoothed, not stair-stepped.
            int partial = 0;
            // Counts pixels that are neither clear nor solid. A hard-edged cut-out would have
            // none, while the limit grows with the side: the 48 pixel icon needs at least 49.
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    if (png.Alpha(x, y) is > 0 and < 255) partial++;
            Assert.True(partial > size, $"{size} px: only {partial} pixels of partial alpha on the sign's edge");
        }

        var icns = File.ReadAllBytes(Path.Combine(dir, "Parkade.icns"));
        var entries = ReadIcns(icns);
        // Fixes the order as well as the set of entries, which also means that the catch-all in
        // the size switch below can only be ic09.
        Assert.Equal(["ic07", "ic08", "ic09"], entries.Select(e => e.Type));
        foreach (var (type, data) in entries)
        {
            int size = type switch { "ic07" => 128, "ic08" => 256, _ => 512 };
            // Equal bytes, not just equal pictures: the container must carry the very PNG that was
            // written as a loose file.
            Assert.Equal(pngs[size], data);
            var png = Png.Decode(data);
            Assert.Equal((size, size), (png.Width, png.Height));
        }

        // The Windows program's icon: the sizes Explorer and the taskbar ask for, each a PNG of its size.
        var ico = ReadIco(File.ReadAllBytes(Path.Combine(dir, "Parkade.ico")));
        Assert.Equal([16, 32, 48, 256], ico.Select(e => e.Size));
        foreach (var (size, data) in ico)
        {
            var png = Png.Decode(data);
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(0, png.Alpha(0, 0));
        }
        // The last entry is the 256 one, as the size list above has established, and it alone is
        // compared byte for byte; the smaller entries are only decoded and checked for size and a
        // clear corner.
        Assert.Equal(pngs[256], ico[^1].Data);
    }

    /// <summary>Reads an .ico as Windows does: reserved 0, type 1, the count, then 16-byte entries (width and
    /// height, 0 for 256; planes; bits; the data's length and offset, little-endian), each in the file.</summary>
    private static List<(int Size, byte[] Data)> ReadIco(byte[] file)
    {
        Assert.True(file.Length >= 6, "the .ico is shorter than its header");
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(file), BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        var entries = new List<(int, byte[])>();
        // Directory entries start after the 6-byte header and take 16 bytes each, so entry 2
        // begins at 38. A directory cut short makes AsSpan throw.
        for (int i = 0; i < count; i++)
        {
            var e = file.AsSpan(6 + 16 * i, 16);
            // Width and height are one byte each and must match, so reading the width alone is
            // enough for the size returned.
            Assert.Equal(e[0], e[1]);
            Assert.Equal((1, 32), (BinaryPrimitives.ReadUInt16LittleEndian(e[4..]), BinaryPrimitives.ReadUInt16LittleEndian(e[6..])));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            // Data may not overlap the directory: with four entries it can start at 6 + 64 = 70 at
            // the earliest, and it must end within the file.
            Assert.True(offset >= 6 + 16 * count && offset + length <= file.Length, $"entry {i} at {offset}+{length} in a file of {file.Length}");
            entries.Add((e[0] == 0 ? 256 : e[0], file[offset..(offset + length)]));
        }
        return entries;
    }

    /// <summary>Reads an .icns as the format has it: "icns", the file's length, then entries of a type,
    /// a length counting its own 8 bytes, and data, all lengths big-endian and filling the file exactly.</summary>
    private static List<(string Type, byte[] Data)> ReadIcns(byte[] file)
    {
        Assert.True(file.Length >= 8, "the .icns is shorter than its header");
        Assert.Equal("icns", Encoding.ASCII.GetString(file, 0, 4));
        // The length in the header counts the whole file, its own 8 bytes included.
        Assert.Equal(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
        var entries = new List<(string, byte[])>();
        int at = 8;
        // Moves from entry to entry by their stated lengths. Since no entry may run past the end,
        // the loop can finish only when the last one stops exactly at the file's length.
        while (at < file.Length)
        {
            Assert.True(at + 8 <= file.Length, $"an entry header at {at} runs past the end");
            var type = Encoding.ASCII.GetString(file, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            // The minimum of 8 covers an entry with no data and also keeps the loop moving: a
            // length of 0 would leave the position where it was for ever.
            Assert.True(length >= 8 && at + length <= file.Length, $"entry {type} at {at} has length {length} in a file of {file.Length}");
            entries.Add((type, file[(at + 8)..(at + length)]));
            at += length;
        }
        return entries;
    }

    [WindowFact]
    public void An_existing_folder_is_written_into_and_its_other_files_stay()
    {
        var dir = _box.File("out");
        Directory.CreateDirectory(Path.Combine(dir, "hicolor", "48x48", "apps"));
        File.WriteAllText(Path.Combine(dir, "keep.txt"), "mine");
        // This is not a PNG, so reading a width of 48 afterwards proves that the file was
        // replaced.
        File.WriteAllText(Path.Combine(dir, "hicolor", "48x48", "apps", "parkade.png"), "old");
        var run = Export(dir);
        Assert.True(run.Exit == 0, run.ToString());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "keep.txt")));
        Assert.Equal(48, Png.Read(Path.Combine(dir, "hicolor", "48x48", "apps", "parkade.png")).Width);
    }

    [WindowFact]
    public void A_file_that_cannot_be_written_exits_1_with_one_line()
    {
        // A file where a folder must go, and a folder where the .icns must go.
        var blocked = _box.Write("blocker", "x");
        var dir = _box.File("icons");
        Directory.CreateDirectory(Path.Combine(dir, "Parkade.icns"));
        // The first target fails because a folder cannot be made beneath a file, the second
        // because a folder holds the name of the .icns. Each must give a single error line naming
        // the path in the way.
        foreach (var (target, names) in new[] { (Path.Combine(blocked, "icons"), "blocker"), (dir, "Parkade.icns") })
        {
            var run = Export(target);
            Assert.True(run.Exit == 1, run.ToString());
            var line = Assert.Single(run.ErrLines);
            Assert.StartsWith("Parkade: cannot write", line);
            Assert.Contains(names, line);
        }
    }

    [Fact]
    public void A_file_given_as_the_folder_is_a_usage_error()
    {
        var file = _box.Write("not-a-folder", "x");
        var run = _box.Run("--export-icons", file);
        // Code 2 sets a wrong argument apart from a failed write (1) and a missing display (3);
        // the file named must keep its content.
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains("--export-icons needs a folder", run.Err);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [LinuxFact]
    public void Without_a_display_it_exits_3_naming_xvfb()
    {
        var run = _box.Run(["--export-icons", _box.File("icons")], withDisplay: false);
        Assert.True(run.Exit == 3, run.ToString());
        Assert.Contains("xvfb-run", Assert.Single(run.ErrLines));
        // The folder must not exist afterwards, so the program has to find out about the display
        // before it creates anything.
        Assert.False(Directory.Exists(_box.File("icons")));
    }

    /// <summary>
    /// The file length is 8 for the header, 8 + 3 for the first entry and 8 for the empty second
    /// one, 27 in all, stored in the last of the four bytes. A type that is not four characters
    /// long, such as "ic7", is refused.
    /// </summary>
    [Fact]
    public void The_icns_writer_puts_big_endian_lengths_round_each_entry()
    {
        byte[] a = [1, 2, 3], b = [];
        var file = IconExport.Icns([("ic07", a), ("ic09", b)]);
        Assert.Equal([("ic07", a), ("ic09", b)], ReadIcns(file).Select(e => (e.Type, e.Data)).ToList(), new EntryComparer());
        Assert.Equal(new byte[] { 0, 0, 0, 8 + 11 + 8 }, file[4..8]);
        Assert.Throws<ArgumentException>(() => IconExport.Icns([("ic7", a)]));
    }

    /// <summary>
    /// Needed because arrays compare by reference, so tuples with equal bytes in different arrays
    /// would count as different. The hash uses the type alone, which keeps equal entries on equal
    /// hashes.
    /// </summary>
    private sealed class EntryComparer : IEqualityComparer<(string, byte[])>
    {
        public bool Equals((string, byte[]) x, (string, byte[]) y) => x.Item1 == y.Item1 && x.Item2.SequenceEqual(y.Item2);
        public int GetHashCode((string, byte[]) obj) => obj.Item1.GetHashCode();
    }

    [XpropFact]
    public void The_game_window_carries_the_logo_as_its_icon()
    {
        using var game = _box.Start(["--scene", "Demo", "--no-ads"], env: display.Environment());
        try
        {
            string said = "";
            var waited = Stopwatch.StartNew();
            // The window and its icon appear some time after the start, so xprop is asked again
            // every 200 ms until it reports the icon, 60 seconds pass or the game exits. The last
            // answer is kept for the failure message, error output included.
            while (!said.Contains("Icon (64 x 64)") && waited.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                Thread.Sleep(200);
                var info = new ProcessStartInfo(XpropFactAttribute.Xprop!, ["-name", "Parkade", "_NET_WM_ICON"])
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                // xprop must look at the same virtual display the game was started on, or it would
                // not find the window.
                info.Environment["DISPLAY"] = display.Display;
                using var xprop = Process.Start(info)!;
                said = xprop.StandardOutput.ReadToEnd() + xprop.StandardError.ReadToEnd();
                xprop.WaitForExit();
            }
            Assert.True(said.Contains("Icon (64 x 64)"), $"the window's _NET_WM_ICON: {said}");
        }
        finally
        {
            // Runs even when the assertion fails, so the game does not outlive the test; the wait
            // lets it finish before the sandbox is disposed.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }
}

/// <summary>A window test that reads the window's properties with xprop; skipped where it is missing.</summary>
public sealed class XpropFactAttribute : FactAttribute
{
    /// <summary>
    /// Takes the first PATH folder that holds an xprop file, or null when none does. An unset PATH
    /// counts as empty and gives null too.
    /// </summary>
    public static readonly string? Xprop = (System.Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "xprop")).FirstOrDefault(File.Exists);

    /// <summary>
    /// A null Skip lets the test run. A missing display is reported ahead of a missing xprop, and
    /// the test may use Xprop without a null check because it is skipped when the path is null.
    /// </summary>
    public XpropFactAttribute() =>
        Skip = VirtualDisplay.SkipReason ?? (Xprop == null ? "xprop was not found on PATH (apt-get install x11-utils)" : null);
}
