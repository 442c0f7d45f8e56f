using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// How the game opens the files of its data directory. A file it writes is its own: a symbolic
/// link in its place is replaced by a file (the link goes, whatever it points at is never
/// touched), and a pipe or a device is refused rather than waited on. A file it reads is read
/// up to a cap and no further, whatever size the system reports (a device reports none).
/// </summary>
public static class DataFile
{
    /// <summary>Where a whole-file write is staged before its rename: the name plus this, the process and a unique part.</summary>
    public const string ScratchInfix = ".tmp-";

    /// <summary>
    /// Opens the game's own file at <paramref name="path"/> for writing (or reading and writing),
    /// creating it when missing, positioned at its start. <paramref name="replacedLink"/> names
    /// the target of a link that was in its place and is gone now, or is null.
    /// </summary>
    /// <exception cref="IOException">The file can't be opened, or is not a regular file.</exception>
    /// <exception cref="UnauthorizedAccessException">The file can't be opened.</exception>
    public static FileStream OpenOwn(string path, FileAccess access, out string? replacedLink)
    {
        replacedLink = null;
        if (!UnixFile.Known)
        {
            return OpenOwnPortably(path, access, ref replacedLink);
        }

        for (int attempt = 0; ; attempt++)
        {
            int fd = UnixFile.Open(path, access, followLink: false, out var error, out string reason);
            if (fd >= 0)
            {
                return Regular(new FileStream(new SafeFileHandle(fd, ownsHandle: true), access, bufferSize: 1), path);
            }

            if (attempt == 3 || error == OpenError.Other)
            {
                throw new IOException($"Cannot open {path}: {(error == OpenError.Other ? reason : "it keeps changing")}");
            }

            if (error == OpenError.Link)
            {
                replacedLink = ReplaceLink(path);
            }

            CreateIfMissing(path);
        }
    }

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, at most <paramref name="cap"/> of them.
    /// A pipe is read as far as it holds data now and never waited on.
    /// </summary>
    /// <exception cref="DataFileTooLargeException">The file holds more than <paramref name="cap"/> bytes.</exception>
    /// <exception cref="IOException">The file can't be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file can't be read.</exception>
    public static byte[] ReadCapped(string path, long cap)
    {
        if (Directory.Exists(path))
        {
            throw new IOException($"{path} is a directory, not a file");
        }

        using var stream = OpenForReading(path);
        return ReadCapped(stream, cap, path);
    }

    /// <summary>The text of the file at <paramref name="path"/> as <see cref="File.ReadAllText(string)"/> decodes it, read with <see cref="ReadCapped(string, long)"/>.</summary>
    public static string ReadCappedText(string path, long cap)
    {
        using var reader = new StreamReader(new MemoryStream(ReadCapped(path, cap)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Reads <paramref name="stream"/> to its end, but never more than <paramref name="cap"/> + 1 bytes.</summary>
    /// <exception cref="DataFileTooLargeException">The stream holds more than <paramref name="cap"/> bytes.</exception>
    public static byte[] ReadCapped(Stream stream, long cap, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cap);
        var buffer = new byte[(int)Math.Min(cap + 1, 64 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > cap)
                {
                    throw new DataFileTooLargeException(name, cap);
                }

                Array.Resize(ref buffer, (int)Math.Min(cap + 1, (long)buffer.Length * 2));
            }

            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="data"/> in one rename,
    /// after the data is on the disk. The staging file is new (a link planted under its name
    /// is never written through), and a failed write leaves nothing behind.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> data)
    {
        string temp = $"{path}{ScratchInfix}{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            StoreFiles.Real.WriteDurable(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>True when the path itself is a symbolic link (whatever it points at, if anything).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            return false;
        }
    }

    private static FileStream OpenForReading(string path)
    {
        if (!UnixFile.Known)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        }

        int fd = UnixFile.Open(path, FileAccess.Read, followLink: true, out var error, out string reason);
        return fd >= 0
            ? new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 1)
            : error == OpenError.Missing
                ? throw new FileNotFoundException($"Could not find file '{path}'.", path)
                : throw new IOException($"Cannot open {path}: {reason}");
    }

    /// <summary>Windows, and Unix systems whose flags are not known here: the link is checked for, then the file opened.</summary>
    private static FileStream OpenOwnPortably(string path, FileAccess access, ref string? replacedLink)
    {
        if (IsLink(path))
        {
            replacedLink = ReplaceLink(path);
        }

        return Regular(new FileStream(path, FileMode.OpenOrCreate, access, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1), path);
    }

    private static FileStream Regular(FileStream stream, string path)
    {
        if (stream.CanSeek)
        {
            return stream;
        }

        stream.Dispose();
        throw new IOException($"{path} is not a regular file (a pipe or a device)");
    }

    /// <summary>Removes the link at <paramref name="path"/> (never its target) and returns what it pointed at.</summary>
    private static string ReplaceLink(string path)
    {
        string target = new FileInfo(path).LinkTarget ?? "?";
        File.Delete(path);
        return target;
    }

    private static void CreateIfMissing(string path)
    {
        try
        {
            // A new name only: never a link's target, even one planted a moment ago.
            using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1))
            {
            }
        }
        catch (IOException) when (File.Exists(path) || IsLink(path))
        {
            // Made meanwhile (or a link planted): the next open tells which.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            // A stray staging file is cleared at the next start.
        }
    }
}

/// <summary>A data file bigger than anything the game writes there: set aside like a damaged one.</summary>
public sealed class DataFileTooLargeException : IOException
{
    public DataFileTooLargeException()
        : base("The file is too large.")
    {
    }

    public DataFileTooLargeException(string message)
        : base(message)
    {
    }

    public DataFileTooLargeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public DataFileTooLargeException(string path, long cap)
        : base($"{path} holds more than {Describe(cap)}, more than the game ever writes there")
    {
    }

    private static string Describe(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";
}
