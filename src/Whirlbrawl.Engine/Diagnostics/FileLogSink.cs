using System.Globalization;
using System.Text;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Diagnostics;

/// <summary>
/// Appends to the log file, one write per line so a crash loses nothing already logged. The
/// file is bounded: past <see cref="MaxBytes"/> it becomes <c>.1</c> (one old copy) and a new
/// one starts. A disk that refuses a write never stops the game: the fault is told once on the
/// console, the lines meanwhile wait in a small backlog, and the file is tried again a few
/// seconds later. A backlog that overflows drops its oldest info line first: the warnings and
/// errors of an outage (and the notes that it is over) are what a player looks for afterwards.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>Lines kept while the file can't be written; older ones are counted, not kept.</summary>
    private const int BacklogLimit = 200;

    private const long RetryMilliseconds = 5000;

    private readonly ILogSink? faults;
    private readonly Func<long> milliseconds;
    private readonly Func<string, Stream> open;
    private readonly List<string> backlog = new();
    private byte[] encoded = new byte[512];
    private readonly Lock gate = new();
    private Stream? stream;
    private long length;
    private long retryAt;
    private int lost;
    private bool failing;

    /// <summary>Opens (or creates) the log file for appending.</summary>
    /// <param name="faults">Where a write fault is told, once (the console).</param>
    /// <exception cref="IOException">The file can't be opened; <see cref="TryOpen"/> says why instead.</exception>
    public FileLogSink(string path, ILogSink? faults = null, long maxBytes = DefaultMaxBytes)
        : this(path, faults, maxBytes, static () => Environment.TickCount64, null)
    {
    }

    /// <param name="milliseconds">The real clock, for the retry; not the game's clock.</param>
    /// <param name="open">Opens the file for appending; tests pass a disk that fails on demand. Null: the real file.</param>
    internal FileLogSink(string path, ILogSink? faults, long maxBytes, Func<long> milliseconds, Func<string, Stream>? open)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        Path = path;
        MaxBytes = maxBytes;
        this.faults = faults;
        this.milliseconds = milliseconds;
        this.open = open ?? OpenFile;
        Open();
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>The log file, or null with <paramref name="problem"/> set when it can't be opened.</summary>
    public static FileLogSink? TryOpen(string path, ILogSink? faults, out string? problem, long maxBytes = DefaultMaxBytes)
    {
        try
        {
            problem = null;
            return new FileLogSink(path, faults, maxBytes);
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            problem = DataDirectory.OneLine(e.Message);
            return null;
        }
    }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    /// <summary>
    /// Encodes the line into a reused buffer and writes it from there; a string is made only
    /// when the line has to wait in the backlog.
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        string prefix = level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARNING ",
            LogLevel.Error => "ERROR ",
            _ => level.ToString().ToUpperInvariant() + " ",
        };
        lock (gate)
        {
            int size = Encoding.UTF8.GetMaxByteCount(prefix.Length + message.Length + 1);
            if (encoded.Length < size)
            {
                encoded = new byte[Math.Max(size, encoded.Length * 2)];
            }

            int count = Encoding.UTF8.GetBytes(prefix, encoded);
            count += Encoding.UTF8.GetBytes(message, encoded.AsSpan(count));
            encoded[count++] = (byte)'\n';
            WriteLine(encoded.AsSpan(0, count), null, prefix, message);
        }
    }

    /// <summary>Closes the file, giving lines still waiting for a refusing disk one last try.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (backlog.Count > 0)
            {
                retryAt = 0;
                WriteLine("INFO log closed\n");
            }

            Close();
        }
    }

    private void WriteLine(string line) => WriteLine(Encoding.UTF8.GetBytes(line), line, string.Empty, default);

    /// <summary>Writes the encoded line; its text, for the backlog, is <paramref name="line"/> or else <paramref name="prefix"/> and <paramref name="message"/>.</summary>
    private void WriteLine(ReadOnlySpan<byte> bytes, string? line, string prefix, ReadOnlySpan<char> message)
    {
        if (stream == null && !TryReopen())
        {
            Keep(line ?? string.Concat(prefix, message, "\n"));
            return;
        }

        try
        {
            while (backlog.Count > 0)
            {
                Append(backlog[0]);
                backlog.RemoveAt(0);
            }

            if (lost > 0)
            {
                Append(string.Create(CultureInfo.InvariantCulture, $"WARNING {lost} log line(s) were lost while the log file could not be written.\n"));
                lost = 0;
            }

            Append(bytes);
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            Keep(line ?? string.Concat(prefix, message, "\n"));
            Fail(e);
            return;
        }

        if (failing)
        {
            failing = false;
            // Where the fault was told: the console shows warnings, so the all-clear is one too.
            faults?.Write(LogLevel.Warning, $"The log file {Path} is written again.");
        }
    }

    private void Open()
    {
        stream = open(Path);
        length = stream.CanSeek ? stream.Length : 0;
        if (replacedLink is string target)
        {
            replacedLink = null;
            string note = $"{Path} was a link to {target}; the log keeps a file of its own there now and never writes what the link pointed at.";
            faults?.Write(LogLevel.Warning, note);
            Append(Encoding.UTF8.GetBytes($"WARNING {note}\n"));
        }
    }

    // Set by the real file's open when it replaced a link, told by Open once the file is open.
    private string? replacedLink;

    /// <summary>The log file, the game's own: a link in its place is replaced, never written through.</summary>
    private FileStream OpenFile(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException($"{path} is a directory, not a file");
        }

        var file = DataFile.OpenOwn(path, FileAccess.Write, out replacedLink);
        file.Seek(0, SeekOrigin.End);
        return file;
    }

    /// <summary>Writes one line, starting a new file first when this one would pass the bound.</summary>
    private void Append(string line) => Append(Encoding.UTF8.GetBytes(line));

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (length > 0 && length + bytes.Length > MaxBytes)
        {
            Rotate();
        }

        stream!.Write(bytes);
        stream.Flush();
        length += bytes.Length;
    }

    private void Rotate()
    {
        Close();
        File.Move(Path, Path + ".1", overwrite: true);
        Open();
    }

    private bool TryReopen()
    {
        if (milliseconds() < retryAt)
        {
            return false;
        }

        try
        {
            Open();
            return true;
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        Close();
        retryAt = milliseconds() + RetryMilliseconds;
        if (!failing)
        {
            failing = true;
            faults?.Write(LogLevel.Warning, $"Cannot write the log file {Path} ({DataDirectory.OneLine(e.Message)}); the game goes on and tries the file again in a few seconds.");
        }
    }

    private void Keep(string line)
    {
        backlog.Add(line);
        if (backlog.Count > BacklogLimit)
        {
            int oldestInfo = backlog.FindIndex(static l => l.StartsWith("INFO ", StringComparison.Ordinal));
            backlog.RemoveAt(oldestInfo >= 0 ? oldestInfo : 0);
            lost++;
        }
    }

    private void Close()
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            // Closing flushes; on a full disk that fails too, and there is nothing left to save.
        }

        stream = null;
    }
}
