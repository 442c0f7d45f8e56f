using System.Numerics;
using System.Text;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Desktop.Replay;

/// <summary>What a run was started with: the build, the seed, the options that shape play, and the stored progress it began from.</summary>
public sealed record ReplayHeader
{
    public required string BuildId { get; init; }

    public required ulong Seed { get; init; }

    public bool Demo { get; init; }

    /// <summary>Whether a built-in player made the input (for the log only: its input is in the file).</summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// Null when not set. The number goes into the file only if present, and the reader accepts 1
    /// or more.
    /// </summary>
    public int? Levels { get; init; }

    public long? MaxFrames { get; init; }

    /// <summary>The run was a speaker check (<c>--sound-check</c>).</summary>
    public bool SoundCheck { get; init; }

    /// <summary>The run offered the start menu (Play or Versus) over its first level.</summary>
    public bool StartMenu { get; init; }

    /// <summary>The run opened on the versus lobby (<c>--versus</c>), with <see cref="VersusComputers"/> and <see cref="VersusArena"/> chosen.</summary>
    public bool Versus { get; init; }

    public int VersusComputers { get; init; }

    /// <summary>The lobby's arena: 0 for a random one each round, else the arena's number from 1.</summary>
    public int VersusArena { get; init; }

    /// <summary>The persistent store's entries when the run began, by key in ordinal order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Store { get; init; } = [];
}

/// <summary>A replay file that can't be played: damaged, cut short, too big, or made by another build.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The replay file: "WBRP", a format version, the header, then one entry per host frame holding
/// only what changed since the frame before (a run of unchanged frames is one count), then an
/// end mark with the number of frames. Numbers are LEB128 varints, floats their raw bits.
/// Format 2 adds the versus options to the header and every gamepad's state to the frames (an
/// entry whose parts don't fit in seven bits starts with <see cref="Extended"/>); a format 1
/// file reads as it always did.
/// </summary>
internal static class ReplayFile
{
    public const byte Version = 2;
    public const byte OldestVersion = 1;
    public const int MaxVersusComputers = 4;
    public const int MaxVersusArena = 64;
    public const long MaxFileBytes = 256L << 20;
    /// <summary>
    /// The reader refuses a file that goes over one of these limits, so what is handed to the
    /// writer has to stay within them.
    /// </summary>
    public const int MaxStoreEntries = 4096;
    public const int MaxKeyBytes = 256;
    public const int MaxTouches = 16;
    public const int MaxScreenSide = 16384;
    public const float MaxFrameSeconds = 1f;
    public const float MaxPointerCoordinate = 1e6f;

    internal static ReadOnlySpan<byte> Magic => "WBRP"u8;

    // Frame entry tags: the low seven bits say which parts changed; Repeat and End stand alone.
    internal const byte DtBit = 1, ScreenBit = 2, PointerBit = 4, ButtonsBit = 8, StickBit = 16, KeysBit = 32, TouchesBit = 64;
    /// <summary>
    /// Both have the top bit set, which no mix of the seven change bits (at most 0x7F) can have, so
    /// one byte tells the kinds of entry apart.
    /// </summary>
    internal const byte Repeat = 0x80, End = 0xFF;

    // Format 2: an entry that also changes the gamepads is Extended followed by its parts as a varint.
    internal const byte Extended = 0x81;
    internal const int PadsBit = 0x80;

    // Header option flags.
    internal const byte DemoFlag = 1, AutoplayFlag = 2, LevelsFlag = 4, MaxFramesFlag = 8, SoundCheckFlag = 16, StartMenuFlag = 32, VersusFlag = 64;

    // A gamepad's first byte: its held buttons, and this bit when it is there.
    internal const byte PadConnectedBit = 0x80;
}

/// <summary>Writes a replay as the run goes; unchanged frames cost nothing until something changes.</summary>
internal sealed class ReplayWriter : IDisposable
{
    private readonly Stream stream;
    /// <summary>
    /// The state a reader has reached once it has decoded everything up to here; Write compares
    /// against it.
    /// </summary>
    private readonly RecordedFrame last = new();
    private long frames;
    /// <summary>
    /// Unchanged frames seen but not yet written; FlushRepeats has to put them out before the next
    /// entry.
    /// </summary>
    private long repeats;
    private bool finished;

    public ReplayWriter(Stream stream, ReplayHeader header)
    {
        this.stream = stream;
        stream.Write(ReplayFile.Magic);
        stream.WriteByte(ReplayFile.Version);
        WriteString(header.BuildId);
        WriteVarint(header.Seed);
        byte flags = (byte)((header.Demo ? ReplayFile.DemoFlag : 0) | (header.Autoplay ? ReplayFile.AutoplayFlag : 0) | (header.Levels != null ? ReplayFile.LevelsFlag : 0)
            | (header.MaxFrames != null ? ReplayFile.MaxFramesFlag : 0) | (header.SoundCheck ? ReplayFile.SoundCheckFlag : 0)
            | (header.StartMenu ? ReplayFile.StartMenuFlag : 0) | (header.Versus ? ReplayFile.VersusFlag : 0));
        stream.WriteByte(flags);
        if (header.Levels is int levels)
        {
            WriteVarint((ulong)levels);
        }

        if (header.MaxFrames is long max)
        {
            WriteVarint((ulong)max);
        }

        if (header.Versus)
        {
            WriteVarint((ulong)header.VersusComputers);
            WriteVarint((ulong)header.VersusArena);
        }

        WriteVarint((ulong)header.Store.Count);
        foreach (var (key, value) in header.Store)
        {
            WriteString(key);
            WriteSigned(value);
        }

        // The first frame is written whole: nothing came before it.
        last.Width = -1;
        last.Dt = float.NaN;
    }

    public long Frames => frames;

    public void Write(RecordedFrame f)
    {
        frames++;
        int tag = 0;
        if (!RecordedFrame.Same(f.Dt, last.Dt))
        {
            tag |= ReplayFile.DtBit;
        }

        if (f.Width != last.Width || f.Height != last.Height)
        {
            tag |= ReplayFile.ScreenBit;
        }

        if (!RecordedFrame.Same(f.Pointer, last.Pointer))
        {
            tag |= ReplayFile.PointerBit;
        }

        if (f.Buttons != last.Buttons)
        {
            tag |= ReplayFile.ButtonsBit;
        }

        if (!RecordedFrame.Same(f.Stick, last.Stick))
        {
            tag |= ReplayFile.StickBit;
        }

        if (!f.KeyBits.AsSpan().SequenceEqual(last.KeyBits))
        {
            tag |= ReplayFile.KeysBit;
        }

        if (!RecordedFrame.SameTouches(f.Touches, last.Touches))
        {
            tag |= ReplayFile.TouchesBit;
        }

        if (!RecordedFrame.SamePads(f.Pads, last.Pads))
        {
            tag |= ReplayFile.PadsBit;
        }

        if (tag == 0)
        {
            repeats++;
            return;
        }

        FlushRepeats();
        if (tag < ReplayFile.Repeat)
        {
            stream.WriteByte((byte)tag);
        }
        else
        {
            stream.WriteByte(ReplayFile.Extended);
            WriteVarint((ulong)tag);
        }

        if ((tag & ReplayFile.DtBit) != 0)
        {
            WriteFloat(f.Dt);
        }

        if ((tag & ReplayFile.ScreenBit) != 0)
        {
            WriteVarint((ulong)f.Width);
            WriteVarint((ulong)f.Height);
        }

        if ((tag & ReplayFile.PointerBit) != 0)
        {
            WriteFloat(f.Pointer.X);
            WriteFloat(f.Pointer.Y);
        }

        if ((tag & ReplayFile.ButtonsBit) != 0)
        {
            stream.WriteByte(f.Buttons);
        }

        if ((tag & ReplayFile.StickBit) != 0)
        {
            WriteFloat(f.Stick.X);
            WriteFloat(f.Stick.Y);
        }

        if ((tag & ReplayFile.KeysBit) != 0)
        {
            int changed = 0;
            for (int i = 0; i < f.KeyBits.Length; i++)
            {
                changed += f.KeyBits[i] != last.KeyBits[i] ? 1 : 0;
            }

            WriteVarint((ulong)changed);
            for (int i = 0; i < f.KeyBits.Length; i++)
            {
                if (f.KeyBits[i] != last.KeyBits[i])
                {
                    WriteVarint((ulong)i);
                    stream.WriteByte(f.KeyBits[i]);
                }
            }
        }

        if ((tag & ReplayFile.TouchesBit) != 0)
        {
            WriteVarint((ulong)f.Touches.Count);
            foreach (var t in f.Touches)
            {
                WriteSigned(t.FingerId);
                WriteFloat(t.Position.X);
                WriteFloat(t.Position.Y);
                stream.WriteByte((byte)t.Phase);
                WriteFloat(t.DeltaPosition.X);
                WriteFloat(t.DeltaPosition.Y);
            }
        }

        if ((tag & ReplayFile.PadsBit) != 0)
        {
            int changed = 0;
            for (int i = 0; i < f.Pads.Length; i++)
            {
                changed |= RecordedFrame.Same(f.Pads[i], last.Pads[i]) ? 0 : 1 << i;
            }

            stream.WriteByte((byte)changed);
            for (int i = 0; i < f.Pads.Length; i++)
            {
                if ((changed & (1 << i)) != 0)
                {
                    var pad = f.Pads[i];
                    stream.WriteByte((byte)((byte)pad.Held | (pad.Connected ? ReplayFile.PadConnectedBit : 0)));
                    stream.WriteByte((byte)pad.Pressed);
                    stream.WriteByte((byte)pad.Released);
                    WriteFloat(pad.Stick.X);
                    WriteFloat(pad.Stick.Y);
                }
            }
        }

        last.CopyFrom(f);
    }

    /// <summary>Writes the end mark; a file without one (the run crashed) still plays up to where it stops.</summary>
    public void Finish()
    {
        if (finished)
        {
            return;
        }

        // No Write may follow, since the reader refuses bytes behind the end mark. Further calls
        // of Finish do nothing.
        finished = true;
        FlushRepeats();
        stream.WriteByte(ReplayFile.End);
        WriteVarint((ulong)frames);
        stream.Flush();
    }

    /// <summary>
    /// Closes the caller's stream as well, and writes neither pending repeats nor an end mark: that
    /// takes Finish.
    /// </summary>
    public void Dispose() => stream.Dispose();

    private void FlushRepeats()
    {
        if (repeats > 0)
        {
            stream.WriteByte(ReplayFile.Repeat);
            WriteVarint((ulong)repeats);
            repeats = 0;
        }
    }

    private void WriteVarint(ulong v)
    {
        // Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes
        // 0xAC 0x02.
        while (v >= 0x80)
        {
            stream.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }

        stream.WriteByte((byte)v);
    }

    /// <summary>
    /// Zigzag keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2, 3. The cast to uint
    /// stops the sign from spreading into the upper 32 bits.
    /// </summary>
    private void WriteSigned(int v) => WriteVarint((ulong)(uint)((v << 1) ^ (v >> 31)));

    private void WriteFloat(float f)
    {
        Span<byte> b = stackalloc byte[4];
        BitConverter.TryWriteBytes(b, f);
        if (!BitConverter.IsLittleEndian)
        {
            b.Reverse();
        }

        stream.Write(b);
    }

    private void WriteString(string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        WriteVarint((ulong)bytes.Length);
        stream.Write(bytes);
    }
}

/// <summary>
/// Reads a replay. <see cref="Open(string)"/> checks the whole file before a frame is played, so
/// a damaged or hostile file is refused up front with one line, never half-played.
/// </summary>
internal sealed class ReplayReader
{
    private readonly byte[] data;
    private readonly string name;
    private readonly int framesStart;
    private byte version;
    private int pos;
    private long pendingRepeats;
    private long framesRead;
    private bool ended;

    private ReplayReader(byte[] data, string name)
    {
        this.data = data;
        this.name = name;
        Header = ReadHeader();
        // ReadHeader has left pos at the first entry. The loop then decodes every entry for its
        // checks alone, and the final Rewind puts the reader back before the first frame; Complete
        // keeps what the pass found, as Rewind does not touch it.
        framesStart = pos;
        Rewind();
        while (NextInPlace())
        {
        }

        FrameCount = framesRead;
        Rewind();
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames the file holds.</summary>
    public long FrameCount { get; }

    /// <summary>Whether the file has its end mark (a recording cut short by a crash has not).</summary>
    public bool Complete { get; private set; }

    /// <summary>
    /// Reads the whole recording, never more than a replay can be: the size the system reports
    /// is not trusted (a device reports none, a pipe has none), and a file that does not start
    /// with a replay's mark is refused after its first bytes.
    /// </summary>
    public static ReplayReader Open(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                throw new ReplayFileException(Directory.Exists(path) ? $"replay '{path}' is a directory, not a replay." : $"replay '{path}' does not exist.");
            }

            // A blocking read: a recording piped in from a shell comes as it is written.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            byte[] mark = new byte[ReplayFile.Magic.Length];
            int got = stream.ReadAtLeast(mark, mark.Length, throwOnEndOfStream: false);
            if (got < mark.Length || !mark.AsSpan().SequenceEqual(ReplayFile.Magic))
            {
                return Parse(mark[..got], path);
            }

            bytes = [.. mark, .. DataFile.ReadCapped(stream, ReplayFile.MaxFileBytes - mark.Length, path)];
        }
        catch (DataFileTooLargeException)
        {
            throw new ReplayFileException($"replay '{path}' holds more than a replay can be ({ReplayFile.MaxFileBytes >> 20} MB); it is not a replay.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"replay '{path}' can't be read: {e.Message}");
        }

        return Parse(bytes, path);
    }

    /// <summary>
    /// Keeps the array itself, so the caller must not change it afterwards.
    /// </summary>
    public static ReplayReader Parse(byte[] bytes, string name) => new(bytes, name);

    /// <summary>Refuses a file from another build: its input means something else to other code.</summary>
    public void CheckBuild(string current)
    {
        // Callers have to ask for this check; opening a file does not compare builds.
        if (!string.Equals(Header.BuildId, current, StringComparison.Ordinal))
        {
            throw new ReplayFileException($"replay '{name}' was recorded by build {Header.BuildId}; this is build {current}, which would play it differently. Replay it with the build that recorded it.");
        }
    }

    public void Rewind()
    {
        pos = framesStart;
        pendingRepeats = 0;
        framesRead = 0;
        ended = false;
        Current.ClearInput();
        Current.Dt = 0f;
        // A width of -1 means that no frame has been read yet; ReadEntry relies on it to insist on
        // a complete first entry.
        Current.Width = -1;
        Current.Height = -1;
    }

    /// <summary>The state as of the last frame read; <see cref="Next"/> changes it in place.</summary>
    internal RecordedFrame Current { get; } = new();

    /// <summary>Reads the next frame into <paramref name="into"/>; false at the end of the file.</summary>
    public bool Next(RecordedFrame into)
    {
        if (!NextInPlace())
        {
            return false;
        }

        // The caller gets its own copy; at the end of the file its frame stays as it was.
        into.CopyFrom(Current);
        return true;
    }

    private bool NextInPlace()
    {
        if (ReadEntry())
        {
            framesRead++;
            return true;
        }

        return false;
    }

    private bool ReadEntry()
    {
        if (pendingRepeats > 0)
        {
            pendingRepeats--;
            return true;
        }

        if (ended || pos >= data.Length)
        {
            // No end mark: the recording stopped (a crash, a kill); what it holds still plays.
            ended = true;
            return false;
        }

        var f = Current;
        byte lead = data[pos++];
        int tag = lead;
        if (lead == ReplayFile.End)
        {
            ulong count = ReadVarint();
            if (pos != data.Length)
            {
                throw Damaged("bytes follow the end mark");
            }

            if (count != (ulong)framesRead)
            {
                throw Damaged($"the end mark counts {count} frames, the file holds {framesRead}");
            }

            ended = true;
            Complete = true;
            return false;
        }

        if (lead == ReplayFile.Repeat)
        {
            if (f.Width < 0)
            {
                throw Damaged("a repeat before the first frame");
            }

            ulong n = ReadVarint();
            if (n == 0 || n > int.MaxValue)
            {
                throw Damaged($"a repeat of {n} frames");
            }

            pendingRepeats = (long)n - 1;
            return true;
        }

        if (lead == ReplayFile.Extended && version >= 2)
        {
            ulong parts = ReadVarint();
            if ((parts & ReplayFile.PadsBit) == 0 || parts > 0xFF)
            {
                throw Damaged($"an extended entry with parts 0x{parts:x}");
            }

            tag = (int)parts;
        }
        else if ((lead & ReplayFile.Repeat) != 0)
        {
            throw Damaged($"unknown entry 0x{lead:x2}");
        }

        if (f.Width < 0 && (tag & (ReplayFile.DtBit | ReplayFile.ScreenBit)) != (ReplayFile.DtBit | ReplayFile.ScreenBit))
        {
            throw Damaged("the first frame lacks its length or screen size");
        }

        if ((tag & ReplayFile.DtBit) != 0)
        {
            f.Dt = ReadFloat();
            if (!(f.Dt >= 0f && f.Dt <= ReplayFile.MaxFrameSeconds))
            {
                throw Damaged($"a frame of {f.Dt} s");
            }
        }

        if ((tag & ReplayFile.ScreenBit) != 0)
        {
            ulong w = ReadVarint(), h = ReadVarint();
            if (w < 1 || h < 1 || w > ReplayFile.MaxScreenSide || h > ReplayFile.MaxScreenSide)
            {
                throw Damaged($"a {w}x{h} screen");
            }

            f.Width = (int)w;
            f.Height = (int)h;
        }

        if ((tag & ReplayFile.PointerBit) != 0)
        {
            f.Pointer = new Vector2(ReadCoordinate(), ReadCoordinate());
        }

        if ((tag & ReplayFile.ButtonsBit) != 0)
        {
            f.Buttons = ReadByte();
            if (f.Buttons > (RecordedFrame.PointerDownBit | RecordedFrame.PointerHeldBit | RecordedFrame.PointerUpBit | RecordedFrame.FocusLostBit))
            {
                throw Damaged($"pointer buttons 0x{f.Buttons:x2}");
            }
        }

        if ((tag & ReplayFile.StickBit) != 0)
        {
            f.Stick = new Vector2(ReadAxis(), ReadAxis());
        }

        if ((tag & ReplayFile.KeysBit) != 0)
        {
            ulong n = ReadVarint();
            if (n == 0 || n > (ulong)Keys.Count)
            {
                throw Damaged($"{n} keys changed at once");
            }

            for (ulong i = 0; i < n; i++)
            {
                ulong key = ReadVarint();
                byte bits = ReadByte();
                if (key >= (ulong)Keys.Count || bits > 7)
                {
                    throw Damaged($"key {key} with state 0x{bits:x2}");
                }

                f.KeyBits[key] = bits;
            }
        }

        if ((tag & ReplayFile.TouchesBit) != 0)
        {
            ulong n = ReadVarint();
            if (n > ReplayFile.MaxTouches)
            {
                throw Damaged($"{n} touches");
            }

            f.Touches.Clear();
            for (ulong i = 0; i < n; i++)
            {
                int finger = ReadSigned();
                var at = new Vector2(ReadCoordinate(), ReadCoordinate());
                byte phase = ReadByte();
                if (phase > (byte)TouchPhase.Canceled)
                {
                    throw Damaged($"touch phase {phase}");
                }

                var delta = new Vector2(ReadCoordinate(), ReadCoordinate());
                f.Touches.Add(new Touch(finger, at, (TouchPhase)phase, delta));
            }
        }

        if ((tag & ReplayFile.PadsBit) != 0)
        {
            byte changed = ReadByte();
            if (changed == 0 || changed >= 1 << f.Pads.Length)
            {
                throw Damaged($"gamepads 0x{changed:x2} changed");
            }

            for (int i = 0; i < f.Pads.Length; i++)
            {
                if ((changed & (1 << i)) == 0)
                {
                    continue;
                }

                byte held = ReadByte(), pressed = ReadByte(), released = ReadByte();
                if (pressed > (byte)PadButtons.All || released > (byte)PadButtons.All)
                {
                    throw Damaged($"gamepad {i + 1} buttons 0x{pressed:x2} 0x{released:x2}");
                }

                f.Pads[i] = new PadState
                {
                    Connected = (held & ReplayFile.PadConnectedBit) != 0,
                    Held = (PadButtons)(held & (byte)PadButtons.All),
                    Pressed = (PadButtons)pressed,
                    Released = (PadButtons)released,
                    Stick = new Vector2(ReadAxis(), ReadAxis()),
                };
            }
        }

        return true;
    }

    private ReplayHeader ReadHeader()
    {
        if (data.Length < ReplayFile.Magic.Length + 1 || !data.AsSpan(0, ReplayFile.Magic.Length).SequenceEqual(ReplayFile.Magic))
        {
            throw new ReplayFileException($"'{name}' is not a replay (it does not start with a replay's mark).");
        }

        pos = ReplayFile.Magic.Length;
        version = ReadByte();
        if (version < ReplayFile.OldestVersion || version > ReplayFile.Version)
        {
            throw new ReplayFileException($"replay '{name}' has format {version}; this build reads formats {ReplayFile.OldestVersion} to {ReplayFile.Version}.");
        }

        string build = ReadString(64);
        ulong seed = ReadVarint();
        byte flags = ReadByte();
        if (flags > (version >= 2 ? 127 : 31))
        {
            throw Damaged($"option flags 0x{flags:x2}");
        }

        int? levels = null;
        long? maxFrames = null;
        if ((flags & ReplayFile.LevelsFlag) != 0)
        {
            ulong v = ReadVarint();
            levels = v is >= 1 and <= int.MaxValue ? (int)v : throw Damaged($"--levels {v}");
        }

        if ((flags & ReplayFile.MaxFramesFlag) != 0)
        {
            ulong v = ReadVarint();
            maxFrames = v is >= 1 and <= long.MaxValue ? (long)v : throw Damaged($"--max-frames {v}");
        }

        int computers = 0, arena = 0;
        if ((flags & ReplayFile.VersusFlag) != 0)
        {
            ulong c = ReadVarint(), a = ReadVarint();
            if (c > ReplayFile.MaxVersusComputers || a > ReplayFile.MaxVersusArena)
            {
                throw Damaged($"versus with {c} computers in arena {a}");
            }

            computers = (int)c;
            arena = (int)a;
        }

        ulong count = ReadVarint();
        if (count > ReplayFile.MaxStoreEntries)
        {
            throw Damaged($"{count} stored values");
        }

        var store = new List<KeyValuePair<string, int>>((int)count);
        for (ulong i = 0; i < count; i++)
        {
            string key = ReadString(ReplayFile.MaxKeyBytes);
            if (key.Length == 0)
            {
                throw Damaged("a stored value without a key");
            }

            store.Add(new(key, ReadSigned()));
        }

        return new ReplayHeader
        {
            BuildId = build,
            Seed = seed,
            Demo = (flags & ReplayFile.DemoFlag) != 0,
            Autoplay = (flags & ReplayFile.AutoplayFlag) != 0,
            Levels = levels,
            MaxFrames = maxFrames,
            SoundCheck = (flags & ReplayFile.SoundCheckFlag) != 0,
            StartMenu = (flags & ReplayFile.StartMenuFlag) != 0,
            Versus = (flags & ReplayFile.VersusFlag) != 0,
            VersusComputers = computers,
            VersusArena = arena,
            Store = store,
        };
    }

    /// <summary>
    /// Returns the exception so that it can stand in a throw expression. The position is where
    /// reading has got to, which can be just behind the bad value.
    /// </summary>
    private ReplayFileException Damaged(string what) => new($"replay '{name}' is damaged at byte {pos}: {what}.");

    private byte ReadByte() => pos < data.Length ? data[pos++] : throw Damaged("it ends in the middle of an entry");

    private ulong ReadVarint()
    {
        ulong v = 0;
        // Ten bytes at most, with shifts 0 to 63; a tenth byte that still says more follow ends in
        // the error below.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return v;
            }
        }

        throw Damaged("a number longer than 64 bits");
    }

    private int ReadSigned()
    {
        ulong z = ReadVarint();
        if (z > uint.MaxValue)
        {
            throw Damaged("a number out of range");
        }

        uint u = (uint)z;
        // Undoes the writer's zigzag: 3 gives 1 ^ -1, which is -2.
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    private float ReadFloat()
    {
        if (data.Length - pos < 4)
        {
            pos = data.Length;
            throw Damaged("it ends in the middle of an entry");
        }

        Span<byte> b = stackalloc byte[4];
        data.AsSpan(pos, 4).CopyTo(b);
        pos += 4;
        if (!BitConverter.IsLittleEndian)
        {
            b.Reverse();
        }

        return BitConverter.ToSingle(b);
    }

    private float ReadCoordinate()
    {
        float v = ReadFloat();
        return float.IsFinite(v) && MathF.Abs(v) <= ReplayFile.MaxPointerCoordinate ? v : throw Damaged($"a screen position of {v}");
    }

    private float ReadAxis()
    {
        float v = ReadFloat();
        return v is >= -1f and <= 1f ? v : throw Damaged($"a stick axis of {v}");
    }

    private string ReadString(int maxBytes)
    {
        ulong n = ReadVarint();
        if (n > (ulong)maxBytes || (ulong)(data.Length - pos) < n)
        {
            throw Damaged($"a text of {n} bytes");
        }

        try
        {
            // Strict decoding throws on bad bytes instead of putting in replacement characters.
            // pos moves only afterwards, so an error names the start of the text.
            string s = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data, pos, (int)n);
            pos += (int)n;
            return s;
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("a text that is not UTF-8");
        }
    }
}
