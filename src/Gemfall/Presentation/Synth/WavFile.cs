/*
 * Builds the complete file in memory as a 44-byte header followed by the samples, little-endian,
 * with both size fields derived from the clip's sample count.
 */
using System.Buffers.Binary;

namespace Gemfall.Presentation.Synth;

/// <summary>Writes a clip as a RIFF WAVE file: PCM, mono, 16-bit.</summary>
public static class WavFile
{
    public static byte[] Encode(SoundClip clip)
    {
        var dataBytes = clip.sampleCount * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // Counts the bytes after this field, so the first 8 are left out: 100 samples give 200
        // data bytes, 236 here and a 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], SoundClip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], SoundClip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        var samples = clip.samples;
        // The array was sized from sampleCount, so samples must not hold more than that.
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], samples[i]);
        return bytes;
    }
}
