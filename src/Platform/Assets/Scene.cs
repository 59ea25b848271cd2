namespace Brigade.Platform;

/// <summary>A loaded scene: a named, ordered list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, int buildIndex, string path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Position in the application's scene list; -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    /// <summary>The file the scene was read from, or empty.</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>
    /// Holds object trees that are kept as originals to copy from (templates loaded from bundles): they never
    /// wake, get no frame calls and are not found by scene lookups.
    /// </summary>
    public bool IsDormant { get; internal init; }

    public int RootCount => Roots.Count;

    public SceneObject[] GetRootObjects() => Roots.ToArray();

    internal SceneObject[] RootsSnapshot() => Roots.ToArray();

    internal void AddRoot(SceneObject obj) => Roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => Roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => Roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!Roots.Remove(obj)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), obj);
    }

    public override string ToString() => Name;
}
