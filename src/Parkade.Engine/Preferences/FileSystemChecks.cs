using System.Runtime.InteropServices;

namespace Parkade.Engine.Preferences;

/// <summary>What .NET does not tell: the kind of a file system entry, and syncing a folder.</summary>
public static partial class FileSystemChecks
{
    public enum EntryKind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Other, Unknown }

    // The runtime's own native shim has one stat layout on every Unix, with the mode at offset 4
    // and the size at offset 16; the buffer is generous in case the structure grows.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern unsafe int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>The kind of what <paramref name="path"/> names, links followed.</summary>
    public static unsafe EntryKind KindOf(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) return EntryKind.Directory;
            if (!info.Exists) return EntryKind.Missing;
            if ((info.Attributes & FileAttributes.Device) != 0) return EntryKind.CharacterDevice;
            size = info.Length;
            return EntryKind.Regular;
        }

        int mode;
        try
        {
            byte* buffer = stackalloc byte[512];
            if (Stat(path, buffer) != 0)
            {
                // ENOENT and ENOTDIR are the same value on Linux and macOS.
                int errno = Marshal.GetLastPInvokeError();
                return errno is 2 or 20 ? EntryKind.Missing : EntryKind.Unknown;
            }
            mode = *(int*)(buffer + 4);
            size = *(long*)(buffer + 16);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (Directory.Exists(path)) return EntryKind.Directory;
            var info = new FileInfo(path);
            if (!info.Exists) return EntryKind.Missing;
            size = info.Length;
            return EntryKind.Unknown;
        }
        return (mode & 0xF000) switch
        {
            0x8000 => EntryKind.Regular,
            0x4000 => EntryKind.Directory,
            0x1000 => EntryKind.Fifo,
            0x2000 => EntryKind.CharacterDevice,
            0x6000 => EntryKind.BlockDevice,
            0xC000 => EntryKind.Socket,
            _ => EntryKind.Other,
        };
    }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Fifo => "a named pipe",
        EntryKind.CharacterDevice => "a character device",
        EntryKind.BlockDevice => "a block device",
        EntryKind.Socket => "a socket",
        EntryKind.Regular => "a regular file",
        _ => "not a regular file",
    };

    /// <summary>Syncs a folder so that a rename in it survives a power loss. Throws
    /// <see cref="IOException"/> when the folder cannot be synced; does nothing where the OS
    /// has no such thing (Windows).</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd;
        try
        {
            fd = Open(folder, 0); // O_RDONLY
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        if (fd < 0) throw new IOException($"cannot open the folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            // Some file systems refuse to sync a folder (EINVAL): nothing more can be done there.
            if (FSync(fd) != 0 && Marshal.GetLastPInvokeError() is int errno && errno != 22)
                throw new IOException($"cannot sync the folder {folder} (errno {errno})");
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>Writes a fresh file and flushes it to disk. Whatever is at the name is removed
    /// first, a link included, and the file is created exclusively, so a save never writes through
    /// a link into some other file. A failed write leaves nothing behind.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrap = null)
    {
        File.Delete(path);
        try
        {
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            using var stream = wrap?.Invoke(file) ?? file;
            stream.Write(bytes);
            stream.Flush();
            file.Flush(flushToDisk: true);
        }
        catch
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
