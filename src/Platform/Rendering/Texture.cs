namespace Brigade.Platform;

/// <summary>
/// Anything a draw-list entry can sample or draw into. <see cref="Version"/> changes whenever the host must
/// re-upload the contents, so hosts keep one GPU copy per texture and refresh it only on change.
/// </summary>
public abstract class Texture
{
    private static int _nextId;

    protected Texture(int width, int height, string name)
    {
        Width = width;
        Height = height;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>Process-unique identity, stable for the texture's life (hosts key their GPU copies by it).</summary>
    public int Id { get; }

    /// <summary>Bumped by every change of size or contents.</summary>
    public int Version { get; protected set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Releases the texture; hosts drop their GPU copy the next frame.</summary>
    public virtual void Destroy() => IsDestroyed = true;

    /// <summary>The host's GPU copy; only the host reads or writes it.</summary>
    internal object? HostHandle { get; set; }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
