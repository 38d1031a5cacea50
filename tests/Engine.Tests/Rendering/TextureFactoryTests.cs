namespace Engine.Tests.Rendering;

public sealed class TextureFactoryTests
{
    [Theory]
    [InlineData(512, 512, 2)]
    [InlineData(512, 512, 15)]
    [InlineData(300, 97, 8)] // bands of unequal height
    public void Noise_IsTheSamePicture_HoweverManyThreadsMakeIt(int width, int height, int bands)
    {
        var low = new Color(0.1f, 0.3f, 0.1f);
        var high = new Color(0.5f, 0.8f, 0.3f);
        var alone = TextureFactory.Noise(width, height, 5, 48, low, high, 5, "Ground", bands: 1).Pixels!;
        var shared = TextureFactory.Noise(width, height, 5, 48, low, high, 5, "Ground", bands).Pixels!;
        Assert.Equal(alone, shared);
        // The darkest and lightest pixels are the two colours: the extremes were found over the whole picture.
        Assert.Contains(alone.Chunk(4), p => p[0] == low.ToBytes().R && p[1] == low.ToBytes().G);
        Assert.Contains(alone.Chunk(4), p => p[0] == high.ToBytes().R && p[1] == high.ToBytes().G);
    }
}
