using System.Text;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Services;

/// <summary>
/// Events waiting for the analytics service: <c>analytics.jsonl</c>, one JSON object a line,
/// oldest first. The game appends at the end (flushed to disk at once); the uploader takes
/// lines off the front only after the service acknowledged them, so a kill at any moment
/// loses nothing (at worst a batch is sent twice, and its ids make that harmless).
/// Bounded by lines and bytes: past either cap the oldest lines go, down to seven eighths
/// of it, so a full outbox is rewritten once per many events and not at each one. A line
/// longer than <see cref="MaxLineBytes"/> is never ours and never kept. Every method is safe
/// to call from the game's thread and the uploader's at once.
/// The file is the outbox's own: a link in its place is replaced by a file (what it pointed at
/// is never read nor written), and a file far past the caps, which this outbox never leaves, is
/// set aside whole like a damaged file after reading no more than the caps allow.
/// A null path keeps the outbox in memory (a run without a data directory).
/// </summary>
public sealed class AnalyticsOutbox
{
    public const int DefaultMaxLines = 10_000;
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public const int MaxLineBytes = 64 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object gate = new();
    private readonly List<string>? memory;
    private long lines = -1;
    private long bytes;
    private int version;
    private byte[] pending = new byte[256];

    // The file was checked against the caps this run (see SetAsideIfOversized).
    private bool sized;

    public AnalyticsOutbox(string? path, int maxLines = DefaultMaxLines, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLines, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        Path = path;
        MaxLines = maxLines;
        MaxBytes = maxBytes;
        memory = path == null ? new List<string>() : null;
    }

    public string? Path { get; }

    public int MaxLines { get; }

    public long MaxBytes { get; }

    /// <summary>Told, from whichever thread touched the file, when a link in the outbox's place was replaced.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>
    /// Readies the file before the first event (makes it, checks it and counts its lines), so
    /// the event itself costs one write: the frame it happens in has it on the disk at once.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public void Open()
    {
        lock (gate)
        {
            if (memory != null || lines >= 0)
            {
                return;
            }

            SetAsideIfOversized();
            using (var stream = OwnFile(Path!, FileAccess.ReadWrite))
            {
                (lines, bytes) = stream.Length > MaxBytes ? (long.MaxValue, stream.Length) : Count(stream);
            }

            // The event's own path, run once with nothing to write, so the first event finds it ready.
            long counted = lines;
            if (TryAppendCounted(Path!, []))
            {
                lines = counted;
            }
        }
    }

    /// <summary>Appends one line (no newline inside). A file left without its last newline gets one first.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public void Append(string line)
    {
        lock (gate)
        {
            if (memory != null)
            {
                AppendToMemory(line);
                return;
            }

            AppendToFile(Utf8.GetBytes(line));
        }
    }

    /// <summary>
    /// Appends one line given as UTF-8 (no newline inside), the client's event as its writer left
    /// it: a file outbox writes it from a reused buffer without a string.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public void Append(ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            if (memory != null)
            {
                AppendToMemory(Utf8.GetString(line));
                return;
            }

            AppendToFile(line);
        }
    }

    private void AppendToMemory(string line)
    {
        memory!.Add(line);
        long total = 0;
        for (int i = 0; i < memory.Count; i++)
        {
            total += memory[i].Length + 1;
        }

        if (memory.Count > MaxLines || total > MaxBytes)
        {
            var kept = KeepNewest(memory);
            memory.Clear();
            memory.AddRange(kept);
        }
    }

    private void AppendToFile(ReadOnlySpan<byte> line)
    {
        if (pending.Length < line.Length + 1)
        {
            pending = new byte[Math.Max(line.Length + 1, pending.Length * 2)];
        }

        line.CopyTo(pending);
        pending[line.Length] = (byte)'\n';
        var data = pending.AsSpan(0, line.Length + 1);
        string path = Path!;
        SetAsideIfOversized();
        if (lines < 0 || !TryAppendCounted(path, data))
        {
            AppendCounting(path, data);
        }

        if (lines > MaxLines || bytes > MaxBytes)
        {
            Rewrite(KeepNewest(ReadLines(path)));
        }
    }

    /// <summary>
    /// The usual append, when the file's lines are counted already: straight to the file, no
    /// stream, and on Linux and macOS no garbage either. False, with nothing written, when
    /// someone shortened the file since, or it is gone or a link now (the counting append sees to that).
    /// </summary>
    private bool TryAppendCounted(string path, ReadOnlySpan<byte> data)
    {
        if (UnixFile.Known)
        {
            long end = UnixFile.Append(path, data, bytes);
            if (end < 0)
            {
                return false;
            }

            bytes = end;
            lines = lines == long.MaxValue ? lines : lines + 1;
            return true;
        }

        if (!File.Exists(path) || DataFile.IsLink(path))
        {
            return false;
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        long at = RandomAccess.GetLength(handle);
        if (at < bytes)
        {
            return false;
        }

        if (at > 0)
        {
            Span<byte> last = stackalloc byte[1];
            if (RandomAccess.Read(handle, last, at - 1) == 1 && last[0] != (byte)'\n')
            {
                RandomAccess.Write(handle, "\n"u8, at);
                at++;
            }
        }

        RandomAccess.Write(handle, data, at);
        RandomAccess.FlushToDisk(handle);
        bytes = at + data.Length;
        lines = lines == long.MaxValue ? lines : lines + 1;
        return true;
    }

    /// <summary>The first append this run, or one after someone shortened the file: counts it afresh.</summary>
    private void AppendCounting(string path, ReadOnlySpan<byte> data)
    {
        using var stream = OwnFile(path, FileAccess.ReadWrite);
        (lines, bytes) = stream.Length > MaxBytes ? (long.MaxValue, stream.Length) : Count(stream);
        stream.Seek(0, SeekOrigin.End);
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            if (stream.ReadByte() != '\n')
            {
                stream.WriteByte((byte)'\n');
            }
        }

        stream.Write(data);
        stream.Flush(flushToDisk: true);
        bytes = stream.Length;
        lines = lines == long.MaxValue ? lines : lines + 1;
    }

    /// <summary>The oldest lines, up to <paramref name="maxCount"/> of them and about <paramref name="maxBytes"/> in all.</summary>
    public IReadOnlyList<string> Peek(int maxCount, int maxBytes)
    {
        lock (gate)
        {
            SetAsideIfOversized();
            var batch = new List<string>();
            long total = 0;
            foreach (string line in memory ?? ReadLinesIfAny(Path!))
            {
                total += Utf8.GetByteCount(line) + 1;
                if (batch.Count == maxCount || (batch.Count > 0 && total > maxBytes))
                {
                    break;
                }

                batch.Add(line);
            }

            return batch;
        }
    }

    /// <summary>
    /// Removes these lines (the uploader's acknowledged or set-aside batch); others stay in order.
    /// The copy is made outside the lock, so the game's appends meanwhile never wait for it: under
    /// the lock only the lines appended since are carried over before the copy replaces the file.
    /// </summary>
    public void Remove(IReadOnlyCollection<string> done)
    {
        if (done.Count == 0)
        {
            return;
        }

        var set = new HashSet<string>(done, StringComparer.Ordinal);
        string path;
        long snapshot;
        int snapshotVersion;
        lock (gate)
        {
            if (memory != null)
            {
                memory.RemoveAll(set.Contains);
                return;
            }

            path = Path!;
            if (!File.Exists(path))
            {
                return;
            }

            snapshot = new FileInfo(path).Length;
            snapshotVersion = version;
        }

        // Its own temp name: a cut by the game's thread may write the other one meanwhile.
        string temp = $"{path}.{Environment.ProcessId}{SentScratchSuffix}";
        long kept = 0;
        using (var input = OwnFile(path, FileAccess.Read))
        using (var output = NewScratch(temp))
        {
            foreach (string line in ScanLines(input, snapshot))
            {
                if (!set.Contains(line))
                {
                    output.Write(Utf8.GetBytes(line + "\n"));
                    kept++;
                }
            }

            output.Flush(flushToDisk: true);
        }

        lock (gate)
        {
            if (version != snapshotVersion)
            {
                // The file was cut meanwhile (a full outbox): do it all again, under the lock this once.
                File.Delete(temp);
                Rewrite(ReadLines(path).Where(l => !set.Contains(l)));
                return;
            }

            using (var input = OwnFile(path, FileAccess.Read))
            using (var output = new FileStream(temp, FileMode.Append, FileAccess.Write, FileShare.None))
            {
                if (input.Length > snapshot)
                {
                    // Appends always end with a newline, so the tail is whole lines.
                    input.Seek(snapshot, SeekOrigin.Begin);
                    var tail = new byte[input.Length - snapshot];
                    input.ReadExactly(tail);
                    output.Write(tail);
                    kept += tail.Count(b => b == (byte)'\n');
                    output.Flush(flushToDisk: true);
                }

                bytes = output.Length;
            }

            File.Move(temp, path, overwrite: true);
            lines = kept;
            version++;
        }
    }

    /// <summary>True when nothing waits.</summary>
    public bool IsEmpty
    {
        get
        {
            lock (gate)
            {
                return memory != null ? memory.Count == 0 : !ReadLinesIfAny(Path!).Any();
            }
        }
    }

    /// <summary>Every waiting line, oldest first (for tests and tools; the uploader pages with <see cref="Peek"/>).</summary>
    public IReadOnlyList<string> ReadAll()
    {
        lock (gate)
        {
            return memory != null ? memory.ToList() : ReadLinesIfAny(Path!).ToList();
        }
    }

    /// <summary>The newest lines within seven eighths of both caps.</summary>
    private List<string> KeepNewest(IEnumerable<string> all)
    {
        long byteBudget = MaxBytes - (MaxBytes / 8);
        int lineBudget = Math.Max(1, MaxLines - (MaxLines / 8));
        var kept = new Queue<string>();
        long keptBytes = 0;
        foreach (string line in all)
        {
            kept.Enqueue(line);
            keptBytes += Utf8.GetByteCount(line) + 1;
            while (kept.Count > lineBudget || (keptBytes > byteBudget && kept.Count > 0))
            {
                keptBytes -= Utf8.GetByteCount(kept.Dequeue()) + 1;
            }
        }

        return kept.ToList();
    }

    /// <summary>Replaces the file in one move, so a kill leaves the old outbox or the new one.</summary>
    private void Rewrite(IEnumerable<string> kept)
    {
        string path = Path!;
        string temp = $"{path}.{Environment.ProcessId}{ScratchSuffix}";
        long count = 0;
        using (var stream = NewScratch(temp))
        {
            foreach (string line in kept)
            {
                stream.Write(Utf8.GetBytes(line + "\n"));
                count++;
            }

            stream.Flush(flushToDisk: true);
        }

        bytes = new FileInfo(temp).Length;
        File.Move(temp, path, overwrite: true);
        lines = count;
        version++;
    }

    /// <summary>The end of the scratch names of a cut (before it, the outbox's name and the process id).</summary>
    private const string ScratchSuffix = ".tmp";

    /// <summary>The end of the scratch names of a removal of sent lines.</summary>
    private const string SentScratchSuffix = ".sent.tmp";

    /// <summary>
    /// The first touch this run: a file past the caps by more than a line is not one this
    /// outbox left (it cuts at each append), so it is set aside whole like a damaged file, read
    /// no further than that. One that can't be moved is cut to its newest lines instead.
    /// </summary>
    private void SetAsideIfOversized()
    {
        if (memory != null || sized)
        {
            return;
        }

        sized = true;
        string path = Path!;
        if (!File.Exists(path))
        {
            return;
        }

        long cap = MaxBytes + MaxLineBytes;
        using (var stream = OwnFile(path, FileAccess.Read))
        {
            var chunk = new byte[64 * 1024];
            long seen = 0;
            int read;
            while (seen <= cap && (read = stream.Read(chunk)) > 0)
            {
                seen += read;
            }

            if (seen <= cap)
            {
                return;
            }
        }

        lines = -1;
        if (DamagedFile.SetAside(path, DamagedFile.WallClock, StoreFiles.Real, out string? fault) is string aside)
        {
            Warn?.Invoke($"{path} holds more than {cap >> 10} KB, far more than the outbox keeps; moved it aside to {aside} and started a new one.");
            return;
        }

        Warn?.Invoke($"{path} holds more than {cap >> 10} KB, far more than the outbox keeps, and could not be moved aside ({fault ?? "every set-aside name is taken"}); its newest lines are kept.");
        Rewrite(KeepNewest(ReadLines(path)));
    }

    /// <summary>The file opened as the outbox's own; a link in its place is replaced and told.</summary>
    private FileStream OwnFile(string path, FileAccess access)
    {
        var stream = DataFile.OpenOwn(path, access, out string? link);
        if (link != null)
        {
            Warn?.Invoke($"{path} was a link to {link}; the outbox keeps a file of its own there now, and never reads or writes what the link pointed at.");
        }

        return stream;
    }

    /// <summary>A fresh scratch file: one a killed run left (or a link planted under its name) is removed, never written through.</summary>
    private static FileStream NewScratch(string temp)
    {
        File.Delete(temp);
        return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    private IEnumerable<string> ReadLinesIfAny(string path) => File.Exists(path) ? ReadLines(path) : [];

    private static (long Lines, long Bytes) Count(FileStream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        long count = 0;
        foreach (string _ in ScanLines(stream, long.MaxValue))
        {
            count++;
        }

        return (count, stream.Length);
    }

    /// <summary>The file's lines, streamed: empty lines and lines past <see cref="MaxLineBytes"/> are skipped without being held.</summary>
    private IEnumerable<string> ReadLines(string path)
    {
        using var stream = OwnFile(path, FileAccess.Read);
        foreach (string line in ScanLines(stream, long.MaxValue))
        {
            yield return line;
        }
    }

    /// <summary>The lines in the first <paramref name="limit"/> bytes of the stream.</summary>
    private static IEnumerable<string> ScanLines(Stream stream, long limit)
    {
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        bool oversized = false;
        int read;
        long left = limit;
        while (left > 0 && (read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0)
        {
            left -= read;
            int start = 0;
            for (int i = 0; i < read; i++)
            {
                if (buffer[i] != (byte)'\n')
                {
                    continue;
                }

                if (!oversized)
                {
                    line.Write(buffer, start, i - start);
                    if (line.Length is > 0 and <= MaxLineBytes && Decode(line) is { } text)
                    {
                        yield return text;
                    }
                }

                line.SetLength(0);
                oversized = false;
                start = i + 1;
            }

            if (!oversized)
            {
                line.Write(buffer, start, read - start);
                if (line.Length > MaxLineBytes)
                {
                    oversized = true;
                    line.SetLength(0);
                }
            }
        }

        if (!oversized && line.Length is > 0 and <= MaxLineBytes && Decode(line) is { } last)
        {
            yield return last;
        }
    }

    private static string? Decode(MemoryStream line)
    {
        string text = Utf8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
        return text.Trim().Length == 0 ? null : text;
    }
}
