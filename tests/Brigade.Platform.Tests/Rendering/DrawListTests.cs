/*
 * Tests the draw list by itself, without a host or scene: commands are added straight to it and
 * read back. Reset opens a frame with its screen size, and the Add calls then append a command
 * with its vertices and indices to storage that the entries share. The tests pin down this
 * bookkeeping while the storage grows, gives back an entry or is emptied, and also the
 * intersection of clip rectangles.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class DrawListTests
{
    /// <summary>
    /// Only the position tells these vertices apart; uv is zero and the colour opaque white.
    /// </summary>
    private static DrawVertex V(float x, float y) => new(x, y, 0, 0, 255, 255, 255, 255);

    [Fact]
    public void Entries_keep_their_own_vertices_and_indices_across_buffer_growth()
    {
        var list = new DrawList();
        list.Reset(800, 600);
        var first = new Texture2D(1, 1, "first");
        list.AddQuad(first, BlendMode.Alpha, null, null, "a", V(0, 0), V(1, 0), V(1, 1), V(0, 1));
        // Far more than the initial capacity, so every buffer is reallocated at least once.
        for (var i = 0; i < 2000; i++)
            list.AddQuad(null, BlendMode.Additive, null, new ClipRect(1, 2, 3, 4), i, V(i, 0), V(i + 1, 0), V(i + 1, 1), V(i, 1));

        Assert.Equal(2001, list.commandCount);
        Assert.Equal(2001 * 4, list.vertexCount);
        // The references are taken after the last add, when the buffers no longer move.
        ref readonly var a = ref list[0];
        Assert.Same(first, a.texture);
        Assert.False(a.clipped);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, list.IndicesOf(a).ToArray());

        ref readonly var last = ref list[2000];
        Assert.Equal(BlendMode.Additive, last.blend);
        Assert.True(last.clipped);
        Assert.Equal(new ClipRect(1, 2, 3, 4), last.clip);
        Assert.Equal(1999f, list.VerticesOf(last)[0].x);
        // 2000 quads of four vertices come before this one, so it starts at 8000.
        Assert.Equal(2000 * 4, last.vertexStart);
    }

    [Fact]
    public void Reset_empties_the_list_and_the_overlay_starts_where_it_was_opened()
    {
        var list = new DrawList();
        list.Reset(10, 10);
        list.AddClear(null, 1, 2, 3, 255);
        Assert.Equal(1, list.overlayStart); // no overlay yet: it would start after everything
        list.BeginOverlay();
        list.AddQuad(null, BlendMode.Alpha, null, null, null, V(0, 0), V(1, 0), V(1, 1), V(0, 1));
        Assert.Equal(1, list.overlayStart);
        Assert.Equal(DrawCommandKind.Clear, list[0].kind);
        Assert.Equal(((byte)1, (byte)2, (byte)3, (byte)255), list[0].clearColor);

        list.Reset(20, 30);
        Assert.Equal((0, 0, 0, 0), (list.commandCount, list.vertexCount, list.indexCount, list.overlayStart));
        Assert.Equal((20, 30), (list.screenWidth, list.screenHeight));
    }

    [Fact]
    public void Removing_the_last_entry_gives_back_its_storage()
    {
        var list = new DrawList();
        list.Reset(10, 10);
        list.AddQuad(null, BlendMode.Alpha, null, null, "kept", V(0, 0), V(1, 0), V(1, 1), V(0, 1));
        // The triangle brings the totals to 7 vertices and 9 indices; removing it must leave the
        // quad's 4 and 6.
        list.AddTriangles(null, BlendMode.Alpha, null, null, "dropped", 3, 3, out _, out _);
        list.RemoveLast();
        Assert.Equal((1, 4, 6), (list.commandCount, list.vertexCount, list.indexCount));
        Assert.Equal("kept", list[0].source);
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 10, 10, 5, 5, 5, 5)]
    [InlineData(0, 0, 10, 10, 20, 20, 5, 5, 20, 20, 0, 0)]
    [InlineData(2, 3, 4, 5, 0, 0, 100, 100, 2, 3, 4, 5)]
    public void Nested_clips_intersect(int ax, int ay, int aw, int ah, int bx, int by, int bw, int bh, int x, int y, int w, int h)
    {
        // The first row overlaps from 5 to 10, a width of 5. In the second, 10 − 20 is negative
        // and the size must stop at 0; the position of an empty clip is left open.
        var result = new ClipRect(ax, ay, aw, ah).Intersect(new ClipRect(bx, by, bw, bh));
        Assert.Equal((w, h), (result.width, result.height));
        if (w > 0) Assert.Equal((x, y), (result.x, result.y));
    }
}
