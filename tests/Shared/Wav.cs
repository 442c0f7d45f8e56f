/*
 * Converts between float samples, 16-bit PCM and WAV bytes, and measures loudness. The float
 * overload of Write quantises to shorts and hands them to the short overload, which builds the
 * 44-byte header and the data in one buffer before it touches the disk. FromS16 goes the other way
 * for headerless bytes, and RmsWindows reduces float samples to one level per window. The methods
 * share no state.
 */
using System.Buffers.Binary;

namespace Whirlbrawl.Tests.Shared;

/// <summary>Mono 16-bit PCM WAV files: recordings kept as artefacts, and sounds to listen to.</summary>
internal static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast, so a sample beyond full scale is held at the limit
            // instead of wrapping: 1.5 gives about 49150 and is stored as 32767.
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        Write(path, pcm, sampleRate);
    }

    public static void Write(string path, ReadOnlySpan<short> pcm, int sampleRate)
    {
        var bytes = new byte[44 + (pcm.Length * 2)];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 and not 44: 100 samples make
        // a 244-byte file and a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + (pcm.Length * 2));
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + (i * 2))..], pcm[i]);
        }

        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Raw signed 16-bit little-endian samples (what parec writes) as floats in −1..1.</summary>
    public static float[] FromS16(ReadOnlySpan<byte> raw)
    {
        // An odd last byte is dropped: 5 bytes give 2 samples.
        var samples = new float[raw.Length / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(raw[(i * 2)..]) / 32768f;
        }

        return samples;
    }

    /// <summary>Root mean square of each window of <paramref name="window"/> samples.</summary>
    public static float[] RmsWindows(ReadOnlySpan<float> samples, int window)
    {
        // Samples after the last full window are left out: 250 samples with a window of 100 give 2
        // results. A window of 0 throws.
        var result = new float[samples.Length / window];
        for (int w = 0; w < result.Length; w++)
        {
            double sum = 0;
            foreach (float s in samples.Slice(w * window, window))
            {
                sum += s * s;
            }

            result[w] = (float)Math.Sqrt(sum / window);
        }

        return result;
    }
}
