using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class SpriteAtlasReloadTests : IDisposable
{
    public SpriteAtlasReloadTests()
    {
        Log.ReplaceSinks(new CaptureLogSink());
        SpriteAtlasManager.Reset();
    }

    public void Dispose()
    {
        SpriteAtlasManager.Reset();
        Log.Reset();
    }

    [Fact]
    public void An_atlas_whose_texture_was_destroyed_is_asked_for_again_and_new_late_sprites_bind_to_the_reloaded_one()
    {
        var sheets = new List<Texture2D>();
        SpriteAtlasManager.AtlasRequested += (tag, callback) =>
        {
            // Each answer is a fresh load of the atlas, as a bundle loaded again after an unload gives.
            var sheet = new Texture2D(32, 32, "sheet " + sheets.Count);
            sheets.Add(sheet);
            callback(new SpriteAtlas(tag, [Sprite.Create(sheet, new Rect(0, 0, 8, 8), Vector2.zero, 100, "chef")]));
        };
        var before = Sprite.CreateLate("Restaurant", "chef");
        Assert.True(SpriteAtlasManager.Resolve(before));

        sheets[0].Destroy();   // its bundle was unloaded with everything loaded from it
        var after = Sprite.CreateLate("Restaurant", "chef");

        Assert.True(SpriteAtlasManager.Resolve(after));
        Assert.Equal(2, sheets.Count);
        Assert.Same(sheets[1], after.texture);
        Assert.Same(sheets[1], SpriteAtlasManager.Get("Restaurant")!.GetSprite("chef")!.texture);
    }
}
