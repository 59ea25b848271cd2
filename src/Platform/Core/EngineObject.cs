using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object is still a
/// live C# reference (it is not equal to null): callers test <see cref="isDestroyed"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _lastInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref _lastInstanceId);
    private string _name = "";

    /// <summary>Unique for the life of the process.</summary>
    public int GetInstanceID() => _instanceId;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has actually been destroyed (at the end of the frame that asked for it).</summary>
    public bool isDestroyed { get; private protected set; }

    /// <summary>True between a <see cref="Destroy(EngineObject?)"/> call and the end of the frame that carries it out.</summary>
    public bool isDestroyPending { get; internal set; }

    /// <summary>Destroys the object at the end of the current frame; destroying a scene object takes its children with it.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        EngineLoop.QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="delay"/> game seconds from now.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.isDestroyed) return;
        EngineLoop.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. For tools and tear-down; game code uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a root scene object (and its tree) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var sceneObject = obj switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => null,
        };
        if (sceneObject is null || sceneObject.isDestroyed) return;
        var root = sceneObject.transform.root.sceneObject;
        if (!ReferenceEquals(root, sceneObject))
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; keeping the root \"{root.name}\" of \"{sceneObject.name}\"");
        }
        root.MoveToScene(SceneManager.PersistentScene);
    }

    /// <summary>
    /// Copies a scene object's tree (or the tree of a component's object, returning the copied component).
    /// References that point inside the copied tree are remapped to the copies; outside ones are kept.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed) throw new ArgumentException($"Cannot instantiate \"{original.name}\": it has been destroyed");
        return (T)original.InstantiateCopy(parent, worldPositionStays, null);
    }

    /// <summary>As <see cref="Instantiate{T}(T, Transform?, bool)"/>, with the copy placed at a world position and rotation before it wakes.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed) throw new ArgumentException($"Cannot instantiate \"{original.name}\": it has been destroyed");
        return (T)original.InstantiateCopy(parent, false, new Placement(position, rotation));
    }

    /// <summary>Where a copy goes in the world, set before its first life-cycle call.</summary>
    private protected readonly record struct Placement(Vector3 Position, Quaternion Rotation);

    /// <summary>First live, active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var scene in SceneManager.loadedScenes)
        {
            foreach (var root in scene.RootsSnapshot())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var scene in SceneManager.loadedScenes)
        {
            foreach (var root in scene.RootsSnapshot()) root.GetComponentsInChildren(includeInactive, result);
        }
        return result;
    }

    /// <summary>Makes the copy <see cref="Instantiate{T}(T, Transform?, bool)"/> returns; assets override it.</summary>
    private protected virtual EngineObject InstantiateCopy(Transform? parent, bool worldPositionStays, Placement? placement) =>
        throw new NotSupportedException($"{GetType().Name} cannot be instantiated");

    /// <summary>Carries out the destruction. Scene objects and components override it to run their life cycle.</summary>
    internal virtual void DestroyNow()
    {
        isDestroyPending = false;
        isDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Called once when an asset-like object is destroyed, to free what it holds.</summary>
    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
