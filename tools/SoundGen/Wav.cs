/*
 * Builds a whole WAV file in memory: a 44-byte header written field by field at fixed offsets,
 * then the samples, with each number little-endian.
 */
using System.Buffers.Binary;

namespace SoundGen;

/// <summary>Plain RIFF WAVE, PCM 16-bit mono: the one layout the game loads.</summary>
public static class Wav
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate = Synth.SampleRate)
    {
        const short channels = 1, bits = 16;
        int dataBytes = samples.Length * 2;
        var b = new byte[HeaderBytes + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts the bytes that follow this field: the header without its first 8, plus the data.
        // Three samples make dataBytes 6, so 42 is written into a 50-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                  // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, twice the sample rate for one 16-bit channel; the next field is bytes
        // per sample frame, here 2.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], samples[i]);
        return b;
    }
}
