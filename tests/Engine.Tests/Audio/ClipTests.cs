/*
 * Checks how AudioClip gets its samples: from WAV bytes, through the resource store, from an
 * array, and from a mix rendered to a file and read back. The Wav helper builds a small file in
 * memory whose header fields can be set one by one, so a rejection case spoils what it is about
 * and leaves the rest well formed. Tests that need a host create and dispose their own.
 */
using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Audio;

public class ClipTests
{
    /// <summary>A WAV file's bytes with the given format fields and <paramref name="dataBytes"/> bytes of samples.</summary>
    private static byte[] Wav(int format = 1, int channels = 1, int rate = 22050, int bits = 16, int dataBytes = 8,
                              int? declaredData = null, bool withFormat = true, bool withData = true)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is written as 0 here and filled in at the end, once the length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("LIST"u8); // an unrelated chunk before the format, as some editors write
        // The size 4 covers only the INFO tag; a reader has to step over the chunk by this size to
        // reach the format.
        w.Write(4);
        w.Write("INFO"u8);
        if (withFormat)
        {
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)format);
            w.Write((short)channels);
            w.Write(rate);
            // Bytes per second, then bytes per frame: with the defaults 22050 × 1 × 16 / 8 =
            // 44100, and 2.
            w.Write(rate * channels * bits / 8);
            w.Write((short)(channels * bits / 8));
            w.Write((short)bits);
        }
        if (withData)
        {
            w.Write("data"u8);
            // The declared size may differ from the bytes that follow: the truncated case claims
            // 4000 and writes 8.
            w.Write(declaredData ?? dataBytes);
            // Samples are written as 16-bit values whatever the header says. Divided by 32768 they
            // read back as 0.5 and -1.
            for (int i = 0; i < dataBytes / 2; i++) w.Write((short)(i % 2 == 0 ? 16384 : -32768));
        }
        var bytes = ms.ToArray();
        // The size leaves out the tag and the size field itself: a default file has 64 bytes and
        // stores 56.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void Wav_Reads16BitPcm()
    {
        var clip = AudioClip.FromWav(Wav(channels: 2, rate: 22050, dataBytes: 16), "hit");
        Assert.Equal("hit", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // Samples counts frames, not single values: 16 bytes / (2 channels × 2 bytes) = 4, while
        // GetData fills 8 interleaved values.
        Assert.Equal(4, clip.Samples);
        var data = new float[8];
        clip.GetData(data);
        Assert.Equal(new[] { 0.5f, -1f, 0.5f, -1f, 0.5f, -1f, 0.5f, -1f }, data);
    }

    [Theory]
    [InlineData("empty", "no RIFF/WAVE header")]
    [InlineData("text", "no RIFF/WAVE header")]
    [InlineData("8bit", "8 bits per sample")]
    [InlineData("float", "format code 3 is not PCM")]
    [InlineData("surround", "6 channels")]
    [InlineData("truncated", "runs past the end")]
    [InlineData("nodata", "no data chunk")]
    [InlineData("noformat", "no format chunk")]
    [InlineData("rate", "sample rate 0 Hz")]
    public void Wav_RejectsWhatIsNot16BitPcm_NamingTheFile(string kind, string reason)
    {
        var bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "this is not a sound file at all"u8.ToArray(),
            "8bit" => Wav(bits: 8),
            "float" => Wav(format: 3, bits: 32),
            "surround" => Wav(channels: 6),
            "truncated" => Wav(dataBytes: 8, declaredData: 4000),
            "nodata" => Wav(withData: false),
            "noformat" => Wav(withFormat: false),
            "rate" => Wav(rate: 0),
            _ => throw new ArgumentException(kind),
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, kind, kind + ".wav"));
        // The message must carry the file argument, with its extension, and not just the clip's
        // name.
        Assert.Contains($"'{kind}.wav'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ResourceStore_LoadsWavClips_AndLogsBadOnesByFileName()
    {
        using var host = TestHost.Create();
        var dir = host.Resources.AssetsDirectory;
        Directory.CreateDirectory(Path.Combine(dir, "Sounds"));
        var samples = new float[] { 0f, 0.25f, -0.5f, 0.999f };
        WavFile.Write(Path.Combine(dir, "Sounds", "ok.wav"), samples, 1, 44100);
        File.WriteAllBytes(Path.Combine(dir, "Sounds", "bad.wav"), Wav(bits: 24));

        var clip = host.Resources.Load<AudioClip>("Sounds/ok");
        Assert.NotNull(clip);
        Assert.Equal(44100, clip!.Frequency);
        var back = new float[4];
        clip.GetData(back);
        // Three decimals leave room for the rounding to 16 bits, whose step is about 0.00003.
        for (int i = 0; i < 4; i++) Assert.Equal(samples[i], back[i], 3);

        // A clip that cannot be read comes back as null with an error in the log; the exception
        // does not reach the caller.
        Assert.Null(host.Resources.Load<AudioClip>("Sounds/bad"));
        Assert.True(host.MemoryLog.Contains("bad.wav", LogLevel.Error));
        Assert.True(host.MemoryLog.Contains("24 bits per sample", LogLevel.Error));
    }

    [Fact]
    public void GeneratedClip_ClampsAndKeepsItsShape()
    {
        // Values past full scale are clamped to 1 and -1, and NaN becomes 0. Four values over two
        // channels make two frames.
        var clip = AudioClip.Create("gen", new[] { 2f, -3f, float.NaN, 0.5f }, 2, 48000);
        Assert.Equal(2, clip.Samples);
        Assert.Equal(2 / 48000f, clip.Length, 6);
        var data = new float[4];
        clip.GetData(data);
        Assert.Equal(new[] { 1f, -1f, 0f, 0.5f }, data);
        // Three values do not divide into stereo frames. Six do divide by three, so there it is
        // the channel count that is refused.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 48000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("many", new float[6], 3, 48000));
    }

    [Fact]
    public void RenderToWav_WritesTheMixAsA16BitStereoFile()
    {
        using var host = TestHost.Create();
        AudioFixture.Play(host, AudioFixture.Dc(0.5f, 1));
        var path = Path.Combine(TestHost.NewFolder(), "mix.wav");
        host.Audio.RenderToWav(path, 0.25);
        var clip = AudioClip.FromWavFile(path);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(48000, clip.Frequency);
        // 0.25 s × 48000 = 12000 frames.
        Assert.Equal(12000, clip.Samples);
        var data = new float[2];
        clip.GetData(data, 100);
        Assert.Equal(0.5f, data[0], 3);
    }
}
