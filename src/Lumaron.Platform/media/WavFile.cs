/*
 * Turns WAV bytes into interleaved float samples and writes such samples back as 16-bit files.
 * Read loads the file and hands it to Parse, which walks the chunks until it meets the data chunk,
 * then passes its bytes and the format fields to Decode for checking and conversion. The format
 * chunk must therefore precede the data. Input these steps reject ends in a MediaException
 * carrying the path and a reason. MixChannels is a separate step that WavMicrophone runs on the
 * result, and no state is kept between calls.
 */
using System.Buffers.Binary;

namespace Lumaron.Platform.Media;

/// <summary>Reads RIFF WAV files of 16-bit PCM or 32-bit float, mono or stereo.</summary>
public static class WavFile
{
    /// <summary>
    /// Samples holds whole frames only, so its length is a multiple of Channels; in stereo, frame i
    /// sits at 2i and 2i + 1.
    /// </summary>
    public sealed record Clip(int SampleRate, int Channels, float[] Samples);

    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <exception cref="MediaException">Missing, not a WAV, or an encoding other than the two above.</exception>
    public static Clip Read(string path)
    {
        if (!File.Exists(path)) throw new MediaException(path, "no such file", NativeMedia.ErrOpen);
        if (!LocalFile.TryReadAllBytes(path, LocalFile.MaxSoundBytes, out var bytes, out var error))
            throw new MediaException(path, error, NativeMedia.ErrOpen);
        return Parse(bytes, path);
    }

    /// <summary>
    /// The path only labels exceptions, so bytes that came from no file can be parsed without one.
    /// </summary>
    public static Clip Parse(ReadOnlySpan<byte> b, string path = null)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new MediaException(path, "not a WAV file (no RIFF/WAVE header)", NativeMedia.ErrFormat);
        // A format of -1 means no format chunk has been seen; real codes are unsigned 16-bit
        // values and can't collide with it.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var pos = 12;
        // Needs a complete 8-byte chunk header, which also keeps the remaining length below from
        // going negative.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            // Streaming writers leave the data size unset (0 or all ones): it runs to the end.
            var avail = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw new MediaException(path, "WAV format chunk too short", NativeMedia.ErrFormat);
                var f = b.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // A rate above int.MaxValue turns negative here and is refused by the range check
                // in Decode.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format keeps its actual encoding code at offset 24. A chunk too
                // short to hold it leaves 0xFFFE in place, which Decode refuses.
                if (format == FormatExtensible && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new MediaException(path, "WAV data comes before its format chunk", NativeMedia.ErrFormat);
                if (size == 0 || size == uint.MaxValue) avail = b.Length - body;
                return Decode(b.Slice(body, avail), format, channels, rate, bits, blockAlign, path);
            }
            if (size > avail) break;  // a chunk running past the end: nothing follows it
            // A 3-byte chunk with its body at 20 puts the next header at 24, not 23. The cap
            // covers a last chunk whose padding byte is absent.
            pos = (int)Math.Min((long)body + size + (size & 1), b.Length);  // chunks are padded to even sizes
        }
        throw new MediaException(path, "WAV file has no data chunk", NativeMedia.ErrFormat);
    }

    /// <summary>
    /// The channel and encoding checks must come before the division by the frame size, since they
    /// guarantee it isn't zero.
    /// </summary>
    private static Clip Decode(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, int blockAlign, string path)
    {
        if (channels is < 1 or > 2) throw new MediaException(path, $"WAV with {channels} channels; mono or stereo needed", NativeMedia.ErrUnsupported);
        if (rate is < 1000 or > 384000) throw new MediaException(path, $"WAV sample rate {rate} refused", NativeMedia.ErrUnsupported);
        var pcm16 = format == FormatPcm && bits == 16;
        var float32 = format == FormatFloat && bits == 32;
        if (!pcm16 && !float32)
            throw new MediaException(path, $"WAV encoding {format} with {bits} bits; 16-bit PCM or 32-bit float needed", NativeMedia.ErrUnsupported);
        var bytesPerSample = bits / 8;
        // The declared frame size gives way to the computed one, as the loop below reads samples
        // tightly packed.
        if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames.
        var frames = data.Length / blockAlign;
        if (frames == 0) throw new MediaException(path, "WAV file holds no samples", NativeMedia.ErrFormat);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1; float samples
            // pass through unscaled.
            samples[i] = pcm16 ? BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f : BinaryPrimitives.ReadSingleLittleEndian(s);
        }
        return new Clip(rate, channels, samples);
    }

    /// <summary>Interleaved samples with <paramref name="from"/> channels as <paramref name="to"/> channels: mono is copied to every channel, more are averaged to mono, extra channels of stereo repeat its pair.</summary>
    public static float[] MixChannels(float[] samples, int from, int to)
    {
        // Hands back the caller's own array, not a copy, so changing the result changes the input.
        if (from == to) return samples;
        var frames = samples.Length / from;
        var result = new float[frames * to];
        for (var i = 0; i < frames; i++)
        {
            if (to == 1)
            {
                float sum = 0;
                for (var c = 0; c < from; c++) sum += samples[i * from + c];
                result[i] = sum / from;
            }
            else
            {
                // The modulo wraps over the source channels: stereo to four gives left, right,
                // left, right.
                for (var c = 0; c < to; c++) result[i * to + c] = samples[i * from + c % from];
            }
        }
        return result;
    }

    /// <summary>Writes interleaved float samples as 16-bit PCM (tests and tools).</summary>
    public static void WritePcm16(string path, int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header: 44 + data - 8.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)data);
        // Clamping before the cast makes loud samples saturate: 1.5 is stored as 32767.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        File.WriteAllBytes(path, b);
    }
}
