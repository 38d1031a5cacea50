/*
 * Checks a texture whose size is known at once while its bytes come from a delegate, run by the
 * first read of Pixels unless SetPixels came first.
 */
using Engine;

namespace Engine.Tests.Resources;

/// <summary>A picture made in code only when it is first asked for (a headless run never asks).</summary>
public class DeferredTextureTests
{
    [Fact]
    public void ItsPixels_AreMadeOnceOnFirstRead_AndNotBefore()
    {
        int made = 0;
        // Two pixels by one at four bytes each need exactly these 8 bytes.
        var t = Texture.Deferred("map", 2, 1, () => { made++; return new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }; });
        Assert.Equal((2, 1), (t.Width, t.Height));
        Assert.Equal(0, made);
        Assert.Equal(5, t.Pixels![4]);
        Assert.Same(t.Pixels, t.Pixels);
        Assert.Equal(1, made);
    }

    [Fact]
    public void PixelsSetBeforeTheFirstRead_ReplaceTheMaker()
    {
        // The maker throws, so running it at all would fail the test.
        var t = Texture.Deferred("map", 1, 1, () => throw new InvalidOperationException("the maker ran"));
        t.SetPixels(new byte[] { 9, 9, 9, 9 });
        Assert.Equal(9, t.Pixels![0]);
    }

    [Fact]
    public void AMakerOfTheWrongSize_GivesAnErrorNamingTheTexture()
    {
        // 2 x 2 pixels need 16 bytes and the maker returns 4; the mismatch shows only when Pixels
        // is read.
        var t = Texture.Deferred("map", 2, 2, () => new byte[4]);
        var e = Assert.Throws<InvalidOperationException>(() => t.Pixels);
        Assert.Contains("'map'", e.Message);
    }
}
