/*
 * Checks that an atlas drops a sprite whose rectangle overflows and still loads its other sprites,
 * by writing a bundle in memory, loading it back and reading the host's log.
 */
namespace Brigade.Platform.Tests.Assets;

public sealed class AssetBundleAtlasTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    // x, y, width, height of a sprite in a 16 x 8 atlas image whose far edge overflows a 32-bit sum
    [InlineData(int.MaxValue, 0, 2, 2)]
    [InlineData(0, 2_000_000_000, 4, 2_000_000_000)]
    public void A_sprite_rectangle_whose_edge_overflows_is_dropped_as_outside_the_image(int x, int y, int width, int height)
    {
        // In 32 bits int.MaxValue + 2 and 2,000,000,000 * 2 both wrap to negative numbers, which
        // would pass a plain "edge <= image size" check.
        var writer = new AssetBundleWriter();
        writer.AddSpriteAtlas("Main", new Texture2D(16, 8).EncodeToPNG(),
        [
            new AssetBundleSpriteEntry { name = "coin", x = 0, y = 0, width = 4, height = 4 },
            new AssetBundleSpriteEntry { name = "wrapped", x = x, y = y, width = width, height = height },
        ]);

        var atlas = AssetBundle.LoadFromMemory(writer.ToBytes(), "atlas.ab")!.LoadAsset<SpriteAtlas>("Main", AssetBundleAssetKind.SpriteAtlas)!;

        // The valid neighbour shows that one bad entry doesn't cost the whole atlas.
        Assert.NotNull(atlas.GetSprite("coin"));
        Assert.Null(atlas.GetSprite("wrapped"));
        Assert.True(_host.logCapture.Contains("sprite 'wrapped' of atlas 'Main' lies outside its image"));
    }
}
