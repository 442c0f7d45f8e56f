using System.Runtime.InteropServices;

namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// The few calls of the C library that .NET doesn't offer: an open that refuses a symbolic link
/// and never waits on a pipe, and the owner of a path. Their flags and layouts differ between
/// systems, so each is known here for 64-bit Linux (x64 and ARM) and macOS only; elsewhere
/// <see cref="Known"/> is false and callers take the portable way.
/// </summary>
internal static partial class UnixFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxMode = 0x2, StatxUid = 0x8;

    private static readonly Flags? Native = Choose();

    /// <summary>True when this system's flags are known.</summary>
    public static bool Known => Native != null;

    /// <summary>
    /// Opens an existing file without creating it: for reading, writing or both, never through a
    /// link (when <paramref name="followLink"/> is false) and never waiting for a pipe's other end.
    /// Returns the descriptor, or -1 with <paramref name="error"/> set and the system's words for
    /// it in <paramref name="reason"/>.
    /// </summary>
    public static int Open(string path, FileAccess access, bool followLink, out OpenError error, out string reason)
    {
        var f = Native!;
        int flags = (access switch { FileAccess.Read => 0, FileAccess.Write => 1, _ => 2 }) | f.NonBlock | f.CloseOnExec | (followLink ? 0 : f.NoFollow);
        int fd = OpenNative(path, flags);
        if (fd >= 0)
        {
            error = OpenError.None;
            reason = string.Empty;
            return fd;
        }

        int errno = Marshal.GetLastPInvokeError();
        error = errno == 2 ? OpenError.Missing : errno == f.LinkLoop ? OpenError.Link : OpenError.Other;
        reason = Marshal.GetPInvokeErrorMessage(errno);
        return -1;
    }

    /// <summary>
    /// Appends <paramref name="data"/> to the regular file at <paramref name="path"/> (never through
    /// a link), a newline first when the file lacks its last one, and forces it to the disk: the
    /// game's event, written without a stream and without garbage. Returns the new length, or -1
    /// with nothing written when the file is missing, is a link, or is shorter than
    /// <paramref name="knownLength"/> (someone cut it).
    /// </summary>
    /// <exception cref="IOException">The file can't be written.</exception>
    public static unsafe long Append(string path, ReadOnlySpan<byte> data, long knownLength)
    {
        int fd = Open(path, FileAccess.ReadWrite, followLink: false, out var error, out string reason);
        if (fd < 0)
        {
            return error == OpenError.Other ? throw new IOException($"Cannot open {path}: {reason}") : -1;
        }

        try
        {
            long at = Seek(fd, 0, SeekEnd);
            if (at < 0)
            {
                throw Fault(path);
            }

            if (at < knownLength)
            {
                return -1;
            }

            byte last = 0;
            if (at > 0 && ReadAt(fd, &last, 1, at - 1) == 1 && last != (byte)'\n')
            {
                WriteAt(fd, "\n"u8, at, path);
                at++;
            }

            WriteAt(fd, data, at, path);
            if (Sync(fd) != 0)
            {
                throw Fault(path);
            }

            return at + data.Length;
        }
        finally
        {
            _ = CloseNative(fd);
        }
    }

    private const int SeekEnd = 2;
    private const int Interrupted = 4;

    private static unsafe void WriteAt(int fd, ReadOnlySpan<byte> data, long at, string path)
    {
        fixed (byte* start = data)
        {
            int done = 0;
            while (done < data.Length)
            {
                nint n = WriteNative(fd, start + done, (nuint)(data.Length - done), at + done);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Interrupted)
                    {
                        continue;
                    }

                    throw Fault(path);
                }

                done += (int)n;
            }
        }
    }

    private static IOException Fault(string path) => new($"Cannot write {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    /// <summary>The user id that owns <paramref name="path"/> (what a link points at), or null where it can't be told.</summary>
    public static uint? OwnerOf(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                return StatX(AtCurrentDirectory, path, 0, StatxMode | StatxUid, buffer) == 0 ? BitConverter.ToUInt32(buffer, 20) : null;
            }

            if (OperatingSystem.IsMacOS())
            {
                // The process's own build picks the call: an x64 build under emulation on an ARM Mac still has the x64 layout.
                int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? StatMacX64(path, buffer) : StatMac(path, buffer);
                return result == 0 ? BitConverter.ToUInt32(buffer, 16) : null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // An older C library: the owner can't be told, and the rights check still holds.
        }

        return null;
    }

    /// <summary>The user this process runs as, or null off Unix.</summary>
    public static uint? CurrentUser()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return null;
        }

        try
        {
            return GetEffectiveUser();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    private static Flags? Choose()
    {
        if (OperatingSystem.IsMacOS())
        {
            return new Flags(NonBlock: 0x4, CloseOnExec: 0x1000000, NoFollow: 0x100, LinkLoop: 62);
        }

        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // 64-bit only: there file offsets are 64 bits wide in every call below.
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => new Flags(NonBlock: 0x800, CloseOnExec: 0x80000, NoFollow: 0x20000, LinkLoop: 40),
            Architecture.Arm64 => new Flags(NonBlock: 0x800, CloseOnExec: 0x80000, NoFollow: 0x8000, LinkLoop: 40),
            _ => null,
        };
    }

    private sealed record Flags(int NonBlock, int CloseOnExec, int NoFollow, int LinkLoop);

    // open is variadic; without O_CREAT its mode argument is never read, so two arguments are safe everywhere.
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags);

    // Linux's statx: its layout is the same on every architecture; stx_uid is at 20.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatX(int directory, string path, int flags, uint mask, [Out] byte[] buffer);

    // macOS's stat with 64-bit inodes: st_dev (4 bytes), st_mode (2), st_nlink (2), st_ino (8), st_uid at 16.
    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatMac(string path, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatMacX64(string path, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static unsafe partial nint ReadAt(int fd, byte* buffer, nuint count, long offset);

    [LibraryImport("libc", EntryPoint = "pwrite", SetLastError = true)]
    private static unsafe partial nint WriteNative(int fd, byte* buffer, nuint count, long offset);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Sync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseNative(int fd);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();
}

internal enum OpenError
{
    None,
    Missing,
    Link,
    Other,
}
