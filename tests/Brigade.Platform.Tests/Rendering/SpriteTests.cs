/*
 * Checks the geometry of sprites cut from a sheet, and the binding of late sprites, which know
 * only an atlas tag and a name until an atlas is supplied. Resolve tries to bind such a sprite
 * and, when its atlas is missing, asks for it through the AtlasRequested event. Handlers answer at
 * once, later or not at all. The manager and the log are static, so they are reset around each
 * test.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class SpriteTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    public SpriteTests()
    {
        Log.ReplaceSinks(_log);
        SpriteAtlasManager.Reset();
    }

    public void Dispose()
    {
        SpriteAtlasManager.Reset();
        Log.Reset();
    }

    /// <summary>
    /// In the second row, 100 by 50 pixels at 50 per unit give 2 by 1 units, starting at zero
    /// because the pivot is the lower left corner. The texture coordinates run from 50 / 200 and 25
    /// / 100 to 150 / 200 and 75 / 100.
    /// </summary>
    [Theory]
    // rect x, y, w, h   pivot    ppu   → left, bottom, right, top (units)   uv0, uv1 of a 200×100 texture
    [InlineData(0, 0, 200, 100, 0.5f, 0.5f, 100, -1f, -0.5f, 1f, 0.5f, 0f, 0f, 1f, 1f)]
    [InlineData(50, 25, 100, 50, 0f, 0f, 50, 0f, 0f, 2f, 1f, 0.25f, 0.25f, 0.75f, 0.75f)]
    [InlineData(100, 0, 100, 100, 1f, 0.25f, 100, -1f, -0.25f, 0f, 0.75f, 0.5f, 0f, 1f, 1f)]
    public void Corners_follow_rect_pivot_and_pixels_per_unit(float x, float y, float w, float h, float px, float py, float ppu,
        float left, float bottom, float right, float top, float u0, float v0, float u1, float v1)
    {
        var texture = new Texture2D(200, 100, "sheet");
        var sprite = Sprite.Create(texture, new Rect(x, y, w, h), new Vector2(px, py), ppu);

        Assert.Equal(new Vector2(left, bottom), sprite.vertices[0]);
        Assert.Equal(new Vector2(right, top), sprite.vertices[2]);
        Assert.Equal(new Vector2(u0, v0), sprite.uv[0]);
        Assert.Equal(new Vector2(u1, v0), sprite.uv[1]);
        Assert.Equal(new Vector2(u1, v1), sprite.uv[2]);
        Assert.Equal(new Vector2(u0, v1), sprite.uv[3]);
        // The pivot goes in as a fraction of the rect and reads back in pixels: the third row's
        // (1, 0.25) becomes (100, 25).
        Assert.Equal(new Vector2(px * w, py * h), sprite.pivot);
    }

    [Fact]
    public void The_late_atlas_request_fires_once_per_tag_and_binds_when_answered()
    {
        var sheet = new Texture2D(64, 64, "ui");
        var requests = new List<string>();
        // Each request overwrites this, so after the Resolve calls it holds the callback for
        // "Items", the last tag asked for.
        Action<SpriteAtlas>? answer = null;
        SpriteAtlasManager.AtlasRequested += (tag, callback) =>
        {
            requests.Add(tag);
            answer = callback; // answered later, as a bundle load would
        };
        var button = Sprite.CreateLate("UI", "button");
        var icon = Sprite.CreateLate("UI", "icon");
        var coin = Sprite.CreateLate("Items", "coin");

        Assert.False(SpriteAtlasManager.Resolve(button));
        Assert.False(SpriteAtlasManager.Resolve(icon));
        // The "UI" request is still unanswered here, and asking again must not raise the event a
        // second time.
        Assert.False(SpriteAtlasManager.Resolve(button));
        Assert.False(SpriteAtlasManager.Resolve(coin));
        Assert.Equal(new[] { "UI", "Items" }, requests);

        answer!(new SpriteAtlas("Items", [Sprite.Create(sheet, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, "coin")]));
        Assert.True(SpriteAtlasManager.Resolve(coin));
        Assert.Same(sheet, coin.texture);
        Assert.Equal(new Rect(0, 0, 16, 16), coin.rect);
        // Answering one tag leaves sprites of the other waiting.
        Assert.False(button.isBound);
        Assert.Equal(new[] { "UI", "Items" }, requests);
    }

    [Fact]
    public void An_atlas_answered_at_once_binds_in_the_same_call_and_a_missing_name_stays_unbound()
    {
        var sheet = new Texture2D(32, 32);
        SpriteAtlasManager.AtlasRequested += (tag, callback) =>
            callback(new SpriteAtlas(tag, [Sprite.Create(sheet, new Rect(0, 0, 8, 8), Vector2.zero, 100, "a")]));

        Assert.True(SpriteAtlasManager.Resolve(Sprite.CreateLate("T", "a")));
        // The atlas for "T" is available by now, so only the unknown name makes this fail.
        Assert.False(SpriteAtlasManager.Resolve(Sprite.CreateLate("T", "not-there")));
    }

    [Fact]
    public void Without_a_handler_the_request_is_logged_once()
    {
        var sprite = Sprite.CreateLate("Lost", "x");
        SpriteAtlasManager.Resolve(sprite);
        SpriteAtlasManager.Resolve(sprite);
        Assert.Single(_log.entries, e => e.message.Contains("Lost"));
    }

    [Fact]
    public void A_handler_that_arrives_later_still_gets_the_request_once()
    {
        var sprite = Sprite.CreateLate("Early", "x");
        Assert.False(SpriteAtlasManager.Resolve(sprite)); // drawn before anyone handles requests
        var requests = new List<string>();
        SpriteAtlasManager.AtlasRequested += (tag, _) => requests.Add(tag);

        // The test does not fix whether subscribing or the next Resolve delivers the request, only
        // that it arrives exactly once.
        SpriteAtlasManager.Resolve(sprite);
        SpriteAtlasManager.Resolve(sprite);

        Assert.Equal(["Early"], requests);
    }
}
