namespace Brigade.Platform;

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

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int CommandCount { get; private set; }

    /// <summary>Size of the screen the list was built for, in pixels.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Index of the first command of the UI overlay (equal to the count while none was added).</summary>
    public int OverlayStart => _overlayStart < 0 ? CommandCount : _overlayStart;

    private int _overlayStart = -1;

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    public ref readonly DrawCommand this[int command] => ref _commands[command];

    /// <summary>The vertices of one command.</summary>
    public ReadOnlySpan<DrawVertex> VerticesOf(in DrawCommand command) =>
        _vertices.AsSpan(command.VertexStart, command.VertexCount);

    /// <summary>The indices of one command (relative to its first vertex).</summary>
    public ReadOnlySpan<int> IndicesOf(in DrawCommand command) => _indices.AsSpan(command.IndexStart, command.IndexCount);

    /// <summary>The last command added, to adjust flags such as <see cref="DrawCommand.Grayscale"/>.</summary>
    public ref DrawCommand Last => ref _commands[CommandCount - 1];

    /// <summary>Starts a new frame's list.</summary>
    public void Reset(int screenWidth, int screenHeight)
    {
        VertexCount = 0;
        IndexCount = 0;
        // Drop texture and source references so the list does not keep destroyed objects alive.
        Array.Clear(_commands, 0, CommandCount);
        CommandCount = 0;
        _overlayStart = -1;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>Marks where the overlay begins; everything added afterwards is drawn over all cameras.</summary>
    public void BeginOverlay()
    {
        if (_overlayStart < 0) _overlayStart = CommandCount;
    }

    public void AddClear(RenderTexture? target, byte r, byte g, byte b, byte a, object? source = null)
    {
        ref var command = ref NextCommand();
        command.Kind = DrawCommandKind.Clear;
        command.Target = target;
        command.ClearColor = (r, g, b, a);
        command.Source = source;
        command.VertexStart = VertexCount;
        command.IndexStart = IndexCount;
    }

    /// <summary>
    /// Appends a triangle entry and hands out its vertex and index storage to fill. Indices are relative to
    /// the entry's first vertex. Consecutive calls on one list must not keep earlier spans (they may move).
    /// </summary>
    public void AddTriangles(Texture? texture, BlendMode blend, RenderTexture? target, ClipRect? clip, object? source,
        int vertexCount, int indexCount, out Span<DrawVertex> vertices, out Span<int> indices)
    {
        EnsureVertices(VertexCount + vertexCount);
        EnsureIndices(IndexCount + indexCount);
        ref var command = ref NextCommand();
        command.Kind = DrawCommandKind.Triangles;
        command.Texture = texture;
        command.Blend = blend;
        command.Target = target;
        command.Clipped = clip.HasValue;
        command.Clip = clip ?? default;
        command.Source = source;
        command.VertexStart = VertexCount;
        command.VertexCount = vertexCount;
        command.IndexStart = IndexCount;
        command.IndexCount = indexCount;
        vertices = _vertices.AsSpan(VertexCount, vertexCount);
        indices = _indices.AsSpan(IndexCount, indexCount);
        VertexCount += vertexCount;
        IndexCount += indexCount;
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
        count = Math.Min(count, CommandCount);
        if (count <= 0) return;
        var first = CommandCount - count;
        VertexCount = _commands[first].VertexStart;
        IndexCount = _commands[first].IndexStart;
        Array.Clear(_commands, first, count);
        CommandCount = first;
        if (_overlayStart > CommandCount) _overlayStart = CommandCount;
    }

    private ref DrawCommand NextCommand()
    {
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var command = ref _commands[CommandCount++];
        command = default;
        return ref command;
    }

    private void EnsureVertices(int needed)
    {
        if (needed <= _vertices.Length) return;
        Array.Resize(ref _vertices, Math.Max(needed, _vertices.Length * 2));
    }

    private void EnsureIndices(int needed)
    {
        if (needed <= _indices.Length) return;
        Array.Resize(ref _indices, Math.Max(needed, _indices.Length * 2));
    }
}
