/*
 * Checks how a store saves and loads when its path or its temporary names are links, special files
 * or folders, and when a write fails midway. The tests put the odd file in place, open a store,
 * change a value, and use EndFrame and Flush to force the save before they look at the folder.
 * WrapTempStream and SyncFolder are hooks on the store that let a test make a write fail or watch
 * the moment of the folder sync. DiskFull is the failing stream, and the last class covers bad
 * text inside an otherwise readable file.
 */
using System.Diagnostics;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;

namespace Parkade.Engine.Tests.Preferences;

/// <summary>What a save and a load do with links, special files and a failing disk.</summary>
public sealed class FilePreferencesOnDiskTests
{
    private const string Old = "{\"Level\": 1}";
    private const string Victim = "someone else's file\n";

    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak.tmp")]
    public void A_link_at_a_temporary_name_is_replaced_not_written_through(string name)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Prefs, Old);
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, Victim);
        // The link stands where the save wants to create its temporary file, for the preferences
        // in one case and for the backup in the other. Opening that name for writing without
        // removing the link would overwrite the victim.
        File.CreateSymbolicLink(dir.File(name), victim);

        var log = new DebugLog();
        using (var prefs = Stores.Open(dir.Prefs, log))
        {
            prefs.SetInt("Level", 2);
            prefs.EndFrame();
            prefs.Flush();
        }

        Assert.Equal(Victim, File.ReadAllText(victim));
        // A link renamed into place would still be a link here, so the null targets show that new
        // regular files were made.
        Assert.Null(new FileInfo(dir.Prefs).LinkTarget);
        Assert.Null(new FileInfo(dir.File("prefs.json.bak")).LinkTarget);
        // The backup is the old text exactly, not the old values written out afresh.
        Assert.Equal(Old, File.ReadAllText(dir.File("prefs.json.bak")));
        Assert.DoesNotContain(dir.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Empty(log.Errors());
        using var fresh = Stores.Open(dir.Prefs);
        Assert.Equal(2, fresh.GetInt("Level"));
    }

    /// <summary>A disk that fills up halfway through the named temporary file.</summary>
    [Theory]
    [InlineData("prefs.json.tmp", false)]
    [InlineData("prefs.json.bak.tmp", true)]
    public void A_write_that_fails_midway_leaves_no_temporary_file(string failing, bool saveStillLands)
    {
        using var dir = new TempFolder();
        // Both the old pad of 9,000 and the new one of 10,000 are longer than the 4,096 bytes
        // DiskFull accepts, so either temporary file fails partway through.
        File.WriteAllText(dir.Prefs, "{\"Level\": 1, \"Pad\": \"" + new string('#', 9_000) + "\"}");
        var log = new DebugLog();
        using (var prefs = Stores.Open(dir.Prefs, log))
        {
            // Just the named temporary file gets the failing stream; the other is written
            // normally.
            prefs.WrapTempStream = s => s is FileStream f && Path.GetFileName(f.Name) == failing ? new DiskFull(s) : s;
            prefs.SetString("Pad", new string('#', 10_000));
            prefs.EndFrame();
            prefs.Flush();
        }

        Assert.DoesNotContain(dir.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
        var error = Assert.Single(log.Errors());
        Assert.Contains("No space left", error.Message);
        using var fresh = Stores.Open(dir.Prefs);
        // A failed backup does not stop the save, so the new pad of 10,000 is read back. A failed
        // write of the preferences themselves leaves the old file with its 9,000.
        Assert.Equal(saveStillLands ? 10_000 : 9_000, fresh.GetString("Pad").Length);
        Assert.Equal(1, fresh.GetInt("Level"));
    }

    public static TheoryData<string> SpecialFiles() => ["/dev/zero", "fifo", "folder", "huge"];

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task Anything_but_a_regular_file_of_sane_size_is_left_alone(string what)
    {
        // The "or" belongs to the pattern, so the Windows check covers both names.
        if (OperatingSystem.IsWindows() && what is "/dev/zero" or "fifo") return;
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json.bak"), Old);
        switch (what)
        {
            case "/dev/zero": File.CreateSymbolicLink(dir.Prefs, "/dev/zero"); break;
            case "fifo": Run("mkfifo", dir.Prefs); break;
            case "folder": Directory.CreateDirectory(dir.Prefs); break;
            case "huge":
                // Setting the length makes a file one byte over the limit without writing its
                // content.
                using (var f = File.Create(dir.Prefs)) f.SetLength(FilePreferences.MaxFileBytes + 1);
                break;
        }
        var before = dir.Names();

        var log = new DebugLog();
        // A FIFO used to block the start for ever, and /dev/zero to read until memory ran out.
        var prefs = await Task.Run(() => Stores.Open(dir.Prefs, log)).WaitAsync(TimeSpan.FromSeconds(10));
        using (prefs)
        {
            // The backup does hold Level, so this also shows that it is not loaded in place of a
            // file that was left alone.
            Assert.False(prefs.HasKey("Level"));
            prefs.SetInt("Level", 5);
            prefs.EndFrame();
            prefs.Flush();
            // The store still works in memory; the checks below show that the flush put nothing on
            // disk.
            Assert.Equal(5, prefs.GetInt("Level"));
        }

        // One line covers both the refused load and the save that was not made.
        var line = Assert.Single(log.Tail);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(dir.Prefs, line.Message);
        Assert.Equal(before, dir.Names());
        Assert.Equal(Old, File.ReadAllText(dir.File("prefs.json.bak")));
        if (what == "huge") Assert.Equal(FilePreferences.MaxFileBytes + 1, new FileInfo(dir.Prefs).Length);
    }

    [Fact]
    public void A_linked_file_stays_a_link_and_the_file_it_points_to_is_replaced()
    {
        using var dir = new TempFolder();
        var real = Directory.CreateDirectory(dir.File("real")).FullName;
        var target = Path.Combine(real, "saved.json");
        File.WriteAllText(target, Old);
        // The target is relative to the link's folder. The test compares it as text later, so
        // rewriting the link with a full path would fail.
        File.CreateSymbolicLink(dir.Prefs, Path.Combine("real", "saved.json"));

        var log = new DebugLog();
        using (var prefs = Stores.Open(dir.Prefs, log))
        {
            Assert.Equal(1, prefs.GetInt("Level"));
            prefs.SetInt("Level", 2);
            prefs.EndFrame();
            prefs.Flush();
        }

        Assert.Equal(Path.Combine("real", "saved.json"), new FileInfo(dir.Prefs).LinkTarget);
        Assert.Contains("\"Level\": 2", File.ReadAllText(target));
        // The backup lies beside the link, not beside the file it points to, and the next check
        // shows that no temporary file stays in the real folder either.
        Assert.Equal(Old, File.ReadAllText(dir.File("prefs.json.bak")));
        Assert.Equal(["saved.json"], Directory.GetFileSystemEntries(real).Select(Path.GetFileName));
        Assert.Empty(log.Tail);

        // Damaged behind the link: the file it points to is moved aside, and the link kept.
        File.WriteAllText(target, "{ oops");
        using (var prefs = Stores.Open(dir.Prefs, log))
        {
            // The target held Level 2 before it was damaged; 1 comes from the backup, which is one
            // save behind.
            Assert.Equal(1, prefs.GetInt("Level"));
            // No value was set, yet the flush writes the restored state back through the link.
            prefs.Flush();
        }
        Assert.Equal(Path.Combine("real", "saved.json"), new FileInfo(dir.Prefs).LinkTarget);
        // The damaged text is kept next to the real file and takes its name, not the link's.
        Assert.Equal("{ oops", File.ReadAllText(target + ".corrupt-" + Stores.Stamp));
        Assert.Contains("\"Level\": 1", File.ReadAllText(target));
    }

    [Fact]
    public void The_folder_is_synced_after_the_rename()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Prefs, Old);
        var synced = new List<(string Folder, string File)>();
        using (var prefs = Stores.Open(dir.Prefs))
        {
            // Reads the preferences at the moment of the sync. Seeing Level 2 there proves the
            // rename had already happened, and a single entry in the list means one sync for the
            // save.
            prefs.SyncFolder = folder => synced.Add((folder, File.ReadAllText(dir.Prefs)));
            prefs.SetInt("Level", 2);
            prefs.EndFrame();
            prefs.Flush();
        }

        var (folder, seen) = Assert.Single(synced);
        Assert.Equal(Path.GetFullPath(dir.Path), Path.GetFullPath(folder));
        Assert.Contains("\"Level\": 2", seen);
    }

    [Fact]
    public void The_real_folder_sync_works_here()
    {
        using var dir = new TempFolder();
        FileSystemChecks.SyncFolder(dir.Path);
        // Throws accepts the exact type alone, so a derived exception such as
        // DirectoryNotFoundException would fail here.
        Assert.Throws<IOException>(() => FileSystemChecks.SyncFolder(dir.File("missing")));
    }

    /// <summary>
    /// Waits for the program and fails the test if it reports an error, so a test does not go on
    /// without the file it asked for.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// A write-only stream that passes on the first 4,096 bytes in total and then fails as a full
    /// disk would.
    /// </summary>
    private sealed class DiskFull(Stream inner) : Stream
    {
        private long _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Hands over to the span version, so the bytes are counted in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Half goes to the disk, then it is full.
            int room = (int)Math.Max(0, 4096 - _written);
            // With two writes of 3,000 bytes, the first passes whole; the second has room for
            // 1,096, writes those and then throws. A write that exactly fills the space does not
            // throw, the next one with any bytes does.
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += Math.Min(room, buffer.Length);
            if (room < buffer.Length) throw new IOException("No space left on device");
        }
    }
}

public sealed class PreferencesFileTextTests
{
    // Escapes that decode to half a character are one bad member each, not a damaged file:
    // the other members of the newest save load, rather than an older backup.
    [Fact]
    public void A_lone_surrogate_skips_only_its_member()
    {
        using var dir = new TempFolder();
        // The doubled backslashes put the escapes themselves in the file. Three members are bad:
        // the value of Name, the key written as an escape, and the 60-digit number.
        const string text = "{\"Level\": 3, \"Name\": \"a\\uD800b\", \"\\uDC00\": 1, \"Sound\": \"On\", \"Big\": " + "123456789012345678901234567890123456789012345678901234567890" + "}";
        File.WriteAllText(dir.Prefs, text);
        File.WriteAllText(dir.File("prefs.json.bak"), "{\"Level\": 1}");
        var log = new DebugLog();

        using (var prefs = Stores.Open(dir.Prefs, log))
        {
            Assert.Equal(3, prefs.GetInt("Level"));
            Assert.Equal("On", prefs.GetString("Sound"));
            // Level and Sound are left. Level is 3 here and 1 in the backup, so the value also
            // shows which file was loaded.
            Assert.Equal(2, prefs.Snapshot().Count);
        }

        Assert.Empty(log.Errors());
        Assert.Equal(3, log.Tail.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("preferences: ignoring \"", StringComparison.Ordinal)));
        Assert.Contains(log.Tail, l => l.Message.Contains("\"Name\"") && l.Message.Contains("not valid text"));
        // The limit keeps a long value like the big number from filling the log.
        Assert.All(log.Tail, l => Assert.True(l.Message.Length < 300, l.Message));
        Assert.Equal(["prefs.json", "prefs.json.bak"], dir.Names());
        // Loading with skipped members counts as no change, so closing the store leaves the text
        // and its bad members as they were.
        Assert.Equal(text, File.ReadAllText(dir.Prefs));
    }
}
