namespace Brigade.Platform.Rendering;

/// <summary>
/// Everything one frame draws, in drawing order: per camera (in depth order) a clear and its renderers,
/// then the UI overlay. Positions are already in target pixels, so hosts only upload and draw.
/// Buffers grow by doubling and are reused frame after frame: a steady scene allocates nothing here.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private DrawCommand[] _commands = new DrawCommand[64];

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    public int commandCount { get; private set; }

    /// <summary>Size of the screen the list was built for, in pixels.</summary>
    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }

    /// <summary>Index of the first command of the UI overlay (equal to the count while none was added).</summary>
    public int overlayStart => _overlayStart < 0 ? commandCount : _overlayStart;

    private int _overlayStart = -1;

    public ReadOnlySpan<DrawVertex> vertices => _vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);
    public ReadOnlySpan<DrawCommand> commands => _commands.AsSpan(0, commandCount);

    public ref readonly DrawCommand this[int command] => ref _commands[command];

    /// <summary>The vertices of one command.</summary>
    public ReadOnlySpan<DrawVertex> VerticesOf(in DrawCommand command) =>
        _vertices.AsSpan(command.vertexStart, command.vertexCount);

    /// <summary>The indices of one command (relative to its first vertex).</summary>
    public ReadOnlySpan<int> IndicesOf(in DrawCommand command) => _indices.AsSpan(command.indexStart, command.indexCount);

    /// <summary>The last command added, to adjust flags such as <see cref="DrawCommand.grayscale"/>.</summary>
    public ref DrawCommand last => ref _commands[commandCount - 1];

    /// <summary>Starts a new frame's list.</summary>
    public void Reset(int screenWidth, int screenHeight)
    {
        vertexCount = 0;
        indexCount = 0;
        // Drop texture and source references so the list does not keep destroyed objects alive.
        Array.Clear(_commands, 0, commandCount);
        commandCount = 0;
        _overlayStart = -1;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    /// <summary>Marks where the overlay begins; everything added afterwards is drawn over all cameras.</summary>
    public void BeginOverlay()
    {
        if (_overlayStart < 0) _overlayStart = commandCount;
    }

    public void AddClear(RenderTexture? target, byte r, byte g, byte b, byte a, object? source = null)
    {
        ref var command = ref NextCommand();
        command.kind = DrawCommandKind.Clear;
        command.target = target;
        command.clearColor = (r, g, b, a);
        command.source = source;
        command.vertexStart = vertexCount;
        command.indexStart = indexCount;
    }

    /// <summary>
    /// Appends a triangle entry and hands out its vertex and index storage to fill. Indices are relative to
    /// the entry's first vertex. Consecutive calls on one list must not keep earlier spans (they may move).
    /// </summary>
    public void AddTriangles(Texture? texture, BlendMode blend, RenderTexture? target, ClipRect? clip, object? source,
        int vertexCount, int indexCount, out Span<DrawVertex> vertices, out Span<int> indices)
    {
        EnsureVertices(this.vertexCount + vertexCount);
        EnsureIndices(this.indexCount + indexCount);
        ref var command = ref NextCommand();
        command.kind = DrawCommandKind.Triangles;
        command.texture = texture;
        command.blend = blend;
        command.target = target;
        command.clipped = clip.HasValue;
        command.clip = clip ?? default;
        command.source = source;
        command.vertexStart = this.vertexCount;
        command.vertexCount = vertexCount;
        command.indexStart = this.indexCount;
        command.indexCount = indexCount;
        vertices = _vertices.AsSpan(this.vertexCount, vertexCount);
        indices = _indices.AsSpan(this.indexCount, indexCount);
        this.vertexCount += vertexCount;
        this.indexCount += indexCount;
    }

    /// <summary>
    /// Appends one quad: corners given counter-clockwise from the bottom-left, uv rectangle in draw-list
    /// convention (u0, v0 top-left; u1, v1 bottom-right).
    /// </summary>
    public void AddQuad(Texture? texture, BlendMode blend, RenderTexture? target, ClipRect? clip, object? source,
        DrawVertex bottomLeft, DrawVertex bottomRight, DrawVertex topRight, DrawVertex topLeft)
    {
        AddTriangles(texture, blend, target, clip, source, 4, 6, out var v, out var i);
        v[0] = bottomLeft;
        v[1] = bottomRight;
        v[2] = topRight;
        v[3] = topLeft;
        i[0] = 0; i[1] = 1; i[2] = 2;
        i[3] = 2; i[4] = 3; i[5] = 0;
    }

    /// <summary>Drops the last <paramref name="count"/> commands with their storage (an entry that turned out empty).</summary>
    public void RemoveLast(int count = 1)
    {
        count = System.Math.Min(count, commandCount);
        if (count <= 0) return;
        var first = commandCount - count;
        vertexCount = _commands[first].vertexStart;
        indexCount = _commands[first].indexStart;
        Array.Clear(_commands, first, count);
        commandCount = first;
        if (_overlayStart > commandCount) _overlayStart = commandCount;
    }

    private ref DrawCommand NextCommand()
    {
        if (commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var command = ref _commands[commandCount++];
        command = default;
        return ref command;
    }

    private void EnsureVertices(int needed)
    {
        if (needed <= _vertices.Length) return;
        Array.Resize(ref _vertices, System.Math.Max(needed, _vertices.Length * 2));
    }

    private void EnsureIndices(int needed)
    {
        if (needed <= _indices.Length) return;
        Array.Resize(ref _indices, System.Math.Max(needed, _indices.Length * 2));
    }
}
