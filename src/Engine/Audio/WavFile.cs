/*
 * Converts between 16-bit PCM WAV bytes and float samples, entirely in memory except for the file
 * writing at the end. Read walks the chunk list, remembers the format fields and the sample bytes,
 * and checks them only after the walk before building a clip. Encode goes the other way, putting a
 * fixed 44-byte header before the samples, and both Write overloads end in it. The methods share
 * no state, and multi-byte numbers are little-endian throughout.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reading and writing of 16-bit PCM WAV files (RIFF "WAVE" with a "fmt " and a "data" chunk).</summary>
public static class WavFile
{
    /// <summary>Parses 16-bit PCM WAV data into a clip; anything else is an <see cref="InvalidDataException"/> naming the file.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name, string fileName)
    {
        string Fail(string why) => $"'{fileName}' is not a 16-bit PCM WAV file: {why}.";

        // The RIFF size in bytes 4 to 7 is not checked; the walk below is bounded by the real
        // length of the data.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException(Fail("no RIFF/WAVE header"));

        int channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        // Fewer than eight bytes left cannot hold a chunk header, so such a tail is ignored.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // The loop condition keeps body within the data, so the subtraction is never negative.
            // Comparing as unsigned, before any cast, stops a size above int.MaxValue from turning
            // negative in the slice below.
            if (size > (uint)(bytes.Length - body))
            {
                // A data chunk cut short (a file truncated in copying) is an error, not a shorter sound.
                throw new InvalidDataException(Fail($"chunk '{Ascii(id)}' runs past the end of the file"));
            }
            var chunk = bytes.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end with the bit depth at bytes 14 and 15, hence 16.
                if (size < 16) throw new InvalidDataException(Fail("format chunk too short"));
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped so a huge rate stays positive and is refused by the range check further
                // down.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
                haveData = true;
            }
            // Chunks start on even offsets: a 5-byte body is followed by one pad byte, so the next
            // header is 6 bytes on.
            pos = body + (int)size + (int)(size & 1);
        }

        // Checked after the walk, so the chunks may come in either order; if one is repeated, the
        // last counts.
        if (!haveFormat) throw new InvalidDataException(Fail("no format chunk"));
        if (format != 1) throw new InvalidDataException(Fail($"format code {format} is not PCM"));
        if (bits != 16) throw new InvalidDataException(Fail($"{bits} bits per sample"));
        if (channels is not (1 or 2)) throw new InvalidDataException(Fail($"{channels} channels (one or two are supported)"));
        if (rate is < 1000 or > 384000) throw new InvalidDataException(Fail($"sample rate {rate} Hz"));
        if (!haveData) throw new InvalidDataException(Fail("no data chunk"));

        // Integer division drops an incomplete last frame: 10 bytes of stereo give 2 frames, and 2
        // bytes are left out.
        int frames = data.Length / (2 * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>The 16-bit PCM WAV bytes of interleaved float samples (clamped to −1..1).</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        // Whole frames only: 7 stereo samples are cut to 6, which take 12 bytes.
        var dataBytes = interleaved.Length / channels * channels * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < dataBytes / 2; i++)
        {
            var v = interleaved[i];
            // NaN becomes silence. Scaling by 32767 keeps 1 inside the short range, while Read
            // divides by 32768, so a full-scale 1 comes back as about 0.99997.
            var q = float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)q);
        }
        return bytes;
    }

    /// <summary>Writes interleaved float samples as a 16-bit PCM WAV file (through a temporary file, then renamed).</summary>
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        // Encoding comes first, so a bad channel count throws before the disk is touched.
        var bytes = Encode(interleaved, channels, rate);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, so an existing file stays whole until the
        // move replaces it.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes a clip as a 16-bit PCM WAV file.</summary>
    public static void Write(string path, AudioClip clip) => Write(path, clip.Data, clip.Channels, clip.Frequency);

    /// <summary>
    /// Makes a chunk id printable for error messages; needs at least four bytes.
    /// </summary>
    private static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }
}
