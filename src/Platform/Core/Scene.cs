namespace Brigade.Platform.Core;

/// <summary>A loaded scene: a named, ordered list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, int buildIndex, string path)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        this.path = path;
    }

    public string name { get; }

    /// <summary>Position in the application's scene list; -1 for scenes made at run time.</summary>
    public int buildIndex { get; }

    /// <summary>The file the scene was read from, or empty.</summary>
    public string path { get; }

    public bool isLoaded { get; internal set; } = true;

    /// <summary>
    /// Holds object trees that are kept as originals to copy from (templates loaded from bundles): they never
    /// wake, get no frame calls and are not found by scene lookups.
    /// </summary>
    public bool isDormant { get; internal init; }

    public int rootCount => Roots.Count;

    public SceneObject[] GetRootObjects() => Roots.ToArray();

    internal SceneObject[] RootsSnapshot() => Roots.ToArray();

    internal void AddRoot(SceneObject obj) => Roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => Roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => Roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!Roots.Remove(obj)) return;
        Roots.Insert(System.Math.Clamp(index, 0, Roots.Count), obj);
    }

    public override string ToString() => name;
}
