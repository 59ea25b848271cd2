namespace Brigade.Platform.Rendering;

/// <summary>
/// Anything a draw-list entry can sample or draw into. <see cref="version"/> changes whenever the host must
/// re-upload the contents, so hosts keep one GPU copy per texture and refresh it only on change.
/// </summary>
public abstract class Texture
{
    private static int _nextId;

    protected Texture(int width, int height, string name)
    {
        this.width = width;
        this.height = height;
        this.name = name;
        id = Interlocked.Increment(ref _nextId);
    }

    public string name { get; set; }
    public int width { get; protected set; }
    public int height { get; protected set; }

    /// <summary>Process-unique identity, stable for the texture's life (hosts key their GPU copies by it).</summary>
    public int id { get; }

    /// <summary>Bumped by every change of size or contents.</summary>
    public int version { get; protected set; }

    public bool isDestroyed { get; private set; }

    /// <summary>Releases the texture; hosts drop their GPU copy the next frame.</summary>
    public virtual void Destroy() => isDestroyed = true;

    /// <summary>The host's GPU copy; only the host reads or writes it.</summary>
    internal object? HostHandle { get; set; }

    public override string ToString() => $"{GetType().Name} '{name}' {width}x{height}";
}
