/*
 * Writes a 44-byte RIFF header and then the clip's float samples as little-endian 16-bit integers.
 * Write needs no seeking, because both size fields are worked out from the sample count before
 * anything goes out. WriteFile opens the target and hands its stream to Write, which leaves the
 * stream open for its caller.
 */
using System.Buffers.Binary;

namespace Veltrane.Platform.Audio;

/// <summary>Writes clips as 16-bit PCM WAV files, for listening to and measuring synthesized sounds.</summary>
public static class WavWriter
{
    public static void Write(Stream output, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out the first 8 bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.Frequency);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        output.Write(header);

        var block = new byte[8192];
        int at = 0;
        foreach (float x in samples)
        {
            // Clamping first keeps louder samples from wrapping round in the cast: 1.5 becomes
            // 32767, and -1 becomes -32767.
            short v = (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(at), v);
            at += 2;
            // The block length is even and each sample takes two bytes, so the index lands exactly
            // on the end.
            if (at == block.Length) { output.Write(block, 0, at); at = 0; }
        }
        output.Write(block, 0, at);
    }

    /// <summary>Writes <paramref name="clip"/> to <paramref name="path"/>, replacing any file there.</summary>
    public static void WriteFile(string path, AudioClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(file, clip);
    }
}
