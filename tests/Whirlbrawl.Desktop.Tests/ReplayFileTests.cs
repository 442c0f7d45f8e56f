/*
 * Tests the replay file format in memory, without starting the game. Script builds 40 frames of
 * input, Record turns them into bytes through ReplayWriter, and ReplayReader must give back the
 * same frames or refuse the bytes with a ReplayFileException. The damage cases change single bytes
 * of a good recording, at offsets that HeaderLength, PadsEntry and VersusAt work out from freshly
 * written files. Those offsets follow the layout the writer produces, so a change of format has to
 * be carried into them and into the Damage table.
 */
using System.Numerics;
using Whirlbrawl.Desktop.Replay;
using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Desktop.Tests;

public class ReplayFileTests
{
    /// <summary>
    /// The values sit at the edges of their types: MaxFrames is 2^40 and does not fit 32 bits, the
    /// store holds a negative number, int.MinValue and a key outside ASCII. VersusComputers must
    /// not be 2, the count VersusAt compares it with.
    /// </summary>
    private static readonly ReplayHeader Header = new()
    {
        BuildId = "0123456789abcdef01234567",
        Seed = ulong.MaxValue,
        Autoplay = true,
        Levels = 4,
        MaxFrames = 1L << 40,
        StartMenu = true,
        Versus = true,
        VersusComputers = 3,
        VersusArena = 7,
        Store = [new("CURRENT_LEVEL", 7), new("Cash", -65), new("Ünïcode", int.MinValue)],
    };

    /// <summary>A short run with every kind of change: held frames, a resize, keys pressed and released in one frame, touches, a stick, gamepads.</summary>
    private static List<InputFrame> Script(bool pads = true)
    {
        // Frames 31 to 39 stay empty, so the script ends in a stretch of unchanged frames that the
        // idle frames of the size check can extend.
        var frames = new List<InputFrame>();
        for (int i = 0; i < 40; i++)
        {
            var f = new InputFrame();
            if (i is >= 5 and < 20)
            {
                f.Pointer(new Vector2(100.5f + i, 200f), held: true);
            }

            // Only frame 5 has the press itself, while the pointer stays held through frame 19.
            f.PointerDown = i == 5;
            if (i == 8)
            {
                // Down and up fall in the same frame, so comparing held keys between frames would
                // miss this tap.
                f.PressKey(Key.F1).ReleaseKey(Key.F1);
            }

            if (i is >= 10 and < 13)
            {
                f.SetKey(Key.W);
                f.AddTouch(new Touch(3, new Vector2(1f, 2f), i == 10 ? TouchPhase.Began : TouchPhase.Moved, new Vector2(-0.5f, 0f)));
            }

            f.LeftStick = i == 30 ? new Vector2(-1f, 0.25f) : default;
            f.FocusLost = i == 30;
            if (pads && i is >= 15 and < 25)
            {
                // The second gamepad steers and holds A; the fourth taps Start in one frame.
                f.SetPad(1, new PadState { Connected = true, Stick = new Vector2(0.5f, -1f), Held = PadButtons.A | PadButtons.Left, Pressed = i == 15 ? PadButtons.A : PadButtons.None });
                f.SetPad(3, new PadState { Connected = true, Pressed = i == 20 ? PadButtons.Start : PadButtons.None });
            }

            frames.Add(f);
        }

        return frames;
    }

    /// <summary>
    /// The step at frame 25 falls together with the gamepads going away, so one entry has to carry
    /// both changes. The playback test compares these floats exactly.
    /// </summary>
    private static float DtOf(int i) => i < 25 ? 1f / 60f : 0.0171f;

    /// <summary>
    /// The resize at frame 15 comes in the frame where the gamepads appear.
    /// </summary>
    private static int WidthOf(int i) => i < 15 ? 1280 : 1600;

    private static byte[] Record(List<InputFrame> frames, ReplayHeader? header = null)
    {
        var bytes = new MemoryStream();
        using (var writer = new ReplayWriter(bytes, header ?? Header))
        {
            // One RecordedFrame serves the whole run, so Capture has to replace what the frame
            // before left in it.
            var rec = new RecordedFrame();
            for (int i = 0; i < frames.Count; i++)
            {
                rec.Dt = DtOf(i);
                rec.Width = WidthOf(i);
                rec.Height = 720;
                rec.Capture(frames[i]);
                writer.Write(rec);
            }

            // Finish writes the end mark with the frame count; without it the reader reports the
            // recording as not complete.
            writer.Finish();
        }

        return bytes.ToArray();
    }

    [Fact]
    public void What_is_recorded_plays_back_frame_for_frame_and_unchanged_frames_cost_almost_nothing()
    {
        var script = Script();
        byte[] file = Record(script);
        var reader = ReplayReader.Parse(file, "test");

        Assert.Equal(Header.Seed, reader.Header.Seed);
        Assert.Equal(Header.Levels, reader.Header.Levels);
        Assert.Equal(Header.MaxFrames, reader.Header.MaxFrames);
        Assert.True(reader.Header.Autoplay);
        Assert.Equal((true, true, 3, 7), (reader.Header.StartMenu, reader.Header.Versus, reader.Header.VersusComputers, reader.Header.VersusArena));
        Assert.Equal(Header.Store, reader.Header.Store);
        Assert.Equal(script.Count, reader.FrameCount);
        Assert.True(reader.Complete);

        var rec = new RecordedFrame();
        for (int i = 0; i < script.Count; i++)
        {
            Assert.True(reader.Next(rec), $"frame {i}");
            Assert.Equal(DtOf(i), rec.Dt);
            Assert.Equal((WidthOf(i), 720), (rec.Width, rec.Height));
            // A new InputFrame each time, so nothing from the frame before can make the comparison
            // pass.
            var played = new InputFrame();
            rec.Apply(played);
            var want = script[i];
            Assert.Equal((want.PointerPosition, want.PointerDown, want.PointerHeld, want.PointerUp, want.LeftStick), (played.PointerPosition, played.PointerDown, played.PointerHeld, played.PointerUp, played.LeftStick));
            Assert.Equal(want.FocusLost, played.FocusLost);
            Assert.Equal(want.Touches, played.Touches);
            // Pads 0 and 2 are never set by the script and must come back untouched as well.
            for (int pad = 0; pad < InputFrame.MaxPads; pad++)
            {
                Assert.Equal(want.GetPad(pad), played.GetPad(pad));
            }

            for (int k = 0; k < Keys.Count; k++)
            {
                var key = (Key)k;
                Assert.Equal((want.IsKeyHeld(key), want.IsKeyDown(key), want.IsKeyUp(key)), (played.IsKeyHeld(key), played.IsKeyDown(key), played.IsKeyUp(key)));
            }
        }

        Assert.False(reader.Next(rec));

        // A thousand idle frames after the script add a count, not a thousand entries.
        var idle = Script();
        idle.AddRange(Enumerable.Range(0, 1000).Select(_ => new InputFrame()));
        // The run grows from 40 to 1040 frames; the few bytes allowed leave room for larger counts
        // in the last repeat and in the end mark.
        Assert.True(Record(idle).Length - file.Length < 8, $"{Record(idle).Length} vs {file.Length} bytes");
    }

    /// <summary>
    /// Each row has a name, a function from a good recording to a bad one, and words the refusal
    /// must contain. Byte 4 is the format version, byte 5 the length of the build id and byte 6 its
    /// first character, so a cut at 12 leaves 6 of the id's 24 characters. The first frame's entry
    /// starts at HeaderLength(), with its seconds as a float one byte later. Rows that ignore their
    /// argument patch PadsOnly instead, where the entry holds its parts at +1, the pads at +3, the
    /// buttons at +5 and the stick at +7.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "not a replay" },
        { "another file", _ => "{\"Cash\": 3}"u8.ToArray(), "not a replay" },
        { "a newer format", f => Patch(f, 4, 99), "format 99" },
        { "cut in the header", f => f[..12], "damaged" },
        { "cut inside a frame", f => f[..^9], "damaged" },
        { "bytes after the end", f => [.. f, 0], "follow the end mark" },
        { "an end mark with the wrong count", f => Patch(f, f.Length - 1, 3), "end mark counts" },
        { "a text longer than the file", f => Patch(f, 5, 0x7F), "damaged" },
        { "an unknown entry", f => Patch(f, HeaderLength(), 0xC3), "unknown entry" },
        { "a frame of a thousand seconds", f => PatchFloat(f, HeaderLength() + 1, 1000f), "a frame of 1000 s" },
        { "a frame of NaN seconds", f => PatchFloat(f, HeaderLength() + 1, float.NaN), "a frame of NaN s" },
        { "a gamepad's stick past its end", _ => PatchFloat(PadsOnly(), PadsEntry() + 7, 1.5f), "a stick axis of 1.5" },
        { "gamepads past the fourth", _ => Patch(PadsOnly(), PadsEntry() + 3, 0x30), "gamepads 0x30" },
        { "a gamepad with buttons it has not", _ => Patch(PadsOnly(), PadsEntry() + 5, 0x80), "gamepad 2 buttons 0x80" },
        { "an extended entry without gamepads", _ => Patch(PadsOnly(), PadsEntry() + 1, 0x01), "extended entry" },
        { "versus with nine computers", f => Patch(f, VersusAt(), 9), "versus with 9 computers" },
    };

    [Fact]
    public void A_format_one_recording_still_reads_and_cannot_hold_gamepads()
    {
        // Today's file of a run without versus, told it is format 1: it plays as before.
        var plain = Script(pads: false);
        // Both newer options are off because a format 1 header cannot hold them.
        byte[] old = Patch(Record(plain, Header with { StartMenu = false, Versus = false }), 4, 1);
        var reader = ReplayReader.Parse(old, "old.wbr");
        Assert.Equal(plain.Count, reader.FrameCount);
        Assert.True(reader.Complete);

        // Format 1 has no extended entries (nor the newer options): they are damage there, not gamepads.
        var e = Assert.Throws<ReplayFileException>(() => ReplayReader.Parse(Patch(Record(Script()), 4, 1), "old.wbr"));
        // This file still has the start menu and versus set, so it is refused in the header,
        // before any frame is read.
        Assert.Contains("option flags", e.Message, StringComparison.Ordinal);
        // With those options off the header passes as format 1, and reading goes on to frame 15,
        // where the first gamepad entry stops it.
        byte[] noOptions = Record(Script(), Header with { StartMenu = false, Versus = false });
        e = Assert.Throws<ReplayFileException>(() => ReplayReader.Parse(Patch(noOptions, 4, 1), "old.wbr"));
        Assert.Contains("unknown entry 0x81", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_whole_with_one_line(string what, Func<byte[], byte[]> damage, string expected)
    {
        byte[] bad = damage(Record(Script()));

        // Parse itself must throw, not a later Next, so no frame of a damaged file is ever played.
        var e = Assert.Throws<ReplayFileException>(() => ReplayReader.Parse(bad, "bad.wbr"));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Contains("bad.wbr", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        // The name is only there to label the case in the test results; the discard counts as a
        // use of it.
        _ = what;
    }

    [Fact]
    public void A_recording_cut_at_a_frame_boundary_plays_what_it_holds_and_says_it_is_incomplete()
    {
        byte[] file = Record(Script());
        // Only the header is left, with no frame and no end mark. Unlike a cut inside an entry
        // this is no damage.
        var cut = file[..HeaderLength()];

        var reader = ReplayReader.Parse(cut, "cut.wbr");

        Assert.Equal(0, reader.FrameCount);
        Assert.False(reader.Complete);
    }

    [Fact]
    public void Another_build_is_named_in_the_refusal()
    {
        var reader = ReplayReader.Parse(Record(Script()), "old.wbr");

        // The recording's own build id must pass without an exception. Parse does not compare
        // builds, so the caller has to ask for this check.
        reader.CheckBuild(Header.BuildId);
        var e = Assert.Throws<ReplayFileException>(() => reader.CheckBuild("ffffffffffffffffffffffff"));
        Assert.Contains("recorded by build 0123456789abcdef01234567", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Where the first frame's entry starts: past the header, whose length the header itself tells.</summary>
    private static int HeaderLength()
    {
        var header = new MemoryStream();
        using var w = new ReplayWriter(header, Header);
        // The constructor has already written the header, and the length is taken before the
        // writer is disposed, so nothing else is counted.
        return (int)header.Length;
    }

    /// <summary>Two frames, the second only moving the second gamepad: its entry is 0x81, the parts (0x80 0x01), which pads, then the pad.</summary>
    private static byte[] PadsOnly()
    {
        // Both frames have the same length and size, as DtOf and WidthOf do not change before
        // frame 15, which leaves the pad as the only difference. Its values are all valid, so a
        // patched byte is the one fault in the file.
        var moved = new InputFrame().SetPad(1, new PadState { Connected = true, Stick = new Vector2(0.25f, 0.5f), Held = PadButtons.A });
        return Record([new InputFrame(), moved]);
    }

    /// <summary>Where <see cref="PadsOnly"/>'s gamepad entry starts: its 15 bytes come right before the end mark (0xFF and the count).</summary>
    private static int PadsEntry()
    {
        byte[] file = PadsOnly();
        int at = file.Length - 2 - 15;
        // Guards the arithmetic above: if the entry's size changes, this fails here instead of a
        // patch landing on the wrong byte.
        Assert.Equal(0x81, file[at]);
        return at;
    }

    /// <summary>Where the header keeps the versus computers: the first byte that differs with another count.</summary>
    private static int VersusAt()
    {
        byte[] a = HeaderBytes(Header), b = HeaderBytes(Header with { VersusComputers = 2 });
        int i = 0;
        // The loop has no bound of its own: it relies on the two headers differing, here 3 against
        // 2 computers, and would run off the array if they were equal.
        while (a[i] == b[i])
        {
            i++;
        }

        return i;
    }

    private static byte[] HeaderBytes(ReplayHeader header)
    {
        var bytes = new MemoryStream();
        // Creating the writer is enough to get the header; no frame is written and Finish is not
        // called.
        using (new ReplayWriter(bytes, header))
        {
        }

        return bytes.ToArray();
    }

    private static byte[] Patch(byte[] f, int at, byte value)
    {
        // Works on a copy, so the recording passed in stays as it was.
        var copy = (byte[])f.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] PatchFloat(byte[] f, int at, float value)
    {
        var copy = (byte[])f.Clone();
        // The span is exactly the four bytes of a float, so the write cannot fall short; an offset
        // too near the end throws in AsSpan.
        BitConverter.TryWriteBytes(copy.AsSpan(at, 4), value);
        return copy;
    }
}
