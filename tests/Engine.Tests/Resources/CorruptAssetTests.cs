/*
 * Writes one damaged file into a host's own assets folder, beside a well-formed texture and sound,
 * and loads all three through the resource store. Each row of Cases gives the path, the bytes and
 * a fragment the logged error must contain, and PngHeader builds texture bytes by hand. The files
 * must be on disk before their key is first asked for, because a failed key is remembered and
 * gives null from then on.
 */
using Engine;

namespace Engine.Tests.Resources;

/// <summary>
/// Broken files in the assets folder: each gives one error naming the file, loads as nothing, and leaves the other
/// resources loading as before.
/// </summary>
public class CorruptAssetTests
{
    private static readonly byte[] PngMagic = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>A PNG's first 24 bytes (signature, IHDR length and name, width, height) and nothing after.</summary>
    private static byte[] PngHeader(uint width, uint height)
    {
        // The 13 is the length of the IHDR data, four bytes with the high byte first as PNG stores
        // numbers.
        var b = new List<byte>(PngMagic) { 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // High byte first again: 32 becomes 0, 0, 0, 32, while 0x80000000 becomes 0x80, 0, 0, 0,
        // which is negative when read as a signed 32-bit number.
        foreach (var v in new[] { width, height })
            b.AddRange(new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v });
        return b.ToArray();
    }

    public static TheoryData<string, string, byte[], string> Cases => new()
    {
        { "texture: not a PNG at all", "flags/FR.png", "GIF89a not a png, really"u8.ToArray(), "not a PNG image" },
        { "texture: cut inside its header", "flags/FR.png", PngMagic[..6], "not a PNG image" },
        { "texture: empty file", "flags/FR.png", Array.Empty<byte>(), "not a PNG image" },
        { "texture: a negative width", "flags/FR.png", PngHeader(0x80000000, 16), "size" },
        { "texture: no pixels", "flags/FR.png", PngHeader(0, 0), "size" },
        { "sound: text in place of a WAV", "Sounds/horn.wav", "hello"u8.ToArray(), "horn.wav" },
        { "sound: a RIFF header and nothing else", "Sounds/horn.wav", "RIFF\0\0\0\0WAVE"u8.ToArray(), "horn.wav" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenFile_IsNamedInOneError_LoadsAsNothing_AndTheOthersStillLoad(string what, string file, byte[] bytes, string reason)
    {
        // Only labels the row in the test results; the discard marks it as deliberately unused.
        _ = what;
        using var host = TestHost.Create();
        _ = host.Audio; // the audio module teaches the store to read WAV files
        var dir = host.Resources.AssetsDirectory;
        var path = Path.Combine(dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var goodTexture = Path.Combine(dir, "flags", "DE.png");
        Directory.CreateDirectory(Path.GetDirectoryName(goodTexture)!);
        // A header without pixel data passes as a good texture here, so the broken rows must fail
        // on their signature or size.
        File.WriteAllBytes(goodTexture, PngHeader(32, 16));
        var goodSound = Path.Combine(dir, "Sounds", "beep.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(goodSound)!);
        WavFile.Write(goodSound, new[] { 0f, 0.5f, -0.5f, 0f }, 1, 22050);

        // Resource keys carry no extension: "flags/FR.png" is asked for as "flags/FR".
        var key = Path.ChangeExtension(file, null);
        object? loaded = file.EndsWith(".png") ? host.Resources.Load<Texture>(key) : host.Resources.Load<AudioClip>(key);
        Assert.Null(loaded);
        var error = Assert.Single(host.MemoryLog.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Path.GetFileName(file), error.Message);
        Assert.Contains(reason, error.Message);

        // Asked again (every frame, say) it is not read nor reported again.
        Assert.Null(file.EndsWith(".png") ? host.Resources.Load<Texture>(key) : host.Resources.Load<AudioClip>(key));
        // Still one entry in total, so the second null came without a second report.
        Assert.Single(host.MemoryLog.Entries, e => e.Level == LogLevel.Error);

        // Loaded only after the failure, to show that the failure did not spoil later loads.
        var flag = host.Resources.Load<Texture>("flags/DE");
        Assert.NotNull(flag);
        Assert.Equal((32, 16), (flag!.Width, flag.Height));
        Assert.NotNull(host.Resources.Load<AudioClip>("Sounds/beep"));
    }
}
